/*
 * Measures what one engine tick costs in time and managed memory under a fixed load. Run registers
 * a scene of Spinner groups and TaskOwner objects, loads it, lets it settle through warm-up frames
 * and then times each tick by itself. Spinner exercises the per-frame hooks and the transform
 * tree, while TaskOwner keeps one endless coroutine of a chosen kind alive. Since the coroutines
 * never finish and reuse their wait objects, the load stays steady and the allocation figure is
 * not inflated by the bench's own yields.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Engine.Tasks;

namespace Atelier.Bench;

/// <summary>
/// Engine core: 2,000 objects with per-frame hooks and 500 running tasks of mixed kinds; steady-frame CPU time and
/// managed bytes allocated per frame.
/// </summary>
public sealed class CoreBench : IBenchCommand
{
    public string Name => "core";

    /// <summary>
    /// Turning a parent changes the transforms of its children, and LateUpdate then reads the
    /// position, so moved transforms are also queried each frame.
    /// </summary>
    sealed class Spinner : Component
    {
        public float speed;
        float _phase;
        protected override void Update() => transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Time.deltaTime);
        protected override void LateUpdate() => _phase += transform.position.X * Time.deltaTime;
        protected override void FixedUpdate() => _phase -= Time.fixedDeltaTime * 0.5f;
    }

    sealed class TaskOwner : Component
    {
        /// <summary>
        /// Has to be set before Start runs, because Body reads it there once to choose the routine.
        /// </summary>
        public int kind;
        int _ticks;
        bool _flag;
        /// <summary>
        /// One instance serves the tasks of many objects, so yielding it allocates nothing.
        /// </summary>
        static readonly WaitForSeconds Short = new(0.1f);
        static readonly WaitForSecondsRealtime ShortReal = new(0.05f);
        Func<bool>? _every3;
        Func<bool>? _flagSet;
        WaitUntil? _until;
        WaitWhile? _while;

        protected override void Start()
        {
            // False on calls one and two, true on the third, then the count repeats.
            _every3 = () => (++_ticks % 3) == 0;
            // Flips on each call, giving true, false, true, so the WaitWhile is held at one check
            // and released at the next.
            _flagSet = () => _flag = !_flag;
            _until = new WaitUntil(_every3);
            _while = new WaitWhile(_flagSet);
            StartCoroutine(Body());
        }

        IEnumerator Body() => kind switch
        {
            0 => NextFrames(),
            1 => Seconds(),
            2 => Realtime(),
            3 => Until(),
            4 => While(),
            5 => EndOfFrame(),
            6 => Nested(),
            _ => WaitOnTask(),
        };

        static IEnumerator NextFrames() { while (true) yield return null; }
        static IEnumerator Seconds() { while (true) yield return Short; }
        static IEnumerator Realtime() { while (true) yield return ShortReal; }
        IEnumerator Until() { while (true) yield return _until; }
        IEnumerator While() { while (true) yield return _while; }
        static IEnumerator EndOfFrame() { while (true) yield return WaitForEndOfFrame.Instance; }
        /// <summary>
        /// The outer routine stays parked on an inner one that never ends, which keeps a nested
        /// wait in the load.
        /// </summary>
        static IEnumerator Nested() { yield return Inner(); }
        static IEnumerator Inner() { while (true) { yield return null; yield return Short; } }
        /// <summary>
        /// Nothing completes this source, so the coroutine stays in its wait for the whole run.
        /// </summary>
        static IEnumerator WaitOnTask() { yield return new TaskCompletionSource().Task; }
    }

    public int Run(string[] args)
    {
        // The 500 task owners sit on objects of their own, beyond the 2,000 spinners that the
        // result reports as objects.
        const int objectCount = 2000, taskCount = 500, warmup = 300, frames = 2000;
        var host = new EngineHost(randomSeed: 7);
        host.Scenes.Register("Bench", scene =>
        {
            // groups of ten: a spinning root with nine spinning children, so world matrices go dirty down the tree
            GameObject group = null!;
            for (int i = 0; i < objectCount; i++)
            {
                // Index 0 is a root, so group is assigned before the first child needs it. The
                // 2,000 objects form 200 trees.
                var go = i % 10 == 0 ? group = scene.CreateObject("Group" + i / 10) : group.CreateChild("Spinner" + i);
                go.AddComponent<Spinner>().speed = 0.5f + i % 7;
            }
            // 500 is 62 × 8 + 4, so kinds 0 to 3 get 63 tasks each and kinds 4 to 7 get 62.
            for (int i = 0; i < taskCount; i++)
                scene.CreateObject("Tasks" + i).AddComponent<TaskOwner>().kind = i % 8;
        });
        host.Scenes.LoadScene("Bench");
        host.RunFrames(warmup);
        GC.Collect();
        // Finalizers may release further objects, which the second collection then clears before
        // counting starts.
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Allocated ahead of the first reading so that the array is not charged to the frames.
        var times = new double[frames];
        int gcBefore = GC.CollectionCount(0);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        long allocInFrames = 0;
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Engine.Tick(EngineHost.DefaultDelta);
            long t1 = Stopwatch.GetTimestamp();
            // Adds up what the ticks themselves allocate on this thread; allocTotal spans the
            // whole loop, including the bookkeeping around them.
            allocInFrames += GC.GetAllocatedBytesForCurrentThread() - a0;
            times[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
        }
        long allocTotal = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        // The figures below are read by rank: index 1000 for the median, 1980 for p99 and the last
        // for the maximum.
        Array.Sort(times);
        var result = new
        {
            bench = "core",
            objects = objectCount,
            tasks = host.Engine.RunningTaskCount,
            frames,
            median_frame_ms = Math.Round(times[frames / 2], 4),
            p99_frame_ms = Math.Round(times[(int)(frames * 0.99)], 4),
            max_frame_ms = Math.Round(times[^1], 4),
            alloc_bytes_per_frame = Math.Round((double)allocInFrames / frames, 2),
            alloc_bytes_total = allocTotal,
            gen0_collections = GC.CollectionCount(0) - gcBefore,
        };
        Console.WriteLine(JsonSerializer.Serialize(result));
        return 0;
    }
}
