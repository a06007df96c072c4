/*
 * Decides whether a rendered picture is close enough to a stored one. Golden.AssertMatches loads
 * the stored PNG and passes both pictures to ImageDiff.Compare, which sorts pixels into a
 * histogram by their largest channel difference. Passes then tests that histogram against two
 * limits of a Tolerance, one for widespread small noise and one for a few strong differences. On a
 * failure the pictures are saved for inspection and Describe supplies the numbers for the message.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Atelier.Engine.Raylib.Capture;

namespace Atelier.Render.Tests.Harness;

/// <summary>How far a picture may drift from its golden: software rasterisers differ by a little everywhere.</summary>
public sealed record Tolerance(int NoiseDelta = 6, double MaxFractionAboveNoise = 0.004, int HardDelta = 96, double MaxFractionAboveHard = 0.0005)
{
    public static readonly Tolerance Default = new();
}

/// <summary>Result of comparing two images: a histogram of per-pixel max-channel deltas.</summary>
public sealed class ImageDiff
{
    /// <summary>
    /// Indexed by delta, 0 to 255. After a comparison of equal sizes the entries add up to
    /// PixelCount; after a size mismatch they all stay zero.
    /// </summary>
    public readonly int[] Histogram = new int[256];
    public int PixelCount;
    public string? SizeMismatch;

    /// <summary>
    /// Share of pixels, 0 to 1, whose delta is strictly greater than the given one: for 6 it sums
    /// entries 7 to 255. An empty comparison gives 0, which looks perfect, so Passes has to check
    /// SizeMismatch as well.
    /// </summary>
    public double FractionAbove(int delta)
    {
        if (PixelCount == 0) return 0;
        long n = 0;
        for (int d = delta + 1; d < 256; d++) n += Histogram[d];
        return (double)n / PixelCount;
    }

    /// <summary>
    /// Both limits must hold. By default a 480 by 480 picture, 230,400 pixels, may have at most 921
    /// pixels above delta 6 and at most 115 above delta 96.
    /// </summary>
    public bool Passes(Tolerance t) =>
        SizeMismatch is null && FractionAbove(t.NoiseDelta) <= t.MaxFractionAboveNoise && FractionAbove(t.HardDelta) <= t.MaxFractionAboveHard;

    public string Describe(Tolerance t)
    {
        if (SizeMismatch is not null) return SizeMismatch;
        var sb = new StringBuilder();
        sb.Append($"pixels above delta {t.NoiseDelta}: {FractionAbove(t.NoiseDelta):P3} (allowed {t.MaxFractionAboveNoise:P3}); ");
        sb.Append($"above {t.HardDelta}: {FractionAbove(t.HardDelta):P3} (allowed {t.MaxFractionAboveHard:P3}); ");
        int max = 0;
        for (int d = 0; d < 256; d++) if (Histogram[d] > 0) max = d;
        sb.Append($"largest delta {max}");
        return sb.ToString();
    }

    /// <summary>
    /// When given, diffPixels must be as long as the actual pixels, because it is written at the
    /// same offsets. It stays untouched when the sizes differ.
    /// </summary>
    public static ImageDiff Compare(RgbaImage actual, RgbaImage expected, byte[]? diffPixels = null)
    {
        var diff = new ImageDiff();
        if (actual.Width != expected.Width || actual.Height != expected.Height)
        {
            diff.SizeMismatch = $"size {actual.Width}x{actual.Height}, golden {expected.Width}x{expected.Height}";
            return diff;
        }
        var a = actual.Pixels;
        var e = expected.Pixels;
        for (int i = 0; i < a.Length; i += 4)
        {
            // The largest difference among the four channels, alpha included, so a change in one
            // channel is not averaged away.
            int d = Math.Max(Math.Max(Math.Abs(a[i] - e[i]), Math.Abs(a[i + 1] - e[i + 1])), Math.Max(Math.Abs(a[i + 2] - e[i + 2]), Math.Abs(a[i + 3] - e[i + 3])));
            diff.Histogram[d]++;
            if (diffPixels is not null)
            {
                // Differences are drawn in red at four times their size, capped at 255: delta 10
                // gives 40, and 64 or more gives full red. Unchanged pixels show the golden's
                // green at a quarter of its brightness, which helps to locate the change.
                byte v = (byte)Math.Min(255, d * 4);
                diffPixels[i] = v;
                diffPixels[i + 1] = (byte)(d > 0 ? 0 : e[i + 1] / 4);
                diffPixels[i + 2] = 0;
                diffPixels[i + 3] = 255;
            }
        }
        diff.PixelCount = a.Length / 4;
        return diff;
    }
}

/// <summary>
/// Golden pictures under goldens/ in the source tree. A missing golden (or UPDATE_GOLDENS=1) is written
/// and the test passes, saying so; a mismatch writes actual, golden and diff beside the test binaries.
/// </summary>
public static class Golden
{
    /// <summary>
    /// The compiler fills in the path of the calling source file. Removing the file name and then
    /// its folder leads from Harness to the test project, so a caller in a folder of another depth
    /// would get a different place.
    /// </summary>
    public static string Directory([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(here))!, "goldens");

    public static string FailureDirectory => Path.Combine(AppContext.BaseDirectory, "render-failures");

    public static void AssertMatches(RgbaImage actual, string name, Tolerance? tolerance = null)
    {
        tolerance ??= Tolerance.Default;
        var path = Path.Combine(Directory(), name + ".png");
        bool update = Environment.GetEnvironmentVariable("UPDATE_GOLDENS") == "1";
        // every run leaves the latest picture beside the binaries, for looking at
        Png.Save(actual, Path.Combine(AppContext.BaseDirectory, "render-output", name + ".png"), withAlpha: true);
        if (update || !File.Exists(path))
        {
            Png.Save(actual, path, withAlpha: true);
            Console.WriteLine($"golden written: {path}");
            return;
        }
        var expected = Png.Decode(File.ReadAllBytes(path));
        var diffPixels = new byte[actual.Pixels.Length];
        // Compare needs a buffer that fits, so unequal lengths pass null. Equal lengths with
        // different shapes, such as 10x20 and 20x10, still end in its size check before the buffer
        // is written.
        var diff = ImageDiff.Compare(actual, expected, diffPixels.Length == expected.Pixels.Length ? diffPixels : null);
        if (diff.Passes(tolerance)) return;
        var dir = FailureDirectory;
        Png.Save(actual, Path.Combine(dir, name + ".actual.png"), withAlpha: true);
        Png.Save(expected, Path.Combine(dir, name + ".golden.png"), withAlpha: true);
        // With different sizes the buffer was never filled, so only the actual and golden pictures
        // are written.
        if (diff.SizeMismatch is null) Png.Save(new RgbaImage(actual.Width, actual.Height, diffPixels), Path.Combine(dir, name + ".diff.png"));
        Assert.Fail($"{name} differs from its golden: {diff.Describe(tolerance)}; images in {dir} (UPDATE_GOLDENS=1 rewrites the golden)");
    }
}
