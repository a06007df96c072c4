using System.Numerics;
using Atelier.Engine.Logging;

namespace Atelier.Engine.Rendering.Meshes;

public enum GemCut { RoundBrilliant, Oval, Marquise, Pear, Princess, Cushion, Emerald, Asscher, Radiant, SingleCut }

public enum CabochonShape { Round, Square, Oblong }

/// <summary>
/// Cut stones with flat per-facet normals, and smooth cabochons. Stone frame: pivot at the girdle centre,
/// table up (+y), culet down, width (the size parameter, girdle diameter for round stones) along x and
/// length along z. Facets are cutting planes applied to a block, like a stone on the wheel, so every cut is
/// closed and convex and each facet is exactly flat.
/// </summary>
public static class GemBuilder
{
    const double GirdleHalf = 0.015;      // half the girdle thickness, of the width

    /// <summary>Default length over width for the elongated cuts.</summary>
    public static float DefaultRatio(GemCut cut) => cut switch
    {
        GemCut.Oval => 1.4f,
        GemCut.Marquise => 2f,
        GemCut.Pear => 1.55f,
        GemCut.Emerald => 1.4f,
        GemCut.Radiant => 1.25f,
        _ => 1f,
    };

    public static Mesh Build(GemCut cut, float size = 1f, float lengthRatio = 0f, string? name = null)
    {
        if (!(size > 0) || !float.IsFinite(size))
        {
            Log.Warning($"Stone size {size} is not usable; using 1.");
            size = 1f;
        }
        float ratio = lengthRatio > 0 ? lengthRatio : DefaultRatio(cut);
        var solid = cut switch
        {
            GemCut.RoundBrilliant => Brilliant(Outline.Circle(1, 64)),
            GemCut.Oval => Brilliant(Outline.Ellipse(1, ratio, 64)),
            GemCut.Marquise => Brilliant(Outline.Marquise(1, ratio, 64)),
            GemCut.Pear => Brilliant(Outline.Pear(1, ratio, 64)),
            GemCut.Princess => StepCut(Outline.Rectangle(1, ratio),
                [(0, 0), (0.07, 0.06), (0.16, 0.11), (0.21, 0.125)],
                [(0, 0), (0.1, 0.13), (0.22, 0.28), (0.36, 0.42)], cornerAngles: (38, 48)),
            GemCut.SingleCut => SingleCut(Outline.Circle(1, 64)),
            GemCut.Cushion => Brilliant(Outline.Superellipse(1, ratio, 3.2f, 64)),
            GemCut.Radiant => Brilliant(Outline.CutCornerRectangle(1, ratio, 0.12f), pavilionAngle: 41.5),
            GemCut.Emerald => StepCut(Outline.CutCornerRectangle(1, ratio, 0.15f),
                [(0, 0), (0.06, 0.05), (0.12, 0.09), (0.18, 0.11)],
                [(0, 0), (0.08, 0.11), (0.17, 0.21), (0.27, 0.29)]),
            _ => StepCut(Outline.CutCornerRectangle(1, ratio, 0.22f),
                [(0, 0), (0.05, 0.055), (0.10, 0.10), (0.15, 0.13), (0.2, 0.15)],
                [(0, 0), (0.06, 0.09), (0.12, 0.17), (0.19, 0.25), (0.27, 0.32)]),
        };
        var b = new MeshBuilder();
        solid.Emit(b, size);
        return b.Build(name ?? cut.ToString());
    }

    static Vector3d Dir(Vector2 u) => new(u.X, 0, u.Y);

    // crown plane leaning up toward the centre at `angle` degrees, through the point at horizontal distance
    // `reach` along u and height y
    static void CutCrown(ConvexSolid s, Vector2 u, double angleDeg, double reach, double y)
    {
        double a = angleDeg * Math.PI / 180, sa = Math.Sin(a), ca = Math.Cos(a);
        s.Cut(new Vector3d(sa * u.X, ca, sa * u.Y), sa * reach + ca * y);
    }

    static void CutPavilion(ConvexSolid s, Vector2 u, double angleDeg, double reach, double y)
    {
        double a = angleDeg * Math.PI / 180, sa = Math.Sin(a), ca = Math.Cos(a);
        s.Cut(new Vector3d(sa * u.X, -ca, sa * u.Y), sa * reach - ca * y);
    }

    static ConvexSolid Girdled(Outline o)
    {
        var s = new ConvexSolid(4);
        for (int i = 0; i < o.Count; i++)
        {
            var p = o.Points[i];
            var n = Outline.EdgeNormal(p, o.Points[(i + 1) % o.Count]);
            if (n == Vector2.Zero) continue;
            s.Cut(Dir(n), Vector2.Dot(n, p));
        }
        return s;
    }

    // the facet direction for a nominal angle: the outline's normal that way; the plane touches the outline
    // where it reaches furthest in that direction, so no facet bites into the girdle
    static (Vector2 u, double reach) Station(Outline o, double angleDeg)
    {
        o.PointToward((float)angleDeg, out var n);
        return (n, o.Support(n));
    }

    /// <summary>
    /// Brilliant pattern on any convex outline: table, 8 stars, 8 bezel (kite) mains, 16 upper girdle halves,
    /// the girdle, 8 pavilion mains, 16 lower girdle halves and a small culet.
    /// </summary>
    static ConvexSolid Brilliant(Outline o, double crownAngle = 34.5, double pavilionAngle = 40.75, double table = 0.56)
    {
        var s = Girdled(o);
        double gh = GirdleHalf, gb = -GirdleHalf;
        double halfW = o.Support(Vector2.UnitX);
        double tableY = gh + (halfW - table * halfW / Math.Cos(Math.PI / 8)) * Math.Tan(crownAngle * Math.PI / 180);

        var mains = new (Vector2 u, double reach)[8];
        for (int k = 0; k < 8; k++)
        {
            mains[k] = Station(o, k * 45);
            CutCrown(s, mains[k].u, crownAngle, mains[k].reach, gh);
        }
        s.Cut(new Vector3d(0, 1, 0), tableY);

        for (int k = 0; k < 8; k++)
        {
            double psi = k * 45 + 22.5;
            var (u, reach) = Station(o, psi);
            double tr = table * reach;
            double tipR = tr + 0.5 * (reach - tr);
            // crown height under the star's tip, from the mains
            var tip = u * (float)tipR;
            double yTip = double.MaxValue;
            foreach (var (mu, mr) in mains)
                yTip = Math.Min(yTip, gh + Math.Tan(crownAngle * Math.PI / 180) * (mr - Vector2.Dot(tip, mu)));
            // never so steep that the star reaches the girdle line inside the outline (it would nick a point)
            double steepest = Math.Min(crownAngle - 3, Math.Atan2(tableY - gh, reach - tr) * 180 / Math.PI);
            double starAngle = Math.Clamp(Math.Atan2(tableY - yTip, tipR - tr) * 180 / Math.PI, 3, Math.Max(3, steepest));
            CutCrown(s, u, starAngle, tr, tableY);

            foreach (double off in new[] { -11.25, 11.25 })
            {
                var (hu, hr) = Station(o, psi + off);
                CutCrown(s, hu, crownAngle + 7, hr, gh);
            }
        }

        double culetY = double.MaxValue;
        for (int k = 0; k < 8; k++)
        {
            var (u, reach) = Station(o, k * 45);
            CutPavilion(s, u, pavilionAngle, reach, gb);
            culetY = Math.Min(culetY, gb - reach * Math.Tan(pavilionAngle * Math.PI / 180));
            foreach (double off in new[] { -11.25, 11.25 })
            {
                var (hu, hr) = Station(o, k * 45 + 22.5 + off);
                CutPavilion(s, hu, pavilionAngle + 1.5, hr, gb);
            }
        }
        // a small culet, so the point is not a needle
        s.Cut(new Vector3d(0, -1, 0), -(culetY + 0.012));
        return s;
    }

    /// <summary>
    /// The plain round: a table, 8 crown mains, the girdle, 8 pavilion mains and a small culet; no stars or halves,
    /// so it reads as the simple stone beside the brilliant.
    /// </summary>
    static ConvexSolid SingleCut(Outline o, double crownAngle = 34.5, double pavilionAngle = 40.75, double table = 0.56)
    {
        var s = Girdled(o);
        double halfW = o.Support(Vector2.UnitX);
        double tableY = GirdleHalf + (halfW - table * halfW / Math.Cos(Math.PI / 8)) * Math.Tan(crownAngle * Math.PI / 180);
        double culetY = double.MaxValue;
        for (int k = 0; k < 8; k++)
        {
            var (u, reach) = Station(o, k * 45);
            CutCrown(s, u, crownAngle, reach, GirdleHalf);
            CutPavilion(s, u, pavilionAngle, reach, -GirdleHalf);
            culetY = Math.Min(culetY, -GirdleHalf - reach * Math.Tan(pavilionAngle * Math.PI / 180));
        }
        s.Cut(new Vector3d(0, 1, 0), tableY);
        s.Cut(new Vector3d(0, -1, 0), -(culetY + 0.012));
        return s;
    }

    /// <summary>
    /// Step cut (also the princess, with corner facets): rows of facets parallel to every outline edge. Tiers are (inset, rise) pairs from the girdle:
    /// the crown rises by `rise` at `inset`, the pavilion falls by it; the last crown tier meets the table.
    /// </summary>
    static ConvexSolid StepCut(Outline o, (double inset, double rise)[] crown, (double inset, double rise)[] pavilion,
        (double crown, double pavilion)? cornerAngles = null)
    {
        var s = Girdled(o);
        if (cornerAngles is { } ca)
            // corner facets through each sharp corner along its diagonal, cut before the rows
            for (int i = 0; i < o.Count; i++)
            {
                var n = o.Normals[i];
                double h = o.Support(n);
                CutCrown(s, n, ca.crown, h, GirdleHalf);
                CutPavilion(s, n, ca.pavilion, h, -GirdleHalf);
            }
        for (int i = 0; i < o.Count; i++)
        {
            var p = o.Points[i];
            var n = Outline.EdgeNormal(p, o.Points[(i + 1) % o.Count]);
            if (n == Vector2.Zero) continue;
            double h = Vector2.Dot(n, p);
            for (int k = 0; k + 1 < crown.Length; k++)
            {
                double ang = Math.Atan2(crown[k + 1].rise - crown[k].rise, crown[k + 1].inset - crown[k].inset) * 180 / Math.PI;
                CutCrown(s, n, ang, h - crown[k].inset, GirdleHalf + crown[k].rise);
            }
            for (int k = 0; k + 1 < pavilion.Length; k++)
            {
                double ang = Math.Atan2(pavilion[k + 1].rise - pavilion[k].rise, pavilion[k + 1].inset - pavilion[k].inset) * 180 / Math.PI;
                CutPavilion(s, n, ang, h - pavilion[k].inset, -GirdleHalf - pavilion[k].rise);
            }
        }
        s.Cut(new Vector3d(0, 1, 0), GirdleHalf + crown[^1].rise);
        return s;
    }

    /// <summary>
    /// A smooth dome on a flat base: <paramref name="domeHeight"/> over the width, a short girdle wall below
    /// the pivot and a flat back. Square and oblong are rounded (superellipse) outlines.
    /// </summary>
    public static Mesh Cabochon(CabochonShape shape, float size = 1f, float lengthRatio = 0f, float domeHeight = 0.45f, string? name = null)
    {
        if (!(size > 0) || !float.IsFinite(size)) { Log.Warning($"Stone size {size} is not usable; using 1."); size = 1f; }
        float ratio = lengthRatio > 0 ? lengthRatio : shape == CabochonShape.Oblong ? 1.4f : 1f;
        var o = shape switch
        {
            CabochonShape.Round => Outline.Circle(1, 48),
            CabochonShape.Square => Outline.Superellipse(1, ratio, 4, 48),
            _ => Outline.Superellipse(1, ratio, 3, 48),
        };
        const int rows = 12;
        const float wall = 0.04f;
        var dome = new Vector3[o.Count, rows + 1];
        for (int i = 0; i < o.Count; i++)
            for (int j = 0; j <= rows; j++)
            {
                float t = MathF.PI / 2 * j / rows;
                var q = o.Points[i] * (j == rows ? 0 : MathF.Cos(t));
                dome[i, j] = new Vector3(q.X, j == rows ? domeHeight : domeHeight * MathF.Sin(t), q.Y) * size;
            }
        var girdle = new Vector3[o.Count, 2];
        var back = new Vector3[o.Count];
        for (int i = 0; i < o.Count; i++)
        {
            var q = o.Points[i];
            girdle[i, 0] = back[i] = new Vector3(q.X, -wall, q.Y) * size;
            girdle[i, 1] = dome[i, 0];
        }
        var b = new MeshBuilder();
        b.AddSmoothGrid(dome, wrapU: true, wrapV: false);
        b.AddSmoothGrid(girdle, wrapU: true, wrapV: false);
        b.AddFlatPolygon(back);
        return b.Build(name ?? "Cabochon" + shape);
    }
}
