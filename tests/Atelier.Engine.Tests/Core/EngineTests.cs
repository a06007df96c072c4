/*
 * Pins down what the engine promises its host and components: pause and quit messages, input
 * snapshots, the clock, seeded random numbers, work posted from other threads and contained
 * exceptions. xUnit makes a new instance for each test, so the constructor gives each one a fresh
 * host with a loaded scene. Probes write their callbacks to a shared trace, which is cleared after
 * the first frame, so a test sees only the lines it causes.
 */
using System.Numerics;
using Atelier.Engine.Input;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;

namespace Atelier.Engine.Tests.Core;

public class EngineTests
{
    readonly EngineHost _host = new();
    readonly Trace _trace = new();
    Probe _active = null!;

    public EngineTests()
    {
        _host.Scenes.Register("S", s =>
        {
            _active = s.CreateObject("Active").AddComponent(new Probe { trace = _trace, logUpdates = false });
            // A probe on an inactive object; the exact traces below would show it if a callback
            // reached it by mistake.
            var off = s.CreateObject("Inactive");
            off.SetActive(false);
            off.AddComponent(new Probe { trace = _trace, logUpdates = false });
        });
        _host.Scenes.LoadScene("S");
        _host.Engine.Time.fixedDeltaTime = 1000f;           // keep fixed steps out of the traces
        // This frame gets the start-up callbacks out of the way before the trace is cleared. It
        // also counts, which is why the clock test expects frame 2 after its own first step.
        _host.Step();
        _trace.Clear();
    }

    [Fact]
    public void Pause_reaches_active_components_once_per_change()
    {
        _host.Engine.SetPaused(true);
        // Repeating the current value is no change and must send nothing.
        _host.Engine.SetPaused(true);
        _host.Engine.SetPaused(false);
        Assert.Equal(["Active.OnApplicationPause(True)", "Active.OnApplicationPause(False)"], _trace.Lines);
    }

    [Fact]
    public void Quit_inside_a_frame_finishes_the_frame_then_quits_once_and_tears_down()
    {
        // Quit is asked for twice in mid-frame. The trace must still show the rest of the frame,
        // then a single quit message, then disable before destroy.
        _host.Engine.Systems.Add(FrameStage.Update, e => { e.Quit(); e.Quit(); });
        _active.logUpdates = true;
        _host.Step();
        Assert.Equal(["Active.Update", "Active.LateUpdate", "Active.OnApplicationQuit", "Active.OnDisable", "Active.OnDestroy"], _trace.Lines);
        Assert.True(_host.Engine.HasQuit);
        // Stepping an engine that has quit does nothing, so the trace stays at 5 lines.
        _host.Step();
        Assert.Equal(5, _trace.Lines.Count);
    }

    [Fact]
    public void Input_snapshot_holds_the_events_queued_before_the_frame()
    {
        // These calls only queue events; the next Step turns them into the snapshot.
        _host.PointerDown(new Vector2(10, 20));
        _host.PointerMove(new Vector2(15, 25));
        _host.KeyDown(Key.Escape);
        _host.TypeText("가a");
        _host.Step();
        var input = _host.Engine.Input;
        Assert.Equal(
            [new PointerEvent(PointerEventKind.Press, 0, new(10, 20)), new PointerEvent(PointerEventKind.Move, 0, new(15, 25))],
            input.pointerEvents.ToArray());
        Assert.True(input.pointerPressed && input.pointerHeld);
        // The current position follows the move, while the held pointer remembers where the press
        // began.
        Assert.Equal(new Vector2(15, 25), input.pointerPosition);
        Assert.Equal(new Vector2(10, 20), input.heldPointers[0].pressPosition);
        Assert.True(input.GetKeyDown(Key.Escape) && input.GetKey(Key.Escape));
        Assert.Equal("가a", input.typedText.ToString());

        _host.PointerUp(new Vector2(15, 25));
        _host.Step();
        // GetKeyDown is true only in the frame of the press, whereas GetKey lasts until a key-up,
        // which this test never sends.
        Assert.False(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKey(Key.Escape));                  // still held
        Assert.True(input.pointerReleased && !input.pointerHeld);
        Assert.True(input.heldPointers.IsEmpty);
        Assert.True(input.typedText.IsEmpty);
        Assert.False(input.GetKey((Key)9999));                 // unknown keys read as up
    }

    [Fact]
    public void Clock_scales_clamps_and_counts()
    {
        var time = _host.Engine.Time;
        time.timeScale = 0.5f;
        // Scaled time is 0.1 * 0.5 = 0.05; unscaled time keeps the full 0.1.
        _host.Step(0.1f);
        Assert.Equal(2, time.frameCount);
        Assert.Equal(0.05f, time.deltaTime, 5);
        Assert.Equal(0.1f, time.unscaledDeltaTime, 5);
        _host.Step(10f);                                       // a stall: clamped
        // A frame's step is capped at a third of a second, but realtimeSinceStartup still counts
        // the whole 10 seconds.
        Assert.Equal(1f / 3f, time.unscaledDeltaTime, 5);
        Assert.True(time.realtimeSinceStartup > 10f);
        _host.Step(float.NaN);                                  // bad input: no step
        Assert.Equal(0f, time.deltaTime);
        time.timeScale = -1f;                                   // refused
        Assert.Equal(0.5f, time.timeScale);
    }

    [Fact]
    public void Wall_clock_moves_with_frames_and_on_demand()
    {
        var start = _host.Engine.WallClock.UtcNow;
        _host.Step(0.5f);
        _host.WallClock.Advance(TimeSpan.FromDays(1));
        // The clock gains both the half second of the frame and the day added by hand.
        Assert.Equal(start + TimeSpan.FromDays(1) + TimeSpan.FromSeconds(0.5), _host.Engine.WallClock.UtcNow);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(3, 4)]
    public void Random_ranges_stay_in_bounds_and_replay_with_the_seed(int min, int maxExclusive)
    {
        // Two generators with the same seed must give the same sequence, so each draw from one is
        // matched by a draw from the other.
        var a = new EngineRandom(42);
        var b = new EngineRandom(42);
        var seen = new HashSet<int>();
        // The widest range here has 10 values, so 2000 draws are ample for each to appear, and the
        // fixed seed makes the outcome repeatable.
        for (int i = 0; i < 2000; i++)
        {
            int v = a.Range(min, maxExclusive);
            Assert.InRange(v, min, maxExclusive - 1);
            Assert.Equal(v, b.Range(min, maxExclusive));
            seen.Add(v);
        }
        Assert.Equal(maxExclusive - min, seen.Count);             // every value comes up
        Assert.Equal(7, a.Range(7, 7));                           // empty range: min
        float f = a.Range(-1f, 1f);
        Assert.InRange(f, -1f, 1f);
        Assert.InRange(a.value, 0f, 1f);
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_next_frame_in_order()
    {
        var log = new List<int>();
        var queue = _host.Engine.MainThread;
        // Awaiting the task ensures that the posts are queued before the check that none has run
        // yet.
        await Task.Run(() =>
        {
            queue.Post(() => log.Add(1));
            queue.Post(() => throw new Exception("bad"));      // logged; the rest still runs
            queue.Post(() => log.Add(2));
        });
        Assert.Empty(log);
        _host.Step();
        Assert.Equal([1, 2], log);
    }

    [Fact]
    public void Hook_exception_is_contained()
    {
        // The exception must stay within this one callback and not escape from Step.
        _active.onUpdate = _ => throw new InvalidOperationException("boom");
        _active.logUpdates = true;
        _host.Step();
        Assert.Equal(["Active.Update", "Active.LateUpdate"], _trace.Lines);   // late hook still runs
    }
}
