namespace Atelier.Engine.Rendering.Images;

/// <summary>
/// Pictures made in code (backgrounds, material textures). Deterministic for a seed; colours are sRGB bytes.
/// Rows are top-down like every <see cref="Image"/>: "top" means the first stored row.
/// </summary>
public static class ProceduralTextures
{
    public static Image VerticalGradient(int width, int height, Rgba32 top, Rgba32 bottom)
    {
        var img = new Image(width, height);
        for (int row = 0; row < height; row++)
        {
            var c = Rgba32.Lerp(top, bottom, height == 1 ? 0 : (float)row / (height - 1));
            for (int x = 0; x < width; x++) img[x, row] = c;
        }
        return img;
    }

    /// <summary><paramref name="inner"/> at the centre (fractions of the size) fading to <paramref name="outer"/> at
    /// <paramref name="radius"/> (a fraction of the larger side) and beyond.</summary>
    public static Image RadialGradient(int width, int height, Rgba32 inner, Rgba32 outer, float centerX = 0.5f, float centerY = 0.5f, float radius = 0.7f)
    {
        var img = new Image(width, height);
        float r = MathF.Max(1e-6f, radius * Math.Max(width, height));
        for (int row = 0; row < height; row++)
            for (int x = 0; x < width; x++)
            {
                float dx = x + 0.5f - centerX * width, dy = row + 0.5f - centerY * height;
                img[x, row] = Rgba32.Lerp(inner, outer, MathF.Sqrt(dx * dx + dy * dy) / r);
            }
        return img;
    }

    /// <summary>Growth rings bent by noise, with fine streaks along the grain (grain runs down the picture).</summary>
    /// <param name="alongRows">The grain runs along the picture's rows (the rings change from row to row), so a band
    /// whose texture runs round it shows grain running round the band.</param>
    public static Image WoodGrain(int width, int height, Rgba32 light, Rgba32 dark, int seed = 1, float rings = 9f, bool alongRows = false)
    {
        var img = new Image(width, height);
        for (int row = 0; row < height; row++)
            for (int x = 0; x < width; x++)
            {
                float u = (float)x / width, v = (float)row / height;
                if (alongRows) (u, v) = (v, u);
                float warp = Fbm(u * 3, v * 0.8f, seed, 4) * 1.6f;
                float ring = (u * rings + warp) % 1f;
                float band = MathF.Pow(MathF.Abs(MathF.Sin(ring * MathF.PI)), 3);
                float streak = Fbm(u * 60, v * 4, seed + 7, 2) * 0.35f;
                img[x, row] = Rgba32.Lerp(light, dark, Math.Clamp(band * 0.75f + streak, 0, 1));
            }
        return img;
    }

    /// <summary>
    /// Soft veins of <paramref name="vein"/> through <paramref name="stone"/>: broad drifting veins that thin and fade
    /// along their length, finer threads beside them, and a faint cloudiness in the stone.
    /// </summary>
    public static Image Marble(int width, int height, Rgba32 stone, Rgba32 vein, int seed = 1, float scale = 4f)
    {
        var img = new Image(width, height);
        // square cells, so the veins keep their drift whatever the picture's shape
        float cell = scale / Math.Max(1, width);
        for (int row = 0; row < height; row++)
            for (int x = 0; x < width; x++)
            {
                float u = x * cell, v = row * cell;
                // a low, slow warp bends the veins; few octaves, so they meander rather than zigzag
                float warp = Fbm(u * 0.55f, v * 0.55f, seed, 3) * 2.4f;
                float main = 1 - MathF.Abs(MathF.Sin((u * 0.55f + v * 0.3f + warp) * MathF.PI * 0.5f));
                // a vein comes and goes along its length
                float strength = Math.Clamp(0.35f + Fbm(u * 0.8f + 5.1f, v * 0.8f, seed + 17, 2) * 2.2f, 0f, 1f);
                float broad = MathF.Pow(main, 9f) * strength;
                float thread = MathF.Pow(1 - MathF.Abs(MathF.Sin((u * 1.1f - v * 0.45f + Fbm(u * 0.9f + 3.7f, v * 0.9f, seed + 5, 3) * 1.8f) * MathF.PI)), 28f)
                    * 0.45f * strength;
                float cloud = Fbm(u * 1.6f, v * 1.6f, seed + 11, 3);
                var c = Rgba32.Lerp(stone, vein, Math.Clamp(broad * 0.7f + thread + cloud * 0.18f + 0.04f, 0f, 1f));
                img[x, row] = c;
            }
        return img;
    }

    /// <summary>Plain weave: warp and weft threads of <paramref name="threadPx"/> pixels passing over and under.</summary>
    public static Image FabricWeave(int width, int height, Rgba32 warp, Rgba32 weft, int threadPx = 6, int seed = 1)
    {
        threadPx = Math.Max(2, threadPx);
        var img = new Image(width, height);
        for (int row = 0; row < height; row++)
            for (int x = 0; x < width; x++)
            {
                int cx = x / threadPx, cy = row / threadPx;
                bool warpOnTop = ((cx + cy) & 1) == 0;
                // across a thread: bright in the middle, darker at its edges
                float along = warpOnTop ? (x % threadPx + 0.5f) / threadPx : (row % threadPx + 0.5f) / threadPx;
                float shade = 0.75f + 0.25f * MathF.Sin(along * MathF.PI) + (Hash(x, row, seed) - 0.5f) * 0.06f;
                var c = warpOnTop ? warp : weft;
                img[x, row] = Scale(c, shade);
            }
        return img;
    }

    /// <summary>Stripes <paramref name="stripePx"/> wide, alternating, at <paramref name="angleDeg"/> (0: vertical).</summary>
    public static Image Stripes(int width, int height, Rgba32 a, Rgba32 b, int stripePx = 16, float angleDeg = 0)
    {
        stripePx = Math.Max(1, stripePx);
        var img = new Image(width, height);
        float ang = angleDeg * MathF.PI / 180, ca = MathF.Cos(ang), sa = MathF.Sin(ang);
        for (int row = 0; row < height; row++)
            for (int x = 0; x < width; x++)
            {
                float s = (x + 0.5f) * ca + (row + 0.5f) * sa;
                img[x, row] = ((int)MathF.Floor(s / stripePx) & 1) == 0 ? a : b;
            }
        return img;
    }

    /// <summary>Round dots on a square grid, antialiased at their edge.</summary>
    public static Image Dots(int width, int height, Rgba32 background, Rgba32 dot, int spacingPx = 24, float radiusPx = 6)
    {
        spacingPx = Math.Max(2, spacingPx);
        var img = new Image(width, height);
        for (int row = 0; row < height; row++)
            for (int x = 0; x < width; x++)
            {
                float dx = (x % spacingPx) + 0.5f - spacingPx / 2f, dy = (row % spacingPx) + 0.5f - spacingPx / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                img[x, row] = Rgba32.Lerp(dot, background, Math.Clamp(d - radiusPx + 0.5f, 0, 1));
            }
        return img;
    }

    static Rgba32 Scale(Rgba32 c, float s) =>
        new((byte)Math.Clamp(c.R * s, 0, 255), (byte)Math.Clamp(c.G * s, 0, 255), (byte)Math.Clamp(c.B * s, 0, 255), c.A);

    /// <summary>Hash of a lattice point to 0..1.</summary>
    internal static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth value noise, 0..1.</summary>
    internal static float Noise(float x, float y, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(x0, y0, seed), b = Hash(x0 + 1, y0, seed), c = Hash(x0, y0 + 1, seed), d = Hash(x0 + 1, y0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Octaves of noise, −0.5..0.5 roughly.</summary>
    internal static float Fbm(float x, float y, int seed, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += (Noise(x, y, seed + o * 31) - 0.5f) * amp;
            norm += amp;
            x *= 2.03f;
            y *= 2.03f;
            amp *= 0.5f;
        }
        return sum / norm;
    }
}
