/*
 * Wraps a set of points in a triangulated convex hull, from which Shapes.Brilliant gets its
 * facets. Build starts with a tetrahedron, then adds the other points one at a time, replacing the
 * faces each point can see with a fan of new ones. Every face is kept wound outward, because the
 * visibility test relies on it.
 */
using System.Numerics;

namespace Atelier.Render.Tests.Fixtures;

/// <summary>Incremental 3D convex hull: a cut is given by its vertices and the hull finds the facets.</summary>
public static class ConvexHull
{
    public static List<(Vector3 A, Vector3 B, Vector3 C)> Build(IReadOnlyList<Vector3> pts, float eps = 1e-5f)
    {
        var faces = new List<(int A, int B, int C)>();
        // a first tetrahedron from four points that are not coplanar
        int i0 = 0, i1 = 1, i2 = -1, i3 = -1;
        for (int i = 2; i < pts.Count && i2 < 0; i++)
            if (Vector3.Cross(pts[i1] - pts[i0], pts[i] - pts[i0]).LengthSquared() > eps) i2 = i;
        // Not normalised, so the next test compares eps with six times the tetrahedron's volume,
        // not with a distance.
        var n0 = Vector3.Cross(pts[i1] - pts[i0], pts[i2] - pts[i0]);
        for (int i = 2; i < pts.Count && i3 < 0; i++)
            if (MathF.Abs(Vector3.Dot(n0, pts[i] - pts[i0])) > eps) i3 = i;
        if (i2 < 0 || i3 < 0) throw new ArgumentException("points are flat");
        var inside = (pts[i0] + pts[i1] + pts[i2] + pts[i3]) / 4;
        void AddFace(int a, int b, int c)
        {
            var n = Vector3.Cross(pts[b] - pts[a], pts[c] - pts[a]);
            if (Vector3.Dot(n, pts[a] - inside) < 0) (b, c) = (c, b);
            faces.Add((a, b, c));
        }
        AddFace(i0, i1, i2); AddFace(i0, i1, i3); AddFace(i0, i2, i3); AddFace(i1, i2, i3);
        for (int p = 0; p < pts.Count; p++)
        {
            if (p == i0 || p == i1 || p == i2 || p == i3) continue;
            var visible = new List<int>();
            for (int f = 0; f < faces.Count; f++)
            {
                var (a, b, c) = faces[f];
                // Unit length makes eps a distance: points on a face or repeated points see
                // nothing and are dropped.
                var n = Vector3.Normalize(Vector3.Cross(pts[b] - pts[a], pts[c] - pts[a]));
                if (Vector3.Dot(n, pts[p] - pts[a]) > eps) visible.Add(f);
            }
            if (visible.Count == 0) continue;
            var edges = new Dictionary<(int, int), int>();
            foreach (var f in visible)
            {
                var (a, b, c) = faces[f];
                foreach (var e in new[] { (a, b), (b, c), (c, a) })
                {
                    // An edge shared by two visible faces runs both ways and cancels. Faces (0, 1,
                    // 2) and (0, 2, 3) lose 0-2 and leave the outline 0-1, 1-2, 2-3, 3-0.
                    if (edges.ContainsKey((e.Item2, e.Item1))) edges.Remove((e.Item2, e.Item1));
                    else edges[e] = 1;
                }
            }
            // Removing from the highest index down keeps the remaining indices valid.
            for (int k = visible.Count - 1; k >= 0; k--) faces.RemoveAt(visible[k]);
            foreach (var (a, b) in edges.Keys) faces.Add((a, b, p));
        }
        return faces.Select(f => (pts[f.A], pts[f.B], pts[f.C])).ToList();
    }
}
