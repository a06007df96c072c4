using System.Numerics;

namespace Atelier.Engine.Rendering.Meshes;

/// <summary>
/// A closed convex outline in the horizontal plane: points (x, z) in order of increasing angle from +x toward +z,
/// with outward vertex normals (the mean of the two edge normals, so offsets never open gaps). Stone outlines
/// are centred on the origin; width runs along x and length along z.
/// </summary>
public sealed class Outline
{
    public Outline(Vector2[] points)
    {
        if (points.Length < 3) throw new ArgumentException("An outline needs at least three points.");
        if (SignedArea(points) < 0) Array.Reverse(points);
        Points = points;
        Normals = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var prev = points[(i + points.Length - 1) % points.Length];
            var next = points[(i + 1) % points.Length];
            var n = EdgeNormal(prev, points[i]) + EdgeNormal(points[i], next);
            Normals[i] = n.LengthSquared() > 1e-20f ? Vector2.Normalize(n) : EdgeNormal(prev, points[i]);
        }
    }

    public Vector2[] Points { get; }
    public Vector2[] Normals { get; }
    public int Count => Points.Length;

    /// <summary>Outward normal of the edge a → b.</summary>
    public static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var e = b - a;
        var n = new Vector2(e.Y, -e.X);
        return n.LengthSquared() > 1e-20f ? Vector2.Normalize(n) : Vector2.Zero;
    }

    static float SignedArea(Vector2[] p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++) a += p[i].X * p[(i + 1) % p.Length].Y - p[(i + 1) % p.Length].X * p[i].Y;
        return a / 2;
    }

    /// <summary>Largest extent along <paramref name="direction"/> (the support function).</summary>
    public float Support(Vector2 direction)
    {
        float best = float.NegativeInfinity;
        foreach (var p in Points) best = MathF.Max(best, Vector2.Dot(p, direction));
        return best;
    }

    public (float Width, float Length) Extent()
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in Points)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Y); maxZ = MathF.Max(maxZ, p.Y);
        }
        return (maxX - minX, maxZ - minZ);
    }

    /// <summary>Every point moved by <paramref name="distance"/> along its normal.</summary>
    public Outline Offset(float distance)
    {
        var p = new Vector2[Count];
        for (int i = 0; i < Count; i++) p[i] = Points[i] + Normals[i] * distance;
        return new Outline(p);
    }

    public Outline Scaled(float sx, float sz)
    {
        var p = new Vector2[Count];
        for (int i = 0; i < Count; i++) p[i] = new Vector2(Points[i].X * sx, Points[i].Y * sz);
        return new Outline(p);
    }

    /// <summary>The point of the outline in the direction of <paramref name="angleDeg"/> (from +x toward +z).</summary>
    public Vector2 PointToward(float angleDeg, out Vector2 normal)
    {
        float a = angleDeg * MathF.PI / 180;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        for (int i = 0; i < Count; i++)
        {
            var p = Points[i];
            var q = Points[(i + 1) % Count];
            // ray from the centre through the edge p..q
            float den = Cross(dir, q - p);
            if (MathF.Abs(den) < 1e-12f) continue;
            float t = Cross(p, q - p) / den;
            float s = Cross(p, dir) / den;
            if (t > 0 && s >= -1e-6f && s <= 1 + 1e-6f)
            {
                normal = Vector2.Normalize(Vector2.Lerp(Normals[i], Normals[(i + 1) % Count], Math.Clamp(s, 0, 1)));
                return dir * t;
            }
        }
        normal = dir;
        return dir * Support(dir);
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static Outline Circle(float diameter, int segments = 48) => Ellipse(diameter, diameter, segments);

    public static Outline Ellipse(float width, float length, int segments = 48) => Superellipse(width, length, 2, segments);

    /// <summary>|2x/w|^p + |2z/l|^p = 1: p = 2 an ellipse, larger p squarer.</summary>
    public static Outline Superellipse(float width, float length, float exponent, int segments = 48)
    {
        var p = new Vector2[segments];
        float e = 2 / exponent;
        for (int i = 0; i < segments; i++)
        {
            float a = 2 * MathF.PI * i / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            p[i] = new Vector2(width / 2 * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e), length / 2 * MathF.Sign(s) * MathF.Pow(MathF.Abs(s), e));
        }
        return new Outline(p);
    }

    public static Outline RoundedRectangle(float width, float length, float radius, int cornerSegments = 6)
    {
        radius = Math.Clamp(radius, 0, MathF.Min(width, length) / 2 - 1e-4f);
        var pts = new List<Vector2>();
        float hx = width / 2 - radius, hz = length / 2 - radius;
        (float cx, float cz, float a0)[] corners = [(hx, hz, 0), (-hx, hz, 90), (-hx, -hz, 180), (hx, -hz, 270)];
        foreach (var (cx, cz, a0) in corners)
            for (int i = 0; i <= cornerSegments; i++)
            {
                float a = (a0 + 90f * i / cornerSegments) * MathF.PI / 180;
                var p = new Vector2(cx + radius * MathF.Cos(a), cz + radius * MathF.Sin(a));
                if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-12f) pts.Add(p);
            }
        return new Outline([.. pts]);
    }

    /// <summary>Rectangle with its four corners cut at 45° by <paramref name="cut"/> (emerald and asscher outlines).</summary>
    public static Outline CutCornerRectangle(float width, float length, float cut)
    {
        float hx = width / 2, hz = length / 2;
        cut = Math.Clamp(cut, 0, MathF.Min(hx, hz) * 0.9f);
        return new Outline([
            new(hx, -hz + cut), new(hx, hz - cut), new(hx - cut, hz), new(-hx + cut, hz),
            new(-hx, hz - cut), new(-hx, -hz + cut), new(-hx + cut, -hz), new(hx - cut, -hz)]);
    }

    public static Outline Rectangle(float width, float length) =>
        new([new(width / 2, -length / 2), new(width / 2, length / 2), new(-width / 2, length / 2), new(-width / 2, -length / 2)]);

    /// <summary>Two circular arcs meeting in points at ±length/2 along z.</summary>
    public static Outline Marquise(float width, float length, int segments = 48)
    {
        float hw = width / 2, hl = length / 2;
        float r = (hl * hl + hw * hw) / (2 * hw);   // arc through (±hw, 0) and (0, ±hl)
        float half = MathF.Asin(hl / r);
        var pts = new List<Vector2>();
        int n = segments / 2;
        for (int i = 0; i < n; i++)
        {
            float a = -half + 2 * half * i / n;
            pts.Add(new Vector2(hw - r + r * MathF.Cos(a), r * MathF.Sin(a)));
        }
        for (int i = 0; i < n; i++)
        {
            float a = -half + 2 * half * i / n;
            pts.Add(new Vector2(-(hw - r + r * MathF.Cos(a)), -r * MathF.Sin(a)));
        }
        return new Outline([.. pts]);
    }

    /// <summary>A round end toward −z and a point at +z.</summary>
    public static Outline Pear(float width, float length, int segments = 48)
    {
        float r = width / 2;
        float cz = -length / 2 + r;           // centre of the round end
        float tip = length / 2;
        float dist = tip - cz;
        float tangentAngle = MathF.Acos(Math.Clamp(r / dist, -1, 1)); // from the tip direction
        var pts = new List<Vector2>();
        // arc from the right tangent point around the round end to the left tangent point
        float start = MathF.PI / 2 - tangentAngle, end = MathF.PI / 2 + tangentAngle;
        int n = segments - 1;
        for (int i = 0; i < n; i++)
        {
            float a = end + (2 * MathF.PI - (end - start)) * i / (n - 1);
            pts.Add(new Vector2(r * MathF.Cos(a), cz + r * MathF.Sin(a)));
        }
        pts.Add(new Vector2(0, tip));
        return new Outline([.. pts]);
    }
}
