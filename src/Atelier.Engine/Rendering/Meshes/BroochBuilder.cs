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
        Plate.Add(b, poly, thickness, -thickness / 2);
        if (withPin) AddPinBar(b, width * 0.55f, thickness / 2);
        var model = new PartModel(b.Build(name));
        float front = -thickness / 2;
        model.BezelHolders.Add(new HolderPose(new Vector3(new Vector2(-0.66f, 0.60f) * s, front), -Vector3.UnitZ, 0.09f * width));
        var wing = new List<HolderPose>();
        const int accents = 6;
        for (int i = 0; i < accents; i++)
        {
            var p = Vector2.Lerp(new Vector2(-0.25f, 0.18f), new Vector2(0.45f, 0.02f), i / (accents - 1f)) * s;
            wing.Add(new HolderPose(new Vector3(p, front), -Vector3.UnitZ, 0.05f * width));
        }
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
        Plate.Add(b, poly, thickness, -thickness / 2);
        float front = -thickness / 2;
        float wire = 0.6f;
        // rim wire sunk a little into the front edge (so it never shares a corner with the plate)
        Sweep.Along(b, Plate.FramesXY(outline.Offset(-wire * 1.15f).Points, front + wire * 0.25f), closedPath: true, _ => Sweep.Circle(wire, 12));
        if (withPin) AddPinBar(b, width * 0.6f, thickness / 2);
        var model = new PartModel(b.Build(name));
        model.BezelHolders.Add(new HolderPose(new Vector3(0, 0, front), -Vector3.UnitZ, 0.3f * MathF.Min(width, height)));
        var ring = new List<HolderPose>();
        var inner = outline.Scaled(0.78f, 0.78f);
        for (int i = 0; i < accents; i++)
        {
            var p = inner.PointToward(90 + 360f * i / accents, out _);
            ring.Add(new HolderPose(new Vector3(p, front), -Vector3.UnitZ, 0.06f * MathF.Min(width, height)));
        }
        model.StoneGroups.Add(ring);
        return model;
    }
}
