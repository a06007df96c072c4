/*
 * Checks generated images by reading single pixels or comparing whole pixel arrays. Gradients and
 * regular patterns have exact expected colours at chosen points; the seeded textures are tested
 * for repeatability and contrast, with Make choosing the generator from a kind name.
 */
using Atelier.Engine.Rendering.Images;

namespace Atelier.Engine.Tests.Rendering;

public class ProceduralTextureTests
{
    static readonly Rgba32 Black = new(0, 0, 0), White = new(255, 255, 255);

    [Fact]
    public void Gradients_hit_their_end_colours()
    {
        // Five rows put the ends at rows 0 and 4 and the halfway point at row 2, where 127.5
        // rounds to 128.
        var v = ProceduralTextures.VerticalGradient(3, 5, White, Black);
        Assert.Equal(White, v[1, 0]);
        Assert.Equal(Black, v[1, 4]);
        Assert.Equal(new Rgba32(128, 128, 128), v[2, 2]);

        var r = ProceduralTextures.RadialGradient(20, 20, White, Black, radius: 0.5f);
        // With an even size no pixel sits exactly on the centre, so this one is only nearly white.
        // The corner lies beyond the radius and takes the outer colour in full.
        Assert.True(r[10, 10].R > 230);
        Assert.Equal(Black, r[0, 0]);
    }

    [Fact]
    public void Patterns_repeat_as_asked()
    {
        var s = ProceduralTextures.Stripes(8, 2, Black, White, stripePx: 2);
        Assert.Equal(new[] { Black, Black, White, White, Black, Black, White, White }, Enumerable.Range(0, 8).Select(x => s[x, 1]));
        var d = ProceduralTextures.Dots(24, 24, Black, White, spacingPx: 12, radiusPx: 3);
        // The dot sits in the middle of its 12-pixel cell. The cell's corner is about 8 pixels
        // away, well outside the radius of 3.
        Assert.Equal(White, d[6, 6]);
        Assert.Equal(Black, d[0, 0]);
    }

    public static TheoryData<string> Noisy() => ["wood", "marble", "weave"];

    static Image Make(string kind, int seed) => kind switch
    {
        "wood" => ProceduralTextures.WoodGrain(64, 64, new Rgba32(200, 150, 100), new Rgba32(90, 50, 20), seed),
        "marble" => ProceduralTextures.Marble(64, 64, new Rgba32(235, 235, 230), new Rgba32(90, 90, 100), seed),
        _ => ProceduralTextures.FabricWeave(64, 64, new Rgba32(160, 30, 40), new Rgba32(120, 20, 30), 6, seed),
    };

    [Theory]
    [MemberData(nameof(Noisy))]
    public void Noisy_textures_are_repeatable_per_seed_and_not_flat(string kind)
    {
        var a = Make(kind, 3);
        Assert.True(a.SamePixels(Make(kind, 3)));
        Assert.False(a.SamePixels(Make(kind, 4)));
        // Pixels are four bytes each with red first, so i * 4 picks the red values.
        var reds = Enumerable.Range(0, 64 * 64).Select(i => a.Pixels[i * 4]).ToList();
        Assert.True(reds.Max() - reds.Min() > 20, $"{kind} looks flat");
    }
}
