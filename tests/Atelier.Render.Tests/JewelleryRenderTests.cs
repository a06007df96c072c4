/*
 * Renders rings and earrings with the 3D renderer and compares the pictures with stored goldens.
 * Each test passes a camera and a mesh builder to Render, which does the GPU work on the GL thread
 * and returns the pixels. Two tests also measure the pixels themselves, and those checks still
 * count when the golden is missing and has only just been written.
 */
using System.Numerics;
using Atelier.Engine.Raylib.Capture;
using Atelier.Engine.Raylib.Render3D;
using Atelier.Render.Tests.Fixtures;
using Atelier.Render.Tests.Harness;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Atelier.Render.Tests;

[Collection(GlCollection.Name)]
public sealed class JewelleryRenderTests(GlThread gl)
{
    const int Size = 480;

    /// <summary>
    /// The builder runs inside the GL thread's work because it creates GPU meshes. The pixels are
    /// read before the finally block unloads the target and disposes the meshes, and the renderer
    /// goes last, so nothing is released while the picture still needs it.
    /// </summary>
    RgbaImage Render(CameraView camera, Func<Renderer3D, List<GpuMesh>> build) => gl.Run(() =>
    {
        using var renderer = new Renderer3D(gl.Resources);
        var meshes = build(renderer);
        var target = LoadRenderTexture(Size, Size);
        try
        {
            camera.Target = target;
            renderer.Render(camera);
            return PixelCapture.Texture(target);
        }
        finally
        {
            UnloadRenderTexture(target);
            foreach (var m in meshes) m.Dispose();
        }
    });

    /// <summary>
    /// The background (236, 232, 228) is repeated as plain numbers in the earring test, which uses
    /// it to tell metal from empty space. Change both together.
    /// </summary>
    static CameraView ThreeQuarter(Vector3 eye, Vector3 at, float fov = 30f)
    {
        var c = CameraView.LookAt(eye, at, fov);
        c.Background = new Color(236, 232, 228, 255);
        return c;
    }

    [DisplayFact]
    public void Yellow_gold_solitaire_with_a_round_brilliant()
    {
        var img = Render(ThreeQuarter(new Vector3(-21, 35, -48), new Vector3(0, 3.5f, 0)),
            r => Jewellery.Solitaire(gl.Resources, r, Jewellery.YellowGold, Jewellery.Diamond));
        Golden.AssertMatches(img, "ring-yellow-gold-brilliant");
    }

    [DisplayFact]
    public void Brilliant_close_up_shows_facets_and_fire()
    {
        var img = Render(ThreeQuarter(new Vector3(-5, 24, -12), new Vector3(0, 13.5f, 0)),
            r => Jewellery.Solitaire(gl.Resources, r, Jewellery.YellowGold, Jewellery.Diamond));
        Golden.AssertMatches(img, "brilliant-close-up");
        // a diamond is not grey glass: its face holds near-white, dark and coloured pixels side by side
        int white = 0, dark = 0, coloured = 0;
        // The window is 260 by 180 pixels around the stone, 46,800 in all, so the limits ask for
        // roughly 4.3% near-white, 0.6% dark and 0.3% coloured. A coloured pixel has more than 60
        // between its strongest and weakest channel, and a dark pixel can be coloured as well.
        for (int y = 150; y < 330; y++)
            for (int x = 110; x < 370; x++)
            {
                var (r, g, b, _) = img[x, y];
                int max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
                if (min > 235) white++;
                if (max < 110) dark++;
                if (max - min > 60) coloured++;
            }
        Assert.True(white > 2000 && dark > 300 && coloured > 150, $"white {white}, dark {dark}, coloured {coloured}");
    }

    [DisplayFact]
    public void White_gold_band_with_an_oval_sapphire_in_a_bezel()
    {
        var img = Render(ThreeQuarter(new Vector3(23, 33, -48), new Vector3(0, 3f, 0)),
            r => Jewellery.BezelRing(gl.Resources, r, Jewellery.WhiteGold, Jewellery.Sapphire));
        Golden.AssertMatches(img, "ring-white-gold-sapphire-bezel");
    }

    [DisplayFact]
    public void Earring_and_its_mirrored_twin()
    {
        // The two earrings stand at x = -9 and x = 9, and the camera looks along the plane x = 0.
        // That makes the picture's middle column the mirror axis for the comparison below.
        var img = Render(ThreeQuarter(new Vector3(0, 4, -50), new Vector3(0, -1.5f, 0), 32f), r =>
        {
            var a = Jewellery.Earring(gl.Resources, r, -9f, mirror: false);
            a.AddRange(Jewellery.Earring(gl.Resources, r, 9f, mirror: true));
            return a;
        });
        Golden.AssertMatches(img, "earrings-mirrored-pair");
        // the twin is the mirror image: compare the two halves flipped, allowing for the perspective
        int same = 0, lit = 0;
        for (int y = 0; y < Size; y += 2)
            for (int x = 0; x < Size / 2; x += 2)
            {
                var l = img[x, y];
                // The column reflected about the middle: x = 0 pairs with 479 and x = 238 with
                // 241.
                var rr = img[Size - 1 - x, y];
                // A pixel counts as covered when its channels differ from the background by more
                // than 30 in total. Only coverage is compared, since highlights need not mirror.
                bool litL = Math.Abs(l.R - 236) + Math.Abs(l.G - 232) + Math.Abs(l.B - 228) > 30;
                bool litR = Math.Abs(rr.R - 236) + Math.Abs(rr.G - 232) + Math.Abs(rr.B - 228) > 30;
                // Pairs that are background on both sides are skipped; otherwise the large empty
                // area would agree with itself and hide a wrong silhouette.
                if (litL || litR) { lit++; if (litL == litR) same++; }
            }
        Assert.True(lit > 500, "the earrings did not draw");
        // More than 80% of the covered pairs must agree, so with 1,000 of them at least 801.
        Assert.True(same > lit * 0.8, $"the mirrored twin's silhouette differs from the original ({same} of {lit} covered pixels agree)");
    }
}
