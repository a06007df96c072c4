/*
 * Scrolls a content rect behind a viewport. The drag and wheel handlers and the
 * normalised-position setters each work out a new anchored position, and Tick carries the content
 * on by inertia or spring between drags. They all write through SetContentPosition, which drops
 * disabled axes and raises the change events. Bounds measures view and content in viewport space,
 * and Offset turns that into the correction a proposed move needs. While a drag lasts, Tick just
 * samples the velocity that inertia uses after the release.
 */
using System.Numerics;

namespace Atelier.Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Moves a content rect inside a viewport by drag, wheel or code. Normalised position is 0 at the left/bottom
/// and 1 at the right/top. The content is expected to be a child of the viewport.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 _velocity;
    bool _dragging;
    /// <summary>
    /// _pointerStart is in viewport space and _contentStart is an anchored position; OnDrag works
    /// from this pair. _prevPosition is the anchored position at the end of the last tick, from
    /// which drag velocity is measured.
    /// </summary>
    Vector2 _pointerStart, _contentStart, _prevPosition;
    /// <summary>
    /// State of SmoothDamp between ticks, per axis. It is separate from _velocity, which the spring
    /// sets to zero.
    /// </summary>
    Vector2 _springVelocity;

    public RectTransform? content { get; set; }
    /// <summary>The visible window; the scroll view's own node when not set.</summary>
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; }
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the elastic spring takes to bring the content back.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the velocity left after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 40f;

    public UIEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>Raised after the content moved (used by recycling lists); no allocation.</summary>
    internal Action? ContentMoved;

    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;

    RectTransform View => viewport ?? rectTransform;

    protected internal override bool WantsTick => true;

    /// <summary>
    /// Cleared so a clone neither calls a handler set on its source nor starts out in the middle of
    /// a drag.
    /// </summary>
    protected internal override void OnCloned() { ContentMoved = null; _dragging = false; }

    /// <summary>Content and view bounds in the viewport's local space, content grown to the view where smaller.</summary>
    void Bounds(out Rect view, out Rect contentBounds)
    {
        view = View.rect;
        contentBounds = default;
        if (content == null) return;
        var cr = content.rect;
        var pos = content.LocalPositionIn(view);
        var s = content.localScale;
        var c = Rect.MinMax(pos.X + cr.XMin * s.X, pos.Y + cr.YMin * s.Y, pos.X + cr.XMax * s.X, pos.Y + cr.YMax * s.Y);
        var pivot = content.pivot;
        float exW = view.Width - c.Width, exH = view.Height - c.Height;
        float x0 = c.XMin, x1 = c.XMax, y0 = c.YMin, y1 = c.YMax;
        // Spare room is split by the pivot: a view 100 wide with content 60 wide and pivot 0.25
        // grows the content 10 to the left and 30 to the right. Small content then has exactly one
        // resting place, and Offset needs no special case for it.
        if (exW > 0) { x0 -= exW * pivot.X; x1 += exW * (1 - pivot.X); }
        if (exH > 0) { y0 -= exH * pivot.Y; y1 += exH * (1 - pivot.Y); }
        contentBounds = Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>How far the content must move to sit inside the allowed range after moving by delta.</summary>
    Vector2 Offset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content == null) return Vector2.Zero;
        Bounds(out var view, out var c);
        var off = Vector2.Zero;
        if (horizontal)
        {
            float min = c.XMin + delta.X, max = c.XMax + delta.X;
            // The content is at least as wide as the view here, so a gap can open on one side at a
            // time. With a view of 0..100 and content of -20..130 moved by 30, the left edge lands
            // at 10 and the correction is -10.
            if (min > view.XMin) off.X = view.XMin - min; else if (max < view.XMax) off.X = view.XMax - max;
        }
        if (vertical)
        {
            float min = c.YMin + delta.Y, max = c.YMax + delta.Y;
            if (max < view.YMax) off.Y = view.YMax - max; else if (min > view.YMin) off.Y = view.YMin - min;
        }
        return off;
    }

    void SetContentPosition(Vector2 p)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) p.X = cur.X;
        if (!vertical) p.Y = cur.Y;
        // An unchanged position raises nothing, so callers may pass one freely.
        if (p == cur) return;
        content.anchoredPosition = p;
        ContentMoved?.Invoke();
        // normalizedPosition measures the bounds again, so it is read only when somebody listens.
        if (onValueChanged.listenerCount > 0) onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>A press stops the content where it is and holds it until the release, so what was pressed stays under the finger.</summary>
    public void OnInitializePotentialDrag(PointerEventData e)
    {
        _velocity = Vector2.Zero;
        _springVelocity = Vector2.Zero;
        _press = e;
    }

    /// <summary>
    /// Stays set after the release. Held compares the event's present pointerDrag with this node,
    /// so the hold ends when that reference changes, not when this field does.
    /// </summary>
    PointerEventData? _press;

    bool Held => _press is { } p && ReferenceEquals(p.pointerDrag, rectTransform);

    public void OnBeginDrag(PointerEventData e)
    {
        // From the press point, so the content keeps under the finger across the drag threshold.
        if (content == null || !View.ScreenToLocal(e.pressPosition, out _pointerStart)) return;
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || content == null || !View.ScreenToLocal(e.position, out var local)) return;
        // Worked out from the drag's start, not added up event by event, so distance lost at an
        // edge does not build up and the content meets the pointer again on the way back.
        var pos = _contentStart + (local - _pointerStart);
        var off = Offset(pos - content.anchoredPosition);
        pos += off;
        if (movementType == MovementType.Elastic)
        {
            var view = View.rect;
            // pos now sits on the edge. Rubber has the sign of the correction, so subtracting it
            // gives back a shortened part of the overshoot.
            if (off.X != 0) pos.X -= Rubber(off.X, view.Width);
            if (off.Y != 0) pos.Y -= Rubber(off.Y, view.Height);
        }
        SetContentPosition(pos);
    }

    /// <summary>
    /// Resistance grows with distance and the result stays below viewSize. Pulling 100 past the
    /// edge of a view of 100 gives (1 - 1 / 1.55) * 100, about 35.
    /// </summary>
    static float Rubber(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    public void OnEndDrag(PointerEventData e) { _dragging = false; }

    public void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        var d = e.scrollDelta;
        // A view that scrolls one way takes the other wheel axis when its own is zero, so a
        // sideways wheel still moves a vertical list.
        if (vertical && !horizontal && d.Y == 0) d.Y = d.X;
        if (horizontal && !vertical && d.X == 0) d.X = d.Y;
        // Wheel up shows what is above: the content moves down.
        var pos = content.anchoredPosition + new Vector2(-d.X, -d.Y) * scrollSensitivity;
        // Elastic is held to the range here too: the wheel does not overshoot.
        if (movementType != MovementType.Unrestricted) pos += Offset(pos - content.anchoredPosition);
        _velocity = Vector2.Zero;
        SetContentPosition(pos);
    }

    protected internal override void Tick(float deltaTime, float unscaledDeltaTime)
    {
        if (content == null) return;
        float dt = unscaledDeltaTime;
        // Keeps the division by dt below valid.
        if (dt <= 0) return;
        var pos = content.anchoredPosition;
        // Pressed but not yet dragged: neither inertia nor spring may move the content.
        if (!_dragging && Held) _velocity = Vector2.Zero;
        else if (!_dragging)
        {
            var off = Offset(Vector2.Zero);
            bool moved = false;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? off.X : off.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                // The spring comes before inertia: an axis out of range loses its velocity and is
                // only pulled back.
                if (movementType == MovementType.Elastic && o != 0)
                {
                    float sv = axis == 0 ? _springVelocity.X : _springVelocity.Y;
                    float np = SmoothDamp(p, p + o, ref sv, elasticity, dt);
                    // Ends the spring's long tail by landing exactly on the edge, so the next tick
                    // finds no offset.
                    if (MathF.Abs(np - (p + o)) < 0.5f) { np = p + o; sv = 0; }
                    if (axis == 0) _springVelocity.X = sv; else _springVelocity.Y = sv;
                    v = 0; p = np; moved = true;
                }
                else if (inertia && v != 0)
                {
                    // The power of dt makes the slowdown independent of frame rate: 1000 units per
                    // second fall to 135 after one second at the default rate, in however many
                    // steps. Below 1 it stops.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt; moved = true;
                }
                else v = 0;
                if (axis == 0) { _velocity.X = v; pos.X = p; } else { _velocity.Y = v; pos.Y = p; }
            }
            if (movementType == MovementType.Clamped && moved)
            {
                // Inertia may have crossed an edge in this step. The content is put back on it,
                // and just the axis that hit loses its velocity.
                var o2 = Offset(pos - content.anchoredPosition);
                if (o2.X != 0) _velocity.X = 0;
                if (o2.Y != 0) _velocity.Y = 0;
                pos += o2;
            }
            if (moved) SetContentPosition(pos);
        }
        else
        {
            var newVel = (pos - _prevPosition) / dt;
            // Blended so that one jerky frame does not decide the throw: a tick of 0.02 s counts
            // for 0.2, and one of 0.1 s or longer replaces the old value.
            _velocity = Vector2.Lerp(_velocity, newVel, MathF.Min(1f, dt * 10f));
        }
        // Updated outside drags as well, so a drag's first sample does not measure from an old
        // position.
        _prevPosition = content.anchoredPosition;
    }

    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        // Rational approximation of e^-x, the decay of a critically damped spring.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side; stopping there
        // prevents oscillation.
        if ((target - current > 0) == (result > target)) { result = target; velocity = 0; }
        return result;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // Each axis is set by itself, so one assignment can raise the change events twice, the
        // first time with the old Y.
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    float GetNormalized(int axis)
    {
        Bounds(out var view, out var c);
        float cs = axis == 0 ? c.Width : c.Height, vs = axis == 0 ? view.Width : view.Height;
        float cMin = axis == 0 ? c.XMin : c.YMin, vMin = axis == 0 ? view.XMin : view.YMin;
        // Content that fits was grown to the view's size, leaving no range to divide by, so the
        // answer is one end or the other.
        if (cs <= vs) return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / (cs - vs);
    }

    void SetNormalized(int axis, float value)
    {
        if (content == null) return;
        // Bounds reads sizes, so pending layout has to be done first.
        rectTransform.System?.EnsureLayout(rectTransform);
        Bounds(out var view, out var c);
        float cs = axis == 0 ? c.Width : c.Height, vs = axis == 0 ? view.Width : view.Height;
        float cMin = axis == 0 ? c.XMin : c.YMin, vMin = axis == 0 ? view.XMin : view.YMin;
        // Inverse of GetNormalized: 0.25 with content 300 and view 100 puts the content's minimum
        // 50 before the view's. The value is not clamped.
        float wanted = vMin - value * (cs - vs);
        float delta = wanted - cMin;
        if (MathF.Abs(delta) < 0.001f) return;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        bool h = horizontal, v = vertical;
        // Code may move an axis the user cannot drag.
        horizontal = true; vertical = true;
        SetContentPosition(p);
        horizontal = h; vertical = v;
        _velocity = Vector2.Zero;
    }

    /// <summary>Stops inertia and any spring-back.</summary>
    public void StopMovement() { _velocity = Vector2.Zero; _springVelocity = Vector2.Zero; }
}
