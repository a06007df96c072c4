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
public sealed record StoneSeat(Outline? Wall, bool[]? Covered = null, IReadOnlyList<Claw>? Claws = null)
{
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
