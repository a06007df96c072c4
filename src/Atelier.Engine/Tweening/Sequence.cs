/*
 * Drives child tweens and callbacks from one clock. The building methods record each item's start
 * time and stretch the duration; Apply then turns progress back into seconds and hands each child
 * its own local time through Goto. Children have Parent set, which keeps them active after
 * completion so that a new loop can replay them.
 */
namespace Atelier.Engine.Tweening;

/// <summary>
/// Tweens and callbacks on one timeline: append places after everything so far, join alongside the last
/// appended, insert at a time. Its own ease is linear; each child keeps its ease.
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public Tween? Tween;
        public Action? Callback;
        public float Start;
        public bool Fired;
    }

    readonly List<Item> _items = new();
    float _lastStart;
    int _lastLoop;

    internal Sequence()
    {
        kind = TweenKind.Sequence;
        SetEaseCore(Ease.Linear);
    }

    Sequence Add(Tween t, float start)
    {
        Manager?.Adopt(t);
        t.Parent = this;
        _items.Add(new Item { Tween = t, Start = start });
        // Delay and loops are read now, so set them on the child before adding it. Start 2, delay
        // 0.5 and length 3 extend the sequence to 5.5; an endless child adds no length of its own.
        duration = MathF.Max(duration, start + t.delay + (float.IsInfinity(t.fullDuration) ? 0 : t.fullDuration));
        return this;
    }

    /// <summary>
    /// The start is saved before Add extends the duration, so a following Join begins alongside
    /// this tween.
    /// </summary>
    public Sequence Append(Tween t) { _lastStart = duration; return Add(t, duration); }

    public Sequence Join(Tween t) => Add(t, _lastStart);

    public Sequence Insert(float time, Tween t) => Add(t, MathF.Max(0, time));

    public Sequence AppendInterval(float seconds) { duration += MathF.Max(0, seconds); return this; }

    public Sequence AppendCallback(Action a) => InsertCallback(duration, a);

    public Sequence InsertCallback(float time, Action a)
    {
        _items.Add(new Item { Callback = a, Start = MathF.Max(0, time) });
        duration = MathF.Max(duration, time);
        return this;
    }

    protected override void Apply(float t, int loop)
    {
        if (loop != _lastLoop)
        {
            _lastLoop = loop;
            for (int i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                it.Fired = false;
                it.Tween?.ResetForReplay();
                _items[i] = it;
            }
        }
        float time = t * duration;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (time < it.Start) continue;
            if (it.Callback != null)
            {
                if (it.Fired) continue;
                it.Fired = true;
                _items[i] = it;
                try { it.Callback(); }
                catch (Exception e) { Logging.Log.Error($"Sequence callback failed: {e.Message}"); }
                continue;
            }
            var tw = it.Tween!;
            if (!tw.isActive) continue;
            // Goto expects time past the delay, so the delay is taken off here.
            float local = time - it.Start - tw.delay;
            if (local < 0) continue;
            // Keeps a finished child from calling its completion again on each update.
            if (tw.isComplete && local >= tw.fullDuration) continue;
            tw.Goto(local);
        }
    }
}
