using System.Numerics;

namespace Atelier.Engine.Rendering.Meshes;

/// <summary>
/// A closed cross-section for sweeps: points (d, z) counter-clockwise, d measured outward from the path and
/// z along the sweep's axis. Crease points get two vertices so the edge stays sharp.
/// </summary>
public sealed record Profile(Vector2[] Points, bool[] Creases)
{
    public int Count => Points.Length;

    public Profile Scaled(float sd, float sz, float dOffset = 0, float zOffset = 0)
    {
        var p = new Vector2[Points.Length];
        for (int i = 0; i < p.Length; i++) p[i] = new Vector2(Points[i].X * sd + dOffset, Points[i].Y * sz + zOffset);
        return this with { Points = p };
    }

    /// <summary>Exchanges d and z (a profile made lying down stands up); the order is reversed to stay
    /// counter-clockwise.</summary>
    public Profile Swap()
    {
        var p = new Vector2[Points.Length];
        var c = new bool[Points.Length];
        for (int i = 0; i < p.Length; i++)
        {
            var q = Points[p.Length - 1 - i];
            p[i] = new Vector2(q.Y, q.X);
            c[i] = Creases[p.Length - 1 - i];
        }
        return new Profile(p, c);
    }

    /// <summary>Largest d where the line z = <paramref name="z"/> crosses the profile, or the largest d overall.</summary>
    public float OuterAt(float z)
    {
        float best = float.NegativeInfinity;
        for (int i = 0; i < Points.Length; i++)
        {
            var a = Points[i];
            var b = Points[(i + 1) % Points.Length];
            if ((a.Y - z) * (b.Y - z) > 0 || a.Y == b.Y && a.Y != z) continue;
            float t = a.Y == b.Y ? 0 : (z - a.Y) / (b.Y - a.Y);
            best = MathF.Max(best, a.X + (b.X - a.X) * t);
            if (a.Y == b.Y) best = MathF.Max(best, b.X);
        }
        if (float.IsNegativeInfinity(best)) foreach (var p in Points) best = MathF.Max(best, p.X);
        return best;
    }

    /// <summary>Rounded rectangle: d in [0, thickness], z in [−width/2, width/2].</summary>
    public static Profile RoundedRectangle(float width, float thickness, float radius, int cornerSegments = 4)
    {
        radius = Math.Clamp(radius, 0, MathF.Min(width, thickness) * 0.5f);
        var pts = new List<Vector2> { new(0, 0) };
        float hw = width / 2;
        Corner(pts, new Vector2(radius, -hw + radius), radius, 180, 270, cornerSegments);
        Corner(pts, new Vector2(thickness - radius, -hw + radius), radius, 270, 360, cornerSegments);
        Corner(pts, new Vector2(thickness - radius, hw - radius), radius, 0, 90, cornerSegments);
        Corner(pts, new Vector2(radius, hw - radius), radius, 90, 180, cornerSegments);
        return Smooth(Dedup(pts));
    }

    /// <summary>Flat inside, half-elliptic dome outside.</summary>
    public static Profile DShape(float width, float thickness, int segments = 12)
    {
        float hw = width / 2, r0 = MathF.Min(0.15f * thickness, 0.2f * hw);
        var pts = new List<Vector2> { new(0, 0) };
        Corner(pts, new Vector2(r0, -hw + r0), r0, 180, 270, 3);
        for (int i = 1; i < segments; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / segments;
            pts.Add(new Vector2(r0 + (thickness - r0) * MathF.Cos(a), hw * MathF.Sin(a)));
        }
        Corner(pts, new Vector2(r0, hw - r0), r0, 90, 180, 3);
        return Smooth(Dedup(pts));
    }

    /// <summary>Domed inside and out: a squarish oval whose inner dome is shallower than the outer.</summary>
    public static Profile Comfort(float width, float thickness, int segments = 24, float innerShare = 0.3f)
    {
        float hw = width / 2, c = innerShare * thickness;
        var pts = new List<Vector2>();
        const float e = 2f / 2.6f;
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.PI + 2 * MathF.PI * i / segments;   // start on the inside, go down first
            float ca = MathF.Cos(a), sa = MathF.Sin(a);
            float d = c + (ca >= 0 ? thickness - c : c) * MathF.Sign(ca) * MathF.Pow(MathF.Abs(ca), e);
            pts.Add(new Vector2(d, hw * MathF.Sign(sa) * MathF.Pow(MathF.Abs(sa), e)));
        }
        return Smooth(Dedup(pts));
    }

    /// <summary>Flat inside with rounded corners, short side walls, two flanks meeting in a sharp ridge.</summary>
    public static Profile KnifeEdge(float width, float thickness, float wallShare = 0.35f)
    {
        float hw = width / 2, r0 = MathF.Min(0.12f * thickness, 0.2f * hw), s = MathF.Max(wallShare * thickness, r0 * 1.5f);
        var pts = new List<Vector2> { new(0, 0) };
        Corner(pts, new Vector2(r0, -hw + r0), r0, 180, 270, 3);
        pts.Add(new Vector2(s, -hw));
        pts.Add(new Vector2(thickness, 0));
        pts.Add(new Vector2(s, hw));
        Corner(pts, new Vector2(r0, hw - r0), r0, 90, 180, 3);
        var creases = new bool[pts.Count];
        int wall = pts.FindIndex(p => p == new Vector2(s, -hw));
        creases[wall] = creases[wall + 1] = creases[wall + 2] = true;
        return new Profile([.. pts], creases);
    }

    /// <summary>A circle of the given radius centred at (d, z) = (radius, 0): a round wire.</summary>
    public static Profile Round(float radius, int segments = 12)
    {
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.PI + 2 * MathF.PI * i / segments;
            pts[i] = new Vector2(radius + radius * MathF.Cos(a), radius * MathF.Sin(a));
        }
        return Smooth([.. pts]);
    }

    static Profile Smooth(List<Vector2> pts) => new([.. pts], new bool[pts.Count]);

    static void Corner(List<Vector2> pts, Vector2 centre, float r, float fromDeg, float toDeg, int segments)
    {
        if (r <= 0) { pts.Add(centre); return; }
        for (int i = 0; i <= segments; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / segments) * MathF.PI / 180;
            pts.Add(centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
    }

    static List<Vector2> Dedup(List<Vector2> pts)
    {
        var r = new List<Vector2>();
        foreach (var p in pts)
            if (r.Count == 0 || Vector2.DistanceSquared(r[^1], p) > 1e-12f) r.Add(p);
        while (r.Count > 1 && Vector2.DistanceSquared(r[0], r[^1]) <= 1e-12f) r.RemoveAt(r.Count - 1);
        return r;
    }
}
