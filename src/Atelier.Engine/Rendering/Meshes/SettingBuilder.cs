using System.Numerics;

namespace Atelier.Engine.Rendering.Meshes;

public enum SettingShape { Round, Square, Oblong }

/// <summary>
/// Stone settings (bezel models). Frame: the setting stands on its base at y = 0 (the point that sits on a
/// shank's bezel holder), the stone's girdle centre is the centre-stone holder above it with the table up (+y),
/// and <c>size</c> is the stone's girdle width in millimetres (1 for a unit setting scaled by its holder).
/// Stone group 0 is the centre stone; halos add group 1.
/// </summary>
public static class SettingBuilder
{
    /// <summary>Height of the stone's girdle above the base, as a share of the stone size.</summary>
    public const float SeatHeight = 0.55f;

    /// <summary>Most small cups one halo mesh holds under the 16-bit vertex limit.</summary>
    public const int MaxHaloStones = 120;

    public static Outline StoneOutline(SettingShape shape, float size, float oblongRatio = 1.4f)
    {
        size = Sized(size);
        oblongRatio = SizeGuard.Positive(oblongRatio, 1.4f, "Oblong length ratio");
        return shape switch
        {
            SettingShape.Round => Outline.Circle(size, 48),
            SettingShape.Square => Outline.RoundedRectangle(size, size, 0.08f * size),
            _ => Outline.RoundedRectangle(size, size * oblongRatio, 0.1f * size),
        };
    }

    static float Sized(float size) => SizeGuard.Positive(size, 1f, "Stone size");

    /// <summary>A closed cup: a wall hugging the girdle with a lip above it, on a solid floor.</summary>
    public static PartModel FullBezel(SettingShape shape, float size = 1f, string name = "bezel_full")
    {
        size = Sized(size);
        return Walled(Cup(StoneOutline(shape, size), size, withFloor: true, wallBottom: 0.06f, name), StoneOutline(shape, size), size);
    }

    /// <summary>A wall around the girdle, open underneath (a tube setting).</summary>
    public static PartModel Collar(SettingShape shape, float size = 1f, string name = "collar")
    {
        size = Sized(size);
        return Walled(Cup(StoneOutline(shape, size), size, withFloor: false, wallBottom: 0f, name), StoneOutline(shape, size), size);
    }

    // the centre stone sits inside the wall that follows the girdle line
    static PartModel Walled(PartModel model, Outline girdle, float size, bool[]? covered = null)
    {
        model.Seats.Add(StoneSeat.Walled(girdle.Scaled(1 / size, 1 / size), covered));
        return model;
    }

    /// <summary>
    /// A bezel whose wall covers only the two ends (around ±z, the finger's direction on a ring), each over
    /// <paramref name="coverDeg"/> of the outline, leaving the sides open; on a floor.
    /// </summary>
    public static PartModel PartialBezel(SettingShape shape, float size = 1f, float coverDeg = 110f, string name = "bezel_partial")
    {
        size = Sized(size);
        coverDeg = Math.Clamp(float.IsFinite(coverDeg) ? coverDeg : 110f, 10f, 170f);
        var outline = StoneOutline(shape, size);
        var b = new MeshBuilder();
        var profile = WallProfile(size, 0.06f);
        foreach (float centre in new[] { 90f, 270f })
        {
            var frames = new List<SweepFrame>();
            int n = Math.Max(4, (int)(coverDeg / 5));
            for (int i = 0; i <= n; i++)
            {
                float a = centre - coverDeg / 2 + coverDeg * i / n;
                var p = outline.PointToward(a, out var nrm);
                frames.Add(new SweepFrame(new Vector3(p.X, 0, p.Y), new Vector3(nrm.X, 0, nrm.Y), Vector3.UnitY));
            }
            Sweep.Along(b, frames, closedPath: false, _ => profile);
        }
        Floor(b, outline, size);
        // only the walled ends hold the stone: an edge counts when its middle lies within a covered arc
        var covered = new bool[outline.Count];
        for (int i = 0; i < outline.Count; i++)
        {
            var mid = (outline.Points[i] + outline.Points[(i + 1) % outline.Count]) / 2;
            float deg = MathF.Atan2(mid.Y, mid.X) * 180f / MathF.PI;
            foreach (float centre in new[] { 90f, -90f })
                if (MathF.Abs(Delta(deg, centre)) <= coverDeg / 2) covered[i] = true;
        }
        return Walled(Model(b, size, name), outline, size, covered);
    }

    static float Delta(float a, float b)
    {
        float d = (a - b) % 360f;
        return d > 180 ? d - 360 : d < -180 ? d + 360 : d;
    }

    /// <summary><paramref name="count"/> claws (4 or 6 usual) rising from a basket, with a gallery ring.</summary>
    public static PartModel Prongs(SettingShape shape, float size = 1f, int count = 4, string name = "prongs")
    {
        size = Sized(size);
        count = Math.Clamp(count, 3, 12);
        var outline = StoneOutline(shape, size);
        var b = new MeshBuilder();
        float seat = SeatHeight * size;
        float r = 0.07f * size;
        float start = shape == SettingShape.Round && count != 4 ? 90f : 45f;
        var claws = new List<Claw>();
        for (int k = 0; k < count; k++)
        {
            var g = outline.PointToward(start + 360f * k / count, out var nrm);
            var girdle = new Vector3(g.X, seat, g.Y);
            var outDir = new Vector3(nrm.X, 0, nrm.Y);
            var bottom = new Vector3(g.X * 0.3f, 0.09f * size, g.Y * 0.3f);
            var below = new Vector3(g.X * 0.85f, seat - 0.3f * size, g.Y * 0.85f) + outDir * r;
            var beside = girdle + outDir * (r * 1.1f);
            var tip = new Vector3(g.X * 0.93f, seat + 0.12f * size, g.Y * 0.93f) + outDir * (r * 0.4f);
            var pts = Bezier(bottom, below, beside, tip, 12);
            var wire = new MeshBuilder();
            Sweep.Wire(wire, pts, i => r * (1.15f - 0.35f * i / (pts.Count - 1)));
            // each claw apart, built facing +x, so it can close on whatever stone the setting is given
            float angle = MathF.Atan2(g.Y, g.X);
            var turned = new MeshBuilder();
            turned.Append(wire, Matrix4x4.CreateRotationY(angle));
            var facing = turned.Build($"{name}_claw_{k}");
            // the curve bows inside its control points: stand the claw back so its inner side meets the girdle line
            float inner = float.PositiveInfinity;
            foreach (var p in facing.Positions)
                if (p.Y > seat - 0.06f * size && p.Y < seat + 0.005f * size) inner = MathF.Min(inner, p.X);
            var own = new MeshBuilder();
            own.Append(facing, Matrix4x4.CreateTranslation(float.IsFinite(inner) ? g.Length() - inner : 0, 0, 0));
            claws.Add(new Claw(own.Build($"{name}_claw_{k}"), angle * 180f / MathF.PI, g.Length() / size));
        }
        // gallery ring around the pavilion and a small base pad where the claws meet
        var gallery = outline.Scaled(0.78f, 0.78f);
        Sweep.Along(b, Sweep.OutlineFrames(gallery, 0, seat - 0.28f * size), closedPath: true, _ => Sweep.Circle(0.05f * size));
        Sweep.Lathe(b, [new(0, 0), new(0.22f * size, 0), new(0.22f * size, 0.1f * size), new(0, 0.1f * size)], 24, [false, true, true, false]);
        var model = Model(b, size, name);
        model.Seats.Add(StoneSeat.Clawed(claws));
        return model;
    }

    /// <summary>
    /// A centre collar ringed by small cups on a frame. Group 1 holds the small stones' holders in order around
    /// the outline; <paramref name="count"/> 0 fits as many as the perimeter allows.
    /// </summary>
    public static PartModel Halo(SettingShape shape, float size = 1f, float haloStoneSize = 0f, int count = 0, string name = "halo")
    {
        size = Sized(size);
        float hs = haloStoneSize > 0 && float.IsFinite(haloStoneSize) ? haloStoneSize : 0.2f * size;
        if (count > MaxHaloStones)
        {
            Logging.Log.Warning($"A halo of {count} stones would not fit one mesh; using {MaxHaloStones}.");
            count = MaxHaloStones;
        }
        var centre = Collar(shape, size, name);
        var outline = StoneOutline(shape, size);
        float wall = WallThickness(size);
        var ring = outline.Offset(wall + hs * 0.62f);
        float perimeter = 0;
        for (int i = 0; i < ring.Count; i++) perimeter += Vector2.Distance(ring.Points[i], ring.Points[(i + 1) % ring.Count]);
        if (count <= 0) count = Math.Max(6, (int)(perimeter / (hs * 1.18f)));

        var b = new MeshBuilder();
        b.Append(centre.Mesh);
        float seat = SeatHeight * size;
        float haloSeat = seat - 0.04f * size;
        // a flat frame under the small cups, overlapping their floors a little
        float frameBottom = haloSeat - SeatHeight * hs - 0.1f * size;
        var frame = Profile.RoundedRectangle(hs * 1.25f, 0.12f * size, 0.03f * size).Swap().Scaled(1, 1, 0, frameBottom);
        Sweep.Along(b, Sweep.OutlineFrames(ring), closedPath: true, _ => frame);

        var holders = new List<HolderPose>();
        var cup = Cup(Outline.Circle(hs, 16), hs, withFloor: true, wallBottom: 0.06f, "halo_cup");
        for (int k = 0; k < count; k++)
        {
            // even spacing by angle around the centre is close enough for these outlines
            var p = ring.PointToward(90f + 360f * k / count, out _);
            var at = new Vector3(p.X, haloSeat, p.Y);
            var cupBase = at - new Vector3(0, SeatHeight * hs, 0);
            b.Append(cup.Mesh, Matrix4x4.CreateTranslation(cupBase));
            holders.Add(new HolderPose(at, Vector3.UnitY, hs));
        }
        var model = new PartModel(b.Build(name));
        model.StoneGroups.Add([new HolderPose(new Vector3(0, seat, 0), Vector3.UnitY, size)]);
        model.StoneGroups.Add(holders);
        model.Seats.Add(StoneSeat.Walled(outline.Scaled(1 / size, 1 / size)));
        model.Seats.Add(StoneSeat.Walled(Outline.Circle(1, 16)));
        return model;
    }

    static float WallThickness(float size) => MathF.Max(0.07f * size, 0.02f);

    // wall section in (d, y): d from just inside the girdle (so the lip grips) out by the wall thickness
    static Profile WallProfile(float size, float wallBottom)
    {
        float t = WallThickness(size);
        float bottom = wallBottom * size, top = (SeatHeight + 0.09f) * size;
        return Profile.RoundedRectangle(t, top - bottom, t * 0.45f)
            .Swap()
            .Scaled(1, 1, t / 2 - 0.03f * size, bottom);
    }

    static PartModel Cup(Outline outline, float size, bool withFloor, float wallBottom, string name)
    {
        var b = new MeshBuilder();
        var profile = WallProfile(size, wallBottom);
        Sweep.Along(b, Sweep.OutlineFrames(outline), closedPath: true, _ => profile);
        if (withFloor) Floor(b, outline, size);
        return Model(b, size, name);
    }

    // a solid plate under the stone, from the base to the wall's foot
    static void Floor(MeshBuilder b, Outline outline, float size)
    {
        var o = outline.Offset(WallThickness(size) * 0.5f);
        float y0 = 0, y1 = 0.08f * size;
        var side = new Vector3[o.Count, 2];
        var bottom = new Vector3[o.Count];
        var top = new Vector3[o.Count];
        for (int i = 0; i < o.Count; i++)
        {
            var p = o.Points[i];
            side[i, 0] = bottom[i] = new Vector3(p.X, y0, p.Y);
            side[i, 1] = top[o.Count - 1 - i] = new Vector3(p.X, y1, p.Y);
        }
        b.AddSmoothGrid(side, wrapU: true, wrapV: false);
        b.AddFlatPolygon(bottom);
        b.AddFlatPolygon(top);
    }

    static PartModel Model(MeshBuilder b, float size, string name)
    {
        var m = new PartModel(b.Build(name));
        m.StoneGroups.Add([new HolderPose(new Vector3(0, SeatHeight * size, 0), Vector3.UnitY, size)]);
        return m;
    }

    static List<Vector3> Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, int steps)
    {
        var r = new List<Vector3>();
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps, u = 1 - t;
            r.Add(u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3);
        }
        return r;
    }
}
