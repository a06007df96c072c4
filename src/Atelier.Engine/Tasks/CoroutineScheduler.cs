using System.Collections;
using Atelier.Engine.Logging;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;

namespace Atelier.Engine.Tasks;

/// <summary>
/// Steps the frame-driven tasks of one engine. Timing rules:
/// <list type="bullet">
/// <item>the first step runs inside <c>StartCoroutine</c>;</item>
/// <item><c>null</c> (or any unknown value) resumes in the task stage of the next frame;</item>
/// <item><see cref="WaitForSeconds"/> / <see cref="WaitForSecondsRealtime"/> resume in the task stage of the first later
/// frame whose scaled / real time has advanced by the wait length;</item>
/// <item>conditions (<see cref="CustomYieldInstruction"/>, <see cref="Task"/>, <see cref="Coroutine"/>) are tested when
/// yielded and continue at once when already met, else are tested once per frame in the task stage;</item>
/// <item>a nested <see cref="IEnumerator"/> starts at once and its parent continues at once when it ends;</item>
/// <item><see cref="WaitForEndOfFrame"/> resumes in the end-of-frame stage.</item>
/// </list>
/// An exception ends only the task that threw and is logged with its owner's name.
/// </summary>
internal sealed class CoroutineScheduler
{
    // Guards against a routine that keeps yielding already-met conditions in one step.
    const int MaxImmediateSteps = 100_000;
    const double TimeEpsilon = 1e-6;

    readonly FrameClock _clock;
    readonly List<RoutineState> _waiting = new(256);
    List<RoutineState> _endOfFrame = new(16);
    List<RoutineState> _endOfFrameNext = new(16);
    readonly Stack<RoutineState> _pool = new();

    internal CoroutineScheduler(FrameClock clock) => _clock = clock;

    /// <summary>Tasks alive (waiting or running).</summary>
    internal int ActiveCount { get; private set; }

    internal static Coroutine Start(Component owner, IEnumerator routine)
    {
        var go = owner._gameObject;
        var engine = go?.Engine;
        if (engine is null || owner.IsDestroyed || !go!.IsLive || !go.activeInHierarchy || go._destroying)
        {
            Log.Warning($"StartCoroutine on {owner.GetType().Name} '{owner.name}': its object is inactive, destroyed or not in a loaded scene; the task does not run");
            return new Coroutine(null);
        }
        return engine.Coroutines.StartOn(owner, routine);
    }

    Coroutine StartOn(Component owner, IEnumerator routine)
    {
        var s = _pool.Count > 0 ? _pool.Pop() : new RoutineState();
        s.released = false;
        s.finished = false;
        s.owner = owner;
        s.rootRoutine = routine;
        s.Push(routine);
        s.wait = WaitKind.None;
        // link into the owner's list
        s.prev = null;
        s.next = owner._routines;
        if (owner._routines is not null) owner._routines.prev = s;
        owner._routines = s;
        ActiveCount++;

        var handle = new Coroutine(s);
        Advance(s);
        Enlist(s);
        return handle;
    }

    internal static void Stop(Component owner, Coroutine? handle)
    {
        if (handle?.Live is not { } s || s.owner != owner) return;
        owner.Engine.Coroutines.Finish(s);
    }

    internal static void Stop(Component owner, IEnumerator? routine)
    {
        if (routine is null) return;
        for (var s = owner._routines; s is not null; s = s.next)
            if (s.rootRoutine == routine) { owner.Engine.Coroutines.Finish(s); return; }
    }

    internal static void StopAll(Component owner)
    {
        var s = owner._routines;
        if (s is null) return;
        var scheduler = owner._gameObject!.Engine?.Coroutines;
        while (s is not null)
        {
            var next = s.next;
            scheduler?.Finish(s);
            s = next;
        }
        owner._routines = null;
    }

    void Finish(RoutineState s)
    {
        if (s.finished) return;
        s.finished = true;
        ActiveCount--;
        var owner = s.owner;
        if (owner is not null)
        {
            if (s.prev is not null) s.prev.next = s.next;
            else if (owner._routines == s) owner._routines = s.next;
            if (s.next is not null) s.next.prev = s.prev;
        }
        s.prev = s.next = null;
        if (!s.stepping) DisposeStack(s);
        if (!s.stepping && !s.inList) Release(s);
    }

    void Release(RoutineState s)
    {
        if (s.released) return;
        s.released = true;
        s.generation++;
        s.owner = null;
        s.poll = null;
        s.rootRoutine = null;
        s.wait = WaitKind.None;
        _pool.Push(s);
    }

    static void DisposeStack(RoutineState s)
    {
        while (s.depth > 0)
        {
            var e = s.stack[--s.depth];
            s.stack[s.depth] = null!;
            if (e is IDisposable d) TryDispose(s, d);
        }
    }

    // Disposing runs the routine's finally blocks, which may throw like any other step.
    static bool TryDispose(RoutineState s, IDisposable d)
    {
        try { d.Dispose(); return true; }
        catch (Exception e) { LogFailure(s, e); return false; }
    }

    /// <summary>Runs the task until it waits or ends.</summary>
    void Advance(RoutineState s)
    {
        s.stepping = true;
        int guard = 0;
        while (!s.finished)
        {
            var top = s.stack[s.depth - 1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                LogFailure(s, e);
                Finish(s);
                break;
            }
            if (s.finished) break;               // stopped from inside its own step
            if (!moved)
            {
                s.stack[--s.depth] = null!;
                if (top is IDisposable d && !TryDispose(s, d)) { Finish(s); break; }
                if (s.depth == 0) { Finish(s); break; }
                continue;                          // the parent goes on at once
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested) { s.Push(nested); continue; }
            if (!SetWait(s, yielded)) break;
            if (++guard >= MaxImmediateSteps)
            {
                Log.Warning($"a task of '{s.owner?.name}' met {guard} conditions in one step; it continues next frame");
                s.wait = WaitKind.NextFrame;
                s.readyFrame = _clock.frameCount + 1;
                break;
            }
        }
        s.stepping = false;
        if (s.finished) DisposeStack(s);
    }

    /// <summary>Records what the task waits for; false when it waits (the step ends), true when the wait is already over.</summary>
    bool SetWait(RoutineState s, object? yielded)
    {
        int next = _clock.frameCount + 1;
        switch (yielded)
        {
            case null:
                s.wait = WaitKind.NextFrame; s.readyFrame = next; return false;
            case WaitForSeconds w:
                s.wait = WaitKind.ScaledTime; s.target = _clock._time + Seconds(s, w.seconds); s.readyFrame = next; return false;
            case WaitForSecondsRealtime r:
                s.wait = WaitKind.Realtime; s.target = _clock._realtime + Seconds(s, r.seconds); s.readyFrame = next; return false;
            case WaitForEndOfFrame:
                s.wait = WaitKind.EndOfFrame; return false;
            case CustomYieldInstruction or Task or Coroutine:
                bool keep;
                try { keep = StillWaiting(yielded); }
                catch (Exception e) { LogFailure(s, e); Finish(s); return false; }
                if (!keep) return true;
                s.wait = WaitKind.Poll; s.poll = yielded; s.readyFrame = next; return false;
            default:
                s.wait = WaitKind.NextFrame; s.readyFrame = next; return false;
        }
    }

    static double Seconds(RoutineState s, float seconds)
    {
        if (!float.IsNaN(seconds)) return seconds;
        Log.Warning($"a task of '{s.owner?.name}' waits NaN seconds; waiting one frame instead");
        return 0;
    }

    static bool StillWaiting(object poll) => poll switch
    {
        CustomYieldInstruction c => c.keepWaiting,
        Task t => !t.IsCompleted,
        Coroutine h => h.IsRunning,
        _ => false,
    };

    /// <summary>Puts a task that just stepped outside the lists into the list its wait belongs to.</summary>
    void Enlist(RoutineState s)
    {
        if (s.finished) { Release(s); return; }
        s.inList = true;
        if (s.wait == WaitKind.EndOfFrame) _endOfFrame.Add(s);
        else _waiting.Add(s);
    }

    /// <summary>The task stage: resumes tasks waiting for a frame, seconds or a condition.</summary>
    internal void RunFrameWaits()
    {
        int frame = _clock.frameCount;
        double time = _clock._time, real = _clock._realtime;
        var list = _waiting;
        int n = list.Count, w = 0;
        for (int i = 0; i < n; i++)
        {
            var s = list[i];
            if (!s.finished && s.readyFrame <= frame && IsReady(s, time, real))
            {
                s.wait = WaitKind.None;
                s.poll = null;
                Advance(s);
            }
            if (s.finished) { s.inList = false; Release(s); continue; }
            if (s.wait == WaitKind.EndOfFrame) { _endOfFrame.Add(s); continue; }
            list[w++] = s;
        }
        // tasks started during this stage were appended after n
        for (int i = n; i < list.Count; i++) list[w++] = list[i];
        list.RemoveRange(w, list.Count - w);
    }

    bool IsReady(RoutineState s, double time, double real)
    {
        switch (s.wait)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.ScaledTime: return time + TimeEpsilon >= s.target;
            case WaitKind.Realtime: return real + TimeEpsilon >= s.target;
            case WaitKind.Poll:
                try { return !StillWaiting(s.poll!); }
                catch (Exception e) { LogFailure(s, e); Finish(s); return false; }
            default: return false;
        }
    }

    /// <summary>The end-of-frame stage.</summary>
    internal void RunEndOfFrame()
    {
        // Swap so that end-of-frame waits yielded during this stage go to the next frame.
        var current = _endOfFrame;
        _endOfFrame = _endOfFrameNext;
        _endOfFrameNext = current;
        for (int i = 0; i < current.Count; i++)
        {
            var s = current[i];
            s.inList = false;
            if (!s.finished)
            {
                s.wait = WaitKind.None;
                Advance(s);
            }
            Enlist(s);
        }
        current.Clear();
    }

    static void LogFailure(RoutineState s, Exception e)
    {
        var owner = s.owner;
        Log.Error($"task {s.rootRoutine?.GetType().Name} of {owner?.GetType().Name} on '{owner?.name}' failed and was stopped: {e}");
    }
}
