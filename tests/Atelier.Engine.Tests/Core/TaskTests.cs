using System.Collections;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Engine.Tasks;

namespace Atelier.Engine.Tests.Core;

public class TaskTests
{
    readonly EngineHost _host = new();
    readonly Runner _runner;
    readonly TaskCompletionSource _tcs = new();

    public TaskTests()
    {
        Runner r = null!;
        _host.Scenes.Register("S", s => r = s.CreateObject("Owner").AddComponent<Runner>());
        _host.Scenes.LoadScene("S");
        _runner = r;
    }

    object? Instruction(string kind) => kind switch
    {
        "null" => null,
        "number" => 5,
        "seconds 0" => new WaitForSeconds(0f),
        "seconds 0.25" => new WaitForSeconds(0.25f),
        "seconds 0.3" => new WaitForSeconds(0.3f),
        "seconds NaN" => new WaitForSeconds(float.NaN),
        "realtime 0.25" => new WaitForSecondsRealtime(0.25f),
        "until true" => new WaitUntil(() => true),
        "until frame 4" => new WaitUntil(() => _host.FrameCount >= 4),
        "while frame < 4" => new WaitWhile(() => _host.FrameCount < 4),
        "end of frame" => WaitForEndOfFrame.Instance,
        "nested two frames" => TwoFrames(),
        "nested empty" => Empty(),
        "task done" => Task.CompletedTask,
        "task done in frame 3" => _tcs.Task,
        "wait for task in frame 3" => new WaitForTask(_tcs.Task),
        "handle of a two-frame task" => _runner.Run(TwoFrames()),
        _ => throw new ArgumentException(kind),
    };

    static IEnumerator TwoFrames() { yield return null; yield return null; }
    static IEnumerator Empty() { yield break; }

    [Theory]
    // the task starts between frames 1 and 2 (frame 1 having run); -1: not resumed within 10 frames
    [InlineData("null", 1f, 2)]
    [InlineData("number", 1f, 2)]
    [InlineData("seconds 0", 1f, 2)]
    [InlineData("seconds 0.25", 1f, 4)]           // 0.1 s frames: 0.3 s elapsed in frame 4
    [InlineData("seconds NaN", 1f, 2)]            // bad length: logged, one frame
    [InlineData("seconds 0.3", 1f, 4)]            // exactly 0.3 s in frame 4 counts
    [InlineData("seconds 0.25", 0.5f, 6)]         // half speed: 0.05 s of scaled time per frame
    [InlineData("seconds 0.25", 0f, -1)]          // frozen time never gets there
    [InlineData("realtime 0.25", 0f, 4)]          // real time ignores the scale
    [InlineData("until true", 1f, 1)]             // already met: no frame lost
    [InlineData("until frame 4", 1f, 4)]
    [InlineData("while frame < 4", 1f, 4)]
    [InlineData("end of frame", 1f, 2)]
    [InlineData("nested two frames", 1f, 3)]
    [InlineData("nested empty", 1f, 1)]
    [InlineData("task done", 1f, 1)]
    [InlineData("task done in frame 3", 1f, 3)]
    [InlineData("wait for task in frame 3", 1f, 3)]
    [InlineData("handle of a two-frame task", 1f, 3)]
    public void A_wait_resumes_in_the_expected_frame(string kind, float timeScale, int expectedFrame)
    {
        _host.Engine.Clock.timeScale = timeScale;
        _host.Engine.Systems.Add(FrameStage.Update, e => { if (e.Time.frameCount == 3) _tcs.TrySetResult(); });
        _host.Step(0.1f);
        int resumed = -1;
        _runner.Run(Body());
        for (int i = 0; i < 10 && resumed < 0; i++) _host.Step(0.1f);
        Assert.Equal(expectedFrame, resumed);

        IEnumerator Body()
        {
            yield return Instruction(kind);
            resumed = _host.FrameCount;
        }
    }

    [Fact]
    public void End_of_frame_wait_yielded_from_the_end_of_frame_stage_resumes_next_frame()
    {
        var frames = new List<int>();
        _runner.Run(Body());
        _host.RunFrames(3);
        Assert.Equal([1, 2, 3], frames);

        IEnumerator Body()
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                frames.Add(_host.FrameCount);
            }
        }
    }

    [Fact]
    public void Owner_destroyed_mid_wait_stops_the_task_and_runs_its_finally()
    {
        var log = new List<string>();
        var handle = _runner.Run(Body());
        bool runningAfterDestroyCall = false;
        _host.Engine.Systems.Add(FrameStage.Update, e =>
        {
            if (e.Time.frameCount != 2) return;
            EngineObject.Destroy(_runner.gameObject);
            runningAfterDestroyCall = handle.IsRunning;   // deferred: ends with the frame
        });
        _host.RunFrames(5);
        Assert.True(runningAfterDestroyCall);
        Assert.Equal(["started", "finally"], log);
        Assert.False(handle.IsRunning);

        IEnumerator Body()
        {
            log.Add("started");
            try { yield return new WaitForSeconds(1f); log.Add("never"); }
            finally { log.Add("finally"); }
        }
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_tasks_but_disabling_the_component_does_not()
    {
        int ticks = 0;
        var handle = _runner.Run(Counter());
        _runner.enabled = false;
        _host.RunFrames(2);
        Assert.Equal(2, ticks);
        _runner.gameObject.SetActive(false);
        Assert.False(handle.IsRunning);
        _runner.gameObject.SetActive(true);
        _host.RunFrames(2);
        Assert.Equal(2, ticks);                         // reactivation does not resume it

        IEnumerator Counter() { while (true) { yield return null; ticks++; } }
    }

    [Fact]
    public void A_task_can_stop_itself_and_stopping_a_stale_handle_spares_the_task_that_reused_its_state()
    {
        var log = new List<string>();
        Coroutine self = null!;
        self = _runner.Run(StopsItself());
        _host.RunFrames(2);
        Assert.Equal(["before", "after stop, until the next yield"], log);
        Assert.False(self.IsRunning);

        var next = _runner.Run(Forever());
        Assert.Same(self._state, next._state);           // the pooled state was reused
        _runner.StopCoroutine(self);
        _host.RunFrames(2);
        Assert.True(next.IsRunning);
        _runner.StopCoroutine(next);
        Assert.False(next.IsRunning);

        IEnumerator StopsItself()
        {
            yield return null;
            log.Add("before");
            _runner.StopCoroutine(self);
            log.Add("after stop, until the next yield");
            yield return null;
            log.Add("never");
        }
        static IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void An_exception_ends_only_the_task_that_threw()
    {
        int survivorTicks = 0;
        var survivor = _runner.Run(Survivor());
        var thrower = _runner.Run(Thrower());
        _host.RunFrames(3);
        Assert.False(thrower.IsRunning);
        Assert.True(survivor.IsRunning);
        Assert.Equal(3, survivorTicks);
        Assert.True(_runner.gameObject.IsLive);

        IEnumerator Survivor() { while (true) { yield return null; survivorTicks++; } }
        static IEnumerator Thrower() { yield return BadFinally(); }
        static IEnumerator BadFinally()
        {
            try { yield return null; }
            finally { throw new InvalidOperationException("boom in a nested routine's finally"); }
        }
    }

    [Fact]
    public void Stopping_a_task_whose_finally_throws_is_contained()
    {
        int ticks = 0;
        var other = _runner.Run(Count());
        var bad = _runner.Run(ThrowsWhenStopped());
        _host.Step();
        _runner.StopCoroutine(bad);
        _host.RunFrames(2);
        Assert.False(bad.IsRunning);
        Assert.True(other.IsRunning);
        Assert.Equal(3, ticks);

        IEnumerator Count() { while (true) { yield return null; ticks++; } }
        static IEnumerator ThrowsWhenStopped()
        {
            try { while (true) yield return null; }
            finally { throw new InvalidOperationException("boom while stopping"); }
        }
    }

    [Fact]
    public void StopAllCoroutines_stops_every_task_of_the_owner_only()
    {
        Runner other = null!;
        other = _runner.gameObject.CreateChild("Other").AddComponent<Runner>();
        var a = _runner.Run(Forever());
        var b = _runner.Run(Forever());
        var c = other.Run(Forever());
        _runner.StopAllCoroutines();
        Assert.False(a.IsRunning || b.IsRunning);
        Assert.True(c.IsRunning);
        Assert.Equal(1, _host.Engine.RunningTaskCount);

        static IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void StartCoroutine_on_an_inactive_object_runs_nothing()
    {
        bool ran = false;
        _runner.gameObject.SetActive(false);
        var handle = _runner.StartCoroutine(Body());
        Assert.False(ran);
        Assert.False(handle.IsRunning);

        IEnumerator Body() { ran = true; yield break; }
    }
}
