/*
 * Converts between RgbaImage pixels and PNG bytes in memory, and writes PNG files. Save runs
 * Encode and puts the result on disk by way of a temporary file, while Decode goes the other way
 * and returns four bytes per pixel whatever the PNG held. No state is kept between calls.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace Atelier.Engine.Raylib.Capture;

/// <summary>PNG in managed code, so paths never pass through raylib's ANSI marshalling.</summary>
public static class Png
{
    public static byte[] Encode(RgbaImage image, bool withAlpha = false)
    {
        using var ms = new MemoryStream();
        var writer = new ImageWriter();
        if (withAlpha)
        {
            writer.WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        }
        else
        {
            // Alpha is dropped by stepping four bytes in the source for three in the target, so
            // the second pixel moves from bytes 4-6 to bytes 3-5.
            var rgb = new byte[image.Width * image.Height * 3];
            for (int i = 0, j = 0; i < image.Pixels.Length; i += 4, j += 3)
            {
                rgb[j] = image.Pixels[i];
                rgb[j + 1] = image.Pixels[i + 1];
                rgb[j + 2] = image.Pixels[i + 2];
            }
            writer.WritePng(rgb, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms);
        }
        return ms.ToArray();
    }

    public static RgbaImage Decode(byte[] png)
    {
        // Asking for RGBA makes the decoder fill in alpha for pictures without it; RgbaImage
        // throws unless the buffer holds exactly width * height * 4 bytes.
        var result = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new RgbaImage(result.Width, result.Height, result.Data);
    }

    /// <summary>Writes atomically (temp file then rename) so a half-written PNG never sits at the path.</summary>
    public static void Save(RgbaImage image, string path, bool withAlpha = false)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The temporary file sits beside its target, so the move is a rename within one folder.
        var tmp = full + ".tmp";
        File.WriteAllBytes(tmp, Encode(image, withAlpha));
        File.Move(tmp, full, overwrite: true);
    }
}
