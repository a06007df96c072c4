using System.Numerics;

namespace Atelier.Engine.Rendering.Meshes;

/// <summary>
/// Brooch bodies. Millimetres, y up, the front toward −z; the pin bar runs along x behind the plate.
/// Bezel holders and accent holders sit on the front face and face the viewer (−z).
/// </summary>
public static class BroochBuilder
{
    /// <summary>A pin along x with a hinge block at one end and a catch at the other, centred at the origin.</summary>
    public static Mesh PinBar(float length = 24f, string name = "pin_bar")
    {
        length = MathF.Max(SizeGuard.Positive(length, 24f, "Pin length"), 6f);
        var b = new MeshBuilder();
        AddPinBar(b, length, 0);
        return b.Build(name);
    }

    static void AddPinBar(MeshBuilder b, float length, float z)
    {
        // hinge and catch need room between them
        float h = MathF.Max(length, 6f) / 2;
        Sweep.Wire(b, [new(-h + 1.2f, 0, z + 1.6f), new(0, 0, z + 1.6f), new(h - 1.0f, 0, z + 1.6f)], _ => 0.4f);
        foreach (float x in new[] { -h + 1.2f, h - 1.0f })
            Plate.Add(b, [new(x - 1.1f, -1.1f), new(x + 1.1f, -1.1f), new(x + 1.1f, 1.1f), new(x - 1.1f, 1.1f)], 2.0f, z);
    }

    // a fine wire ring round a small stone set in the metal, half sunk into the face it sits on, so the stone reads
    // as set rather than laid on
    static void Bead(MeshBuilder b, Vector3 at, float stoneSize)
    {
        float r = 0.56f * stoneSize, wire = MathF.Max(0.09f * stoneSize, 0.06f);
        Sweep.Along(b, Plate.CircleXY(at + new Vector3(0, 0, wire * 0.2f), r, 20), closedPath: true, _ => Sweep.Circle(wire, 8));
    }

    /// <summary>A bird perched facing left: bezel holder for its eye, accent holders along the wing.</summary>
    public static PartModel Bird(float width = 32f, float thickness = 1.6f, bool withPin = true, string name = "brooch_bird")
    {
        width = SizeGuard.Positive(width, 32f, "Brooch width");
        thickness = SizeGuard.Positive(thickness, 1.6f, "Brooch thickness");
        Vector2[] unit =
        [
            new(-1.00f, 0.50f), new(-0.78f, 0.44f), new(-0.70f, 0.30f), new(-0.55f, 0.05f), new(-0.35f, -0.18f),
            new(-0.05f, -0.30f), new(0.20f, -0.28f), new(0.40f, -0.22f), new(0.60f, -0.15f), new(1.00f, -0.30f),
            new(1.05f, -0.18f), new(0.62f, 0.05f), new(0.40f, 0.22f), new(0.10f, 0.35f), new(-0.30f, 0.45f),
            new(-0.50f, 0.68f), new(-0.68f, 0.74f), new(-0.80f, 0.66f), new(-0.84f, 0.56f),
        ];
        float s = width / 2.05f;
        var poly = unit.Select(p => p * s).ToList();
        var b = new MeshBuilder();
        float front = -thickness / 2;
        Plate.AddBevelled(b, poly, thickness, front, MathF.Min(0.25f, thickness * 0.3f));
        // the wing stands out of the body in relief, its stones set along it
        Vector2 from = new Vector2(-0.25f, 0.18f) * s, to = new Vector2(0.45f, 0.02f) * s;
        float raise = MathF.Min(0.6f, thickness * 0.4f);
        var along = to - from;
        float half = along.Length() / 2 + 0.08f * s;
        var dir = Vector2.Normalize(along);
        var across = new Vector2(-dir.Y, dir.X);
        var centre = (from + to) / 2;
        var wingOutline = Enumerable.Range(0, 40).Select(k =>
        {
            float a = 2 * MathF.PI * k / 40;
            // fuller toward the body, narrowing to the tail
            float h = 0.1f * s * (1 - 0.35f * MathF.Cos(a));
            return centre + dir * (half * MathF.Cos(a)) + across * (h * MathF.Sin(a));
        }).ToList();
        Plate.AddBevelled(b, wingOutline, raise + 0.2f, front - raise, MathF.Min(0.12f, raise * 0.5f));
        if (withPin) AddPinBar(b, width * 0.55f, thickness / 2);
        var wing = new List<HolderPose>();
        const int accents = 6;
        float accentSize = 0.05f * width;
        for (int i = 0; i < accents; i++)
        {
            var p = Vector2.Lerp(from, to, i / (accents - 1f));
            wing.Add(new HolderPose(new Vector3(p, front - raise), -Vector3.UnitZ, accentSize));
            Bead(b, new Vector3(p, front - raise), accentSize);
        }
        var model = new PartModel(b.Build(name));
        model.BezelHolders.Add(new HolderPose(new Vector3(new Vector2(-0.66f, 0.60f) * s, front), -Vector3.UnitZ, 0.09f * width));
        model.StoneGroups.Add(wing);
        return model;
    }

    /// <summary>A large oval plate with a raised wire rim: one big centre holder and a ring of accents.</summary>
    public static PartModel Statement(float width = 34f, float height = 28f, float thickness = 1.8f, int accents = 16, bool withPin = true, string name = "brooch_statement")
    {
        width = MathF.Max(SizeGuard.Positive(width, 34f, "Brooch width"), 8f);
        height = MathF.Max(SizeGuard.Positive(height, 28f, "Brooch height"), 8f);
        thickness = SizeGuard.Positive(thickness, 1.8f, "Brooch thickness");
        accents = Math.Clamp(accents, 0, 200);
        var outline = Outline.Ellipse(width, height, 64);
        var poly = outline.Points.ToList();   // (x, z) of the outline used as (x, y)
        var b = new MeshBuilder();
        float front = -thickness / 2;
        float bevel = MathF.Min(0.5f, thickness * 0.3f);
        Plate.AddBevelled(b, poly, thickness, front, bevel);
        float wire = 0.6f;
        // rim wire sunk a little into the front inside the bevel (so it never shares a corner with the plate)
        Sweep.Along(b, Plate.FramesXY(outline.Offset(-wire * 1.15f - bevel).Points, front + wire * 0.25f), closedPath: true, _ => Sweep.Circle(wire, 12));
        // the centre stone stands on a raised, bevelled boss: the plate in relief under it
        float centreSize = 0.3f * MathF.Min(width, height);
        float raise = MathF.Min(1f, thickness * 0.55f);
        var boss = Outline.Ellipse(MathF.Min(centreSize * 1.3f * width / height, width * 0.6f), MathF.Min(centreSize * 1.3f, height * 0.6f), 48);
        Plate.AddBevelled(b, boss.Points, raise + 0.2f, front - raise, raise * 0.5f);
        if (withPin) AddPinBar(b, width * 0.6f, thickness / 2);
        var ring = new List<HolderPose>();
        var inner = outline.Scaled(0.78f, 0.78f);
        float accentSize = 0.06f * MathF.Min(width, height);
        for (int i = 0; i < accents; i++)
        {
            var p = inner.PointToward(90 + 360f * i / accents, out _);
            ring.Add(new HolderPose(new Vector3(p, front), -Vector3.UnitZ, accentSize));
            Bead(b, new Vector3(p, front), accentSize);
        }
        var model = new PartModel(b.Build(name));
        model.BezelHolders.Add(new HolderPose(new Vector3(0, 0, front - raise), -Vector3.UnitZ, centreSize));
        model.StoneGroups.Add(ring);
        return model;
    }
}
