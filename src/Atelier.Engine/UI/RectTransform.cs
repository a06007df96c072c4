using System.Numerics;

namespace Atelier.Engine.UI;

/// <summary>
/// A UI node with the anchor model: anchors are fractions of the parent rect, the pivot a fraction of the own
/// rect, the anchored position the pivot's offset from the anchor reference point and the size delta the size
/// beyond the anchors' span. Space is y-up with the origin bottom-left, in canvas units.
/// </summary>
public sealed class RectTransform
{
    List<RectTransform> _children = new();
    List<UIBehaviour> _components = new();
    RectTransform? _parent;
    bool _activeSelf = true;
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    Vector3 _localScale = Vector3.One;
    float _rotation;

    // Cached by the per-frame transform pass.
    internal Rect CachedRect;
    internal Matrix3x2 ToScreen = Matrix3x2.Identity;
    internal Rect ScreenBounds;
    internal Rect Clip;
    internal bool HasClip;
    internal float GroupAlpha = 1f;
    internal bool GroupInteractable = true;
    internal bool GroupBlocksRaycasts = true;
    internal bool TransformValid;
    Vector2 _lastSize = new(float.NaN, float.NaN);
    bool _inDimensionsChanged;

    public RectTransform(string name = "Node") { this.name = name; }

    public string name { get; set; }

    /// <summary>Raised when the rect's size changes (not when it is set to the same size), once per change.</summary>
    public event Action<RectTransform>? DimensionsChanged;

    // ---- hierarchy ----

    public RectTransform? parent => _parent;
    public int childCount => _children.Count;
    public RectTransform GetChild(int index) => _children[index];
    public RectTransform root { get { var n = this; while (n._parent != null) n = n._parent; return n; } }

    /// <summary>The system this node's root canvas belongs to, if any.</summary>
    public UISystem? System => root.OwnerSystem;
    internal UISystem? OwnerSystem;

    public void SetParent(RectTransform? newParent, int siblingIndex = -1)
    {
        if (newParent == _parent) { if (siblingIndex >= 0) SetSiblingIndex(siblingIndex); return; }
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) { Logging.Log.Warning($"UI: refusing to parent '{name}' under its own descendant '{newParent!.name}'"); return; }
        SetLayoutDirty();
        if (_boundBelow > 0) CountBindings(_parent, -_boundBelow);
        _parent?._children.Remove(this);
        _parent = newParent;
        if (newParent != null)
        {
            if (siblingIndex < 0 || siblingIndex > newParent._children.Count) newParent._children.Add(this);
            else newParent._children.Insert(siblingIndex, this);
        }
        SetLayoutDirty();
        if (_boundBelow > 0)
        {
            CountBindings(_parent, _boundBelow);
            SyncBindings(this);
        }
    }

    public RectTransform AddChild(string childName)
    {
        var c = new RectTransform(childName);
        c.SetParent(this);
        return c;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        SetLayoutDirty();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(RectTransform other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a slash-separated path of names.</summary>
    public RectTransform? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            RectTransform? next = null;
            foreach (var c in node._children) if (c.name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    // ---- activation ----

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get { for (var n = this; n != null; n = n._parent) if (!n._activeSelf) return false; return true; }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        SetLayoutDirty();
        if (_boundBelow > 0) SyncBindings(this);
    }

    // ---- objects bound to this node (ActivationBridge) ----

    List<Objects.GameObject>? _bound;
    // bindings on this node and below it, so a change only walks the branches that hold some
    int _boundBelow;

    internal bool IsBound(Objects.GameObject target) => _bound?.Contains(target) == true;

    internal void AddBinding(Objects.GameObject target)
    {
        (_bound ??= new()).Add(target);
        _boundBelow++;
        CountBindings(_parent, 1);
    }

    internal void RemoveBinding(Objects.GameObject target)
    {
        if (_bound is null || !_bound.Remove(target)) return;
        _boundBelow--;
        CountBindings(_parent, -1);
    }

    static void CountBindings(RectTransform? from, int delta)
    {
        for (var n = from; n != null; n = n._parent) n._boundBelow += delta;
    }

    /// <summary>Brings every object bound in this subtree in line with its node's visibility.</summary>
    static void SyncBindings(RectTransform node)
    {
        if (node._bound is { Count: > 0 } bound)
        {
            // hooks may show or hide nodes again: each object reads its node's state when its turn comes
            foreach (var target in bound.ToArray())
            {
                if (target.IsDestroyed) { node.RemoveBinding(target); continue; }
                if (node._bound?.Contains(target) != true) continue;
                bool shown = !node.IsDestroyed && node.activeInHierarchy;
                if (target.activeSelf != shown) target.SetActive(shown);
            }
        }
        if (node._boundBelow == 0 || node._children.Count == 0) return;
        foreach (var child in node._children.ToArray())
            if (child._parent == node && child._boundBelow > 0) SyncBindings(child);
    }

    // ---- components ----

    public T AddComponent<T>() where T : UIBehaviour, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : UIBehaviour
    {
        component.rectTransform = this;
        _components.Add(component);
        component.OnAdded();
        if (component.WantsTick) System?.RegisterTick(component);
        System?.Join(component);
        SetLayoutDirty();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    /// <summary>Appends this node's components of type T.</summary>
    public void GetComponents<T>(List<T> output) where T : class
    {
        foreach (var c in _components) if (c is T t) output.Add(t);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent) { var c = n.GetComponent<T>(); if (c != null) return c; }
        return null;
    }

    /// <summary>Appends every component of type T in this subtree (inactive included), hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> output, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components) if (c is T t) output.Add(t);
        foreach (var ch in _children) ch.GetComponentsInChildren(output, includeInactive);
    }

    internal List<UIBehaviour> Components => _components;

    List<IEventHandler>? _handlers;

    /// <summary>
    /// Lets an object that is not a UI component (a scene component such as a touch area or a press effect)
    /// take this node's pointer events. It is skipped while it is a disabled or destroyed scene component.
    /// </summary>
    public void AddEventHandler(IEventHandler handler)
    {
        _handlers ??= new List<IEventHandler>();
        if (!_handlers.Contains(handler)) _handlers.Add(handler);
    }

    public void RemoveEventHandler(IEventHandler handler) => _handlers?.Remove(handler);

    internal List<IEventHandler>? EventHandlers => _handlers;
    internal List<RectTransform> Children => _children;

    // ---- the anchor model ----

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; SetLayoutDirty(); } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; SetLayoutDirty(); } } }
    public Vector2 pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; SetLayoutDirty(); } } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; SetLayoutDirty(); } } }

    /// <summary>Moving a node needs no new layout: the transform pass runs every frame.</summary>
    public Vector2 anchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; InvalidateTransform(); } } }

    public Vector3 localScale { get => _localScale; set { if (_localScale != value) { _localScale = value; SetLayoutDirty(); } } }

    /// <summary>Rotation about the view axis in degrees, counter-clockwise.</summary>
    public float localRotation { get => _rotation; set { if (_rotation != value) { _rotation = value; InvalidateTransform(); } } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta = _sizeDelta - d;
            _anchoredPosition += d * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta = _sizeDelta + d;
            _anchoredPosition += d * _pivot;
        }
    }

    /// <summary>Stretches over the whole parent with the given insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        offsetMin = new Vector2(left, bottom); offsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Point anchors at <paramref name="anchor"/> with the same pivot, the given size and position.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        anchorMin = anchor; anchorMax = anchor; pivot = anchor; sizeDelta = size; anchoredPosition = position;
        return this;
    }

    Vector2 ParentSize => _parent == null ? Vector2.Zero : _parent.rect.Size;

    /// <summary>The rect in local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    internal Rect ComputeRect(in Rect parentRect)
    {
        var size = parentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The pivot's position in the parent's local space (relative to the parent's pivot).</summary>
    public Vector2 localPosition => _parent == null ? Vector2.Zero : LocalPositionIn(_parent.rect);

    internal Vector2 LocalPositionIn(in Rect parentRect)
    {
        // The anchor reference point: the pivot's share of the span between the anchors.
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return parentRect.Min + parentRect.Size * anchor + _anchoredPosition;
    }

    /// <summary>Sets the size along one axis, keeping the anchors (size delta absorbs the anchors' span).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentSize;
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - ps.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - ps.Y * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = sd;
    }

    /// <summary>
    /// Places the rect at <paramref name="inset"/> from the parent's left (axis 0) or top (axis 1) edge with
    /// the given size; anchors move to that edge. Layout groups drive their children this way.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(int axis, float inset, float size)
    {
        if (axis == 0)
        {
            _anchorMin.X = 0; _anchorMax.X = 0;
            _sizeDelta.X = size;
            _anchoredPosition.X = inset + size * _pivot.X;
        }
        else
        {
            _anchorMin.Y = 1; _anchorMax.Y = 1;
            _sizeDelta.Y = size;
            _anchoredPosition.Y = -inset - size * (1 - _pivot.Y);
        }
        SetLayoutDirty();
    }

    // ---- screen conversion (uses the geometry of the last transform pass) ----

    /// <summary>The pivot's screen position; setting it moves the anchored position.</summary>
    public Vector2 position
    {
        get { EnsureTransform(); return Vector2.Transform(Vector2.Zero, ToScreen); }
        set
        {
            EnsureTransform();
            if (_parent == null) return;
            if (!Matrix3x2.Invert(_parent.ToScreen, out var inv)) return;
            var inParent = Vector2.Transform(value, inv);
            anchoredPosition = _anchoredPosition + inParent - LocalPositionIn(_parent.CachedRect);
        }
    }

    public Vector2 LocalToScreen(Vector2 local) { EnsureTransform(); return Vector2.Transform(local, ToScreen); }

    /// <summary>Screen (pixels, y-up) to this node's local space; false when the node has no area on screen.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        EnsureTransform();
        if (!Matrix3x2.Invert(ToScreen, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>Screen point to canvas units with the canvas's bottom-left corner as origin.</summary>
    public bool ScreenToCanvas(Vector2 screen, out Vector2 canvasPosition)
    {
        var r = root;
        if (!r.ScreenToLocal(screen, out var local)) { canvasPosition = default; return false; }
        canvasPosition = local - r.rect.Min;
        return true;
    }

    /// <summary>Canvas units from the canvas's bottom-left corner to screen pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPosition)
    {
        var r = root;
        return r.LocalToScreen(canvasPosition + r.rect.Min);
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var l) && rect.Contains(l);

    /// <summary>The four corners on screen: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        EnsureTransform();
        var r = CachedRect;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), ToScreen);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), ToScreen);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), ToScreen);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), ToScreen);
    }

    void EnsureTransform()
    {
        var r = root;
        if (!r.TransformValid) UITransforms.UpdateTree(r);
    }

    void InvalidateTransform() => root.TransformValid = false;

    internal Matrix3x2 RootMatrix()
    {
        var c = GetComponent<Canvas>();
        float s = c?.scaleFactor ?? 1f;
        var r = rect;
        return Matrix3x2.CreateTranslation(-r.X, -r.Y) * Matrix3x2.CreateScale(s);
    }

    float _transitionScale = 1f;

    /// <summary>A scale multiplier owned by selectable transitions, kept apart from <see cref="localScale"/>.</summary>
    public float transitionScale { get => _transitionScale; set { if (_transitionScale != value) { _transitionScale = value; InvalidateTransform(); } } }

    internal Matrix3x2 LocalMatrix(in Rect parentRect)
    {
        var m = Matrix3x2.CreateScale(_localScale.X * _transitionScale, _localScale.Y * _transitionScale);
        if (_rotation != 0) m *= Matrix3x2.CreateRotation(_rotation * (MathF.PI / 180f));
        var p = LocalPositionIn(parentRect);
        m.M31 += p.X; m.M32 += p.Y;
        return m;
    }

    internal void CheckDimensions()
    {
        var size = CachedRect.Size;
        if (size == _lastSize || _inDimensionsChanged) return;
        bool first = float.IsNaN(_lastSize.X);
        _lastSize = size;
        if (first || DimensionsChanged == null) return;
        _inDimensionsChanged = true;
        try { DimensionsChanged(this); }
        catch (Exception e) { Logging.Log.Error($"UI: size-change handler of '{name}' failed: {e.Message}"); }
        finally { _inDimensionsChanged = false; }
    }

    /// <summary>Asks for a new layout of this node's canvas before the next draw.</summary>
    public void SetLayoutDirty()
    {
        var r = root;
        r.LayoutDirty = true;
        r.TransformValid = false;
    }

    internal bool LayoutDirty = true;

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Deep-clones this subtree (a template) under <paramref name="newParent"/>: nodes, components and their
    /// fields, with references into the subtree pointing at the clone. Listener lists are copied, not shared.
    /// </summary>
    public RectTransform Instantiate(RectTransform? newParent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CloneNode(this, map);
        foreach (var pair in map)
            if (pair.Value is UIBehaviour b) UICloneFixup.Fixup(b, map);
        foreach (var pair in map)
            if (pair.Value is UIBehaviour b)
            {
                try { b.OnCloned(); }
                catch (Exception e) { Logging.Log.Error($"UI: {b.GetType().Name} on '{clone.name}' failed after cloning: {e.Message}"); }
            }
        if (newParent != null) clone.SetParent(newParent);
        clone.SetLayoutDirty();
        return clone;
    }

    static RectTransform CloneNode(RectTransform src, Dictionary<object, object> map)
    {
        var n = (RectTransform)src.MemberwiseClone();
        n._children = new List<RectTransform>(src._children.Count);
        n._components = new List<UIBehaviour>(src._components.Count);
        n._parent = null;
        n._handlers = src._handlers == null ? null : new List<IEventHandler>(src._handlers);
        n.DimensionsChanged = null;
        n.OwnerSystem = null;
        n.IsDestroyed = false;
        // a clone governs no objects: bindings belong to the scene's own nodes
        n._bound = null;
        n._boundBelow = 0;
        n.TransformValid = false;
        n.LayoutDirty = true;
        n._lastSize = new Vector2(float.NaN, float.NaN);
        map[src] = n;
        foreach (var c in src._components)
        {
            var copy = c.CloneRaw();
            copy.rectTransform = n;
            copy.TickRegistered = false;
            copy.JoinedSystem = null;
            n._components.Add(copy);
            map[c] = copy;
        }
        foreach (var ch in src._children)
        {
            var cc = CloneNode(ch, map);
            cc._parent = n;
            n._children.Add(cc);
        }
        return n;
    }

    /// <summary>Detaches the node and marks its subtree destroyed; its components stop ticking.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        SetParent(null);
        MarkDestroyed(this);
        OwnerSystem?.RemoveCanvas(this);
        // a view that is gone no longer shows: what it governed stops
        if (_boundBelow > 0) SyncBindings(this);
    }

    static void MarkDestroyed(RectTransform n)
    {
        n.IsDestroyed = true;
        foreach (var c in n._children) MarkDestroyed(c);
    }

    public override string ToString() => name;
}
