using System.Numerics;
using Atelier.Engine.Logging;

namespace Atelier.Engine.Objects;

/// <summary>
/// Position, rotation and scale of an object, and its place in the tree (parent, children, sibling order).
/// </summary>
/// <remarks>
/// <para>Convention: left-handed, y up, z forward. Rotations are <see cref="Quaternion"/>s; Euler angles are degrees
/// applied Z, then X, then Y (so <c>localEulerAngles = (pitch, yaw, roll)</c>). A positive angle about y turns +z toward +x.</para>
/// <para>Matrices follow System.Numerics (row vectors): <c>Vector3.Transform(p, localToWorldMatrix)</c> maps a local
/// point to world space, and a child's world matrix is <c>local * parentWorld</c>.</para>
/// </remarks>
public class Transform : Component
{
    internal Transform? _parent;
    internal List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    bool _worldDirty = true;

    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform when it is a root).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int childCount => _children.Count;

    /// <summary>The child at sibling index <paramref name="index"/>.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>The children in sibling order (a live view; copy it before changing the tree while iterating).</summary>
    public IReadOnlyList<Transform> children => _children;

    // ---- local pose ----

    /// <summary>Position relative to the parent.</summary>
    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Normalize(value); MarkDirty(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler degrees (x, y, z) applied Z, then X, then Y; read back in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => EulerAngles.FromQuaternion(_localRotation);
        set => localRotation = EulerAngles.ToQuaternion(value);
    }

    // ---- world pose ----

    /// <summary>The local-to-world matrix (row-vector convention).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                            * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.localToWorldMatrix;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>The world-to-local matrix (identity fallback for a degenerate scale).</summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>World-space position.</summary>
    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = _parent is null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    /// <summary>World-space rotation.</summary>
    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>World rotation as Euler degrees.</summary>
    public Vector3 eulerAngles
    {
        get => EulerAngles.FromQuaternion(rotation);
        set => rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>Approximate world scale (the product of the scales up the tree; exact without skew).</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    /// <summary>World direction of local +z.</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    /// <summary>World direction of local +y.</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    /// <summary>World direction of local +x.</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>Maps a local point to world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    /// <summary>Maps a world point to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);
    /// <summary>Rotates a local direction to world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    /// <summary>Sets local position and rotation in one call.</summary>
    public void SetLocalPositionAndRotation(Vector3 localPos, Quaternion localRot)
    {
        _localPosition = localPos;
        _localRotation = Normalize(localRot);
        MarkDirty();
    }

    /// <summary>Rotates by Euler degrees about local axes (Z, X, Y order).</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * EulerAngles.ToQuaternion(eulerDegrees);

    // ---- tree ----

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: a root of its scene) as the last child.
    /// With <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.
    /// A template moved under a live object comes alive (its creation hooks run).
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (IsDestroyed || newParent is { IsDestroyed: true }) { Log.Warning($"SetParent on a destroyed transform ('{name}') ignored"); return; }
        for (var t = newParent; t is not null; t = t._parent)
            if (t == this) { Log.Warning($"SetParent: '{name}' cannot become a child of its own descendant '{newParent!.name}'"); return; }
        var go = gameObject;
        if (newParent is not null && newParent.gameObject.scene is null && go.scene is not null)
        {
            Log.Warning($"SetParent: live object '{name}' cannot move under template '{newParent.name}'");
            return;
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays) { worldPos = position; worldRot = rotation; worldScale = lossyScale; }

        var oldScene = go.scene;
        if (_parent is not null) _parent._children.Remove(this);
        else oldScene?.RemoveRoot(go);

        _parent = newParent;
        var newScene = newParent is null ? oldScene : newParent.gameObject.scene;
        if (newParent is not null) newParent._children.Add(this);
        else newScene?.AddRoot(go);
        if (newScene != oldScene) go.SetSceneRecursive(newScene);

        if (worldPositionStays)
        {
            _localPosition = newParent is null ? worldPos : Vector3.Transform(worldPos, newParent.worldToLocalMatrix);
            _localRotation = newParent is null ? worldRot : Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        MarkDirty();
        Lifecycle.RefreshTree(go);
    }

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex() => Siblings()?.IndexOf(this) ?? 0;

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { gameObject.scene?.SetRootIndex(gameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves this transform first among its siblings (drawn first in UI).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this transform last among its siblings (drawn last in UI).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Finds a descendant by a relative path of child names ("B/C"); inactive objects are included. Null when absent.
    /// </summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan()[range];
            if (part.IsEmpty) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (part.SequenceEqual(c.gameObject.name)) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>True when this is <paramref name="ancestor"/> or below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent) if (t == ancestor) return true;
        return false;
    }

    List<Transform>? Siblings() => _parent?._children ?? gameObject.scene?.RootTransforms;

    // A dirty node implies dirty descendants (a clean node always has clean ancestors), so the walk stops early.
    internal void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        var list = _children;
        for (int i = 0; i < list.Count; i++) list[i].MarkDirty();
    }

    /// <summary>Takes the tree links and pose of the transform this one replaces on its object.</summary>
    internal void TakeOver(Transform old)
    {
        _parent = old._parent;
        _children = old._children;
        old._children = new List<Transform>();
        foreach (var c in _children) c._parent = this;
        if (_parent is not null) _parent._children[_parent._children.IndexOf(old)] = this;
        else gameObject.scene?.ReplaceRootTransform(old, this);
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        MarkDirty();
    }

    internal void ResetTreeForClone()
    {
        _parent = null;
        _children = new List<Transform>();
        _worldDirty = true;
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    static Quaternion Normalize(Quaternion q)
    {
        float len = q.Length();
        return len > 1e-12f && !float.IsNaN(len) ? Quaternion.Multiply(q, 1f / len) : Quaternion.Identity;
    }
}
