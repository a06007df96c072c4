/*
 * Checks PNG writing, PNG and JPEG decoding, and the resize, read-back, flip and blur operations
 * on small pictures whose pixel values can be worked out by hand. Image rows run from the top
 * down, while several operations count rows from the bottom, so tests fill pictures through a
 * bottom-based index and flip it on access. Encoder tests read their own output back through the
 * decoder, and damaged input must be refused with a reason.
 */
using System.Buffers.Binary;
using Atelier.Engine.Rendering.Images;

namespace Atelier.Engine.Tests.Rendering;

public class ImageTests
{
    // 8x8 baseline JPEG made by a JPEG writer
    const string Jpeg8x8 = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wCEAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRQBAwQEBQQFCQUFCRQNCw0UFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFP/AABEIAAgACAMBIgACEQEDEQH/xAGiAAABBQEBAQEBAQAAAAAAAAAAAQIDBAUGBwgJCgsQAAIBAwMCBAMFBQQEAAABfQECAwAEEQUSITFBBhNRYQcicRQygZGhCCNCscEVUtHwJDNicoIJChYXGBkaJSYnKCkqNDU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6g4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2drh4uPk5ebn6Onq8fLz9PX29/j5+gEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoLEQACAQIEBAMEBwUEBAABAncAAQIDEQQFITEGEkFRB2FxEyIygQgUQpGhscEJIzNS8BVictEKFiQ04SXxFxgZGiYnKCkqNTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqCg4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2dri4+Tl5ufo6ery8/T19vf4+fr/2gAMAwEAAhEDEQA/AOZ+FH7Kn+p/0P0/hr1n/hlT/pz/APHa9X+FH/LH8K9Zr4rNuK8z+tS986fD3jfOP7CpfvP6sf/Z";

    static Image Noise(int w, int h, bool opaque)
    {
        // The fixed seed gives the same pixels on each run, so a failure can be repeated. Pixels
        // are four bytes each with alpha last, hence the loop from 3 in steps of 4.
        var rng = new Random(7);
        var img = new Image(w, h);
        rng.NextBytes(img.Pixels);
        if (opaque) for (int i = 3; i < img.Pixels.Length; i += 4) img.Pixels[i] = 255;
        return img;
    }

    [Theory]
    [InlineData(false, 2, 37, 19)]
    [InlineData(true, 6, 16, 1)]
    [InlineData(false, 2, 1, 1)]
    // noise does not compress: its data runs over several IDAT chunks
    [InlineData(true, 6, 300, 200)]
    public void Png_round_trip_keeps_every_pixel(bool alpha, int colourType, int w, int h)
    {
        // Without an alpha channel the file reads back as opaque, so the source must be opaque too
        // or the pixel comparison would fail.
        var img = Noise(w, h, opaque: !alpha);
        var png = PngEncoder.Encode(img, alpha);

        // In a PNG the 8 signature bytes, a 4-byte length and a 4-byte chunk type come first, so
        // the width starts at 16, the height at 20, the bit depth is at 24 and the colour type at
        // 25 (2 is RGB, 6 is RGBA).
        Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(h, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(8, png[24]);
        Assert.Equal(colourType, png[25]);

        Assert.True(ImageDecoder.TryDecode(png, out var back, out var reason), reason);
        Assert.True(img.SamePixels(back!));
    }

    [Fact]
    public void A_saved_png_is_the_encoded_one_and_leaves_no_temp_file()
    {
        var dir = Directory.CreateTempSubdirectory("png-").FullName;
        try
        {
            var img = Noise(300, 200, opaque: true);
            // The folder "sub" does not exist yet, so saving has to create it.
            var path = Path.Combine(dir, "sub", "shot.png");
            PngEncoder.Save(img, path);
            var saved = File.ReadAllBytes(path);
            Assert.Equal(PngEncoder.Encode(img), saved);
            // Makes sure the comparison above covered data longer than two IDAT chunks; with a
            // small picture, splitting would go untested.
            Assert.True(saved.Length > 2 * PngEncoder.IdatChunkBytes);
            Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Rgb_png_drops_alpha_as_opaque()
    {
        var img = new Image(2, 1);
        // Alpha 0 shows two things at once: the pixel comes back opaque, and its colour is kept,
        // not scaled by the alpha.
        img[0, 0] = new Rgba32(10, 20, 30, 0);
        Assert.True(ImageDecoder.TryDecode(PngEncoder.Encode(img), out var back, out _));
        Assert.Equal(new Rgba32(10, 20, 30, 255), back![0, 0]);
    }

    /// <summary>
    /// Cuts and damage at different depths. Dropping the last 12 bytes removes exactly the IEND
    /// chunk, which is a length, a type and a checksum of 4 bytes each and no data.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged()
    {
        var png = PngEncoder.Encode(Noise(20, 20, true));
        var flipped = (byte[])png.Clone();
        // XOR with a non-zero value is sure to change the byte, whatever it was.
        flipped[png.Length / 2] ^= 0x5A;
        var jpeg = Convert.FromBase64String(Jpeg8x8);
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not a picture", "hello, world"u8.ToArray() },
            { "png signature only", png[..8] },
            { "png cut in half", png[..(png.Length / 2)] },
            { "png without IEND", png[..^12] },
            { "png with a damaged byte", flipped },
            { "jpeg cut before its end", jpeg[..^40] },
            { "jpeg header only", jpeg[..20] },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_data_fails_with_a_reason(string what, byte[] data)
    {
        // The case name is the assertion message, so a failure tells which damaged input was
        // accepted.
        Assert.False(ImageDecoder.TryDecode(data, out var img, out var reason), what);
        Assert.Null(img);
        Assert.False(string.IsNullOrWhiteSpace(reason));
    }

    [Fact]
    public void Whole_jpeg_decodes()
    {
        Assert.True(ImageDecoder.TryDecode(Convert.FromBase64String(Jpeg8x8), out var img, out var reason), reason);
        Assert.Equal((8, 8), (img!.Width, img.Height));
        // The bounds are loose because JPEG is lossy and exact values may differ between decoders.
        Assert.True(img[7, 0].R > 150 && img[0, 0].R < 60);   // the writer's red ramp runs left to right
    }

    [Fact]
    public void Bilinear_resize_of_a_ramp_interpolates_with_rows_from_the_bottom()
    {
        // red = 10 * column, green = 10 * row counted from the bottom
        var src = new Image(5, 5);
        for (int x = 0; x < 5; x++)
            for (int yb = 0; yb < 5; yb++)
                src[x, 4 - yb] = new Rgba32((byte)(10 * x), (byte)(10 * yb), 0);

        Assert.True(src.SamePixels(ImageOps.Resize(src, 5, 5)));

        var up = ImageOps.Resize(src, 10, 10);
        for (int x = 0; x < 10; x++)
            for (int yb = 0; yb < 10; yb++)
            {
                // sample point x/10*5 = x/2, ceiling limited to column 4
                var p = up[x, 9 - yb];
                // For x = 3 the sample point is 1.5, halfway between 10 and 20, giving 15 = 5 * 3.
                // For x = 9 it is 4.5, past the last column, so the value stays at 40.
                Assert.Equal(Math.Min(5 * x, 40), p.R);
                Assert.Equal(Math.Min(5 * yb, 40), p.G);
            }

        // Columns 1..3 average (10 + 20 + 30) / 3 = 20 and columns 0..1 average (0 + 10) / 2 = 5.
        // In the result y = 0 is the top row, which is target 1 counted from the bottom.
        var down = ImageOps.Resize(src, 2, 2, ResizeFilter.Average);
        // pixel size 2.5: target 1 is centred at 2.5 and takes columns (and rows) 1..3
        Assert.Equal(new Rgba32(20, 20, 0), down[1, 0]);
        // target 0 is centred at 0: its window is clipped at the edge to columns 0..1
        Assert.Equal(new Rgba32(5, 5, 0), down[0, 1]);
    }

    [Fact]
    public void Read_back_rect_counts_rows_from_the_bottom()
    {
        // 3x4 picture, top-down rows; pixel value = 10 * row-from-bottom + column
        var pic = new Image(3, 4);
        for (int x = 0; x < 3; x++)
            for (int yb = 0; yb < 4; yb++) pic[x, 3 - yb] = new Rgba32((byte)(10 * yb + x), 0, 0);

        // The rectangle starts at column 1, row 1 from the bottom, so it covers rows 1 and 2. The
        // result is top-down again: row 2 comes first (21, 22), then row 1 (11, 12).
        var r = ImageOps.ReadRectBottomUp(pic, 1, 1, 2, 2);
        Assert.Equal((2, 2), (r.Width, r.Height));
        Assert.Equal(new byte[] { 21, 22, 11, 12 }, new[] { r[0, 0].R, r[1, 0].R, r[0, 1].R, r[1, 1].R });

        // the same rows straight from a bottom-up GPU buffer
        var raw = ImageOps.FlipVertical(pic).Pixels;
        Assert.True(pic.SamePixels(ImageOps.FromBottomUpRows(3, 4, raw)));

        // Only column 2 of row 3 lies inside the 3x4 picture. It lands at the bottom left of the
        // result with 10 * 3 + 2 = 32; the places above it and to its right fall outside and read
        // as black.
        var outside = ImageOps.ReadRectBottomUp(pic, 2, 3, 2, 2);
        Assert.Equal(new Rgba32(0, 0, 0), outside[0, 0]);
        Assert.Equal(new Rgba32(32, 0, 0), outside[0, 1]);
        Assert.Equal(new Rgba32(0, 0, 0), outside[1, 1]);
    }

    [Fact]
    public void Box_blur_keeps_flat_areas_and_spreads_a_dot()
    {
        var img = new Image(9, 9);
        img.Fill(new Rgba32(0, 0, 0));
        img[4, 4] = new Rgba32(255, 255, 255);
        // Radius 1 averages a 3x3 window. The diagonal neighbour (3, 5) still has the dot in its
        // window, while (1, 1) is three pixels away and stays black. The corner's alpha shows that
        // the picture does not fade where the window passes the edge.
        var b = ImageOps.BoxBlur(img, 1);
        Assert.Equal(28, b[4, 4].R);           // 255 / 9
        Assert.Equal(28, b[3, 5].R);
        Assert.Equal(0, b[1, 1].R);
        Assert.Equal(255, b[0, 0].A);
    }
}
