using System.Numerics;

namespace Atelier.Engine.Rendering.Meshes;

/// <summary>Flat shapes extruded along z (front toward −z), for earring drops and brooch bodies.</summary>
public static class Plate
{
    /// <summary>
    /// A plate of <paramref name="thickness"/> from a simple polygon (x, y), either winding; front face at
    /// z = zFront (toward −z), back at zFront + thickness, flat side walls.
    /// </summary>
    public static void Add(MeshBuilder b, IReadOnlyList<Vector2> polygon, float thickness, float zFront)
    {
        var pts = polygon.ToList();
        if (Area(pts) < 0) pts.Reverse();
        var tris = Triangulate(pts);
        float zb = zFront + thickness;
        int front = b.VertexCount;
        foreach (var p in pts) b.AddVertex(new Vector3(p, zFront), -Vector3.UnitZ, p);
        int back = b.VertexCount;
        foreach (var p in pts) b.AddVertex(new Vector3(p, zb), Vector3.UnitZ, p);
        foreach (var (i, j, k) in tris)
        {
            b.AddTriangle(front + i, front + k, front + j);
            b.AddTriangle(back + i, back + j, back + k);
        }
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Count];
            b.AddFlatPolygon([new(p, zFront), new(q, zFront), new(q, zb), new(p, zb)]);
        }
    }

    /// <summary>
    /// As <see cref="Add"/>, with the front edge bevelled as a jeweller files it: the front face drawn in by
    /// <paramref name="bevel"/> and a sloped band from it back to the full outline, <paramref name="bevel"/> behind
    /// the front.
    /// </summary>
    public static void AddBevelled(MeshBuilder b, IReadOnlyList<Vector2> polygon, float thickness, float zFront, float bevel)
    {
        var pts = polygon.ToList();
        if (Area(pts) < 0) pts.Reverse();
        bevel = Math.Clamp(float.IsFinite(bevel) ? bevel : 0, 0, thickness * 0.6f);
        if (bevel <= 1e-4f || pts.Count < 3)
        {
            Add(b, pts, thickness, zFront);
            return;
        }
        int n = pts.Count;
        var inner = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n];
            var next = pts[(i + 1) % n];
            var n1 = Outline.EdgeNormal(prev, pts[i]);
            var n2 = Outline.EdgeNormal(pts[i], next);
            float d = 1 + Vector2.Dot(n1, n2);
            var miter = d > 1e-3f ? (n1 + n2) / d : n1;
            // a sharp point is drawn in no further than a few bevels
            if (miter.Length() > 3f) miter = Vector2.Normalize(miter) * 3f;
            inner.Add(pts[i] - miter * bevel);
        }
        float zEdge = zFront + bevel, zb = zFront + thickness;
        int front = b.VertexCount;
        foreach (var p in inner) b.AddVertex(new Vector3(p, zFront), -Vector3.UnitZ, p);
        foreach (var (i, j, k) in Triangulate(inner)) b.AddTriangle(front + i, front + k, front + j);
        int back = b.VertexCount;
        foreach (var p in pts) b.AddVertex(new Vector3(p, zb), Vector3.UnitZ, p);
        foreach (var (i, j, k) in Triangulate(pts)) b.AddTriangle(back + i, back + j, back + k);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            b.AddFlatPolygon([new(inner[i], zFront), new(inner[j], zFront), new(pts[j], zEdge), new(pts[i], zEdge)]);
            b.AddFlatPolygon([new(pts[i], zEdge), new(pts[j], zEdge), new(pts[j], zb), new(pts[i], zb)]);
        }
    }

    public static float Area(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) a += p[i].X * p[(i + 1) % p.Count].Y - p[(i + 1) % p.Count].X * p[i].Y;
        return a / 2;
    }

    /// <summary>Ear clipping of a simple counter-clockwise polygon into counter-clockwise triangles.</summary>
    public static List<(int, int, int)> Triangulate(IReadOnlyList<Vector2> p)
    {
        var result = new List<(int, int, int)>();
        var idx = Enumerable.Range(0, p.Count).ToList();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int a = idx[(k + idx.Count - 1) % idx.Count], b = idx[k], c = idx[(k + 1) % idx.Count];
                if (Cross(p[b] - p[a], p[c] - p[a]) <= 1e-12f) continue;      // reflex or flat
                bool inside = false;
                foreach (int o in idx)
                    if (o != a && o != b && o != c && InTriangle(p[o], p[a], p[b], p[c])) { inside = true; break; }
                if (inside) continue;
                result.Add((a, b, c));
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // not simple (or all flat): drop a vertex as a fan so the plate still closes
                result.Add((idx[0], idx[1], idx[2]));
                idx.RemoveAt(1);
            }
        }
        if (idx.Count == 3) result.Add((idx[0], idx[1], idx[2]));
        return result;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    /// <summary>Stations along a closed outline lying in the xy plane; profile z points to the front (−z).</summary>
    public static SweepFrame[] FramesXY(IReadOnlyList<Vector2> outline, float z)
    {
        var pts = outline.ToList();
        if (Area(pts) < 0) pts.Reverse();
        var f = new SweepFrame[pts.Count];
        for (int i = 0; i < pts.Count; i++)
        {
            var prev = pts[(i + pts.Count - 1) % pts.Count];
            var next = pts[(i + 1) % pts.Count];
            var n = Outline.EdgeNormal(prev, pts[i]) + Outline.EdgeNormal(pts[i], next);
            n = n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : Outline.EdgeNormal(prev, pts[i]);
            f[i] = new SweepFrame(new Vector3(pts[i], z), new Vector3(n, 0), -Vector3.UnitZ);
        }
        return f;
    }

    /// <summary>Stations around a circle in the xy plane about <paramref name="centre"/> (a ring facing the camera).</summary>
    public static SweepFrame[] CircleXY(Vector3 centre, float radius, int segments)
    {
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = 2 * MathF.PI * i / segments;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        var f = FramesXY(pts, 0);
        for (int i = 0; i < f.Length; i++) f[i] = f[i] with { Origin = f[i].Origin + centre };
        return f;
    }
}
