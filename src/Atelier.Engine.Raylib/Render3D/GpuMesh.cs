using System.Numerics;
using Atelier.Engine.Raylib.Gpu;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Atelier.Engine.Raylib.Render3D;

/// <summary>
/// A mesh uploaded once and owned by the backend (never through raylib's Model, whose unload would
/// free shared data twice). Input is in the engine's left-handed space; z is mirrored into GL's
/// right-handed space here, with the winding swapped so front faces stay counter-clockwise.
/// </summary>
public sealed unsafe class GpuMesh : IDisposable
{
    readonly GpuHandle _handle;
    Vector4[]? _planes;

    GpuMesh(string name, Mesh mesh, GpuHandle handle, Vector4[]? planes, Vector4 sphere)
    {
        Name = name;
        Mesh = mesh;
        _handle = handle;
        _planes = planes;
        BoundingSphere = sphere;
        if (planes is not null) Facets = FacetOrder.Sort(planes, sphere);
    }

    internal Mesh Mesh { get; }
    public string Name { get; }
    internal bool WarnedNotConvex { get; set; }
    public int VertexCount => Mesh.VertexCount;
    public int TriangleCount => Mesh.TriangleCount;
    /// <summary>Facet planes (GL object space) when the mesh is a convex polyhedron; null otherwise.</summary>
    public ReadOnlySpan<Vector4> FacetPlanes => _planes;
    public bool IsConvex => _planes is not null;
    /// <summary>A convex cut shaded facet by facet (every normal its face's), as a cut stone is; a smooth bead is not.</summary>
    public bool IsFaceted { get; private init; }
    /// <summary>Centre xyz and radius, GL object space.</summary>
    public Vector4 BoundingSphere { get; }
    /// <summary>How <see cref="FacetPlanes"/> fall into groups the stone shader can pass over.</summary>
    public FacetOrder Facets { get; }

    /// <summary>Uploads an engine mesh as it is now (see <see cref="Version"/> to notice later edits).</summary>
    public static GpuMesh Upload(GpuResources resources, Atelier.Engine.Rendering.Meshes.Mesh mesh)
    {
        var g = Upload(resources, mesh.Name, mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Indices);
        g.Version = mesh.Version;
        return g;
    }

    /// <summary>The engine mesh version this upload was made from.</summary>
    public int Version { get; private set; }

    public static GpuMesh Upload(GpuResources resources, string name, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Vector2> uvs, ReadOnlySpan<ushort> indices)
    {
        int n = positions.Length;
        if (n == 0 || indices.Length == 0) throw new ArgumentException($"mesh {name} is empty");
        if (n > ushort.MaxValue) throw new ArgumentException($"mesh {name} has {n} vertices; 16-bit indices hold at most {ushort.MaxValue}");
        if (normals.Length != n || (uvs.Length != n && uvs.Length != 0)) throw new ArgumentException($"mesh {name}: attribute counts differ from {n} positions");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh {name}: index count is not a multiple of three");

        var mesh = new Mesh(n, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var tex = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < n; i++)
        {
            pos[i] = Handedness.Point(positions[i]);
            nor[i] = Handedness.Point(normals[i]);
            tex[i] = uvs.Length == n ? uvs[i] : default;
        }
        for (int i = 0; i < indices.Length; i += 3)
        {
            if (indices[i] >= n || indices[i + 1] >= n || indices[i + 2] >= n)
            {
                UnloadMesh(mesh);
                throw new ArgumentException($"mesh {name}: index out of range at {i}");
            }
            idx[i] = indices[i];
            idx[i + 1] = indices[i + 2];
            idx[i + 2] = indices[i + 1];
        }
        var planes = ConvexPlanes(pos, idx, out var sphere);
        bool flat = planes is not null && FlatShaded(pos, nor, idx);
        UploadMesh(&mesh, false);
        // drawing reads the buffers on the GPU side; the engine mesh keeps the geometry, so this copy would be a
        // third one. The indices stay: raylib draws indexed only while they are set
        MemFree(mesh.Vertices);
        MemFree(mesh.Normals);
        MemFree(mesh.TexCoords);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        var uploaded = mesh;
        var handle = resources.Register("mesh " + name, () => UnloadMesh(uploaded));
        return new GpuMesh(name, mesh, handle, planes, sphere) { IsFaceted = flat };
    }

    // every corner's normal is its face's: the facets show as flat planes
    static bool FlatShaded(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> nor, ReadOnlySpan<ushort> idx)
    {
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = pos[idx[i]];
            var cr = Vector3.Cross(pos[idx[i + 1]] - a, pos[idx[i + 2]] - a);
            float len = cr.Length();
            if (len < 1e-12f) continue;
            var face = cr / len;
            for (int k = 0; k < 3; k++)
                if (MathF.Abs(Vector3.Dot(Vector3.Normalize(nor[idx[i + k]]), face)) < 0.999f) return false;
        }
        return true;
    }

    /// <summary>Unique face planes if every vertex lies behind every plane (a convex cut); else null.</summary>
    internal static Vector4[]? ConvexPlanes(ReadOnlySpan<Vector3> pos, ReadOnlySpan<ushort> idx, out Vector4 sphere)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in pos) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var centre = (min + max) * 0.5f;
        float radius = 0;
        foreach (var p in pos) radius = MathF.Max(radius, Vector3.Distance(p, centre));
        sphere = new Vector4(centre, radius);
        float eps = MathF.Max(radius, 1e-6f) * 2e-3f;

        var planes = new List<Vector4>();
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = pos[idx[i]];
            var cr = Vector3.Cross(pos[idx[i + 1]] - a, pos[idx[i + 2]] - a);
            float len = cr.Length();
            if (len < 1e-12f) continue;
            var nrm = cr / len;
            float d = Vector3.Dot(nrm, a);
            bool seen = false;
            foreach (var q in planes)
                if (Vector3.Dot(new Vector3(q.X, q.Y, q.Z), nrm) > 0.9995f && MathF.Abs(q.W - d) < eps) { seen = true; break; }
            if (seen) continue;
            planes.Add(new Vector4(nrm, d));
            if (planes.Count > ShaderSources.MaxFacets) return null;
        }
        foreach (var q in planes)
        {
            var qn = new Vector3(q.X, q.Y, q.Z);
            foreach (var p in pos)
                if (Vector3.Dot(qn, p) > q.W + eps) return null;
        }
        return planes.Count >= 4 ? planes.ToArray() : null;
    }

    public void Dispose() => _handle.Dispose();
}

/// <summary>
/// A convex stone's planes in three runs, rising (normal up), falling (normal down) and upright (level normal, round the
/// y axis), with what lets the stone shader pass over a whole run for a ray that cannot leave through it: a ray falling
/// more steeply than every rising facet leans has no rising facet ahead of it, and the same for a rising ray and the
/// falling facets; the upright planes (a round girdle is half a brilliant's planes) stand clear of a column round the
/// axis, so a ray that leaves the others inside that column has not crossed one of them first.
/// </summary>
public readonly record struct FacetOrder(int RisingEnd, int UprightFrom, float RisingSlope, float FallingSlope, float UprightClear2)
{
    const float Level = 1e-3f;

    /// <summary>Sorts the planes into their runs in place and measures the runs.</summary>
    internal static FacetOrder Sort(Vector4[] planes, Vector4 sphere)
    {
        static int Run(Vector4 q) => q.Y >= Level ? 0 : q.Y <= -Level ? 1 : 2;
        // stable, so planes keep their order inside a run
        var sorted = planes.Select((q, i) => (q, i)).OrderBy(t => Run(t.q)).ThenBy(t => t.i).Select(t => t.q).ToArray();
        sorted.CopyTo(planes, 0);
        int risingEnd = Array.FindIndex(planes, q => Run(q) != 0);
        if (risingEnd < 0) risingEnd = planes.Length;
        int uprightFrom = Array.FindIndex(planes, q => Run(q) == 2);
        if (uprightFrom < 0) uprightFrom = planes.Length;

        float risingSlope = 0, fallingSlope = 0;
        for (int i = 0; i < uprightFrom; i++)
        {
            var q = planes[i];
            float slope = MathF.Sqrt(q.X * q.X + q.Z * q.Z) / MathF.Abs(q.Y);
            if (i < risingEnd) risingSlope = MathF.Max(risingSlope, slope);
            else fallingSlope = MathF.Max(fallingSlope, slope);
        }

        // a plane leaning by n.y lets a point at height y reach |n.y||y| further than its level part shows
        float reach = MathF.Abs(sphere.Y) + sphere.W;
        float clear = float.MaxValue;
        for (int i = uprightFrom; i < planes.Length; i++)
        {
            var q = planes[i];
            float level = MathF.Sqrt(q.X * q.X + q.Z * q.Z);
            clear = MathF.Min(clear, (q.W - reach * MathF.Abs(q.Y)) / MathF.Max(level, 1e-6f));
        }
        // no upright planes, or a column that does not hold: the shader reads them all, always
        float clear2 = uprightFrom == planes.Length || clear <= 0 ? -1f : clear * 0.999f * (clear * 0.999f);
        // a hair steeper than measured, for the rounding of the shader's sums
        return new FacetOrder(risingEnd, uprightFrom, risingSlope * 1.001f + 1e-4f, fallingSlope * 1.001f + 1e-4f, clear2);
    }
}
