using Atelier.Engine.UI;

namespace Atelier.Engine.Tests.UI;

public class UITextureTests
{
    [Fact]
    public void Pixels_made_on_first_read_are_made_once_and_kept()
    {
        int made = 0;
        var texture = new UITexture("lazy", 2, 1, () => { made++; return [1, 2, 3, 4, 5, 6, 7, 8]; });
        Assert.Equal(0, made);
        var first = texture.Pixels;
        Assert.Same(first, texture.Pixels);
        Assert.Equal(1, made);
        Assert.Equal(5, first[4]);
    }

    public static TheoryData<string, Func<byte[]>> BadMakers() => new()
    {
        { "wrong size", () => new byte[3] },
        { "maker fails", () => throw new InvalidOperationException("no recipe") },
    };

    [Theory]
    [MemberData(nameof(BadMakers))]
    public void Pixels_that_cannot_be_made_come_out_blank_at_the_texture_size(string why, Func<byte[]> make)
    {
        var texture = new UITexture(why, 2, 2, make);
        var pixels = texture.Pixels;
        Assert.Equal(16, pixels.Length);
        Assert.All(pixels, b => Assert.Equal(0, b));
    }
}
