/*
 * Collects geometry piece by piece and turns it into one or several meshes. The shape methods
 * (flat facets, smooth grids, copies of other geometry) add their data through AddVertex and
 * AddTriangle, first noting the vertex count so their local numbering can be shifted past what is
 * already there. Positions, normals and uvs are parallel lists and must grow together. Indices are
 * 32-bit here, so a builder may outgrow one mesh; Build then throws, while BuildSplit deals the
 * triangles out over several.
 */
using System.Numerics;

namespace Atelier.Engine.Rendering.Meshes;

/// <summary>
/// Grows vertex and triangle lists, then makes a <see cref="Mesh"/>. Winding follows the mesh convention:
/// cross(b − a, c − a) points outward.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _positions = [];
    readonly List<Vector3> _normals = [];
    readonly List<Vector2> _uvs = [];
    readonly List<int> _indices = [];

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;
    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<int> Indices => _indices;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>
    /// One flat facet: a convex polygon listed counter-clockwise seen from outside, with its own vertices and
    /// one normal (Newell's normal unless given). Collinear corners are kept so neighbouring facets share them.
    /// </summary>
    public void AddFlatPolygon(ReadOnlySpan<Vector3> corners, Vector3? normal = null)
    {
        int n = corners.Length;
        if (n < 3) return;
        var nrm = normal ?? NewellNormal(corners);
        nrm = Mesh.SafeNormalize(nrm);
        // planar uv: project on two axes of the facet plane
        var e1 = Mesh.SafeNormalize(Vector3.Cross(MathF.Abs(nrm.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, nrm));
        // Both axes are unit length, so uvs are in mesh units, not 0..1. Near ±y the helper axis
        // is x, because cross(y, nrm) would vanish: nrm = +y gives e1 = +z, e2 = +x.
        var e2 = Vector3.Cross(nrm, e1);
        int first = _positions.Count;
        for (int i = 0; i < n; i++)
            AddVertex(corners[i], nrm, new Vector2(Vector3.Dot(corners[i], e1), Vector3.Dot(corners[i], e2)));

        int apex = FanApex(corners, nrm);
        if (apex >= 0)
        {
            // The modulo lets the fan start at any corner: n = 5 and apex = 3 give (3,4,0),
            // (3,0,1), (3,1,2).
            for (int k = 1; k < n - 1; k++)
                AddTriangle(first + apex, first + (apex + k) % n, first + (apex + k + 1) % n);
            return;
        }
        // every corner sees a collinear run: fan from the centroid instead (no T-junctions, no slivers)
        var c = Vector3.Zero;
        // A triangle with two extra points on each side ends up here: from each of its nine
        // corners the fan would contain a flat triangle.
        foreach (var p in corners) c += p;
        c /= n;
        int ci = AddVertex(c, nrm, new Vector2(Vector3.Dot(c, e1), Vector3.Dot(c, e2)));
        for (int i = 0; i < n; i++) AddTriangle(ci, first + i, first + (i + 1) % n);
    }

    /// <summary>
    /// Returns the first corner whose fan has no flat or backward triangle, or −1. The cross
    /// products scale with length squared, so the threshold is scaled by the largest squared
    /// distance from corner 0 and the test does not depend on facet size.
    /// </summary>
    static int FanApex(ReadOnlySpan<Vector3> p, Vector3 nrm)
    {
        int n = p.Length;
        float scale = 0;
        for (int i = 0; i < n; i++) scale = MathF.Max(scale, (p[i] - p[0]).LengthSquared());
        float eps = 1e-9f * scale;
        for (int a = 0; a < n; a++)
        {
            bool ok = true;
            for (int k = 1; k < n - 1 && ok; k++)
            {
                var b = p[(a + k) % n];
                var c = p[(a + k + 1) % n];
                ok = Vector3.Dot(Vector3.Cross(b - p[a], c - p[a]), nrm) > eps;
            }
            if (ok) return a;
        }
        return -1;
    }

    /// <summary>
    /// Sums a term per edge, so collinear corners do no harm. The result is not normalised: its
    /// length is twice the area, and a unit square counter-clockwise in xy gives (0, 0, 2). A
    /// polygon without area gives zero.
    /// </summary>
    public static Vector3 NewellNormal(ReadOnlySpan<Vector3> p)
    {
        var n = Vector3.Zero;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            n += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
        }
        return n;
    }

    /// <summary>
    /// A smooth quad grid of points[u, v] (u may wrap around, v may wrap too). Triangles of cell (i, j) are
    /// (i,j)(i,j+1)(i+1,j) and (i,j+1)(i+1,j+1)(i+1,j), so cross(∂P/∂v, ∂P/∂u) is the outward side; pass
    /// <paramref name="flip"/> for the other. Normals are the area-weighted face normals around each grid point
    /// (across the wrap seams). Triangles with two equal corners (poles) are left out. Wrapped edges get a
    /// duplicated seam column or row so uvs run 0..1.
    /// </summary>
    public void AddSmoothGrid(Vector3[,] points, bool wrapU, bool wrapV, bool flip = false)
    {
        int nu = points.GetLength(0), nv = points.GetLength(1);
        if (nu < 2 || nv < 2) return;
        // A wrapped direction has one more cell, joining the last point to the first, so points
        // must not repeat the first one at the end. Eight points around (wrapU) by three along
        // give 8 × 2 cells and 9 × 3 vertices.
        int cu = wrapU ? nu : nu - 1, cv = wrapV ? nv : nv - 1;
        var acc = new Vector3[nu, nv];
        for (int i = 0; i < cu; i++)
            for (int j = 0; j < cv; j++)
            {
                int i1 = (i + 1) % nu, j1 = (j + 1) % nv;
                Accumulate(acc, points, (i, j), (i, j1), (i1, j));
                Accumulate(acc, points, (i, j1), (i1, j1), (i1, j));
            }

        int eu = cu + 1, ev = cv + 1;
        int first = _positions.Count;
        for (int a = 0; a < eu; a++)
            for (int b = 0; b < ev; b++)
            {
                var n = acc[a % nu, b % nv];
                if (flip) n = -n;
                AddVertex(points[a % nu, b % nv], Mesh.SafeNormalize(n), new Vector2((float)a / cu, (float)b / cv));
            }

        // Must match the vertex loop above, where b runs fastest: with ev = 3, V(2, 1) is first +
        // 7.
        int V(int a, int b) => first + a * ev + b;
        for (int i = 0; i < cu; i++)
            for (int j = 0; j < cv; j++)
            {
                Tri(points, nu, nv, V(i, j), V(i, j + 1), V(i + 1, j), (i, j), (i, j + 1), (i + 1, j), flip);
                Tri(points, nu, nv, V(i, j + 1), V(i + 1, j + 1), V(i + 1, j), (i, j + 1), (i + 1, j + 1), (i + 1, j), flip);
            }
    }

    /// <summary>
    /// Grid pairs arrive unwrapped and are reduced here to compare positions, while va, vb and vc
    /// still point at the seam copies. The comparison is exact, so pole points must be equal for
    /// their collapsed triangles to be dropped.
    /// </summary>
    void Tri(Vector3[,] p, int nu, int nv, int va, int vb, int vc, (int, int) a, (int, int) b, (int, int) c, bool flip)
    {
        var pa = p[a.Item1 % nu, a.Item2 % nv];
        var pb = p[b.Item1 % nu, b.Item2 % nv];
        var pc = p[c.Item1 % nu, c.Item2 % nv];
        if (pa == pb || pb == pc || pa == pc) return;
        if (flip) AddTriangle(va, vc, vb);
        else AddTriangle(va, vb, vc);
    }

    /// <summary>
    /// The cross product stays unnormalised: its length is twice the triangle's area, which gives
    /// the weighting, and a collapsed triangle adds zero.
    /// </summary>
    static void Accumulate(Vector3[,] acc, Vector3[,] p, (int u, int v) a, (int u, int v) b, (int u, int v) c)
    {
        var pa = p[a.u, a.v];
        var fn = Vector3.Cross(p[b.u, b.v] - pa, p[c.u, c.v] - pa);
        acc[a.u, a.v] += fn;
        acc[b.u, b.v] += fn;
        acc[c.u, c.v] += fn;
    }

    /// <summary>Adds a copy of <paramref name="mesh"/> placed by <paramref name="transform"/>.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform) =>
        Append(mesh.Positions, mesh.Normals, mesh.Uvs, IndicesOf(mesh), transform);

    public void Append(Mesh mesh) => Append(mesh, Matrix4x4.Identity);

    /// <summary>Adds a copy of another builder's contents placed by <paramref name="transform"/>.</summary>
    public void Append(MeshBuilder other, Matrix4x4 transform) =>
        Append([.. other._positions], [.. other._normals], [.. other._uvs], [.. other._indices], transform);

    public void Append(MeshBuilder other) => Append(other, Matrix4x4.Identity);

    static int[] IndicesOf(Mesh m)
    {
        var r = new int[m.Indices.Length];
        for (int i = 0; i < r.Length; i++) r[i] = m.Indices[i];
        return r;
    }

    /// <summary>
    /// A source mesh's tangents and colours are not carried over. Normals use the inverse transpose
    /// to stay perpendicular under uneven scale: doubling x turns (1, 1, 0) into (0.5, 1, 0) before
    /// normalising. A mirroring transform reverses each triangle's turning sense, so two corners
    /// are swapped to keep it facing outward.
    /// </summary>
    void Append(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> nrm, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> idx, Matrix4x4 t)
    {
        int first = _positions.Count;
        var nm = Mesh.NormalMatrix(t);
        bool mirror = t.GetDeterminant() < 0;
        for (int i = 0; i < pos.Length; i++)
            AddVertex(Vector3.Transform(pos[i], t), Mesh.SafeNormalize(Vector3.TransformNormal(nrm[i], nm)), uv[i]);
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            if (mirror) AddTriangle(first + idx[i], first + idx[i + 2], first + idx[i + 1]);
            else AddTriangle(first + idx[i], first + idx[i + 1], first + idx[i + 2]);
        }
    }

    /// <summary>Moves everything added so far.</summary>
    public void Transform(Matrix4x4 t)
    {
        var nm = Mesh.NormalMatrix(t);
        for (int i = 0; i < _positions.Count; i++)
        {
            _positions[i] = Vector3.Transform(_positions[i], t);
            _normals[i] = Mesh.SafeNormalize(Vector3.TransformNormal(_normals[i], nm));
        }
        if (t.GetDeterminant() < 0)
            for (int i = 0; i < _indices.Count; i += 3) (_indices[i + 1], _indices[i + 2]) = (_indices[i + 2], _indices[i + 1]);
    }

    /// <summary>One mesh; more than <see cref="Mesh.MaxVertices"/> vertices is a clear error (use <see cref="BuildSplit"/>).</summary>
    public Mesh Build(string name = "mesh", bool withTangents = false)
    {
        if (_positions.Count > Mesh.MaxVertices)
            throw new InvalidOperationException(
                $"Mesh '{name}' would have {_positions.Count} vertices; at most {Mesh.MaxVertices} fit 16-bit indices. Use BuildSplit or fewer segments.");
        var mesh = new Mesh(name);
        var pos = _positions.ToArray();
        var nrm = _normals.ToArray();
        var uvs = _uvs.ToArray();
        var idx = _indices.ToArray();
        mesh.SetGeometry(pos, nrm, uvs, idx, withTangents ? ComputeTangents(pos, nrm, uvs, idx) : default);
        return mesh;
    }

    /// <summary>Meshes of at most <see cref="Mesh.MaxVertices"/> vertices each, triangles kept whole and in order.</summary>
    public IReadOnlyList<Mesh> BuildSplit(string name = "mesh", int maxVertices = Mesh.MaxVertices)
    {
        // One triangle can need three new vertices, so a smaller limit could not hold it.
        if (maxVertices < 3 || maxVertices > Mesh.MaxVertices) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        if (_positions.Count <= maxVertices) return [Build(name)];
        var result = new List<Mesh>();
        var map = new Dictionary<int, int>();
        var chunk = new MeshBuilder();
        Span<int> tri = stackalloc int[3];
        for (int t = 0; t < _indices.Count; t += 3)
        {
            // Counted before the chunk is touched, so a triangle is never cut in two. With a limit
            // of 4, (0,1,2) and (2,1,3) fill a chunk; a following (2,3,4) needs one more, so 2, 3
            // and 4 are all copied into the next.
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!map.ContainsKey(_indices[t + k])) fresh++;
            if (chunk.VertexCount + fresh > maxVertices)
            {
                result.Add(chunk.Build($"{name}_{result.Count}"));
                chunk = new MeshBuilder();
                map.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int old = _indices[t + k];
                // The map goes from this builder's indices to the chunk's, so corners shared
                // within a chunk stay shared.
                if (!map.TryGetValue(old, out int nv))
                {
                    nv = chunk.AddVertex(_positions[old], _normals[old], _uvs[old]);
                    map[old] = nv;
                }
                tri[k] = nv;
            }
            chunk.AddTriangle(tri[0], tri[1], tri[2]);
        }
        // Only vertices used by a triangle reach a chunk; too many vertices with no triangles give
        // an empty list.
        if (chunk.VertexCount > 0) result.Add(chunk.Build($"{name}_{result.Count}"));
        return result;
    }

    /// <summary>Several placed meshes as one (for composite parts).</summary>
    public static Mesh Merge(string name, params (Mesh mesh, Matrix4x4 transform)[] parts)
    {
        var b = new MeshBuilder();
        foreach (var (m, t) in parts) b.Append(m, t);
        return b.Build(name);
    }

    /// <summary>
    /// For each triangle, solves e1 = d1.X·T + d1.Y·B and e2 = d2.X·T + d2.Y·B, then sums T and B
    /// at its corners. With e1 = (2,0,0), e2 = (0,1,0), d1 = (1,0), d2 = (0,1), T is (2,0,0) and B
    /// is (0,1,0).
    /// </summary>
    static Vector4[] ComputeTangents(Vector3[] pos, Vector3[] nrm, Vector2[] uv, int[] idx)
    {
        var tan = new Vector3[pos.Length];
        var bit = new Vector3[pos.Length];
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            var e1 = pos[b] - pos[a];
            var e2 = pos[c] - pos[a];
            var d1 = uv[b] - uv[a];
            var d2 = uv[c] - uv[a];
            float det = d1.X * d2.Y - d2.X * d1.Y;
            // Without uv area the equations have no solution, and det is the divisor below.
            if (MathF.Abs(det) < 1e-12f) continue;
            float r = 1f / det;
            var t = (e1 * d2.Y - e2 * d1.Y) * r;
            var bt = (e2 * d1.X - e1 * d2.X) * r;
            tan[a] += t; tan[b] += t; tan[c] += t;
            bit[a] += bt; bit[b] += bt; bit[c] += bt;
        }
        var result = new Vector4[pos.Length];
        for (int i = 0; i < pos.Length; i++)
        {
            var n = nrm[i];
            var t = tan[i] - n * Vector3.Dot(n, tan[i]);
            // Reached when no triangle gave this vertex a tangent or the sum ran along n; some
            // perpendicular direction is used instead.
            if (t.LengthSquared() < 1e-20f) t = Vector3.Cross(MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, n);
            t = Vector3.Normalize(t);
            // w records the side of the bitangent, so cross(n, t) · w points its way: n = z, t = x
            // and a bitangent along −y give −1.
            float w = Vector3.Dot(Vector3.Cross(n, t), bit[i]) < 0 ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        return result;
    }
}
