/*
 * Pins the order in which one engine tick runs its stages, and how many fixed steps a given delta
 * yields. The first test lets engine systems, component hooks, a coroutine and the graphics device
 * write into one shared Trace, then compares the whole list after each of two ticks, so a stage or
 * hook that moves fails it. The second drives an EngineHost instead and counts only the fixed
 * updates that a probe logged.
 */
using System.Collections;
using Atelier.Engine.Devices;
using Atelier.Engine.Loop;
using Atelier.Engine.Tasks;

namespace Atelier.Engine.Tests.Core;

public class FrameOrderTests
{
    sealed class DeviceProbe(Trace trace) : IGraphicsDevice
    {
        public void BeginFrame(in GraphicsFrameInfo frame) => trace.Add("device.BeginFrame");
        public void Submit(IDrawSubmission submission) => trace.Add("device.Submit");
        public void Present() => trace.Add("device.Present");
    }

    sealed class Submission : IDrawSubmission;

    [Fact]
    public void One_frame_runs_every_stage_in_order()
    {
        var trace = new Trace();
        var engine = new GameEngine(new DeviceProbe(trace), randomSeed: 1);
        foreach (var stage in Enum.GetValues<FrameStage>())
            engine.Systems.Add(stage, e => trace.Add($"system.{stage}"));
        // The higher order puts this after the tracing system of the same stage, which is why
        // "device.Submit" follows "system.Render" in the lists below.
        engine.Systems.Add(FrameStage.Render, e => e.Graphics.Submit(new Submission()), order: 1);

        Probe probe = null!;
        engine.Scenes.Register("S", scene =>
        {
            probe = scene.CreateObject("P").AddComponent<Probe>();
            probe.trace = trace;
        });
        engine.Scenes.LoadScene("S");
        // Starting the coroutine runs it up to its first yield within this call, so "task.first"
        // is recorded before any tick.
        probe.StartCoroutine(Routine(trace));
        Assert.Equal(["P.Awake", "P.OnEnable", "task.first"], trace.Lines);
        trace.Clear();

        engine.MainThread.Post(() => trace.Add("queued work"));
        engine.Tick(0.02f);     // exactly one fixed step; the component has not started yet, so it gets none

        Assert.Equal(
        [
            "queued work", "system.Clock",
            "system.Input",
            "system.FixedUpdate",
            "P.Start", "system.Start",
            "P.Update", "system.Update",
            "task.frame1", "system.Tasks",
            "system.Animation",
            "P.LateUpdate", "system.LateUpdate",
            "system.Layout",
            "device.BeginFrame", "system.Render", "device.Submit",
            "task.endOfFrame1", "system.EndOfFrame",
            "system.Cleanup",
            "system.Present", "device.Present",
        ], trace.Lines);

        trace.Clear();
        engine.Tick(0.02f);
        Assert.Equal(
        [
            "system.Clock", "system.Input",
            "P.FixedUpdate", "system.FixedUpdate",
            "system.Start",
            "P.Update", "system.Update",
            "task.frame2", "task.frame2.rest", "system.Tasks",
            "system.Animation",
            "P.LateUpdate", "system.LateUpdate",       // destroyed at the end of the frame, so still running here
            "system.Layout",
            "device.BeginFrame", "system.Render", "device.Submit",
            "system.EndOfFrame",
            "P.OnDisable", "P.OnDestroy", "system.Cleanup",
            "system.Present", "device.Present",
        ], trace.Lines);

        IEnumerator Routine(Trace t)
        {
            t.Add("task.first");
            yield return null;
            t.Add("task.frame1");
            yield return WaitForEndOfFrame.Instance;
            t.Add("task.endOfFrame1");
            // The routine resumes here at the end of frame 1, so this yield lasts until the task
            // stage of frame 2.
            yield return null;
            t.Add("task.frame2");
            Engine.Objects.EngineObject.Destroy(probe.gameObject);
            t.Add("task.frame2.rest");      // a deferred destroy lets the step run to its next yield
            yield return null;
            t.Add("never");
        }
    }

    /// <summary>
    /// With a fixed step of 0.02, a delta of 0.05 gives two steps and 0.01 gives none. The stall of
    /// 5 is cut to about 0.333, which holds 16 steps (0.32) but not a 17th (0.34).
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]      // 0.01 carried over
    [InlineData(0.01f, 0)]
    [InlineData(5f, 16)]        // a stall is clamped to a third of a second
    public void Fixed_steps_follow_scaled_time(float dt, int expectedSteps)
    {
        var host = new EngineHost();
        Probe probe = null!;
        host.Scenes.Register("S", s => probe = s.CreateObject("P").AddComponent<Probe>());
        host.Scenes.LoadScene("S");
        host.Step(0f);          // starts the component
        host.Step(dt);
        // The count covers both calls to Step, so it matches only because the zero-length one ran
        // no fixed update.
        Assert.Equal(expectedSteps, probe.trace.Lines.Count(l => l == "P.FixedUpdate"));
    }
}
