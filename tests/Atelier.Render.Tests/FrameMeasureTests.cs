using System.Diagnostics;
using System.Text.Json;
using Atelier.Startup;

namespace Atelier.Render.Tests;

/// <summary>The developer script's frame figures, on a clock the test drives.</summary>
public sealed class FrameMeasureTests
{
    static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    [Fact]
    public void Frames_at_sixty_a_second_with_one_slow_frame_read_as_such()
    {
        long now = 0, allocated = 0;
        var m = new FrameMeasure(10, () => now, () => allocated);
        for (int f = 0; f < 10; f++)
        {
            m.FrameStarts();
            Assert.False(m.Complete);
            now += Ms(f == 7 ? 30 : 4);       // the game's own work before the swap
            m.FrameEnds();
            now += Ms(f == 7 ? 20 : 50.0 / 3 - 4);
            allocated += f == 3 ? 1000 : 0;
        }
        m.FrameStarts();                      // the last frame's interval closes here
        Assert.True(m.Complete);
        var r = JsonDocument.Parse(m.Report()).RootElement;
        Assert.Equal(10, r.GetProperty("measured_frames").GetInt32());
        Assert.InRange(r.GetProperty("fps").GetDouble(), 49.9, 50.1);   // nine frames of 1/60 s and one of 50 ms
        Assert.InRange(r.GetProperty("frame_ms_median").GetDouble(), 16.6, 16.7);
        Assert.InRange(r.GetProperty("frame_ms_p99").GetDouble(), 49.9, 50.1);
        Assert.InRange(r.GetProperty("work_ms_median").GetDouble(), 3.9, 4.1);
        Assert.InRange(r.GetProperty("work_ms_p99").GetDouble(), 29.9, 30.1);
        Assert.Equal(100, r.GetProperty("alloc_bytes_per_frame").GetDouble());
    }
}
