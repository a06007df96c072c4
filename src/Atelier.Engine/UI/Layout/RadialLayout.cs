using System.Numerics;

namespace Atelier.Engine.UI;

/// <summary>
/// Spreads its active children over an arc of radius <see cref="fDistance"/>: the span MaxAngle − MinAngle is
/// shared equally among them, starting at <see cref="StartAngle"/> and going clockwise or counter-clockwise.
/// Angles are degrees, 0 to the right, counter-clockwise positive (y-up).
/// </summary>
public sealed class RadialLayout : UIBehaviour, ILayoutController
{
    float _distance = 100, _min, _max = 360, _start;
    bool _clockwise;

    public float fDistance { get => _distance; set { _distance = value; Dirty(); } }
    public float MinAngle { get => _min; set { _min = value; Dirty(); } }
    public float MaxAngle { get => _max; set { _max = value; Dirty(); } }
    public float StartAngle { get => _start; set { _start = value; Dirty(); } }
    public bool clockwise { get => _clockwise; set { _clockwise = value; Dirty(); } }

    void Dirty() => rectTransform?.SetLayoutDirty();

    public void SetLayout(int axis)
    {
        if (axis == 0) CalculateRadial();
    }

    /// <summary>Places the children now (also run by the layout pass).</summary>
    public void CalculateRadial()
    {
        var ch = rectTransform.Children;
        int n = 0;
        for (int i = 0; i < ch.Count; i++) if (ch[i].activeSelf && !LayoutUtility.IsIgnored(ch[i])) n++;
        if (n == 0) return;
        float step = (_max - _min) / n;
        float dir = _clockwise ? -1f : 1f;
        int k = 0;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i];
            if (!c.activeSelf || LayoutUtility.IsIgnored(c)) continue;
            float deg = _start + dir * step * k++;
            float rad = deg * (MathF.PI / 180f);
            var half = new Vector2(0.5f, 0.5f);
            c.anchorMin = half; c.anchorMax = half; c.pivot = half;
            c.anchoredPosition = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * _distance;
        }
    }

    /// <summary>The angle, in degrees, the layout gives its k-th active child.</summary>
    public float AngleOf(int k, int activeCount) =>
        activeCount <= 0 ? _start : _start + (_clockwise ? -1f : 1f) * (_max - _min) / activeCount * k;
}
