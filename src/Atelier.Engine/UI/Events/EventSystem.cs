using System.Numerics;

namespace Atelier.Engine.UI;

/// <summary>
/// Routes the pointer: the press goes to the nearest handler above the hit graphic and is captured until
/// release; moving past <see cref="dragThreshold"/> starts a drag and rules out the click; a click needs the
/// release over the same click handler. Anything hit blocks what lies under it, handler or not.
/// </summary>
public sealed class EventSystem
{
    readonly UISystem _ui;
    readonly PointerEventData _data = new();
    bool _wasDown;
    Vector2 _lastPos;
    RectTransform? _clickTarget;
    IKeyboardFocusable? _focused;

    internal EventSystem(UISystem ui) { _ui = ui; }

    /// <summary>Screen pixels the pointer must travel before a press becomes a drag.</summary>
    public float dragThreshold { get; set; } = 10f;

    public TouchInput touches { get; } = new();

    public PointerEventData pointer => _data;

    /// <summary>True while the pointer is over a raycast target (the 3D views ignore such presses).</summary>
    public bool IsPointerOverUI { get; private set; }

    public IKeyboardFocusable? focused => _focused;

    public void Process(in PointerState p, float unscaledDeltaTime)
    {
        _ = unscaledDeltaTime;
        var hit = _ui.Raycast(p.Position);
        IsPointerOverUI = hit != null;
        _data.hit = hit;
        _data.delta = p.Position - _lastPos;
        _data.position = p.Position;
        _data.Reset();
        bool pressed = p.Down && !_wasDown, released = !p.Down && _wasDown;

        UpdateTouches(p, pressed, released);

        if (pressed) Press(hit);
        else if (p.Down && _data.delta != Vector2.Zero) Move();
        if (released) Release(hit);

        touches.pinchDelta = 0;
        if (p.Scroll != Vector2.Zero)
        {
            _data.scrollDelta = p.Scroll;
            var target = Find<IScrollHandler>(hit?.rectTransform, out _);
            if (target != null) Send(target, Kind.Scroll);
            else if (hit == null) touches.pinchDelta = p.Scroll.Y;
            _data.scrollDelta = Vector2.Zero;
        }

        _wasDown = p.Down;
        _lastPos = p.Position;
    }

    void UpdateTouches(in PointerState p, bool pressed, bool released)
    {
        ref var t = ref touches.Current;
        if (pressed) { t.phase = TouchPhase.Began; t.deltaPosition = Vector2.Zero; }
        else if (released) { t.phase = TouchPhase.Ended; t.deltaPosition = p.Position - _lastPos; }
        else if (p.Down) { t.deltaPosition = p.Position - _lastPos; t.phase = t.deltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved; }
        t.position = p.Position;
        touches.touchCount = p.Down || released ? 1 : 0;
    }

    void Press(Graphic? hit)
    {
        var node = hit?.rectTransform;
        _data.pressPosition = _data.position;
        _data.eligibleForClick = true;
        _data.dragging = false;
        _data.clickCount = 1;

        var down = Find<IPointerDownHandler>(node, out _);
        _clickTarget = Find<IPointerClickHandler>(node, out _);
        _data.pointerPress = down ?? _clickTarget;
        _data.pointerDrag = Find<IDragHandler>(node, out _);
        if (down != null) Send(down, Kind.Down);
        if (_data.pointerDrag != null) Send(_data.pointerDrag, Kind.InitDrag);

        // Focus follows presses: pressing anything else blurs the focused field.
        var focus = Find<IKeyboardFocusable>(node, out var focusable);
        SetFocus(focus != null ? focusable : null);
    }

    void Move()
    {
        var drag = _data.pointerDrag;
        if (drag == null) return;
        if (!_data.dragging && Vector2.Distance(_data.position, _data.pressPosition) >= dragThreshold)
        {
            _data.dragging = true;
            _data.eligibleForClick = false;
            Send(drag, Kind.BeginDrag);
        }
        if (_data.dragging) Send(drag, Kind.Drag);
    }

    void Release(Graphic? hit)
    {
        var press = _data.pointerPress;
        if (press != null) Send(press, Kind.Up);
        var clickNow = Find<IPointerClickHandler>(hit?.rectTransform, out _);
        if (_data.eligibleForClick && _clickTarget != null && clickNow == _clickTarget)
            Send(_clickTarget, Kind.Click);
        if (_data.dragging && _data.pointerDrag != null)
            Send(_data.pointerDrag, Kind.EndDrag);
        _data.dragging = false;
        _data.pointerPress = null;
        _data.pointerDrag = null;
        _clickTarget = null;
    }

    public void SetFocus(IKeyboardFocusable? f)
    {
        if (ReferenceEquals(f, _focused)) return;
        var old = _focused;
        _focused = f;
        old?.OnBlur();
        f?.OnFocus();
    }

    /// <summary>Committed characters (any codepoint, Hangul syllables included) for the focused field.</summary>
    public void ProcessText(ReadOnlySpan<int> codepoints)
    {
        if (_focused == null) return;
        foreach (var cp in codepoints) _focused.OnCharacter(cp);
    }

    public void ProcessKey(UIKey key) => _focused?.OnKey(key);

    /// <summary>The nearest node at or above <paramref name="node"/> with an enabled component (or added handler) of type T.</summary>
    static RectTransform? Find<T>(RectTransform? node, out T? handler) where T : class
    {
        for (var n = node; n != null; n = n.parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && comps[i].enabled) { handler = t; return n; }
            var extra = n.EventHandlers;
            if (extra != null)
                for (int i = 0; i < extra.Count; i++)
                    if (extra[i] is T t && Live(extra[i])) { handler = t; return n; }
        }
        handler = null;
        return null;
    }

    static bool Live(object h) => h switch
    {
        UIBehaviour b => b.enabled,
        Objects.Component c => !c.IsDestroyed && c.isActiveAndEnabled,
        _ => true,
    };

    enum Kind { Down, Up, Click, InitDrag, BeginDrag, Drag, EndDrag, Scroll }

    /// <summary>Every enabled handler of the kind on the node (components, then added handlers); a throwing handler is logged.</summary>
    void Send(RectTransform node, Kind kind)
    {
        if (node.IsDestroyed) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].enabled) Deliver(comps[i], node, kind);
        var extra = node.EventHandlers;
        if (extra == null) return;
        for (int i = 0; i < extra.Count; i++)
            if (Live(extra[i])) Deliver(extra[i], node, kind);
    }

    void Deliver(object c, RectTransform node, Kind kind)
    {
        try
        {
            switch (kind)
            {
                case Kind.Down: (c as IPointerDownHandler)?.OnPointerDown(_data); break;
                case Kind.Up: (c as IPointerUpHandler)?.OnPointerUp(_data); break;
                case Kind.Click: (c as IPointerClickHandler)?.OnPointerClick(_data); break;
                case Kind.InitDrag: (c as IInitializePotentialDragHandler)?.OnInitializePotentialDrag(_data); break;
                case Kind.BeginDrag: (c as IBeginDragHandler)?.OnBeginDrag(_data); break;
                case Kind.Drag: (c as IDragHandler)?.OnDrag(_data); break;
                case Kind.EndDrag: (c as IEndDragHandler)?.OnEndDrag(_data); break;
                case Kind.Scroll: (c as IScrollHandler)?.OnScroll(_data); break;
            }
        }
        catch (Exception e) { Logging.Log.Error($"UI: {kind} handler on '{node.name}' failed: {e.Message}"); }
    }
}
