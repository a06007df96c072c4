/*
 * Renders a grid of cut and material pairs in one picture, once on a light and once on a dark
 * ground, and judges both pictures in two ways. Draw builds the grid on the GL thread and returns
 * the pixels; the test compares them with stored goldens, then uses Cell to measure a small box in
 * the middle of chosen stones. Rows, the placement and camera in Draw, and the pixel centres in
 * Cell depend on each other and must change together.
 */
using System.Numerics;
using Atelier.Engine.Raylib.Capture;
using Atelier.Engine.Raylib.Render3D;
using Atelier.Game.Content;
using Atelier.Render.Tests.Harness;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Atelier.Render.Tests;

/// <summary>Every stone material of the game on the game's own cuts, beside a diamond and a ruby.</summary>
[Collection(GlCollection.Name)]
public sealed class StoneOpticsRenderTests(GlThread gl)
{
    const int Size = 480;

    // rows: faceted round brilliants, round cabochons, the polished opaque stones on their own domes
    static readonly (string Cut, string Material)[][] Rows =
    [
        [("ct_ccl_rd_1", "fct_diamond_1"), ("ct_ccl_rd_1", "fct_ruby_1"), ("ct_ccl_rd_1", "cc_base"), ("ct_ccl_rd_1", "cc_moonstone_1")],
        [("ct_ccl_cc_1", "cc_base"), ("ct_ccl_cc_1", "cc_pearl_1"), ("ct_ccl_cc_1", "cc_moonstone_1"), ("ct_ccl_cc_1", "cc_opal_1")],
        [("ct_obln_cc_1", "cc_turquoise_1"), ("ct_sqr_cc_1", "cc_onyx_1"), ("ct_ccl_cc_1", "cc_jade_1"), ("ct_ccl_cc_1", "fct_diamond_1")],
    ];

    static RgbaImage Draw(GlThread gl, Color background) => gl.Run(() =>
    {
        using var r = new Renderer3D(gl.Resources);
        using var cache = new GpuMeshCache(gl.Resources);
        using var bridge = new MaterialBridge(gl.Resources);
        for (int row = 0; row < Rows.Length; row++)
            for (int i = 0; i < Rows[row].Length; i++)
            {
                var (cut, mat) = Rows[row][i];
                var mesh = PartRecipes.Cuttings[cut]().Mesh;
                var material = MaterialRecipes.All[mat]();
                // Scaling comes first so that the offsets are not scaled too. Columns land at x
                // -19.5, -6.5, 6.5 and 19.5, and rows at y 12, 0 and -12.
                var place = Matrix4x4.CreateScale(8f) * Matrix4x4.CreateTranslation((i - 1.5f) * 13f, 12f - row * 12f, 0);
                r.Submit(cache.Get(mesh), bridge.Get(material), place);
            }
        var target = LoadRenderTexture(Size, Size);
        try
        {
            var cam = CameraView.LookAt(new Vector3(0, 40, -62), new Vector3(0, 0, 0), 40);
            cam.Background = background;
            cam.Target = target;
            r.Render(cam);
            // The pixels are read before the finally block unloads the target, because the caller
            // inspects the image after that.
            return PixelCapture.Texture(target);
        }
        finally
        {
            UnloadRenderTexture(target);
        }
    });

    [DisplayFact]
    public void Stones_show_their_optics_on_a_light_and_a_dark_ground()
    {
        var light = Draw(gl, new Color(236, 232, 228, 255));
        var dark = Draw(gl, new Color(40, 42, 52, 255));
        Golden.AssertMatches(light, "stone-optics-light");
        Golden.AssertMatches(dark, "stone-optics-dark");
        foreach (var img in new[] { light, dark })
        {
            // clear glass refracts: dark and bright pixels side by side, like the diamond, on both cuts
            Assert.True(Cell(img, 0, 2).Dark > 20 && Cell(img, 0, 2).Bright > 20, $"glass brilliant {Cell(img, 0, 2)}");
            Assert.True(Cell(img, 1, 0).Dark > 20, $"glass dome {Cell(img, 1, 0)}");
            // a pearl has lustre, not one flat tone; a moonstone glows blue
            Assert.True(Cell(img, 1, 1).Spread > 35, $"pearl {Cell(img, 1, 1)}");
            // Both stones share the same cut and row, so the difference in blue comes mainly from
            // the material.
            Assert.True(Cell(img, 1, 2).Blue > Cell(img, 1, 1).Blue + 8, $"moonstone {Cell(img, 1, 2)}, pearl {Cell(img, 1, 1)}");
            // polished opaque stones carry a highlight
            Assert.True(Cell(img, 2, 1).Spread > 150, $"onyx {Cell(img, 2, 1)}");
        }
    }

    readonly record struct Stats(int Dark, int Bright, int Spread, float Blue);

    // the stone's middle: where the grid above lands in the picture
    static Stats Cell(RgbaImage img, int row, int col)
    {
        // These centres follow from Size, the grid spacing and the camera. The camera looks down
        // from y 40, so the top row is nearer and the rows are unevenly spaced, 95 and then 87
        // pixels apart. The box below is 45 by 37, or 1665 pixels, so a count above 20 is a little
        // over one percent.
        int cx = 60 + col * 120, cy = new[] { 140, 235, 322 }[row];
        int dark = 0, bright = 0, lo = 255, hi = 0, n = 0;
        float blue = 0;
        for (int y = cy - 18; y <= cy + 18; y++)
            for (int x = cx - 22; x <= cx + 22; x++)
            {
                var (r, g, b, _) = img[x, y];
                // The weights add up to 10, which keeps lightness within 0 to 255. The light
                // ground gives 232, under the bright limit of 235, but the dark ground gives 42
                // and would count as dark, so the box must stay on the stone.
                int l = (r * 3 + g * 6 + b) / 10;
                if (l < 90) dark++;
                if (l > 235) bright++;
                lo = Math.Min(lo, l);
                hi = Math.Max(hi, l);
                // Signed on purpose: bluish pixels add and reddish ones subtract, so the mean can
                // be negative.
                blue += b - r;
                n++;
            }
        return new Stats(dark, bright, hi - lo, blue / n);
    }
}
