using System.Numerics;
using System.Runtime.InteropServices;

namespace Atelier.Engine.Input;

/// <summary>
/// The input of one frame, as pure data: this frame's pointer, key and text events in order, plus held state.
/// Taken in the input stage and unchanged for the rest of the frame.
/// </summary>
public sealed class InputSnapshot
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    readonly List<PointerEvent> _pointerEvents = new();
    readonly List<KeyEvent> _keyEvents = new();
    readonly List<HeldPointer> _held = new();
    readonly List<char> _text = new();
    readonly bool[] _keyHeld = new bool[KeyCount];
    readonly bool[] _keyDown = new bool[KeyCount];
    readonly bool[] _keyUp = new bool[KeyCount];

    /// <summary>The frame this snapshot belongs to.</summary>
    public int frameCount { get; private set; }

    /// <summary>This frame's pointer events, in order.</summary>
    public ReadOnlySpan<PointerEvent> pointerEvents => CollectionsMarshal.AsSpan(_pointerEvents);

    /// <summary>This frame's key events, in order.</summary>
    public ReadOnlySpan<KeyEvent> keyEvents => CollectionsMarshal.AsSpan(_keyEvents);

    /// <summary>Pointers that are down at the end of this frame's events.</summary>
    public ReadOnlySpan<HeldPointer> heldPointers => CollectionsMarshal.AsSpan(_held);

    /// <summary>Text typed this frame.</summary>
    public ReadOnlySpan<char> typedText => CollectionsMarshal.AsSpan(_text);

    /// <summary>Latest known position of pointer 0, in screen pixels, y up.</summary>
    public Vector2 pointerPosition { get; private set; }

    /// <summary>True while pointer 0 is down.</summary>
    public bool pointerHeld { get; private set; }

    /// <summary>True when pointer 0 went down this frame.</summary>
    public bool pointerPressed { get; private set; }

    /// <summary>True when pointer 0 went up this frame.</summary>
    public bool pointerReleased { get; private set; }

    /// <summary>Scroll movement this frame.</summary>
    public Vector2 scrollDelta { get; private set; }

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool GetKey(Key key) => (uint)key < (uint)KeyCount && _keyHeld[(int)key];

    /// <summary>True when <paramref name="key"/> went down this frame (auto-repeat excluded).</summary>
    public bool GetKeyDown(Key key) => (uint)key < (uint)KeyCount && _keyDown[(int)key];

    /// <summary>True when <paramref name="key"/> went up this frame.</summary>
    public bool GetKeyUp(Key key) => (uint)key < (uint)KeyCount && _keyUp[(int)key];

    internal void BeginFrame(InputQueue queue, int frame)
    {
        frameCount = frame;
        _pointerEvents.Clear();
        _keyEvents.Clear();
        _text.Clear();
        Array.Clear(_keyDown);
        Array.Clear(_keyUp);
        pointerPressed = pointerReleased = false;
        scrollDelta = Vector2.Zero;

        foreach (var item in queue._items)
        {
            switch (item.kind)
            {
                case InputQueue.Kind.Pointer: ApplyPointer(item.pointer); break;
                case InputQueue.Kind.Key: ApplyKey(item.key); break;
                case InputQueue.Kind.Text: _text.Add(item.ch); break;
                case InputQueue.Kind.Scroll: scrollDelta += item.scroll; break;
            }
        }
        queue.Clear();
    }

    void ApplyPointer(PointerEvent e)
    {
        _pointerEvents.Add(e);
        int i = IndexOfHeld(e.pointerId);
        switch (e.kind)
        {
            case PointerEventKind.Press:
                if (i >= 0) _held[i] = new HeldPointer(e.pointerId, e.position, e.position);
                else _held.Add(new HeldPointer(e.pointerId, e.position, e.position));
                break;
            case PointerEventKind.Move:
                if (i >= 0) _held[i] = _held[i] with { position = e.position };
                break;
            case PointerEventKind.Release:
                if (i >= 0) _held.RemoveAt(i);
                break;
        }
        if (e.pointerId != 0) return;
        pointerPosition = e.position;
        if (e.kind == PointerEventKind.Press) { pointerPressed = true; pointerHeld = true; }
        else if (e.kind == PointerEventKind.Release) { pointerReleased = true; pointerHeld = false; }
    }

    int IndexOfHeld(int id)
    {
        for (int i = 0; i < _held.Count; i++) if (_held[i].pointerId == id) return i;
        return -1;
    }

    void ApplyKey(KeyEvent e)
    {
        if ((uint)e.key >= (uint)KeyCount) return;
        _keyEvents.Add(e);
        int k = (int)e.key;
        if (e.down)
        {
            if (!e.repeat && !_keyHeld[k]) _keyDown[k] = true;
            _keyHeld[k] = true;
        }
        else
        {
            if (_keyHeld[k]) _keyUp[k] = true;
            _keyHeld[k] = false;
        }
    }
}
