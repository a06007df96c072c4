/*
 * Tests the picture comparison and the GPU resource registry with plain arrays and callbacks in
 * place of real graphics objects. The comparison cases alter a known number of pixels in a flat
 * image; the registry case records the order in which unload callbacks run.
 */
using Atelier.Engine.Raylib.Capture;
using Atelier.Engine.Raylib.Gpu;
using Atelier.Render.Tests.Harness;

namespace Atelier.Render.Tests;

/// <summary>The harness and the resource registry, which need no display.</summary>
public sealed class HarnessTests
{
    static RgbaImage Flat(int w, int h, byte v)
    {
        var p = new byte[w * h * 4];
        Array.Fill(p, v);
        return new RgbaImage(w, h, p);
    }

    public static TheoryData<string, int, int, bool> DiffCases => new()
    {
        // name, pixels changed, by how much, passes the default tolerance
        { "identical", 0, 0, true },
        { "noise everywhere", 10000, 3, true },
        { "a few stray pixels", 20, 200, true },
        { "a visible patch", 400, 40, false },
        { "a hard-edged patch", 100, 200, false },
    };

    /// <summary>
    /// The images have 10,000 pixels. A change of 3 stays under the noise delta of 6 however many
    /// pixels have it; 20 stray pixels are a share of 0.002, within the allowed 0.004, while 100
    /// and 400 give 0.01 and 0.04 and fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(DiffCases))]
    public void Diff_histogram_judges_drift(string name, int changed, int by, bool passes)
    {
        var golden = Flat(100, 100, 100);
        var actual = Flat(100, 100, 100);
        // Only the green byte of each pixel changes, which is enough because the comparison takes
        // the largest channel difference.
        for (int i = 0; i < changed; i++) actual.Pixels[i * 4 + 1] = (byte)(100 + by);
        var diff = ImageDiff.Compare(actual, golden);
        Assert.True(diff.Passes(Tolerance.Default) == passes, $"{name}: {diff.Describe(Tolerance.Default)}");
    }

    [Fact]
    public void Diff_of_different_sizes_fails_with_the_sizes()
    {
        // Both images hold 800 bytes, so only a check of width and height can tell them apart.
        var diff = ImageDiff.Compare(Flat(10, 20, 0), Flat(20, 10, 0));
        Assert.False(diff.Passes(Tolerance.Default));
        Assert.Contains("10x20", diff.Describe(Tolerance.Default));
    }

    [Fact]
    public async Task Released_handles_unload_once_on_the_drain_and_the_rest_at_close()
    {
        var gpu = new GpuResources();
        var unloaded = new List<string>();
        var a = gpu.Register("a", () => unloaded.Add("a"));
        gpu.Register("b", () => unloaded.Add("b"));
        // Sits between b and d, so ReleaseAll, going from newest to oldest, meets the failure with
        // b still to unload.
        gpu.Register("c", () => throw new InvalidOperationException("driver said no"));
        gpu.Register("d", () => unloaded.Add("d"));

        // disposing from another thread only queues: nothing runs until the main thread drains
        await Task.Run(() => { a.Dispose(); a.Dispose(); });
        Assert.Empty(unloaded);
        gpu.DrainReleased();
        // A second drain after a double Dispose must not unload the handle again.
        gpu.DrainReleased();
        Assert.Equal(["a"], unloaded);

        // a failing unload is logged and the rest still go, newest first
        gpu.ReleaseAll();
        Assert.Equal(["a", "d", "b"], unloaded);
        // The entry whose unload threw is counted out too, and from here on the registry refuses
        // new registrations.
        Assert.Equal(0, gpu.LiveCount);
        Assert.Throws<InvalidOperationException>(() => gpu.Register("late", () => { }));
    }
}
