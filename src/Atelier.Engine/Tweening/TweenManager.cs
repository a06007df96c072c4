using System.Numerics;
using Atelier.Engine.UI;

namespace Atelier.Engine.Tweening;

/// <summary>
/// Runs tweens on the loop's time step (tweens phase). Tweens made during an update start with the next one;
/// killed tweens leave the list at the next update.
/// </summary>
public sealed class TweenManager
{
    readonly List<Tween> _tweens = new();

    /// <summary>Random source for scrambled digits; seedable for tests.</summary>
    public Random random { get; set; } = new();

    public int activeCount { get { int n = 0; foreach (var t in _tweens) if (t.isActive) n++; return n; } }

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.isActive) continue;
            // A tween on something destroyed stops quietly instead of writing into it.
            if (TargetGone(t.target)) { t.Kill(); continue; }
            try { t.Advance(t.isUnscaled ? unscaledDeltaTime : deltaTime); }
            catch (Exception e) { Logging.Log.Error($"Tween failed and was killed: {e.Message}"); t.Kill(); }
        }
        _tweens.RemoveAll(static t =>
        {
            bool gone = !t.isActive || (t.isComplete && t.Parent == null);
            if (gone) t.InManager = false;
            return gone;
        });
    }

    static bool TargetGone(object? target) => target switch
    {
        RectTransform rt => rt.IsDestroyed,
        UIBehaviour b => b.rectTransform != null && b.rectTransform.IsDestroyed,
        Objects.EngineObject o => o.IsDestroyed,
        _ => false,
    };

    public T Add<T>(T t) where T : Tween
    {
        t.Manager = this;
        if (!t.InManager) { _tweens.Add(t); t.InManager = true; }
        return t;
    }

    /// <summary>A child of a sequence is driven by the sequence, not by the manager.</summary>
    internal void Adopt(Tween t)
    {
        _tweens.Remove(t);
        t.InManager = false;
        t.Manager = this;
    }

    public Tween<T> To<T>(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp) =>
        Add(new Tween<T>(getter, setter, to, duration, lerp));

    public Tween<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        To(getter, setter, to, duration, static (a, b, t) => a + (b - a) * t);

    public Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        To(getter, setter, to, duration, static (a, b, t) => a + (b - a) * t);

    public Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        To(getter, setter, to, duration, static (a, b, t) => a + (b - a) * t);

    public Tween<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        To(getter, setter, to, duration, static (a, b, t) => Color.Lerp(a, b, t));

    /// <summary>Rotations as a quaternion, the short way round.</summary>
    public Tween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to, float duration) =>
        To(getter, setter, to, duration, static (a, b, t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f)));

    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time.</summary>
    public Tween DelayedCall(float seconds, Action action, object? target = null)
    {
        var t = To(static () => 0f, static _ => { }, 1f, 0f);
        t.kind = TweenKind.Call;
        t.SetTarget(target).SetDelay(seconds).OnComplete(action);
        return t;
    }

    /// <summary>Kills every tween on <paramref name="target"/>; with <paramref name="complete"/> each jumps to its end first.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.isActive && !t.isComplete && ReferenceEquals(t.target, target)) { t.Kill(complete); n++; }
        }
        return n;
    }

    internal void KillKind(object target, TweenKind kind, Tween except)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t != except && t.isActive && t.kind == kind && ReferenceEquals(t.target, target)) t.Kill();
        }
    }

    public void KillAll(bool complete = false)
    {
        foreach (var t in _tweens.ToArray()) t.Kill(complete);
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens) if (t.isActive && !t.isComplete && ReferenceEquals(t.target, target)) return true;
        return false;
    }
}
