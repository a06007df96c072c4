using System.Numerics;
using Atelier.Engine.Raylib.Gpu;
using Atelier.Engine.Raylib.Render3D;

namespace Atelier.Render.Tests.Fixtures;

/// <summary>Ring and earring scenes built from the fixture shapes, uploaded on the GL thread.</summary>
public static class Jewellery
{
    public static readonly SurfaceMaterial YellowGold = SurfaceMaterial.Metal(SurfaceMaterial.Metals.YellowGold, 0.12f);
    public static readonly SurfaceMaterial WhiteGold = SurfaceMaterial.Metal(SurfaceMaterial.Metals.WhiteGold, 0.1f);
    public static readonly SurfaceMaterial Diamond = SurfaceMaterial.Gem(new Vector3(0.98f, 0.98f, 0.99f), 2.42f, 0.16f, 1.2f);
    public static readonly SurfaceMaterial Sapphire = SurfaceMaterial.Gem(new Vector3(0.004f, 0.025f, 0.3f), 1.77f, 0.04f, 0.9f);
    public static readonly SurfaceMaterial Pearl = SurfaceMaterial.Cabochon(new Vector3(0.40f, 0.37f, 0.35f), 0.1f, 0.3f);

    public static GpuMesh Upload(GpuResources gpu, string name, MeshData m) =>
        GpuMesh.Upload(gpu, name, m.Positions.ToArray(), m.Normals.ToArray(), m.Uvs.ToArray(), m.Indices.ToArray());

    public const float BandTop = 8.5f + 1.7f;

    /// <summary>A solitaire: band, four prongs, a round brilliant on top.</summary>
    public static List<GpuMesh> Solitaire(GpuResources gpu, Renderer3D r, SurfaceMaterial metal, SurfaceMaterial stone, float diameter = 6.5f)
    {
        var band = Upload(gpu, "band", Shapes.Band());
        var gem = Upload(gpu, "brilliant", Shapes.Brilliant(diameter));
        float girdleY = BandTop + diameter * 0.43f + 0.5f;
        var prongs = new MeshData();
        float rad = diameter / 2;
        for (int i = 0; i < 4; i++)
        {
            float a = (45 + 90 * i) * MathF.PI / 180;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Shapes.Prong(prongs, dir * (rad * 0.45f) + new Vector3(0, BandTop - 0.6f, 0), dir * (rad * 1.0f) + new Vector3(0, girdleY + diameter * 0.05f, 0), 0.5f);
            // the tip folds over the crown edge to hold the stone
            Shapes.Prong(prongs, dir * (rad * 1.0f) + new Vector3(0, girdleY + diameter * 0.05f, 0), dir * (rad * 0.9f) + new Vector3(0, girdleY + diameter * 0.1f, 0), 0.5f);
        }
        // a small gallery ring under the stone ties the prongs together
        var gallery = Shapes.Bezel(diameter * 0.62f, 1f, 0.45f, 0.5f, girdleY - diameter * 0.3f);
        var prongMesh = Upload(gpu, "prongs", prongs);
        var galleryMesh = Upload(gpu, "gallery", gallery);
        r.Submit(band, metal, Matrix4x4.Identity);
        r.Submit(prongMesh, metal, Matrix4x4.Identity);
        r.Submit(galleryMesh, metal, Matrix4x4.Identity);
        r.Submit(gem, stone, Matrix4x4.CreateTranslation(0, girdleY, 0));
        return [band, gem, prongMesh, galleryMesh];
    }

    /// <summary>An oval stone in a bezel on a band; the long axis runs along the finger.</summary>
    public static List<GpuMesh> BezelRing(GpuResources gpu, Renderer3D r, SurfaceMaterial metal, SurfaceMaterial stone)
    {
        const float d = 6.2f, stretch = 1.35f;
        var band = Upload(gpu, "band", Shapes.Band());
        var gem = Upload(gpu, "oval", Shapes.Brilliant(d, stretch));
        float girdleY = BandTop + d * 0.43f * 0.6f + 0.4f;
        var bezel = Upload(gpu, "bezel", Shapes.Bezel(d, stretch, 0.7f, d * 0.38f, 0.35f));
        var along = Matrix4x4.CreateRotationY(MathF.PI / 2);
        r.Submit(band, metal, Matrix4x4.Identity);
        r.Submit(bezel, metal, along * Matrix4x4.CreateTranslation(0, girdleY, 0));
        r.Submit(gem, stone, along * Matrix4x4.CreateTranslation(0, girdleY, 0));
        return [band, gem, bezel];
    }

    /// <summary>A hook earring with a pearl drop and a small diamond, placed at x; mirror flips it left to right.</summary>
    public static List<GpuMesh> Earring(GpuResources gpu, Renderer3D r, float x, bool mirror)
    {
        var hook = Upload(gpu, "hook", Shapes.Hook(5f, 0.38f));
        var pearlData = new MeshData();
        pearlData.Sphere(Vector3.Zero, 3.2f, 32, 0.4f);
        var pearl = Upload(gpu, "pearl", pearlData);
        var gem = Upload(gpu, "accent", Shapes.Brilliant(2.4f));
        var cupData = Shapes.Bezel(2.4f, 1f, 0.35f, 0.8f, 0.2f);
        var cup = Upload(gpu, "cup", cupData);
        var place = Matrix4x4.CreateScale(mirror ? -1 : 1, 1, 1) * Matrix4x4.CreateTranslation(x, 0, 0);
        r.Submit(hook, YellowGold, place);
        // the drop hangs off to one side so a wrong mirror shows
        r.Submit(pearl, Pearl, Matrix4x4.CreateTranslation(5f, -4.7f, -0.4f) * place);
        r.Submit(cup, YellowGold, Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(5f, 0.2f, -0.4f) * place);
        r.Submit(gem, Diamond, Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(5f, 0.2f, -0.4f) * place);
        return [hook, pearl, gem, cup];
    }
}
