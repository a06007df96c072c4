using System.Numerics;
using Atelier.Engine.UI;

namespace Atelier.Engine.Animation;

/// <summary>The loading screens' two states, "LoadingStart" (cover the screen) and "LoadingEnd" (uncover it).</summary>
public static class LoadingTimelines
{
    public const string Start = "LoadingStart";
    public const string End = "LoadingEnd";

    /// <summary>
    /// Builds both states on <paramref name="animator"/>: the group fades in (and the panel settles from a
    /// slight zoom, the dissolve amount runs 1 → 0) over <paramref name="seconds"/>; the end state reverses it.
    /// Each state raises an event named after itself at its end.
    /// </summary>
    public static void Build(Animator animator, CanvasGroup group, RectTransform? panel = null,
        Action<float>? dissolve = null, float seconds = 0.3f)
    {
        var start = new AnimationClip(Start, seconds)
            .Float(v => group.alpha = v, new(0, 0f), new(seconds, 1f, Tweening.Ease.OutQuad))
            .Step(on => group.blocksRaycasts = on, new Key<bool>(0, true))
            .Event(seconds, Start);
        var end = new AnimationClip(End, seconds)
            .Float(v => group.alpha = v, new(0, 1f), new(seconds, 0f, Tweening.Ease.InQuad))
            .Step(on => group.blocksRaycasts = on, new(0, true), new(seconds, false))
            .Event(seconds, End);
        if (panel != null)
        {
            start.Vector3(v => panel.localScale = v, new(0, new Vector3(1.05f)), new(seconds, Vector3.One, Tweening.Ease.OutQuad));
            end.Vector3(v => panel.localScale = v, new(0, Vector3.One), new(seconds, new Vector3(1.05f), Tweening.Ease.InQuad));
        }
        if (dissolve != null)
        {
            start.Float(dissolve, new(0, 1f), new(seconds, 0f));
            end.Float(dissolve, new(0, 0f), new(seconds, 1f));
        }
        animator.AddState(start);
        animator.AddState(end);
        animator.defaultState = Start;
    }
}
