using System.Numerics;
using System.Runtime.CompilerServices;

namespace Atelier.Engine.Rendering.Meshes;

/// <summary>
/// One claw of a prong setting, apart from the rest so it can close on the stone: its mesh is built with +x pointing
/// from the setting's axis toward the stone, and it stands turned by <see cref="AngleDeg"/> about the axis.
/// <see cref="Reach"/> is how far from the axis its inner side meets the girdle (holder units).
/// </summary>
public sealed record Claw(Mesh Mesh, float AngleDeg, float Reach)
{
    /// <summary>Unit direction (x, z) from the axis toward the claw.</summary>
    public Vector2 Direction => new(MathF.Cos(AngleDeg * MathF.PI / 180f), MathF.Sin(AngleDeg * MathF.PI / 180f));

    /// <summary>The turn that stands the claw's mesh where it belongs (its +x onto <see cref="Direction"/>).</summary>
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, -AngleDeg * MathF.PI / 180f);
}

/// <summary>
/// How a stone sits in one stone group's holder (holder units, the girdle in the y = 0 plane): inside a wall that
/// follows <see cref="Wall"/> where <see cref="Covered"/> marks it (all of it when null), or between claws.
/// </summary>
/// <see cref="StoneScale"/>, when given, is the scale of the stone the seat was made for.
public sealed record StoneSeat(Outline? Wall, bool[]? Covered = null, IReadOnlyList<Claw>? Claws = null)
{
    public float? StoneScale { get; init; }

    public static StoneSeat Walled(Outline wall, bool[]? covered = null) => new(wall, covered);
    public static StoneSeat Clawed(IReadOnlyList<Claw> claws) => new(null, null, claws);
}

/// <summary>
/// Fits any cut to any setting: a walled setting scales the stone until its girdle meets the wall where it is
/// tightest (never through it); a claw setting keeps the stone's size unless it would pass a claw, then closes
/// each claw onto the girdle.
/// </summary>
public static class SettingFit
{
    /// <summary>Scales within this of one are taken as one, so a stone cut for its setting keeps its size exactly.</summary>
    const float Snap = 0.02f;

    static readonly ConditionalWeakTable<Mesh, Vector2[]> Girdles = new();

    /// <summary>The stone seen from above: the convex hull of its vertices in the (x, z) plane.</summary>
    public static Vector2[] Girdle(Mesh stone) => Girdles.GetValue(stone, m => Hull(m.Positions.ToArray().Select(p => new Vector2(p.X, p.Z))));

    /// <summary>Distance from the centre to the outline <paramref name="hull"/> along the unit <paramref name="dir"/>.</summary>
    public static float Extent(ReadOnlySpan<Vector2> hull, Vector2 dir)
    {
        float best = 0;
        for (int i = 0; i < hull.Length; i++)
        {
            var p = hull[i];
            var e = hull[(i + 1) % hull.Length] - p;
            float den = dir.X * e.Y - dir.Y * e.X;
            if (MathF.Abs(den) < 1e-12f) continue;
            float t = (p.X * e.Y - p.Y * e.X) / den;
            float u = (p.X * dir.Y - p.Y * dir.X) / den;
            if (t > 0 && u >= -1e-5f && u <= 1 + 1e-5f) best = MathF.Max(best, t);
        }
        return best;
    }

    static float Support(ReadOnlySpan<Vector2> hull, Vector2 n)
    {
        float best = float.NegativeInfinity;
        foreach (var p in hull) best = MathF.Max(best, Vector2.Dot(p, n));
        return best;
    }

    /// <summary>The stone's scale in its holder and, for a claw setting, each claw's reach as a share of its own.</summary>
    public static (float Scale, float[] ClawScales) Fit(StoneSeat? seat, Mesh? stone)
    {
        if (seat is null || stone is null || stone.VertexCount == 0) return (1f, seat?.Claws is { } none ? Ones(none.Count) : []);
        // a seat made for this stone already stands where the stone's girdle is
        if (seat.StoneScale is { } made) return (made, seat.Claws is { } own ? Ones(own.Count) : []);
        var hull = Girdle(stone);
        if (hull.Length < 3) return (1f, seat.Claws is { } c0 ? Ones(c0.Count) : []);
        if (seat.Claws is { Count: > 0 } claws)
        {
            float scale = 1f;
            var extents = new float[claws.Count];
            for (int i = 0; i < claws.Count; i++)
            {
                extents[i] = Extent(hull, claws[i].Direction);
                if (extents[i] > 1e-6f) scale = MathF.Min(scale, claws[i].Reach / extents[i]);
            }
            if (MathF.Abs(scale - 1f) < Snap) scale = 1f;
            var closes = new float[claws.Count];
            for (int i = 0; i < claws.Count; i++) closes[i] = extents[i] > 1e-6f ? Math.Clamp(scale * extents[i] / claws[i].Reach, 0.2f, 1f) : 1f;
            return (scale, closes);
        }
        if (seat.Wall is not { } wall) return (1f, []);
        float s = float.PositiveInfinity;
        for (int i = 0; i < wall.Count; i++)
        {
            if (seat.Covered is { } covered && !covered[i]) continue;
            var a = wall.Points[i];
            var n = Outline.EdgeNormal(a, wall.Points[(i + 1) % wall.Count]);
            float h = Support(hull, n);
            if (h > 1e-6f) s = MathF.Min(s, Vector2.Dot(a, n) / h);
        }
        if (!float.IsFinite(s) || s <= 0) return (1f, []);
        return (MathF.Abs(s - 1f) < Snap ? 1f : s, []);
    }

    static float[] Ones(int n) => Enumerable.Repeat(1f, n).ToArray();

    /// <summary>The convex hull of points in the plane, counter-clockwise.</summary>
    public static Vector2[] Hull(IEnumerable<Vector2> points)
    {
        var p = points.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        if (p.Length < 3) return p;
        var h = new Vector2[p.Length * 2];
        int k = 0;
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        for (int i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(h[k - 2], h[k - 1], p[i]) <= 0) k--;
            h[k++] = p[i];
        }
        for (int i = p.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(h[k - 2], h[k - 1], p[i]) <= 0) k--;
            h[k++] = p[i];
        }
        return h[..(k - 1)];
    }
}

/// <summary>
/// A stone as its setting sees it: the girdle from above, the height of the girdle's underside, how steeply the
/// stone falls away under it (depth per inset from the girdle line), and its faces as planes (n, d) with n·p ≤ d
/// inside, so a claw or a wall can be kept out of it.
/// </summary>
public sealed class StoneShape
{
    StoneShape(Outline girdle, float underside, float fall, float bottom, (Vector3 N, float D)[] planes, (Vector3 A, Vector3 B)[] edges)
    {
        Edges = edges;
        Girdle = girdle;
        Bottom = bottom;
        Underside = underside;
        Fall = fall;
        Planes = planes;
    }

    public Outline Girdle { get; }
    public float Underside { get; }
    public float Fall { get; }
    /// <summary>Height of the stone's lowest point (the culet), below the girdle.</summary>
    public float Bottom { get; }
    public (Vector3 N, float D)[] Planes { get; }
    /// <summary>The stone's edges (each once), so metal can be kept from meeting a ridge or a corner.</summary>
    public (Vector3 A, Vector3 B)[] Edges { get; }

    static readonly ConditionalWeakTable<Mesh, StoneShape?> Known = new();

    /// <summary>The shape of a stone mesh (pivot at the girdle centre), or none when it has no girdle to speak of.</summary>
    public static StoneShape? Of(Mesh stone) => Known.GetValue(stone, Measure);

    /// <summary>A faceted stone cut to <paramref name="girdle"/>, for a setting made before it knows its stone.</summary>
    public static StoneShape Nominal(Outline girdle)
    {
        var (w, _) = girdle.Extent();
        float band = 0.015f * w;
        // a brilliant's proportions: the crown at 34.5 degrees, the pavilion at 40.75
        float cs = MathF.Sin(34.5f * MathF.PI / 180), cc = MathF.Cos(34.5f * MathF.PI / 180);
        float ps = MathF.Sin(40.75f * MathF.PI / 180), pc = MathF.Cos(40.75f * MathF.PI / 180);
        var planes = new List<(Vector3, float)>();
        for (int i = 0; i < girdle.Count; i++)
        {
            var n = Outline.EdgeNormal(girdle.Points[i], girdle.Points[(i + 1) % girdle.Count]);
            float h = Vector2.Dot(n, girdle.Points[i]);
            planes.Add((new Vector3(n.X, 0, n.Y), h));
            planes.Add((new Vector3(n.X * cs, cc, n.Y * cs), cs * h + cc * band));
            planes.Add((new Vector3(n.X * ps, -pc, n.Y * ps), ps * h + pc * band));
        }
        planes.Add((Vector3.UnitY, 0.16f * w));
        planes.Add((-Vector3.UnitY, 0.43f * w));
        var edges = new List<(Vector3, Vector3)>();
        for (int i = 0; i < girdle.Count; i++)
        {
            var p = girdle.Points[i];
            edges.Add((new Vector3(p.X, -0.015f * w, p.Y), new Vector3(p.X, 0.015f * w, p.Y)));
        }
        return new StoneShape(girdle, -band, 1.2f, -0.43f * w, [.. planes], [.. edges]);
    }

    public StoneShape Scaled(float s) =>
        new(Girdle.Scaled(s, s), Underside * s, Fall, Bottom * s, Planes.Select(p => (p.N, p.D * s)).ToArray(), Edges.Select(e => (e.A * s, e.B * s)).ToArray());

    /// <summary>Distance from the axis along the unit <paramref name="dir"/> to the girdle line pushed out by <paramref name="by"/> (in when negative).</summary>
    public float Reach(Vector2 dir, float by = 0)
    {
        float best = float.PositiveInfinity;
        var g = Girdle;
        for (int i = 0; i < g.Count; i++)
        {
            var a = g.Points[i];
            var n = Outline.EdgeNormal(a, g.Points[(i + 1) % g.Count]);
            float along = Vector2.Dot(n, dir);
            if (along > 1e-6f) best = MathF.Min(best, (Vector2.Dot(n, a) + by) / along);
        }
        return float.IsFinite(best) ? MathF.Max(0, best) : 0;
    }

    /// <summary>How far the stone reaches from the axis along the unit horizontal <paramref name="dir"/> at height <paramref name="y"/>.</summary>
    public float ReachAt(Vector2 dir, float y)
    {
        float best = float.PositiveInfinity;
        foreach (var (n, d) in Planes)
        {
            float along = n.X * dir.X + n.Z * dir.Y;
            float room = d - n.Y * y;
            if (along > 1e-6f) best = MathF.Min(best, room / along);
            else if (room < 0) return 0;
        }
        return float.IsFinite(best) ? MathF.Max(0, best) : 0;
    }

    /// <summary>How far the point <paramref name="p"/> (seen from above) lies outside the girdle line (negative inside).</summary>
    public float Outside(Vector2 p)
    {
        float most = float.NegativeInfinity;
        var g = Girdle;
        for (int i = 0; i < g.Count; i++)
        {
            var a = g.Points[i];
            most = MathF.Max(most, Vector2.Dot(Outline.EdgeNormal(a, g.Points[(i + 1) % g.Count]), p - a));
        }
        return most;
    }

    /// <summary>How deep <paramref name="p"/> lies inside the stone (negative outside).</summary>
    public float Depth(Vector3 p)
    {
        float depth = float.PositiveInfinity;
        foreach (var (n, d) in Planes) depth = MathF.Min(depth, d - Vector3.Dot(n, p));
        return depth;
    }

    /// <summary>Where one of the stone's edges passes through a triangle of <paramref name="metal"/> (stone frame), if anywhere.</summary>
    public Vector3? Meets(MeshBuilder metal)
    {
        var p = metal.Positions;
        var idx = metal.Indices;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var (a, b) in Edges) { lo = Vector3.Min(lo, Vector3.Min(a, b)); hi = Vector3.Max(hi, Vector3.Max(a, b)); }
        for (int t = 0; t + 2 < idx.Count; t += 3)
        {
            Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
            var tlo = Vector3.Min(a, Vector3.Min(b, c));
            var thi = Vector3.Max(a, Vector3.Max(b, c));
            if (tlo.X > hi.X || tlo.Y > hi.Y || tlo.Z > hi.Z || thi.X < lo.X || thi.Y < lo.Y || thi.Z < lo.Z) continue;
            foreach (var (e0, e1) in Edges)
            {
                var elo = Vector3.Min(e0, e1);
                var ehi = Vector3.Max(e0, e1);
                if (elo.X > thi.X || elo.Y > thi.Y || elo.Z > thi.Z || ehi.X < tlo.X || ehi.Y < tlo.Y || ehi.Z < tlo.Z) continue;
                if (Crosses(e0, e1, a, b, c)) return (a + b + c) / 3;
            }
        }
        return null;
    }

    // a segment through a triangle (Möller and Trumbore)
    static bool Crosses(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c)
    {
        var d = q - p;
        var e1 = b - a;
        var e2 = c - a;
        var h = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, h);
        if (MathF.Abs(det) < 1e-12f) return false;
        var s = (p - a) / det;
        float u = Vector3.Dot(s, h);
        if (u < 0 || u > 1) return false;
        var k = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, k);
        if (v < 0 || u + v > 1) return false;
        float at = Vector3.Dot(e2, k);
        return at >= 0 && at <= 1;
    }

    /// <summary>Corners of the girdle that turn by more than <paramref name="turnDeg"/>, as angles about the axis.</summary>
    public IEnumerable<(float AngleDeg, float TurnDeg)> Corners(float turnDeg)
    {
        var g = Girdle;
        for (int i = 0; i < g.Count; i++)
        {
            var a = Outline.EdgeNormal(g.Points[(i + g.Count - 1) % g.Count], g.Points[i]);
            var b = Outline.EdgeNormal(g.Points[i], g.Points[(i + 1) % g.Count]);
            float turn = MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1, 1)) * 180f / MathF.PI;
            if (turn > turnDeg) yield return (MathF.Atan2(g.Points[i].Y, g.Points[i].X) * 180f / MathF.PI, turn);
        }
    }

    static StoneShape? Measure(Mesh stone)
    {
        var hull = Clean(SettingFit.Girdle(stone));
        if (hull.Length < 3) return null;
        var girdle = new Outline(hull);
        var pos = stone.Positions.ToArray();
        float Inset(Vector3 p)
        {
            float best = float.PositiveInfinity;
            for (int i = 0; i < girdle.Count; i++)
            {
                var a = girdle.Points[i];
                var n = Outline.EdgeNormal(a, girdle.Points[(i + 1) % girdle.Count]);
                best = MathF.Min(best, Vector2.Dot(n, a) - (n.X * p.X + n.Y * p.Z));
            }
            return best;
        }
        var (w, _) = girdle.Extent();
        float edge = 0.004f * w;
        float under = 0;
        foreach (var p in pos) if (Inset(p) < edge) under = MathF.Min(under, p.Y);
        float fall = 0;
        foreach (var p in pos)
        {
            float inset = Inset(p);
            if (inset > edge && p.Y < under) fall = MathF.Max(fall, (under - p.Y) / inset);
        }
        // the faces as planes, near-equal ones once
        var planes = new List<(Vector3 N, float D)>();
        var idx = stone.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var a = pos[idx[t]];
            var n = Vector3.Cross(pos[idx[t + 1]] - a, pos[idx[t + 2]] - a);
            if (n.LengthSquared() < 1e-14f) continue;
            n = Vector3.Normalize(n);
            float d = Vector3.Dot(n, a);
            if (!planes.Any(q => Vector3.Dot(q.N, n) > 0.99999f && MathF.Abs(q.D - d) < 1e-4f * w)) planes.Add((n, d));
        }
        var edges = new HashSet<(int, int)>();
        var weld = new Dictionary<Vector3, int>();
        int Id(Vector3 p) => weld.TryGetValue(p, out var id) ? id : weld[p] = weld.Count;
        var ids = pos.Select(Id).ToArray();
        for (int t = 0; t + 2 < idx.Length; t += 3)
            foreach (var (a, b) in new[] { (ids[idx[t]], ids[idx[t + 1]]), (ids[idx[t + 1]], ids[idx[t + 2]]), (ids[idx[t + 2]], ids[idx[t]]) })
                if (a != b) edges.Add((Math.Min(a, b), Math.Max(a, b)));
        var at = weld.OrderBy(kv => kv.Value).Select(kv => kv.Key).ToArray();
        return new StoneShape(girdle, under, Math.Clamp(fall, 0, 4), pos.Min(p => p.Y), [.. planes], edges.Select(e => (at[e.Item1], at[e.Item2])).ToArray());
    }

    // points closer than a small share of the width merged, so offsets of the outline stay simple
    static Vector2[] Clean(Vector2[] hull)
    {
        if (hull.Length < 3) return hull;
        float w = hull.Max(p => p.X) - hull.Min(p => p.X);
        var kept = new List<Vector2>();
        foreach (var p in hull)
            if (kept.Count == 0 || Vector2.Distance(kept[^1], p) > 0.006f * w) kept.Add(p);
        while (kept.Count > 3 && Vector2.Distance(kept[^1], kept[0]) <= 0.006f * w) kept.RemoveAt(kept.Count - 1);
        return [.. kept];
    }
}
