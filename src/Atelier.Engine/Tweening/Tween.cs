namespace Atelier.Engine.Tweening;

public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>What a tween drives on its target; a new tween of a kind can replace the running one.</summary>
public enum TweenKind { Custom, Position, LocalPosition, AnchoredPosition, Rotation, Scale, Color, Alpha, Fill, Text, Call, Sequence }

/// <summary>
/// A timed change driven by <see cref="TweenManager.Update"/>. Settings chain; the tween starts on the next
/// update after its delay, reads its start value then (unless one was given), and calls its completion in
/// the same update that applies its end value.
/// </summary>
public abstract class Tween
{
    internal TweenManager? Manager;
    internal Sequence? Parent;
    float _elapsed;
    float _delay;
    int _completedLoops;
    bool _started;
    Action? _onComplete, _onStart, _onUpdate, _onKill;

    public object? target { get; private set; }
    public TweenKind kind { get; internal set; }
    public float duration { get; protected set; }
    public Ease ease { get; private set; } = Ease.Default;
    public int loops { get; private set; } = 1;
    public LoopType loopType { get; private set; }
    public bool isUnscaled { get; private set; }
    public bool isActive { get; private set; } = true;
    public bool isComplete { get; private set; }
    public bool isPlaying { get; private set; } = true;
    public float delay => _delay;
    /// <summary>Time past the delay, over all loops.</summary>
    public float elapsed => _elapsed;
    public int completedLoops => _completedLoops;

    internal void SetEaseCore(Ease e) => ease = e;
    internal void SetDelayCore(float seconds) => _delay = MathF.Max(0, seconds);
    internal void SetLoopsCore(int count, LoopType type) { loops = count == 0 ? 1 : count; loopType = type; }
    internal void SetUnscaledCore(bool unscaled) => isUnscaled = unscaled;
    internal void SetTargetCore(object? t) => target = t;
    internal void ReplaceRunningCore() { if (target != null) Manager?.KillKind(target, kind, this); }
    internal void OnCompleteCore(Action a) => _onComplete += a;
    internal void OnStartCore(Action a) => _onStart += a;
    internal void OnUpdateCore(Action a) => _onUpdate += a;
    internal void OnKillCore(Action a) => _onKill += a;

    public void Pause() => isPlaying = false;
    public void Play() => isPlaying = true;

    /// <summary>Back to the beginning (delay included) and playing.</summary>
    public void Restart()
    {
        _elapsed = 0; _completedLoops = 0; isComplete = false; isPlaying = true; isActive = true;
        _restartDelay = true;
        if (_started) ApplyAt(0, 0);
        // A finished tween has left the manager; restarting brings it back.
        if (Parent == null && Manager != null && !InManager) Manager.Add(this);
    }

    internal bool InManager;

    bool _restartDelay;
    float _delayLeft = float.NaN;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and calls completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete && !isComplete) Complete();
        isActive = false;
        Invoke(_onKill);
    }

    /// <summary>Jumps to the end value (the final loop's end) and calls completion.</summary>
    public void Complete()
    {
        if (!isActive || isComplete) return;
        if (loops < 0) { Kill(); return; }
        EnsureStarted();
        _elapsed = duration * loops;
        _completedLoops = loops;
        ApplyEnd();
        isComplete = true;
        Invoke(_onComplete);
        if (Parent == null) isActive = false;
    }

    internal void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        Begin();
        Invoke(_onStart);
    }

    /// <summary>Reads start values (from the target) when the tween first runs.</summary>
    protected virtual void Begin() { }

    /// <summary>Applies progress <paramref name="t"/> (0..1, eased) of loop number <paramref name="loop"/>.</summary>
    protected abstract void Apply(float t, int loop);

    /// <summary>Whole duration with loops; infinity for endless loops.</summary>
    public float fullDuration => loops < 0 ? float.PositiveInfinity : duration * loops;

    void ApplyAt(float time, int loop)
    {
        float local = duration > 0 ? Math.Clamp(time / duration, 0f, 1f) : 1f;
        bool back = loopType == LoopType.Yoyo && (loop & 1) == 1;
        float p = back ? 1f - local : local;
        Apply(Easing.Evaluate(ease, p), loop);
    }

    void ApplyEnd()
    {
        int last = Math.Max(0, loops - 1);
        ApplyAt(duration, last);
    }

    /// <summary>Advances by dt; true when the tween is finished (complete or killed).</summary>
    internal bool Advance(float dt)
    {
        if (!isActive) return true;
        if (!isPlaying || isComplete) return isComplete;
        if (float.IsNaN(_delayLeft) || _restartDelay) { _delayLeft = _delay; _restartDelay = false; }
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return false;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        EnsureStarted();
        if (!isActive) return true;
        return Goto(_elapsed + dt);
    }

    /// <summary>Sets the time past the delay; true when the end was reached (completion called).</summary>
    internal bool Goto(float time)
    {
        EnsureStarted();
        _elapsed = MathF.Max(0, time);
        float total = fullDuration;
        if (_elapsed >= total)
        {
            _completedLoops = loops;
            ApplyEnd();
            Invoke(_onUpdate);
            isComplete = true;
            Invoke(_onComplete);
            if (Parent == null) isActive = false;
            return true;
        }
        int loop = duration > 0 ? (int)(_elapsed / duration) : 0;
        // Crossing into a new loop finishes the previous one first (its end callbacks in sequences).
        if (loop > _completedLoops) ApplyAt(duration, loop - 1);
        _completedLoops = loop;
        ApplyAt(_elapsed - loop * duration, loop);
        Invoke(_onUpdate);
        return false;
    }

    /// <summary>Used by sequences that rewind their children for a new loop.</summary>
    internal void ResetForReplay()
    {
        _elapsed = 0; _completedLoops = 0; isComplete = false; isActive = true;
    }

    void Invoke(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Logging.Log.Error($"Tween callback failed: {e.Message}"); }
    }
}

/// <summary>A value tween through a getter and a setter (no reflection).</summary>
public sealed class Tween<T> : Tween
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    readonly Func<T, T, float, T> _lerp;
    T _from = default!, _to;
    bool _hasFrom;

    internal Tween(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter; _setter = setter; _to = to; this.duration = MathF.Max(0, duration); _lerp = lerp;
    }

    public T startValue => _from;
    public T endValue => _to;

    /// <summary>Starts from <paramref name="from"/> instead of the current value; applied at once.</summary>
    public Tween<T> From(T from, bool applyNow = true)
    {
        _from = from; _hasFrom = true;
        if (applyNow) Set(from);
        return this;
    }

    protected override void Begin()
    {
        if (_hasFrom) return;
        try { _from = _getter(); }
        catch (Exception e) { Logging.Log.Error($"Tween getter failed: {e.Message}"); Kill(); }
    }

    protected override void Apply(float t, int loop)
    {
        // Incremental loops extrapolate: loop k runs from from+k·Δ to from+(k+1)·Δ.
        Set(_lerp(_from, _to, (loopType == LoopType.Incremental ? loop : 0) + t));
    }

    void Set(T v)
    {
        try { _setter(v); }
        catch (Exception e) { Logging.Log.Error($"Tween setter failed: {e.Message}"); Kill(); }
    }
}

/// <summary>Chained settings; each returns the tween with its own type (so <c>From</c> stays reachable).</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease e) where T : Tween { t.SetEaseCore(e); return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.SetDelayCore(seconds); return t; }

    /// <summary>Loop count (-1 is endless) and how each loop runs.</summary>
    public static T SetLoops<T>(this T t, int count, LoopType type = LoopType.Restart) where T : Tween { t.SetLoopsCore(count, type); return t; }

    public static T SetUnscaled<T>(this T t, bool unscaled = true) where T : Tween { t.SetUnscaledCore(unscaled); return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.SetTargetCore(target); return t; }

    /// <summary>Kills running tweens of the same kind on the same target (a new pose replaces the old).</summary>
    public static T ReplaceRunning<T>(this T t) where T : Tween { t.ReplaceRunningCore(); return t; }

    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.OnCompleteCore(a); return t; }
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.OnStartCore(a); return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.OnUpdateCore(a); return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.OnKillCore(a); return t; }
}
