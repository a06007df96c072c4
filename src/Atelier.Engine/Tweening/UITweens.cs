using System.Globalization;
using System.Numerics;
using System.Text;
using Atelier.Engine.UI;

namespace Atelier.Engine.Tweening;

/// <summary>Tweens of UI nodes and graphics, each tagged with its target and kind.</summary>
public static class UITweens
{
    static Tween<T> Tag<T>(Tween<T> t, object target, TweenKind kind)
    {
        t.kind = kind;
        t.SetTarget(target);
        return t;
    }

    public static Tween<Vector2> AnchorPosTo(this TweenManager m, RectTransform rt, Vector2 to, float duration) =>
        Tag(m.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, to, duration), rt, TweenKind.AnchoredPosition);

    /// <summary>The pivot's screen position.</summary>
    public static Tween<Vector2> MoveTo(this TweenManager m, RectTransform rt, Vector2 screen, float duration) =>
        Tag(m.To(() => rt.position, v => rt.position = v, screen, duration), rt, TweenKind.Position);

    public static Tween<Vector3> ScaleTo(this TweenManager m, RectTransform rt, Vector3 to, float duration) =>
        Tag(m.To(() => rt.localScale, v => rt.localScale = v, to, duration), rt, TweenKind.Scale);

    public static Tween<Vector3> ScaleTo(this TweenManager m, RectTransform rt, float to, float duration) =>
        m.ScaleTo(rt, new Vector3(to, to, to), duration);

    /// <summary>Rotation about the view axis, degrees; goes the way the numbers say (no wrapping).</summary>
    public static Tween<float> RotateTo(this TweenManager m, RectTransform rt, float degrees, float duration) =>
        Tag(m.To(() => rt.localRotation, v => rt.localRotation = v, degrees, duration), rt, TweenKind.Rotation);

    public static Tween<Color> ColorTo(this TweenManager m, Graphic g, Color to, float duration) =>
        Tag(m.To(() => g.color, v => g.color = v, to, duration), g, TweenKind.Color);

    public static Tween<float> FadeTo(this TweenManager m, Graphic g, float alpha, float duration) =>
        Tag(m.To(() => g.alpha, v => g.alpha = v, alpha, duration), g, TweenKind.Alpha);

    public static Tween<float> FadeTo(this TweenManager m, CanvasGroup g, float alpha, float duration) =>
        Tag(m.To(() => g.alpha, v => g.alpha = v, alpha, duration), g, TweenKind.Alpha);

    public static Tween<float> FillTo(this TweenManager m, Image image, float fill, float duration) =>
        Tag(m.To(() => image.fillAmount, v => image.fillAmount = v, fill, duration), image, TweenKind.Fill);

    /// <summary>
    /// Counts a label from <paramref name="from"/> to <paramref name="to"/>, formatted with the invariant culture.
    /// With <paramref name="scramble"/> the digits not yet settled show random digits; the last frame is exact.
    /// </summary>
    public static Tween<float> CountTo(this TweenManager m, UI.Text label, long from, long to, float duration,
        string format = "{0:n0}", bool scramble = false)
    {
        var rng = m.random;
        var sb = new StringBuilder();
        var t = m.To(() => from, v =>
        {
            long value = (long)MathF.Round(v);
            string s = string.Format(CultureInfo.InvariantCulture, format, value);
            float progress = to == from ? 1f : (v - from) / (float)(to - from);
            if (scramble && progress < 1f) s = Scramble(s, progress, rng, sb);
            label.text = s;
        }, to, duration).From(from, applyNow: false);
        t.SetEase(Ease.Linear);
        return Tag(t, label, TweenKind.Text);
    }

    /// <summary>
    /// Brings a label to <paramref name="target"/> over the duration with its digits scrambling: settled digits grow
    /// from the left, the others show random digits, and the last frame is the target exactly.
    /// </summary>
    public static Tween<float> ScrambleTo(this TweenManager m, UI.Text label, string target, float duration)
    {
        var rng = m.random;
        var sb = new StringBuilder();
        var t = m.To(() => 0f, v => label.text = v >= 1f ? target : Scramble(target, v, rng, sb), 1f, duration).From(0f, applyNow: false);
        t.SetEase(Ease.Linear);
        return Tag(t, label, TweenKind.Text);
    }

    static string Scramble(string s, float progress, Random rng, StringBuilder sb)
    {
        int digits = 0;
        foreach (char c in s) if (c >= '0' && c <= '9') digits++;
        // Settled digits grow from the left as the count advances.
        int settled = (int)(digits * Math.Clamp(progress, 0f, 1f));
        sb.Clear();
        int seen = 0;
        foreach (char c in s)
        {
            if (c >= '0' && c <= '9') { sb.Append(seen < settled ? c : (char)('0' + rng.Next(10))); seen++; }
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Types <paramref name="full"/> into the label over the duration; rich-text tags stay whole.</summary>
    public static Tween<float> Typewriter(this TweenManager m, UI.Text label, string full, float duration)
    {
        label.text = full;
        label.maxVisibleCharacters = 0;
        int total = VisibleLength(full, label.richText);
        var t = m.To(() => 0f, v => label.maxVisibleCharacters = v >= 1f ? -1 : (int)(v * total), 1f, duration);
        t.SetEase(Ease.Linear);
        return Tag(t, label, TweenKind.Text);
    }

    internal static int VisibleLength(string s, bool rich)
    {
        int n = 0;
        bool inTag = false;
        foreach (var r in s.EnumerateRunes())
        {
            if (rich && r.Value == '<') { inTag = true; continue; }
            if (inTag) { if (r.Value == '>') inTag = false; continue; }
            if (r.Value != '\n') n++;
        }
        return n;
    }
}
