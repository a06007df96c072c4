using System.Numerics;

namespace Atelier.Engine.Rendering.Meshes;

public enum BandProfile { RoundedRectangle, DShape, Comfort, KnifeEdge }

/// <summary>
/// A ring band. Millimetres; the band lies in the xy plane around the ring axis z (so it faces a camera
/// looking along z), y up, the head at the top (+y). Angles run from the top (0°) toward +x; 180° is the back.
/// Width is along z, thickness outward from the inner circle. Top values hold at the head, back values at 180°,
/// blended smoothly in between.
/// </summary>
public sealed record BandSpec
{
    public BandProfile Profile { get; init; } = BandProfile.DShape;
    public float InnerDiameter { get; init; } = 17f;
    public float Width { get; init; } = 2.4f;
    public float Thickness { get; init; } = 1.6f;
    public float BackWidth { get; init; } = 2.4f;
    public float BackThickness { get; init; } = 1.6f;
    /// <summary>Above 0 the band is two strands that part toward the top, this far apart there.</summary>
    public float SplitGap { get; init; }
    /// <summary>Angle from the top where the strands begin to part.</summary>
    public float SplitStartDeg { get; init; } = 75f;
    public int Segments { get; init; } = 128;

    public static BandSpec Straight(float width = 2.4f, float thickness = 1.6f) =>
        new() { Profile = BandProfile.RoundedRectangle, Width = width, Thickness = thickness, BackWidth = width, BackThickness = thickness };

    public static BandSpec DShaped(float width = 2.4f, float thickness = 1.6f) =>
        new() { Profile = BandProfile.DShape, Width = width, Thickness = thickness, BackWidth = width, BackThickness = thickness };

    /// <summary>Full at the head, thin at the back.</summary>
    public static BandSpec Tapered(float width = 3.2f, float thickness = 1.9f, float backWidth = 1.6f, float backThickness = 1.3f) =>
        new() { Profile = BandProfile.DShape, Width = width, Thickness = thickness, BackWidth = backWidth, BackThickness = backThickness };

    /// <summary>One band at the back that forks into two strands toward the head.</summary>
    public static BandSpec Split(float width = 2.6f, float thickness = 1.6f, float gap = 2.2f) =>
        new() { Profile = BandProfile.DShape, Width = width, Thickness = thickness, BackWidth = width, BackThickness = thickness, SplitGap = gap };

    public static BandSpec ComfortFit(float width = 3f, float thickness = 1.8f) =>
        new() { Profile = BandProfile.Comfort, Width = width, Thickness = thickness, BackWidth = width, BackThickness = thickness };

    public static BandSpec KnifeEdged(float width = 2.4f, float thickness = 2f) =>
        new() { Profile = BandProfile.KnifeEdge, Width = width, Thickness = thickness, BackWidth = width, BackThickness = thickness };
}

public static class BandBuilder
{
    public static Mesh Build(BandSpec spec, string name = "band")
    {
        spec = Sound(spec);
        var b = new MeshBuilder();
        var frames = Frames(spec);
        if (spec.SplitGap <= 0)
            Sweep.Along(b, frames, closedPath: true, i => ProfileAt(spec, AngleOf(spec, i), 0));
        else
            foreach (int side in new[] { -1, 1 })
                Sweep.Along(b, frames, closedPath: true, i => ProfileAt(spec, AngleOf(spec, i), side));
        return b.Build(name);
    }

    /// <summary>The band description with unusable sizes replaced by the defaults (each with a warning).</summary>
    public static BandSpec Sound(BandSpec s)
    {
        var d = new BandSpec();
        var r = s with
        {
            InnerDiameter = SizeGuard.Positive(s.InnerDiameter, d.InnerDiameter, "Band inner diameter"),
            Width = SizeGuard.Positive(s.Width, d.Width, "Band width"),
            Thickness = SizeGuard.Positive(s.Thickness, d.Thickness, "Band thickness"),
            BackWidth = SizeGuard.Positive(s.BackWidth, d.BackWidth, "Band back width"),
            BackThickness = SizeGuard.Positive(s.BackThickness, d.BackThickness, "Band back thickness"),
            SplitGap = SizeGuard.NonNegative(s.SplitGap, 0, "Band split gap"),
            SplitStartDeg = Math.Clamp(SizeGuard.Positive(s.SplitStartDeg, d.SplitStartDeg, "Band split start"), 1, 179),
            Segments = Math.Clamp(s.Segments, 8, 1024),
        };
        return r;
    }

    static float AngleOf(BandSpec s, int i) => 360f * i / s.Segments;

    static SweepFrame[] Frames(BandSpec s)
    {
        var f = new SweepFrame[s.Segments];
        float r = s.InnerDiameter / 2;
        for (int i = 0; i < s.Segments; i++)
        {
            var o = Radial(AngleOf(s, i));
            f[i] = new SweepFrame(o * r, o, Vector3.UnitZ);
        }
        return f;
    }

    /// <summary>Outward direction at <paramref name="angleDeg"/> from the top toward +x.</summary>
    public static Vector3 Radial(float angleDeg)
    {
        float a = angleDeg * MathF.PI / 180;
        return new Vector3(MathF.Sin(a), MathF.Cos(a), 0);
    }

    /// <summary>1 at the head, 0 at the back, smooth.</summary>
    static float HeadWeight(float angleDeg)
    {
        float c = MathF.Cos(angleDeg * MathF.PI / 180);
        float t = (1 + c) / 2;
        return t * t * (3 - 2 * t);
    }

    public static float WidthAt(BandSpec s, float angleDeg) => s.BackWidth + (s.Width - s.BackWidth) * HeadWeight(angleDeg);
    public static float ThicknessAt(BandSpec s, float angleDeg) => s.BackThickness + (s.Thickness - s.BackThickness) * HeadWeight(angleDeg);

    /// <summary>Distance between the split strands at this angle: 0 beyond the start angle, the full gap at the top.</summary>
    public static float GapAt(BandSpec s, float angleDeg)
    {
        if (s.SplitGap <= 0) return 0;
        float a = ((angleDeg % 360) + 360) % 360;
        float fromTop = MathF.Min(a, 360 - a);
        if (fromTop >= s.SplitStartDeg) return 0;
        float t = 1 - fromTop / s.SplitStartDeg;
        return s.SplitGap * t * t * (3 - 2 * t);
    }

    /// <summary>The cross-section at an angle; side −1 / +1 picks a strand of a split band (0: the whole band).</summary>
    public static Profile ProfileAt(BandSpec s, float angleDeg, int side)
    {
        float w = WidthAt(s, angleDeg), t = ThicknessAt(s, angleDeg);
        if (side == 0) return BaseProfile(s.Profile, w, t);
        // strands overlap by a fifth of the width at the back so the joined band shows no seam
        float sw = 0.6f * w;
        float centre = side * (0.2f * w + GapAt(s, angleDeg) / 2);
        // profile shapes are built at a fixed reference so every station has the same points
        return BaseProfile(s.Profile, sw, t).Scaled(1, 1, 0, centre);
    }

    static Profile BaseProfile(BandProfile kind, float w, float t)
    {
        // built at unit size and scaled, so point count and creases never depend on the size
        var unit = kind switch
        {
            BandProfile.RoundedRectangle => Profile.RoundedRectangle(1, 1, 0.3f),
            BandProfile.DShape => Profile.DShape(1, 1),
            BandProfile.Comfort => Profile.Comfort(1, 1),
            _ => Profile.KnifeEdge(1, 1),
        };
        return unit.Scaled(t, w);
    }

    /// <summary>
    /// A point on the outer surface at an angle, at <paramref name="z"/> across the width, with the outward
    /// direction and <paramref name="size"/> as the holder's size. For a split band z is measured on the strand
    /// <paramref name="side"/> (−1 toward −z, +1 toward +z), from that strand's centre.
    /// </summary>
    public static HolderPose OuterPoint(BandSpec s, float angleDeg, float size, float z = 0, int side = 0)
    {
        var prof = ProfileAt(s, angleDeg, s.SplitGap > 0 ? (side == 0 ? 1 : side) : 0);
        float centre = 0;
        if (s.SplitGap > 0)
        {
            float w = WidthAt(s, angleDeg);
            centre = (side == 0 ? 1 : side) * (0.2f * w + GapAt(s, angleDeg) / 2);
        }
        float d = prof.OuterAt(centre + z);
        var radial = Radial(angleDeg);
        var pos = radial * (s.InnerDiameter / 2 + d) + Vector3.UnitZ * (centre + z);
        return new HolderPose(pos, radial, size);
    }

    /// <summary>
    /// Bezel holders on top of the band: one at the head, or two or three spaced along the top by
    /// <paramref name="spacingDeg"/>. Holder position is on the outer surface with +y outward.
    /// </summary>
    public static List<HolderPose> HeadHolders(BandSpec s, int count, float size = 1f, float spacingDeg = 14f)
    {
        var r = new List<HolderPose>();
        for (int i = 0; i < count; i++)
        {
            float a = (i - (count - 1) / 2f) * spacingDeg;
            r.Add(OuterPoint(s, (a + 360) % 360, size, 0, 0));
        }
        return r;
    }

    /// <summary>Share of its place's turn from the top that a side head keeps: the rest stands it up beside the centre head.</summary>
    public const float SideLean = 0.3f;

    /// <summary>
    /// Two or three heads in a row along the top, as a jeweller sets them: the side heads stand nearly as upright as
    /// the centre one instead of fanning out along the band, their feet sunk into the band where the turn lifts
    /// them, and spaced as close as <paramref name="profile"/> (half-width across the band, height above the
    /// holder, at unit size, of the widest setting a head may carry) lets them stand without meeting.
    /// </summary>
    static List<HolderPose> HeadRow(BandSpec s, int count, float size, float minSpacingDeg, IReadOnlyList<Vector2> profile)
    {
        float foot = 0;
        foreach (var p in profile) if (p.Y < 0.12f) foot = MathF.Max(foot, p.X);
        HolderPose At(float placeDeg)
        {
            float lean = placeDeg * SideLean;
            var place = OuterPoint(s, (placeDeg + 360) % 360, size);
            var up = Radial(lean);
            // the foot's edge toward the centre would lift off the band by the turn taken out: sink it there
            float sink = foot * size * MathF.Sin(MathF.Abs(placeDeg - lean) * MathF.PI / 180);
            return new HolderPose(place.Position - up * sink, up, size);
        }
        // the line from the band's axis halfway between two heads keeps each setting wholly on its own side
        bool Apart(float spacing)
        {
            var a = At(0);
            var b = At(spacing);
            float half = spacing / 2 * MathF.PI / 180;
            var n = new Vector2(MathF.Cos(half), -MathF.Sin(half));
            foreach (var p in profile)
                foreach (float side in new[] { -1f, 1f })
                {
                    // with room to spare for claws that move to meet a stone of another shape
                    var local = new Vector3(side * p.X * size * 1.12f, p.Y * size, 0);
                    var pa = Vector3.Transform(local, a.Rotation) + a.Position;
                    var pb = Vector3.Transform(local, b.Rotation) + b.Position;
                    if (Vector2.Dot(new Vector2(pa.X, pa.Y), n) > 0 || Vector2.Dot(new Vector2(pb.X, pb.Y), n) < 0) return false;
                }
            return true;
        }
        float spacing = minSpacingDeg;
        while (spacing < 90 && !Apart(spacing)) spacing += 0.25f;
        var r = new List<HolderPose>();
        for (int i = 0; i < count; i++) r.Add(At((i - (count - 1) / 2f) * spacing));
        return r;
    }

    /// <summary>
    /// Pavé holders along both shoulders: <paramref name="perSide"/> stones from <paramref name="fromDeg"/> to
    /// <paramref name="toDeg"/> away from the top, on the right (+x) side first and then mirrored on the left,
    /// each nearest the head first.
    /// </summary>
    public static List<HolderPose> ShoulderHolders(BandSpec s, int perSide, float stoneSize, float fromDeg = 25f, float toDeg = 80f, int side = 0)
    {
        var r = new List<HolderPose>();
        foreach (float sign in new[] { 1f, -1f })
            for (int i = 0; i < perSide; i++)
            {
                float a = perSide == 1 ? fromDeg : fromDeg + (toDeg - fromDeg) * i / (perSide - 1);
                r.Add(OuterPoint(s, (sign * a + 360) % 360, stoneSize, 0, side));
            }
        return r;
    }

    /// <summary>
    /// The shank model: band mesh, head holders carrying <paramref name="headStoneSize"/> (one, two or three
    /// stones), and accent groups along the shoulders (one per strand on a split band).
    /// </summary>
    /// <param name="headSettingProfile">
    /// Points (half-width across the band, height above the holder) of the widest settings the head may carry, at unit
    /// size: neighbouring heads are spaced so that none of them meet; without it, neighbouring stones just clear each other.
    /// </param>
    public static PartModel Shank(BandSpec s, int headStones = 1, int accentsPerSide = 0, float accentSize = 1.2f, float headStoneSize = 6.5f, string name = "shank",
        IReadOnlyList<Vector2>? headSettingProfile = null)
    {
        s = Sound(s);
        headStones = Math.Clamp(headStones, 0, 3);
        accentsPerSide = Math.Clamp(accentsPerSide, 0, 64);
        accentSize = SizeGuard.Positive(accentSize, 1.2f, "Accent stone size");
        headStoneSize = SizeGuard.Positive(headStoneSize, 6.5f, "Head stone size");
        var model = new PartModel(Build(s, name));
        // neighbouring head stones just clear each other on the outer circle
        float outer = s.InnerDiameter / 2 + s.Thickness;
        float spacing = headStoneSize * 1.1f / outer * 180 / MathF.PI;
        if (headStones > 1 && headSettingProfile is { Count: > 0 } profile)
            model.BezelHolders.AddRange(HeadRow(s, headStones, headStoneSize, spacing / 2, profile));
        else model.BezelHolders.AddRange(HeadHolders(s, headStones, headStoneSize, spacing));
        if (accentsPerSide > 0)
        {
            if (s.SplitGap > 0)
            {
                model.StoneGroups.Add(ShoulderHolders(s, accentsPerSide, accentSize, side: 1));
                model.StoneGroups.Add(ShoulderHolders(s, accentsPerSide, accentSize, side: -1));
            }
            else model.StoneGroups.Add(ShoulderHolders(s, accentsPerSide, accentSize));
        }
        return model;
    }
}
