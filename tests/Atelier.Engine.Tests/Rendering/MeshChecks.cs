/*
 * Holds the geometric assertions that mesh tests apply to finished triangle lists. The closedness
 * check welds vertices by position and counts directed edges; the volume check tells whether a
 * closed mesh faces outward. The normal checks compare stored vertex normals with the cross
 * product of each triangle's sides, strictly for flat facets and loosely for smooth surfaces. The
 * helpers only read the mesh and keep nothing between calls.
 */
using System.Numerics;
using Atelier.Engine.Rendering.Meshes;

namespace Atelier.Engine.Tests.Rendering;

/// <summary>Geometry checks shared by the mesh tests.</summary>
static class MeshChecks
{
    /// <summary>Edges (between welded positions) not shared by exactly two triangles, with opposite directions.</summary>
    public static List<string> OpenOrBadEdges(Mesh mesh, float weld = 1e-4f)
    {
        // Facets with their own normals repeat positions, so edges are compared by welded id. By
        // raw vertex index, each border between two such facets would look open.
        var ids = WeldIds(mesh, weld);
        var directed = new Dictionary<(int, int), int>();
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            int a = ids[idx[t]], b = ids[idx[t + 1]], c = ids[idx[t + 2]];
            // A triangle with two corners welded together has no area, and its edges would upset
            // the counts of its neighbours.
            if (a == b || b == c || a == c) continue;
            foreach (var e in new[] { (a, b), (b, c), (c, a) })
                directed[e] = directed.GetValueOrDefault(e) + 1;
        }
        var bad = new List<string>();
        // On a closed surface with consistent winding, a->b occurs once and b->a once. A missing
        // reverse means a hole; a count of 2 means two faces run the same way along the edge.
        foreach (var ((a, b), n) in directed)
            if (n != 1 || directed.GetValueOrDefault((b, a)) != 1)
                bad.Add($"edge {a}->{b} used {n} times, reverse {directed.GetValueOrDefault((b, a))}");
        return bad;
    }

    /// <summary>
    /// Snaps positions to a grid with cells of size weld and gives each occupied cell one id. With
    /// weld 1e-4, x = 0.5 and x = 0.50003 both round to 5000 and so share an id.
    /// </summary>
    static int[] WeldIds(Mesh mesh, float weld)
    {
        var map = new Dictionary<(long, long, long), int>();
        var ids = new int[mesh.VertexCount];
        for (int i = 0; i < ids.Length; i++)
        {
            var p = mesh.Positions[i] / weld;
            var key = ((long)MathF.Round(p.X), (long)MathF.Round(p.Y), (long)MathF.Round(p.Z));
            // The count is read before the new key is stored, so ids run 0, 1, 2 in order of first
            // appearance.
            if (!map.TryGetValue(key, out int id)) map[key] = id = map.Count;
            ids[i] = id;
        }
        return ids;
    }

    /// <summary>Signed volume; positive when triangles face outward.</summary>
    public static double SignedVolume(Mesh mesh)
    {
        double v = 0;
        var p = mesh.Positions;
        var idx = mesh.Indices;
        // Each a·(b×c) is six times the signed volume of the tetrahedron between the origin and
        // the triangle. On a closed mesh the surplus cancels, so the origin may lie anywhere; on
        // an open mesh the sum means little.
        for (int t = 0; t < idx.Length; t += 3)
            v += Vector3.Dot(p[idx[t]], Vector3.Cross(p[idx[t + 1]], p[idx[t + 2]]));
        return v / 6;
    }

    public static void AssertUnitNormals(Mesh mesh)
    {
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var n = mesh.Normals[i];
            Assert.True(float.IsFinite(n.X) && float.IsFinite(n.Y) && float.IsFinite(n.Z), $"{mesh.Name}: normal {i} not finite");
            Assert.InRange(n.Length(), 0.999f, 1.001f);
        }
    }

    /// <summary>Every triangle's vertex normals agree with its geometric normal (flat shading).</summary>
    public static void AssertFlatFacets(Mesh mesh, float minCos = 0.9999f)
    {
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var g = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            // The cross product's length is twice the area, so near-zero triangles are skipped:
            // their direction is mostly rounding noise.
            if (g.LengthSquared() < 1e-14f) continue;
            g = Vector3.Normalize(g);
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(g, mesh.Normals[idx[t + k]]) > minCos, $"{mesh.Name}: triangle {t / 3} not flat-shaded");
        }
    }

    /// <summary>Smooth shading: each vertex normal leans the same way as the faces using it.</summary>
    public static void AssertNormalsAgreeWithFaces(Mesh mesh, float minCos = 0f)
    {
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var g = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            // With the default minCos of 0, a vertex normal only has to lie less than 90 degrees
            // from the face normal.
            if (g.LengthSquared() < 1e-12f) continue;
            g = Vector3.Normalize(g);
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(g, mesh.Normals[idx[t + k]]) > minCos,
                    $"{mesh.Name}: triangle {t / 3} faces against its vertex normal {k}");
        }
    }
}
