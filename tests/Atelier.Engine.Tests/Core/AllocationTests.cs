/*
 * Checks that the engine's frame loop allocates no managed memory once it has settled. Fifty Busy
 * components keep coroutines waiting in different ways beside the per-frame hooks, and the test
 * compares the thread's allocation counter before and after 120 frames.
 */
using System.Collections;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Engine.Tasks;

namespace Atelier.Engine.Tests.Core;

public class AllocationTests
{
    sealed class Busy : Component
    {
        /// <summary>
        /// Shared and reused, since a new wait object in each loop would itself allocate and fail
        /// the test.
        /// </summary>
        static readonly WaitForSeconds Tenth = new(0.1f);
        static readonly WaitForSecondsRealtime RealTenth = new(0.1f);
        WaitUntil _until = null!;
        int _n;

        protected override void Start()
        {
            // True on every fourth check, so the wait both holds and completes during the
            // measurement.
            _until = new WaitUntil(() => ++_n % 4 == 0);
            StartCoroutine(Frames());
            StartCoroutine(Seconds());
            StartCoroutine(Until());
            StartCoroutine(Outer());
            // Starts two coroutines: an endless one, and one that stays parked waiting for it.
            StartCoroutine(Waits(StartCoroutine(Frames())));
        }

        protected override void Update() => transform.localPosition += System.Numerics.Vector3.UnitX * Time.deltaTime;
        protected override void LateUpdate() { }
        protected override void FixedUpdate() { }

        static IEnumerator Frames() { while (true) { yield return null; yield return WaitForEndOfFrame.Instance; } }
        static IEnumerator Seconds() { while (true) { yield return Tenth; yield return RealTenth; } }
        IEnumerator Until() { while (true) yield return _until; }
        static IEnumerator Outer() { yield return Frames(); }
        static IEnumerator Waits(Coroutine other) { yield return other; }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var host = new EngineHost();
        host.Scenes.Register("S", s =>
        {
            for (int i = 0; i < 50; i++) s.CreateObject("O" + i).CreateChild("C").AddComponent<Busy>();
        });
        host.Scenes.LoadScene("S");
        // Warm-up: Start runs and one-time allocations happen before the counter is read.
        host.RunFrames(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 50 components with 6 started coroutines each; the enumerator nested in Outer adds none.
        // This proves they were still alive while measured.
        Assert.Equal(300, host.Engine.RunningTaskCount);
        Assert.Equal(0, allocated);
    }
}
