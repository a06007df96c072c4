using System.Numerics;

namespace Atelier.Engine.Rendering.Meshes;

/// <summary>
/// One earring of a pair (the twin is its mirror). Millimetres, y up, the front toward −z (the viewer) and
/// the ear behind (+z). Bezel holders face the viewer (+y of the setting along −z) and carry the stone size.
/// </summary>
public static class EarringBuilder
{
    /// <summary>A round pad with a post going back through the ear; the bezel holder is on the pad's front.</summary>
    public static PartModel Stud(float stoneSize = 5f, float postLength = 10f, string name = "stud")
    {
        stoneSize = SizeGuard.Positive(stoneSize, 5f, "Stud stone size");
        postLength = SizeGuard.Positive(postLength, 10f, "Stud post length");
        var b = new MeshBuilder();
        float padR = 0.42f * stoneSize, padT = 0.6f;
        // pad built as a lathe about +y, then turned so +y points back (+z)
        var pad = new MeshBuilder();
        Sweep.Lathe(pad, [new(0, 0), new(padR, 0), new(padR, padT), new(0, padT)], 32, [false, true, true, false]);
        var toBack = Matrix4x4.CreateRotationX(MathF.PI / 2);   // +y → +z
        b.Append(pad, toBack * Matrix4x4.CreateTranslation(0, 0, -padT));
        Sweep.Wire(b, [new(0, 0, -0.1f), new(0, 0, postLength * 0.5f), new(0, 0, postLength)], _ => 0.4f);
        var model = new PartModel(b.Build(name));
        model.BezelHolders.Add(new HolderPose(new Vector3(0, 0, -padT), -Vector3.UnitZ, stoneSize));
        return model;
    }

    /// <summary>A small hoop (axis z, facing the viewer) with pavé holders on the front of its lower arc.</summary>
    public static PartModel Huggie(float innerDiameter = 9f, float width = 2.2f, float thickness = 1.8f, int stones = 7, float stoneSize = 1.3f, string name = "huggie")
    {
        stones = Math.Clamp(stones, 0, 64);
        stoneSize = SizeGuard.Positive(stoneSize, 1.3f, "Huggie stone size");
        var spec = BandBuilder.Sound(BandSpec.Straight(width, thickness) with { InnerDiameter = innerDiameter, Segments = 96 });
        (width, thickness, innerDiameter) = (spec.Width, spec.Thickness, spec.InnerDiameter);
        var model = new PartModel(BandBuilder.Build(spec, name));
        var group = new List<HolderPose>();
        float mid = innerDiameter / 2 + thickness / 2;
        for (int i = 0; i < stones; i++)
        {
            float a = stones == 1 ? 180 : 110 + 140f * i / (stones - 1);
            group.Add(new HolderPose(BandBuilder.Radial(a) * mid - Vector3.UnitZ * (width / 2), -Vector3.UnitZ, stoneSize));
        }
        model.StoneGroups.Add(group);
        return model;
    }

    /// <summary>
    /// An ear hook, a jump ring and a pear-shaped drop hanging below it; the bezel holder sits on the front
    /// of the drop's round end. The hook's top is about 10 mm above the ring.
    /// </summary>
    public static PartModel Dangle(float dropLength = 9f, float stoneSize = 5f, string name = "dangle")
    {
        dropLength = SizeGuard.Positive(dropLength, 9f, "Drop length");
        stoneSize = SizeGuard.Positive(stoneSize, 5f, "Drop stone size");
        var b = new MeshBuilder();
        // hook: up from the ring, over the top toward the back, and down behind the ear
        var hook = new List<Vector3> { new(0, 0.2f, 0), new(0, 4, 0), new(0, 8, 0) };
        for (int i = 1; i <= 10; i++)
        {
            float a = MathF.PI * i / 10;
            hook.Add(new Vector3(0, 8 + 2.5f * MathF.Sin(a), 2.5f - 2.5f * MathF.Cos(a)));
        }
        hook.Add(new Vector3(0, 5, 5));
        hook.Add(new Vector3(0, 2.5f, 5.2f));
        Sweep.Wire(b, hook, _ => 0.35f, roundStart: true);

        // jump ring facing the viewer
        Sweep.Along(b, Plate.CircleXY(new Vector3(0, -0.6f, 0), 1.0f, 32), closedPath: true, _ => Sweep.Circle(0.3f));

        // drop: tip up, hanging from the ring, its round end wide enough to frame the setting with a margin of metal
        float width = MathF.Max(dropLength * 0.62f, stoneSize * 1.3f);
        float length = MathF.Max(dropLength, width / 0.62f);
        var outline = Outline.Pear(width, length, 40);
        float top = -1.4f;
        var poly = outline.Points.Select(p => new Vector2(p.X, p.Y - length / 2 + top)).ToList();
        const float t = 1.2f;
        Plate.AddBevelled(b, poly, t, -t / 2, 0.35f);
        var model = new PartModel(b.Build(name));
        // the setting's foot sinks into the drop, so the two read as one piece
        float roundCentre = top - length + width / 2;
        model.BezelHolders.Add(new HolderPose(new Vector3(0, roundCentre, -t / 2 + 0.35f), -Vector3.UnitZ, stoneSize));
        return model;
    }
}
