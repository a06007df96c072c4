using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Storage;
using StbImageSharp;

namespace Atelier.Engine.Raylib.Capture;

/// <summary>
/// PNG of a captured picture through the engine's own encoder and atomic writer, so paths never pass through
/// raylib's ANSI marshalling.
/// </summary>
public static class Png
{
    public static byte[] Encode(RgbaImage image, bool withAlpha = false) => PngEncoder.Encode(AsImage(image), withAlpha);

    public static RgbaImage Decode(byte[] png)
    {
        var result = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        return new RgbaImage(result.Width, result.Height, result.Data);
    }

    /// <summary>Writes atomically, so a half-written PNG never sits at the path.</summary>
    public static void Save(RgbaImage image, string path, bool withAlpha = false)
    {
        var picture = AsImage(image);
        AtomicFile.Write(path, s => PngEncoder.Write(picture, s, withAlpha));
    }

    // the same pixels, not a copy
    static Image AsImage(RgbaImage image) => new(image.Width, image.Height, image.Pixels);
}
