using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Atelier.Engine.Raylib.Capture;

/// <summary>Reads pixels back top row first, and encodes PNG in memory (no path goes through raylib).</summary>
public static unsafe class PixelCapture
{
    /// <summary>The current back buffer, top row first, alpha forced opaque. Call before EndDrawing.</summary>
    public static RgbaImage Screen()
    {
        // pending 2D quads sit in raylib's batch until flushed
        Rlgl.DrawRenderBatchActive();
        Image img = LoadImageFromScreen();
        try { return ToRgba(img); }
        finally { UnloadImage(img); }
    }

    /// <summary>A render texture's colour, flipped so the first row is the top of the picture.</summary>
    public static RgbaImage Texture(RenderTexture2D target)
    {
        Rlgl.DrawRenderBatchActive();
        Image img = LoadImageFromTexture(target.Texture);
        try
        {
            ImageFlipVertical(&img);
            return ToRgba(img);
        }
        finally { UnloadImage(img); }
    }

    /// <summary>
    /// Copies the rectangle of a render texture whose lower edge is <paramref name="yFromBottom"/> rows up into
    /// <paramref name="picture"/> (top row first), opaque; parts outside the texture stay clear. Straight from the
    /// driver's copy, so a capture holds no whole-texture picture of its own.
    /// </summary>
    public static void ReadRect(RenderTexture2D target, int x, int yFromBottom, Atelier.Engine.Rendering.Images.Image picture)
    {
        Rlgl.DrawRenderBatchActive();
        var tex = target.Texture;
        byte* data = (byte*)Rlgl.ReadTexturePixels(tex.Id, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data is null) throw new InvalidOperationException("the render texture could not be read back");
        try
        {
            var pixels = picture.Pixels;
            for (int row = 0; row < picture.Height; row++)
            {
                // GL's rows run from the bottom; the picture's from the top
                int srcRow = yFromBottom + picture.Height - 1 - row;
                if (srcRow < 0 || srcRow >= tex.Height) continue;
                int x0 = Math.Max(0, x), x1 = Math.Min(tex.Width, x + picture.Width);
                for (int sx = x0; sx < x1; sx++)
                {
                    byte* s = data + ((long)srcRow * tex.Width + sx) * 4;
                    int d = (row * picture.Width + sx - x) * 4;
                    pixels[d] = s[0];
                    pixels[d + 1] = s[1];
                    pixels[d + 2] = s[2];
                    pixels[d + 3] = 255;
                }
            }
        }
        finally { MemFree(data); }
    }

    static RgbaImage ToRgba(Image img)
    {
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
        var pixels = new byte[img.Width * img.Height * 4];
        new ReadOnlySpan<byte>(img.Data, pixels.Length).CopyTo(pixels);
        return new RgbaImage(img.Width, img.Height, pixels);
    }
}

/// <summary>Tightly packed RGBA8, top row first.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match the image size");
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }
}
