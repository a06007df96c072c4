using System.Diagnostics;
using System.Globalization;

namespace Atelier.Startup;

/// <summary>
/// Frame figures of a run of frames in the real window: the interval between frame starts (what the player
/// sees as the frame rate), the time the game's own frame work takes before the swap, and the bytes the main
/// thread allocates per frame.
/// </summary>
public sealed class FrameMeasure
{
    readonly Func<long> _clock;
    readonly Func<long> _allocatedBytes;
    readonly long[] _starts;
    readonly long[] _allocated;
    readonly double[] _work;
    int _started, _ended;

    /// <param name="clock">Timestamps in <see cref="Stopwatch"/> ticks (the stopwatch by default).</param>
    /// <param name="allocatedBytes">Bytes the main thread allocated so far (the runtime's count by default).</param>
    public FrameMeasure(int frames, Func<long>? clock = null, Func<long>? allocatedBytes = null)
    {
        _clock = clock ?? Stopwatch.GetTimestamp;
        _allocatedBytes = allocatedBytes ?? (() => GC.GetAllocatedBytesForCurrentThread());
        Frames = Math.Max(1, frames);
        _starts = new long[Frames + 1];
        _allocated = new long[Frames + 1];
        _work = new double[Frames];
    }

    public int Frames { get; }

    /// <summary>All frames timed: the last one's interval closes at the start of the frame after it.</summary>
    public bool Complete => _started > Frames;

    /// <summary>Before the engine ticks.</summary>
    public void FrameStarts()
    {
        if (Complete) return;
        _starts[_started] = _clock();
        _allocated[_started] = _allocatedBytes();
        _started++;
    }

    /// <summary>After the engine drew the frame, before the swap.</summary>
    public void FrameEnds()
    {
        if (_ended >= Frames || _ended >= _started) return;
        _work[_ended] = Stopwatch.GetElapsedTime(_starts[_ended], _clock()).TotalMilliseconds;
        _ended++;
    }

    /// <summary>One JSON line: frames, frame rate, interval and work medians and 99th percentiles, bytes a frame.</summary>
    public string Report()
    {
        int n = Math.Max(1, _started - 1);
        var intervals = new double[n];
        for (int i = 0; i < n; i++) intervals[i] = Stopwatch.GetElapsedTime(_starts[i], _starts[i + 1]).TotalMilliseconds;
        double seconds = Stopwatch.GetElapsedTime(_starts[0], _starts[n]).TotalSeconds;
        Array.Sort(intervals);
        var work = _work.Take(_ended).Order().ToArray();
        double bytes = (double)(_allocated[n] - _allocated[0]) / n;
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"measured_frames\":{n},\"fps\":{(seconds > 0 ? n / seconds : 0):0.0},\"frame_ms_median\":{Pct(intervals, 0.5):0.00},\"frame_ms_p99\":{Pct(intervals, 0.99):0.00},\"work_ms_median\":{Pct(work, 0.5):0.00},\"work_ms_p99\":{Pct(work, 0.99):0.00},\"alloc_bytes_per_frame\":{bytes:0.0}}}");
    }

    static double Pct(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
}
