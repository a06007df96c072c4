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
        return Fitting(stone => WalledCup(shape, size, name, withFloor: true, wallBottom: 0.06f, covers: null, stone));
    }

    /// <summary>A wall around the girdle, open underneath (a tube setting).</summary>
    public static PartModel Collar(SettingShape shape, float size = 1f, string name = "collar")
    {
        size = Sized(size);
        return Fitting(stone => WalledCup(shape, size, name, withFloor: false, wallBottom: 0f, covers: null, stone));
    }

    /// <summary>
    /// A bezel whose wall covers only the two ends (around ±z, the finger's direction on a ring), each over
    /// <paramref name="coverDeg"/> of the outline, leaving the sides open; on a floor.
    /// </summary>
    public static PartModel PartialBezel(SettingShape shape, float size = 1f, float coverDeg = 110f, string name = "bezel_partial")
    {
        size = Sized(size);
        coverDeg = Math.Clamp(float.IsFinite(coverDeg) ? coverDeg : 110f, 10f, 170f);
        return Fitting(stone => WalledCup(shape, size, name, withFloor: true, wallBottom: 0.06f, covers: coverDeg, stone));
    }

    // the part for its own stone, made again around any other stone it is given
    static PartModel Fitting(Func<Mesh?, PartModel> make)
    {
        var model = make(null);
        model.Refit = stone => make(stone);
        return model;
    }

    static float Delta(float a, float b)
    {
        float d = (a - b) % 360f;
        return d > 180 ? d - 360 : d < -180 ? d + 360 : d;
    }

    static Vector2 Ray(float deg) => new(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f));

    // the stone in setting units and the share of its size it is set at: as large as it comes, up to what fits
    // inside `room` (a reach along every direction) with `margin` to spare
    static (StoneShape Stone, float Scale) Sit(Mesh? mesh, Outline nominal, float size, Func<Vector2, float> room, float margin)
    {
        if (mesh is null || StoneShape.Of(mesh) is not { } shape) return (StoneShape.Nominal(nominal), 1f);
        var stone = shape.Scaled(size);
        float s = 1f;
        for (int k = 0; k < 360; k += 2)
        {
            var dir = Ray(k);
            float reach = stone.Reach(dir, margin);
            if (reach > 1e-6f) s = MathF.Min(s, room(dir) / reach);
        }
        foreach (var (deg, _) in stone.Corners(10f))
        {
            var dir = Ray(deg);
            float reach = stone.Reach(dir, margin);
            if (reach > 1e-6f) s = MathF.Min(s, room(dir) / reach);
        }
        // a stone within a hair of its room keeps its own size: the wall gives the difference
        if (s > 0.98f) s = 1f;
        s = MathF.Max(s, 0.2f);
        return (stone.Scaled(s), s);
    }

    // directions about the axis the seat is made along, from `from` to `to` degrees: an even spread plus the
    // stone's corners (and where its pushed-out and drawn-in girdle lines turn them), so no corner is cut
    static float[] Rays(StoneShape stone, float from, float to, float outBy, float inBy)
    {
        var list = new List<float>();
        int n = Math.Max(4, (int)MathF.Ceiling((to - from) / 3f));
        for (int i = 0; i <= n; i++) list.Add(from + (to - from) * i / n);
        var g = stone.Girdle;
        for (int i = 0; i < g.Count; i++)
        {
            var a = Outline.EdgeNormal(g.Points[(i + g.Count - 1) % g.Count], g.Points[i]);
            var b = Outline.EdgeNormal(g.Points[i], g.Points[(i + 1) % g.Count]);
            if (Vector2.Dot(a, b) > MathF.Cos(10f * MathF.PI / 180f)) continue;
            var miter = (a + b) / (1 + Vector2.Dot(a, b));
            foreach (var p in new[] { g.Points[i], g.Points[i] + miter * outBy, g.Points[i] - miter * inBy })
            {
                float deg = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
                float d = Delta(deg, from);
                if (d < 0) d += 360;
                if (d > 0 && d < to - from) list.Add(from + d);
            }
        }
        list.Sort();
        var kept = new List<float>();
        foreach (var a in list)
            if (kept.Count == 0 || a - kept[^1] > 0.25f) kept.Add(a);
        // a closed round keeps its first ray once
        if (to - from >= 360f - 1e-3f && kept.Count > 1 && kept[^1] - kept[0] > 360f - 0.25f) kept.RemoveAt(kept.Count - 1);
        return [.. kept];
    }

    /// <summary>
    /// A wall whose inner face follows the stone's girdle all round (or over the end arcs <paramref name="covers"/>
    /// degrees wide), standing on a bearing cut to the stone's underside, and whose outer face keeps the
    /// setting's own shape; where the two differ a flat top closes the wall up to the stone.
    /// </summary>
    static PartModel WalledCup(SettingShape shape, float size, string name, bool withFloor, float wallBottom, float? covers, Mesh? mesh)
    {
        var nominal = StoneOutline(shape, size);
        float t = WallThickness(size);
        var outer = nominal.Offset(t);
        float Room(Vector2 dir) => outer.PointToward(MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI, out _).Length() - 0.6f * t;
        float clear = 0.002f * size;
        var (stone, s) = Sit(mesh, nominal, size, Room, clear);
        float inset = 0.05f * size * MathF.Max(s, 0.5f);

        // a deep stone stands higher, so its culet keeps clear of the floor
        float seat = MathF.Max(SeatHeight * size, -stone.Bottom + ((withFloor ? 0.08f : 0f) + 0.02f) * size);
        float top = seat + 0.09f * size * MathF.Max(s, 0.6f);
        float bearingTop = seat + stone.Underside - 0.003f * size;
        float bearingBottom = bearingTop - 1.25f * stone.Fall * (inset + clear);
        float bottom = wallBottom * size;
        bearingBottom = MathF.Max(bearingBottom, bottom + 0.01f * size);
        float bevel = 0.012f * size, round = 0.02f * size;

        Profile Section(float deg)
        {
            var dir = Ray(deg);
            float rIn = stone.Reach(dir, clear), rLow = MathF.Max(stone.Reach(dir, -inset), 0.2f * rIn);
            float rOut = MathF.Max(outer.PointToward(deg, out _).Length(), rIn + bevel + round + 0.008f * size);
            var pts = new List<Vector2>
            {
                new(rIn, bearingTop), new(rLow, bearingBottom), new(rLow, bottom), new(rOut, bottom), new(rOut, top - round),
            };
            var creases = new List<bool> { true, true, true, true, false };
            for (int k = 1; k < 4; k++)
            {
                float a = MathF.PI / 2 * k / 4;
                pts.Add(new(rOut - round + round * MathF.Cos(a), top - round + round * MathF.Sin(a)));
                creases.Add(false);
            }
            pts.Add(new(rOut - round, top)); creases.Add(false);
            pts.Add(new(rIn + bevel, top)); creases.Add(true);
            pts.Add(new(rIn, top - bevel)); creases.Add(true);
            return new Profile([.. pts], [.. creases]);
        }

        var b = new MeshBuilder();
        var arcs = covers is { } c ? new[] { (90f - c / 2, 90f + c / 2), (270f - c / 2, 270f + c / 2) } : new[] { (0f, 360f) };
        foreach (var (from, to) in arcs)
        {
            var rays = Rays(stone, from, to, clear, inset);
            var frames = rays.Select(deg => new SweepFrame(Vector3.Zero, new Vector3(Ray(deg).X, 0, Ray(deg).Y), Vector3.UnitY)).ToList();
            var sections = rays.Select(Section).ToArray();
            Sweep.Along(b, frames, closedPath: covers is null, i => sections[i]);
        }
        if (withFloor) Floor(b, nominal, size);

        // the line the stone is held by, in holder units, and which of its edges a wall stands on
        var line = SeatLine(stone, clear, size);
        bool[]? covered = null;
        if (covers is { } cover)
        {
            covered = new bool[line.Count];
            for (int i = 0; i < line.Count; i++)
            {
                var mid = (line.Points[i] + line.Points[(i + 1) % line.Count]) / 2;
                float deg = MathF.Atan2(mid.Y, mid.X) * 180f / MathF.PI;
                foreach (float centre in new[] { 90f, -90f })
                    if (MathF.Abs(Delta(deg, centre)) <= cover / 2) covered[i] = true;
            }
        }
        var model = Model(b, size, name, seat);
        model.Seats.Add(new StoneSeat(line, covered) { StoneScale = mesh is null ? null : s });
        return model;
    }

    static Outline SeatLine(StoneShape stone, float clear, float size)
    {
        var rays = Rays(stone, 0, 360, clear, 0);
        return new Outline(rays.Select(deg => Ray(deg) * (stone.Reach(Ray(deg), clear) / size)).ToArray());
    }

    /// <summary><paramref name="count"/> claws (4 or 6 usual) rising from a basket, with a gallery ring.</summary>
    public static PartModel Prongs(SettingShape shape, float size = 1f, int count = 4, string name = "prongs")
    {
        size = Sized(size);
        count = Math.Clamp(count, 3, 12);
        return Fitting(stone => Prongs(shape, size, count, name, stone));
    }

    // where the claws stand: the setting's own spread, with the stone's sharp corners each taken by the nearest
    // claw and the other claws spread evenly between them
    static float[] ClawAngles(float start, int count, StoneShape stone, bool fitted)
    {
        var own = Enumerable.Range(0, count).Select(k => start + 360f * k / count).ToArray();
        if (!fitted) return own;
        var corners = stone.Corners(60f).OrderByDescending(c => c.TurnDeg).Take(count).Select(c => c.AngleDeg).ToList();
        if (corners.Count == 0) return own;
        var pinned = new List<float>();
        var free = own.ToList();
        foreach (var corner in corners)
        {
            var nearest = free.OrderBy(a => MathF.Abs(Delta(a, corner))).First();
            free.Remove(nearest);
            pinned.Add((corner % 360 + 360) % 360);
        }
        pinned.Sort();
        int left = count - pinned.Count;
        var result = new List<float>(pinned);
        if (left > 0)
        {
            var gaps = pinned.Select((a, i) => (From: a, Span: i + 1 < pinned.Count ? pinned[i + 1] - a : pinned[0] + 360 - a)).ToList();
            var shares = new int[gaps.Count];
            for (int k = 0; k < left; k++)
            {
                // the widest gap per claw takes the next one
                int widest = 0;
                for (int i = 1; i < gaps.Count; i++)
                    if (gaps[i].Span / (shares[i] + 1) > gaps[widest].Span / (shares[widest] + 1)) widest = i;
                shares[widest]++;
            }
            for (int i = 0; i < gaps.Count; i++)
                for (int k = 1; k <= shares[i]; k++) result.Add(gaps[i].From + gaps[i].Span * k / (shares[i] + 1));
        }
        // claw k nearest the setting's own claw k, so a claw keeps its place as the stone changes
        return result.Select(a => (a % 360 + 360) % 360).OrderBy(a => Delta(a, start) < 0 ? Delta(a, start) + 360 : Delta(a, start)).ToArray();
    }

    static PartModel Prongs(SettingShape shape, float size, int count, string name, Mesh? mesh)
    {
        var nominal = StoneOutline(shape, size);
        float clear = 0.002f * size;
        var (stone, s) = Sit(mesh, nominal, size, dir => nominal.PointToward(MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI, out _).Length(), 0);
        var b = new MeshBuilder();
        float seat = MathF.Max(SeatHeight * size, -stone.Bottom + 0.105f * size);
        float r = 0.07f * size;
        float start = shape == SettingShape.Round && count != 4 ? 90f : 45f;
        var claws = new List<Claw>();
        var angles = ClawAngles(start, count, stone, mesh is not null);
        for (int k = 0; k < count; k++)
        {
            var dir = Ray(angles[k]);
            var g = dir * stone.Reach(dir, clear);
            stone.Girdle.PointToward(angles[k], out var nrm);
            var outDir = new Vector3(nrm.X, 0, nrm.Y);
            var facing = BuildClaw(stone, g, outDir, r, seat, size, clear, $"{name}_claw_{k}");
            claws.Add(new Claw(facing, angles[k], g.Length() / size));
        }
        // gallery ring around the pavilion and a small base pad where the claws meet
        var gallery = Gallery(stone, -0.28f * size, 0.05f * size, clear);
        Sweep.Along(b, Sweep.OutlineFrames(gallery, 0, seat - 0.28f * size), closedPath: true, _ => Sweep.Circle(0.05f * size));
        Sweep.Lathe(b, [new(0, 0), new(0.22f * size, 0), new(0.22f * size, 0.1f * size), new(0, 0.1f * size)], 24, [false, true, true, false]);
        var model = Model(b, size, name, seat);
        model.Seats.Add(StoneSeat.Clawed(claws) with { StoneScale = mesh is null ? null : s });
        return model;
    }

    // one claw built facing +x: up from the base pad, round the girdle at `g` and over the crown onto the stone,
    // drawn back until no part of it is inside the stone
    static Mesh BuildClaw(StoneShape stone, Vector2 g, Vector3 outDir, float r, float seat, float size, float clear, string name)
    {
        float angle = MathF.Atan2(g.Y, g.X);
        var dir = g.Length() > 1e-6f ? Vector2.Normalize(g) : Vector2.UnitX;
        var shifted = new MeshBuilder();
        float width = stone.Girdle.Extent().Width;
        float bandLow = MathF.Min(stone.Underside, -0.015f * width) - 0.005f * size, bandHigh = 0.02f * width;
        // where the claw first meets the stone it is moved there alone: its foot (drawn in or out under the
        // pavilion) or its side and tip (stood further off)
        float[] feet = [0.3f, 0.15f, 0.45f, 0f, 0.6f, 0.3f];
        int lowTries = 0, highTries = 0;
        for (int attempt = 0; attempt < 16; attempt++)
        {
            float tipY = 0.12f * size, tipR = 0.8f * r, extra = 0.006f * size * highTries;
            float hug = MathF.Max(stone.ReachAt(dir, tipY - tipR), stone.ReachAt(dir, tipY)) + tipR * 0.85f + extra;
            float low = MathF.Max(0.85f * g.Length(), stone.ReachAt(dir, -0.3f * size) + 1.2f * r) + 0.01f * size * lowTries;
            float foot = feet[Math.Min(lowTries, feet.Length - 1)];
            var bottom = new Vector3(g.X * foot, 0.09f * size - seat, g.Y * foot);
            // in the stone's frame (girdle centre at the origin)
            var below = new Vector3(dir.X * low, -0.3f * size, dir.Y * low) + outDir * r;
            var beside = new Vector3(g.X, 0, g.Y) + outDir * (r * 1.1f);
            var tip = new Vector3(dir.X * hug, tipY, dir.Y * hug);
            var pts = Bezier(bottom, below, beside, tip, 24);
            var wire = new MeshBuilder();
            Sweep.Wire(wire, pts, i => r * (1.15f - 0.35f * i / (pts.Count - 1)));
            // the curve bows inside its control points: move the claw along the girdle's normal until its inner
            // side just meets the girdle line; along a corner's bisector a move gains less than its length, so
            // move again until it holds
            var band = wire.Positions.Where(p => p.Y > bandLow && p.Y < bandHigh).ToArray();
            var move = Vector3.Zero;
            for (int k = 0; k < 8 && band.Length > 0; k++)
            {
                float gap = band.Min(p => stone.Outside(new Vector2(p.X + move.X, p.Z + move.Z)));
                float want = clear + 0.06f * r + extra * 0.25f - gap;
                if (MathF.Abs(want) < 1e-4f * size) break;
                move += outDir * want;
            }
            shifted = new MeshBuilder();
            shifted.Append(wire, Matrix4x4.CreateTranslation(move));
            Vector3? meets = null;
            foreach (var p in shifted.Positions)
                if (stone.Depth(p) > 0) { meets = p; break; }
            meets ??= stone.Meets(shifted);
            if (meets is not { } at) break;
            if (at.Y < bandLow) lowTries++;
            else highTries++;
        }
        var facing = new MeshBuilder();
        facing.Append(shifted, Matrix4x4.CreateTranslation(0, seat, 0) * Matrix4x4.CreateRotationY(angle));
        return facing.Build(name);
    }

    // a ring under the stone's girdle, kept clear of the pavilion
    static Outline Gallery(StoneShape stone, float y, float tube, float clear)
    {
        var rays = Enumerable.Range(0, 90).Select(k => k * 4f);
        // the hull, so where the two reaches cross the tube turns no inside corner
        return new Outline(SettingFit.Hull(rays.Select(deg =>
        {
            var dir = Ray(deg);
            float reach = MathF.Max(0.78f * stone.Reach(dir), MathF.Max(stone.ReachAt(dir, y + tube), stone.ReachAt(dir, y)) + tube + clear);
            return dir * reach;
        })));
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
        return Fitting(stone => Halo(shape, size, hs, count, name, stone));
    }

    static PartModel Halo(SettingShape shape, float size, float hs, int count, string name, Mesh? stone)
    {
        var centre = WalledCup(shape, size, name, withFloor: false, wallBottom: 0f, covers: null, stone);
        var outline = StoneOutline(shape, size);
        float wall = WallThickness(size);
        var ring = outline.Offset(wall + hs * 0.62f);
        float perimeter = 0;
        for (int i = 0; i < ring.Count; i++) perimeter += Vector2.Distance(ring.Points[i], ring.Points[(i + 1) % ring.Count]);
        if (count <= 0) count = Math.Max(6, (int)(perimeter / (hs * 1.18f)));

        var b = new MeshBuilder();
        b.Append(centre.Mesh);
        float seat = centre.StoneGroups[0][0].Position.Y;
        float haloSeat = SeatHeight * size - 0.04f * size;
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
        model.Seats.Add(centre.SeatOf(0));
        model.Seats.Add(StoneSeat.Walled(Outline.Circle(1, 16)));
        return model;
    }

    static float WallThickness(float size) => MathF.Max(0.07f * size, 0.02f);

    // a small cup's wall section in (d, y): d from just inside the girdle (so the lip grips) out by the wall thickness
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

    static PartModel Model(MeshBuilder b, float size, string name, float? seat = null)
    {
        var m = new PartModel(b.Build(name));
        m.StoneGroups.Add([new HolderPose(new Vector3(0, seat ?? SeatHeight * size, 0), Vector3.UnitY, size)]);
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
