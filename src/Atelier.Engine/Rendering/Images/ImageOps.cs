using Atelier.Engine.Logging;

namespace Atelier.Engine.Rendering.Images;

public enum ResizeFilter { Nearest, Bilinear, Average }

/// <summary>Whole-picture operations. Inputs are never modified unless the name says so.</summary>
public static class ImageOps
{
    /// <summary>
    /// Resamples to <paramref name="width"/> × <paramref name="height"/>. Target pixel (x, y) samples the source
    /// at (x ⁄ width × Ws, y ⁄ height × Hs) with y counted from the bottom row, so a picture resized to its own
    /// size is unchanged and results match the game's bottom-up pixel order. Bilinear takes floor and ceiling
    /// neighbours (ceilings limited to the last column and row); Average takes the mean of the source pixels
    /// under the target pixel's footprint, clipped at the edges.
    /// </summary>
    public static Image Resize(Image src, int width, int height, ResizeFilter filter = ResizeFilter.Bilinear)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"Resize to {width}x{height} refused; keeping {src.Width}x{src.Height}.");
            return src.Clone();
        }
        int ws = src.Width, hs = src.Height;
        var dst = new Image(width, height);
        var s = src.Pixels;
        var d = dst.Pixels;
        double pw = (double)ws / width, ph = (double)hs / height;
        Span<double> acc = stackalloc double[4];
        for (int y = 0; y < height; y++)
        {
            double cy = (double)y / height * hs;
            int drow = height - 1 - y;
            for (int x = 0; x < width; x++)
            {
                double cx = (double)x / width * ws;
                int di = (drow * width + x) * 4;
                switch (filter)
                {
                    case ResizeFilter.Nearest:
                    {
                        int sx = Math.Min((int)Math.Round(cx, MidpointRounding.ToEven), ws - 1);
                        int sy = Math.Min((int)Math.Round(cy, MidpointRounding.ToEven), hs - 1);
                        Array.Copy(s, Index(sx, sy), d, di, 4);
                        break;
                    }
                    case ResizeFilter.Bilinear:
                    {
                        int x0 = (int)Math.Floor(cx), y0 = (int)Math.Floor(cy);
                        int x1 = Math.Min((int)Math.Ceiling(cx), ws - 1), y1 = Math.Min((int)Math.Ceiling(cy), hs - 1);
                        x0 = Math.Min(x0, ws - 1); y0 = Math.Min(y0, hs - 1);
                        double fx = Math.Clamp(cx - x0, 0, 1), fy = Math.Clamp(cy - y0, 0, 1);
                        int i00 = Index(x0, y0), i10 = Index(x1, y0), i01 = Index(x0, y1), i11 = Index(x1, y1);
                        for (int c = 0; c < 4; c++)
                        {
                            double a = s[i00 + c] + (s[i10 + c] - s[i00 + c]) * fx;
                            double b = s[i01 + c] + (s[i11 + c] - s[i01 + c]) * fx;
                            d[di + c] = ToByte(a + (b - a) * fy);
                        }
                        break;
                    }
                    default:
                    {
                        int xa = Math.Max((int)Math.Floor(cx - 0.5 * pw), 0), xb = Math.Min((int)Math.Ceiling(cx + 0.5 * pw), ws);
                        int ya = Math.Max((int)Math.Floor(cy - 0.5 * ph), 0), yb = Math.Min((int)Math.Ceiling(cy + 0.5 * ph), hs);
                        acc.Clear();
                        int n = 0;
                        for (int yy = ya; yy < yb; yy++)
                            for (int xx = xa; xx < xb; xx++, n++)
                            {
                                int si = Index(xx, yy);
                                for (int c = 0; c < 4; c++) acc[c] += s[si + c];
                            }
                        for (int c = 0; c < 4; c++) d[di + c] = n == 0 ? (byte)0 : ToByte(acc[c] / n);
                        break;
                    }
                }
            }
        }
        return dst;

        int Index(int sx, int syFromBottom) => ((hs - 1 - syFromBottom) * ws + sx) * 4;
    }

    static byte ToByte(double v) => (byte)Math.Clamp((int)Math.Round(v, MidpointRounding.AwayFromZero), 0, 255);

    public static Image FlipVertical(Image src)
    {
        var dst = new Image(src.Width, src.Height);
        int stride = src.Width * 4;
        for (int row = 0; row < src.Height; row++)
            Buffer.BlockCopy(src.Pixels, row * stride, dst.Pixels, (src.Height - 1 - row) * stride, stride);
        return dst;
    }

    /// <summary>Wraps raw RGBA rows stored bottom row first (OpenGL's read order) as a top-down <see cref="Image"/>.</summary>
    public static Image FromBottomUpRows(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var img = new Image(width, height);
        int stride = width * 4;
        if (rgba.Length < stride * height) throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA picture.");
        for (int row = 0; row < height; row++)
            rgba.Slice(row * stride, stride).CopyTo(img.Pixels.AsSpan((height - 1 - row) * stride, stride));
        return img;
    }

    /// <summary>
    /// The rectangle of the game's read-back convention: <paramref name="x"/> counted from the left and
    /// <paramref name="yFromBottom"/> from the bottom row, so the rectangle covers picture rows
    /// yFromBottom .. yFromBottom + height − 1 counted upwards. <paramref name="picture"/> is the rendered picture as
    /// an ordinary top-down <see cref="Image"/> (the backend flips the GPU's bottom-up read-back first), and the
    /// result is top-down too: its top row is picture row yFromBottom + height − 1 from the bottom, i.e. stored
    /// row H − yFromBottom − height. Pixels outside the picture come out opaque black, with a warning.
    /// </summary>
    public static Image ReadRectBottomUp(Image picture, int x, int yFromBottom, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"Read of a {width}x{height} rectangle refused; giving 1x1 black.");
            var one = new Image(1, 1);
            one.Fill(new Rgba32(0, 0, 0));
            return one;
        }
        var dst = new Image(width, height);
        dst.Fill(new Rgba32(0, 0, 0));
        bool clipped = false;
        for (int r = 0; r < height; r++)
        {
            int srcRow = picture.Height - yFromBottom - height + r;
            if ((uint)srcRow >= (uint)picture.Height) { clipped = true; continue; }
            int x0 = Math.Max(x, 0), x1 = Math.Min(x + width, picture.Width);
            if (x0 != x || x1 != x + width) clipped = true;
            if (x1 <= x0) continue;
            Buffer.BlockCopy(picture.Pixels, (srcRow * picture.Width + x0) * 4, dst.Pixels, (r * width + (x0 - x)) * 4, (x1 - x0) * 4);
        }
        if (clipped)
            Log.Warning($"Read of rectangle ({x}, {yFromBottom}, {width}x{height}) leaves the {picture.Width}x{picture.Height} picture; outside is black.");
        return dst;
    }

    /// <summary>Separable box blur of the given radius (edges clamp), in place on a copy.</summary>
    public static Image BoxBlur(Image src, int radius)
    {
        if (radius <= 0) return src.Clone();
        var tmp = Pass(src, radius, horizontal: true);
        return Pass(tmp, radius, horizontal: false);
    }

    static Image Pass(Image src, int r, bool horizontal)
    {
        int w = src.Width, h = src.Height;
        var dst = new Image(w, h);
        int len = horizontal ? w : h, lines = horizontal ? h : w;
        Span<int> sum = stackalloc int[4];
        int n = 2 * r + 1;
        for (int line = 0; line < lines; line++)
        {
            sum.Clear();
            for (int k = -r; k <= r; k++) Add(sum, At(line, Math.Clamp(k, 0, len - 1)), 1);
            for (int i = 0; i < len; i++)
            {
                int di = At(line, i);
                for (int c = 0; c < 4; c++) dst.Pixels[di + c] = (byte)((sum[c] + n / 2) / n);
                Add(sum, At(line, Math.Clamp(i + r + 1, 0, len - 1)), 1);
                Add(sum, At(line, Math.Clamp(i - r, 0, len - 1)), -1);
            }
        }
        return dst;

        int At(int line, int i) => horizontal ? (line * w + i) * 4 : (i * w + line) * 4;
        void Add(Span<int> s, int idx, int sign)
        {
            for (int c = 0; c < 4; c++) s[c] += sign * src.Pixels[idx + c];
        }
    }
}
