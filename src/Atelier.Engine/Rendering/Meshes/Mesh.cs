using System.Numerics;

namespace Atelier.Engine.Rendering.Meshes;

/// <summary>
/// Triangle mesh as CPU data. Conventions used by every builder: units are millimetres, y is up, and a
/// triangle (a, b, c) is wound so that cross(b − a, c − a) points along its outward normal; the backend
/// converts handedness once. <see cref="Version"/> grows on every change so the backend re-uploads only then.
/// </summary>
public sealed class Mesh
{
    /// <summary>Indices are 16-bit, so one mesh holds at most this many vertices.</summary>
    public const int MaxVertices = ushort.MaxValue;

    Vector3[] _positions = [];
    Vector3[] _normals = [];
    Vector2[] _uvs = [];
    Vector4[]? _tangents;
    Vector4[]? _colors;
    ushort[] _indices = [];

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }
    public int Version { get; private set; }
    public Bounds LocalBounds { get; private set; } = Bounds.Empty;

    public int VertexCount => _positions.Length;
    public int TriangleCount => _indices.Length / 3;

    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> Uvs => _uvs;
    /// <summary>xyz tangent, w handedness; absent unless set.</summary>
    public ReadOnlySpan<Vector4> Tangents => _tangents;
    /// <summary>Linear RGBA per vertex; absent unless set.</summary>
    public ReadOnlySpan<Vector4> Colors => _colors;
    public ReadOnlySpan<ushort> Indices => _indices;
    public bool HasTangents => _tangents is not null;
    public bool HasColors => _colors is not null;

    /// <summary>Replaces the whole geometry. The arrays are copied; lengths and index range are checked.</summary>
    public void SetGeometry(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<int> indices, ReadOnlySpan<Vector4> tangents = default, ReadOnlySpan<Vector4> colors = default)
    {
        int n = positions.Length;
        if (n > MaxVertices)
            throw new InvalidOperationException(
                $"Mesh '{Name}' has {n} vertices; at most {MaxVertices} fit 16-bit indices. Split it (MeshBuilder.BuildSplit).");
        if (normals.Length != n || uvs.Length != n)
            throw new ArgumentException($"Mesh '{Name}': {n} positions but {normals.Length} normals and {uvs.Length} uvs.");
        if (!tangents.IsEmpty && tangents.Length != n) throw new ArgumentException($"Mesh '{Name}': tangent count {tangents.Length} is not {n}.");
        if (!colors.IsEmpty && colors.Length != n) throw new ArgumentException($"Mesh '{Name}': colour count {colors.Length} is not {n}.");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': index count {indices.Length} is not a multiple of 3.");

        var idx = new ushort[indices.Length];
        for (int i = 0; i < indices.Length; i++)
        {
            int v = indices[i];
            if ((uint)v >= (uint)n) throw new ArgumentException($"Mesh '{Name}': index {v} at {i} is outside 0..{n - 1}.");
            idx[i] = (ushort)v;
        }
        _positions = positions.ToArray();
        _normals = normals.ToArray();
        _uvs = uvs.ToArray();
        _tangents = tangents.IsEmpty ? null : tangents.ToArray();
        _colors = colors.IsEmpty ? null : colors.ToArray();
        _indices = idx;
        Changed();
    }

    /// <summary>Sets or clears per-vertex colours.</summary>
    public void SetColors(ReadOnlySpan<Vector4> colors)
    {
        if (!colors.IsEmpty && colors.Length != VertexCount) throw new ArgumentException($"Mesh '{Name}': colour count {colors.Length} is not {VertexCount}.");
        _colors = colors.IsEmpty ? null : colors.ToArray();
        Changed();
    }

    /// <summary>Moves every vertex by <paramref name="m"/>; normals and tangents follow the inverse transpose.</summary>
    public void Transform(Matrix4x4 m)
    {
        var nm = NormalMatrix(m);
        for (int i = 0; i < _positions.Length; i++)
        {
            _positions[i] = Vector3.Transform(_positions[i], m);
            _normals[i] = SafeNormalize(Vector3.TransformNormal(_normals[i], nm));
        }
        if (_tangents is not null)
            for (int i = 0; i < _tangents.Length; i++)
            {
                var t = _tangents[i];
                var d = SafeNormalize(Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), m));
                _tangents[i] = new Vector4(d, t.W);
            }
        if (m.GetDeterminant() < 0) FlipWinding();
        Changed();
    }

    public Mesh Clone(string? name = null)
    {
        var c = new Mesh(name ?? Name);
        c.CopyFrom(this);
        return c;
    }

    void CopyFrom(Mesh o)
    {
        _positions = (Vector3[])o._positions.Clone();
        _normals = (Vector3[])o._normals.Clone();
        _uvs = (Vector2[])o._uvs.Clone();
        _tangents = (Vector4[]?)o._tangents?.Clone();
        _colors = (Vector4[]?)o._colors?.Clone();
        _indices = (ushort[])o._indices.Clone();
        Changed();
    }

    void FlipWinding()
    {
        for (int i = 0; i < _indices.Length; i += 3) (_indices[i + 1], _indices[i + 2]) = (_indices[i + 2], _indices[i + 1]);
    }

    void Changed()
    {
        LocalBounds = Bounds.FromPoints(_positions);
        Version++;
    }

    /// <summary>Bounds of this mesh placed by <paramref name="localToWorld"/>.</summary>
    public Bounds WorldBounds(Matrix4x4 localToWorld) => LocalBounds.Transform(localToWorld);

    internal static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        m.M41 = m.M42 = m.M43 = 0;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
    }

    internal static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-20f ? v / l : Vector3.UnitY;
    }
}
