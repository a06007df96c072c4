/*
 * Holds a number within a range and shows it by driving the anchors of a fill and a handle. A
 * press or drag goes through SetFromPointer to normalizedValue and on to Set, which clamps, skips
 * unchanged values, updates the visuals and then notifies. Changing the range or rounding clamps
 * the value again without notifying.
 */
using System.Numerics;

namespace Atelier.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between min and max set by pressing or dragging along the slider's rect.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float _min, _max = 1, _value;
    bool _whole;

    public UIEvent<float> onValueChanged { get; } = new();

    /// <summary>Stretched from the start to the value (its anchors are driven).</summary>
    public RectTransform? fillRect { get; set; }
    /// <summary>Placed at the value (its anchors are driven).</summary>
    public RectTransform? handleRect { get; set; }
    public SliderDirection direction { get; set; }

    /// <summary>
    /// Visuals are updated even if the value stays, because its fraction changes: 5 is half of 0 to
    /// 10 but a quarter of 0 to 20.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, false); UpdateVisuals(); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, false); UpdateVisuals(); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, false); UpdateVisuals(); } }

    public float value { get => _value; set => Set(value, true); }

    public float normalizedValue
    {
        // Equal bounds would divide by zero, so they read as 0.
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        // Bounds are sorted because Math.Clamp throws when the lower exceeds the upper; minValue
        // may thus be above maxValue. NaN becomes the lower bound.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        // Compared after clamping, so dragging on past the end raises no further events.
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float t = normalizedValue;
        // Anchors count from left and bottom: 0.25 in RightToLeft gives t 0.75, a fill from 0.75
        // to 1 and the handle at 0.75.
        if (Reversed) t = 1 - t;
        int axis = Axis;
        if (fillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) { if (axis == 0) min.X = t; else min.Y = t; }
            else { if (axis == 0) max.X = t; else max.Y = t; }
            fillRect.anchorMin = min; fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (axis == 0) { min.X = max.X = t; } else { min.Y = max.Y = t; }
            handleRect.anchorMin = min; handleRect.anchorMax = max;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        // The base call comes first to set the pressed state; the value then jumps to the pressed
        // point.
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        // Asked on each move, so disabling the slider in mid-drag stops it.
        if (IsInteractable()) SetFromPointer(e.position);
    }

    void SetFromPointer(Vector2 screen)
    {
        // The fill's anchors are fractions of its parent, so the pointer is measured in that same
        // rect to keep the fill's end under it.
        var area = fillRect?.parent ?? rectTransform;
        if (!area.ScreenToLocal(screen, out var local)) return;
        var r = area.rect;
        int axis = Axis;
        float span = axis == 0 ? r.Width : r.Height;
        if (span <= 0) return;
        // 50 units into a width of 200 gives 0.25, or 0.75 when reversed; normalizedValue clamps
        // positions outside the rect.
        float t = ((axis == 0 ? local.X - r.X : local.Y - r.Y)) / span;
        if (Reversed) t = 1 - t;
        normalizedValue = t;
    }
}
