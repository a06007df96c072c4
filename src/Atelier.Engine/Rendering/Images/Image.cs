namespace Atelier.Engine.Rendering.Images;

/// <summary>8-bit RGBA pixel colour (sRGB-encoded as stored in pictures).</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba32 Lerp(Rgba32 a, Rgba32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba32(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
        static byte L(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
    }
}

/// <summary>
/// RGBA8 picture. Rows are stored top row first (as PNG and JPEG store them): pixel (x, row) sits at
/// byte 4 × (row × Width + x). Helpers that follow the game's bottom-up convention say so by name.
/// </summary>
public sealed class Image
{
    public Image(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Image size {width}x{height} must be positive.");
        Width = width;
        Height = height;
        Pixels = new byte[checked(width * height * 4)];
    }

    /// <summary>Wraps RGBA bytes, top row first; the array is used as is.</summary>
    public Image(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Image size {width}x{height} must be positive.");
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA picture.");
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public Rgba32 this[int x, int row]
    {
        get
        {
            int i = Offset(x, row);
            return new Rgba32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
        set
        {
            int i = Offset(x, row);
            Pixels[i] = value.R;
            Pixels[i + 1] = value.G;
            Pixels[i + 2] = value.B;
            Pixels[i + 3] = value.A;
        }
    }

    int Offset(int x, int row)
    {
        if ((uint)x >= (uint)Width || (uint)row >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {row}) is outside {Width}x{Height}.");
        return (row * Width + x) * 4;
    }

    public void Fill(Rgba32 c)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
        }
    }

    public Image Clone() => new(Width, Height, (byte[])Pixels.Clone());

    public bool SamePixels(Image other) => other.Width == Width && other.Height == Height && Pixels.AsSpan().SequenceEqual(other.Pixels);
}
