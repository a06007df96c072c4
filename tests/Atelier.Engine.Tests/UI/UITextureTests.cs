/*
 * Checks how a UITexture obtains and gives up its pixel array, at four bytes a pixel. The first
 * class covers pixels that come from a maker function, run on the first read, and what a failing
 * maker leads to. The second covers dropping the array after an upload.
 */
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
        // Byte 4 opens the second of the two pixels.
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
        // 2 x 2 pixels at four bytes each give 16, whether the maker returned 3 bytes or threw.
        Assert.Equal(16, pixels.Length);
        Assert.All(pixels, b => Assert.Equal(0, b));
    }
}

public class UITextureReleaseTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Only_an_upload_once_texture_gives_its_pixels_up(bool uploadOnce, bool released)
    {
        // The bytes are non-zero, so a zero read back shows that the array was given up.
        var texture = new UITexture("page", 2, 1, [9, 9, 9, 9, 8, 8, 8, 8]) { UploadOnce = uploadOnce };
        texture.ReleaseUploadedPixels();
        Assert.Equal(released, texture.PixelsReleased);
        // read again after release, the picture is blank at its size rather than a crash
        Assert.Equal(8, texture.Pixels.Length);
        Assert.Equal(released ? 0 : 9, texture.Pixels[0]);
    }
}
