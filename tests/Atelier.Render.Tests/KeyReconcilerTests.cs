using Atelier.Engine.Input;
using Atelier.Engine.Raylib.Host;

namespace Atelier.Render.Tests;

/// <summary>Which key downs and ups the backend gives the engine from raylib's polled state and its key queue.</summary>
public sealed class KeyReconcilerTests
{
    // each frame ('.' when it gives nothing): presses in raylib's queue, its pressed edge, down after the poll, auto-repeat; the events expected
    public static TheoryData<string, (int queued, bool edge, bool down, bool repeat)[], string> Frames => new()
    {
        { "tap inside one poll", [(1, false, false, false)], "du" },
        { "ten taps inside one poll", [(10, false, false, false)], "dudududududududududu" },
        { "held over frames, then released", [(1, true, true, false), (0, false, true, false), (0, false, false, false)], "d.u" },
        { "held with auto-repeat", [(1, true, true, false), (0, false, true, true)], "dr" },
        { "released and pressed again inside one poll", [(1, true, true, false), (1, false, true, false)], "dud" },
        { "two taps, the second still held", [(2, true, true, false)], "dud" },
        { "edge without a queued press", [(0, true, false, false)], "du" },
        { "repeat of a key not held is ignored", [(0, false, false, true)], "." },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Every_press_becomes_one_down_and_one_up_in_order(string name, (int queued, bool edge, bool down, bool repeat)[] frames, string expected)
    {
        var r = new KeyReconciler(1);
        var got = "";
        foreach (var f in frames)
        {
            var queue = new InputQueue();
            for (int i = 0; i < f.queued; i++) r.Queued(0);
            r.Frame(0, Key.Backspace, f.edge, f.down, f.repeat, queue);
            var snapshot = new InputSnapshot();
            snapshot.BeginFrame(queue, 0);
            var events = string.Concat(snapshot.keyEvents.ToArray().Select(k => !k.down ? "u" : k.repeat ? "r" : "d"));
            got += events.Length == 0 ? "." : events;
        }
        Assert.True(expected == got, $"{name}: {got}");
    }
}
