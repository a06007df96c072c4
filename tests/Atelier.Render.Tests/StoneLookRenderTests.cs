using System.Numerics;
using Atelier.Engine.Raylib.Capture;
using Atelier.Engine.Raylib.Render3D;
using Atelier.Game.Content;
using Atelier.Render.Tests.Harness;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Atelier.Render.Tests;

/// <summary>
/// Stones as a jeweller judges them, one to a picture on the default cut: a diamond's fire and a ruby's lack of it,
/// coloured tables with no grey window, body stones cut with facets that read as facets, and the woods and rose gold
/// on a band.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class StoneLookRenderTests(GlThread gl)
{
    const int Size = 200;
    static readonly Color Light = new(236, 232, 228, 255);
    static readonly Color Dark = new(40, 42, 52, 255);

    /// <summary>One mesh of the catalogue in one material, filling the middle of the picture from a three-quarter view.</summary>
    RgbaImage Draw(Engine.Rendering.Meshes.Mesh mesh, string material, Vector3 eye, float scale, Color ground) => gl.Run(() =>
    {
        using var r = new Renderer3D(gl.Resources);
        using var cache = new GpuMeshCache(gl.Resources);
        using var bridge = new MaterialBridge(gl.Resources);
        r.Submit(cache.Get(mesh), bridge.Get(MaterialRecipes.All[material]()), Matrix4x4.CreateScale(scale));
        var target = LoadRenderTexture(Size, Size);
        try
        {
            var cam = CameraView.LookAt(eye, Vector3.Zero, 30);
            cam.Background = ground;
            cam.Target = target;
            r.Render(cam);
            return PixelCapture.Texture(target);
        }
        finally
        {
            UnloadRenderTexture(target);
        }
    });

    RgbaImage Stone(string material, Color? ground = null) => Draw(PartRecipes.Cuttings["ct_ccl_base"]().Mesh, material, new Vector3(0, 30, -22), 10f, ground ?? Light);

    // what a stone's pixels hold: how many differ from the ground, how many are strongly coloured away from the
    // stone's own hue, their colour in the middle of the table, and how far their lightness spreads
    readonly record struct Look(int Covered, int OffHue, Vector3 Table, float LightnessSpread, float Saturation);

    static Look Measure(RgbaImage img, int ownHue, Color? ground = null)
    {
        var g0 = ground ?? Light;
        int covered = 0, offHue = 0;
        var table = Vector3.Zero;
        int tableN = 0;
        double sum = 0, sum2 = 0, sat = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var (r, g, b, _) = img[x, y];
                if (Math.Abs(r - g0.R) + Math.Abs(g - g0.G) + Math.Abs(b - g0.B) < 24) continue;
                covered++;
                int[] c = [r, g, b];
                int max = c.Max(), min = c.Min(), hue = Array.IndexOf(c, max);
                if (max - min > 70 && hue != ownHue) offHue++;
                float l = (r + g + b) / 3f;
                sum += l; sum2 += l * l;
                sat += max == 0 ? 0 : (max - min) / (double)max;
                if (Math.Abs(x - Size / 2) < Size / 10 && Math.Abs(y - Size / 2) < Size / 10)
                {
                    table += new Vector3(r, g, b);
                    tableN++;
                }
            }
        double mean = covered == 0 ? 0 : sum / covered;
        return new Look(covered, offHue, tableN == 0 ? Vector3.Zero : table / tableN,
            covered == 0 ? 0 : (float)Math.Sqrt(Math.Max(0, sum2 / covered - mean * mean)), covered == 0 ? 0 : (float)(sat / covered));
    }

    const int Red = 0, Green = 1, Blue = 2;

    [DisplayFact]
    public void A_diamond_shows_fire_and_a_ruby_and_a_sapphire_barely_any()
    {
        var diamond = Measure(Stone("fct_diamond_1"), -1);
        var ruby = Measure(Stone("fct_ruby_1"), Red);
        var sapphire = Measure(Stone("fct_sapphire_1"), Blue);
        Assert.True(diamond.Covered > 3000, "the diamond did not draw");
        // a diamond's fire: flashes of colour over the white
        Assert.True(diamond.OffHue > diamond.Covered / 200, $"diamond fire: {diamond.OffHue} coloured of {diamond.Covered}");
        // a ruby splits little light: no blue or green flashes to speak of
        Assert.True(ruby.OffHue < ruby.Covered / 100, $"ruby: {ruby.OffHue} off-colour of {ruby.Covered}");
        Assert.True(sapphire.OffHue < sapphire.Covered / 100, $"sapphire: {sapphire.OffHue} off-colour of {sapphire.Covered}");
    }

    [DisplayTheory]
    [InlineData("fct_sapphire_1", Blue)]
    [InlineData("fct_aquamarine_1", Blue)]
    [InlineData("fct_ruby_1", Red)]
    public void A_coloured_stone_keeps_its_colour_under_its_table(string material, int hue)
    {
        var look = Measure(Stone(material), hue);
        var t = look.Table;
        float[] c = [t.X, t.Y, t.Z];
        // the middle of the table is the stone's hue, clearly coloured, not a grey window
        Assert.True(Array.IndexOf(c, c.Max()) == hue, $"{material}: table {t}");
        Assert.True(c.Max() - c.Min() > 45, $"{material}: the table is grey ({t})");
    }

    [DisplayTheory]
    [InlineData("cc_moonstone_1")]
    [InlineData("cc_jade_1")]
    [InlineData("cc_pearl_1")]
    public void A_body_stone_on_a_faceted_cut_shows_its_facets(string material)
    {
        var cut = Measure(Stone(material, Dark), -1, Dark);
        // the same stone's dome grades smoothly; the cut's facets each take their own light
        Assert.True(cut.Covered > 3000, $"{material} did not draw");
        Assert.True(cut.LightnessSpread > 14, $"{material}: the facets read as one flat disc (spread {cut.LightnessSpread:F1})");
    }

    [DisplayFact]
    public void Stills_of_stones_on_the_default_cut_and_of_wood_and_rose_gold_bands()
    {
        string[] stones = ["fct_diamond_1", "fct_ruby_1", "fct_aquamarine_1", "cc_moonstone_1", "cc_jade_1", "cc_turquoise_1"];
        string[] bands = ["mt_wood_oak_1", "mt_wood_ebony_1", "mt_gold_rose_1"];
        var band = PartRecipes.Shanks["sk_sos_str_b_1"]().Mesh;
        var tiles = stones.Select(m => Stone(m)).Concat(bands.Select(m => Draw(band, m, new Vector3(-20, 26, -40), 1f, Light))).ToList();
        // one strip, three to a row
        const int Cols = 3;
        int rows = (tiles.Count + Cols - 1) / Cols;
        var px = new byte[Cols * Size * rows * Size * 4];
        for (int i = 0; i < tiles.Count; i++)
            for (int y = 0; y < Size; y++)
                Array.Copy(tiles[i].Pixels, y * Size * 4, px, (((i / Cols) * Size + y) * Cols * Size + (i % Cols) * Size) * 4, Size * 4);
        var still = new RgbaImage(Cols * Size, rows * Size, px);
        Golden.AssertMatches(still, "stills-stones-and-bands");

        // rose gold is a pink alloy, not copper: red over green, green over blue, and blue well above copper's
        var rose = Measure(tiles[^1], Red);
        var oak = Measure(tiles[^3], Red);
        var ebony = Measure(tiles[^2], Red);
        Assert.True(rose.Saturation < 0.4f, $"rose gold reads as copper (saturation {rose.Saturation:F2})");
        // the woods show their grain
        Assert.True(oak.LightnessSpread > 12 && ebony.LightnessSpread > 6, $"grain: oak {oak.LightnessSpread:F1}, ebony {ebony.LightnessSpread:F1}");
    }
}
