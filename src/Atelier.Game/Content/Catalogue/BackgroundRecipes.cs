/*
 * Maps background names to recipes that draw their pictures in code. The table holds delegates, so
 * nothing is drawn until Draw is called, and each call draws a new image. CatalogueContent calls
 * Draw once for a thumbnail, when no cache serves it, and again through LazyImages when the full
 * picture is first asked for, so a recipe must give the same picture every time.
 */
using Atelier.Engine.Rendering.Images;
using static Atelier.Engine.Rendering.Images.ProceduralTextures;

namespace Atelier.Game.Content;

/// <summary>Every background of the game data, drawn procedurally at the 720 × 1280 reference size (halved).</summary>
public static class BackgroundRecipes
{
    /// <summary>
    /// CatalogueFactory sizes the background textures and sprites from these too, so every recipe
    /// has to draw at exactly this size.
    /// </summary>
    public const int Width = 360, Height = 640;

    /// <summary>A background: its picture, whether it is a flat colour, and the tint screens put on it.</summary>
    public sealed record Recipe(Func<Image> Draw, bool IsColor = false, Rgba32? Tint = null, bool IsBase = false);

    /// <summary>
    /// Unpacks 0xRRGGBB; each byte cast keeps the low eight bits, so 0xF4EFEA gives 244, 239, 234.
    /// </summary>
    static Rgba32 C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Names are matched by exact case with the game data's res_name to set list order; recipes
    /// without a row follow after those with one.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Recipe> All = new Dictionary<string, Recipe>(StringComparer.Ordinal)
    {
        ["bg_bs_grad_0"] = new(() => VerticalGradient(Width, Height, C(0xF4EFEA), C(0xD9D0C7)), IsBase: true),
        ["bg_bs_01"] = new(() => RadialGradient(Width, Height, C(0xFFFFFF), C(0xE3E1DE)), IsBase: true),
        ["bg_bs_grad_1"] = new(() => VerticalGradient(Width, Height, C(0xF9D9C8), C(0xB98BA6))),
        ["bg_bs_grad_2"] = new(() => VerticalGradient(Width, Height, C(0x9FC3E6), C(0x283A5E))),
        ["bg_bs_blr_bokeh_1"] = new(() => ImageOps.BoxBlur(Bokeh(), 6)),
        ["bg_bs_blr_studio_1"] = new(() => ImageOps.BoxBlur(RadialGradient(Width, Height, C(0xFFF8EE), C(0x6E665F), 0.5f, 0.35f, 0.8f), 4)),
        ["bg_pt_dots_1"] = new(() => Dots(Width, Height, C(0xF6E9E4), C(0xE2BFB4), 28, 5)),
        ["bg_pt_stripe_1"] = new(() => Stripes(Width, Height, C(0xEFF3F1), C(0xD5E2DC), 18, 30)),
        ["bg_pt_lattice_1"] = new(Lattice),
        ["bg_mb_white_1"] = new(() => Marble(Width, Height, C(0xF2F0EC), C(0x9C9890), 3)),
        ["bg_mb_black_1"] = new(() => Marble(Width, Height, C(0x1D1C1E), C(0xB7B2A8), 5)),
        ["bg_mb_green_1"] = new(() => Marble(Width, Height, C(0x1E4A3A), C(0xB9D6C4), 9)),
        ["bg_fb_silk_1"] = new(() => ImageOps.BoxBlur(FabricWeave(Width, Height, C(0xE9D7C3), C(0xD2B9A0), 3, 4), 1)),
        ["bg_fb_velvet_1"] = new(() => ImageOps.BoxBlur(FabricWeave(Width, Height, C(0x5B1A2E), C(0x3F0F1F), 2, 6), 2)),
        ["bg_fb_linen_1"] = new(() => FabricWeave(Width, Height, C(0xE4DCCB), C(0xCFC4AE), 5, 8)),
        ["bg_color_rose"] = new(White, true, C(0xE8B4B8)),
        ["bg_color_mint"] = new(White, true, C(0xB8E0D2)),
        ["bg_color_navy"] = new(White, true, C(0x2C3E63)),
        ["bg_color_sand"] = new(White, true, C(0xE6D5B8)),
    };

    static Image White()
    {
        var image = new Image(Width, Height);
        image.Fill(new Rgba32(255, 255, 255));
        return image;
    }

    // Soft light spots on a dark warm ground.
    static Image Bokeh()
    {
        var image = VerticalGradient(Width, Height, C(0x3B2F35), C(0x17121A));
        // The fixed seed repeats the same spots on each draw, so the thumbnail matches the full
        // picture. Adding or reordering the random calls below moves them all.
        var random = new Random(17);
        for (var n = 0; n < 40; n++)
        {
            int cx = random.Next(Width), cy = random.Next(Height), r = random.Next(10, 34);
            var light = Rgba32.Lerp(C(0xFFD9A8), C(0xF3B6C8), (float)random.NextDouble());
            // A centre may lie near an edge, so the spot's bounding box is clipped to the picture.
            for (var y = Math.Max(0, cy - r); y < Math.Min(Height, cy + r); y++)
            for (var x = Math.Max(0, cx - r); x < Math.Min(Width, cx + r); x++)
            {
                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
                // Skips the box's corners outside the circle. The light's weight is 0.35 at the
                // centre, about 0.26 at half the radius and 0 at the rim; overlapping spots build
                // up.
                if (d <= 1) image[x, y] = Rgba32.Lerp(image[x, y], light, 0.35f * (1 - d * d));
            }
        }
        return image;
    }

    // Two stripe sets crossed.
    static Image Lattice()
    {
        var a = Stripes(Width, Height, C(0xF1ECE4), C(0xCFC3AF), 22, 45);
        var b = Stripes(Width, Height, C(0xF1ECE4), C(0xCFC3AF), 22, -45);
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var p = a[x, y];
            var q = b[x, y];
            // Keeps the darker value per channel, so a stripe from either set shows: 0xF1 against
            // 0xCF gives 0xCF. Writing into a is fine, as each pixel is read before it is replaced
            // and not read again.
            a[x, y] = new Rgba32(Math.Min(p.R, q.R), Math.Min(p.G, q.G), Math.Min(p.B, q.B));
        }
        return a;
    }
}
