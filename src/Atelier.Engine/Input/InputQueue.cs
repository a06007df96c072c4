using System.Numerics;

namespace Atelier.Engine.Input;

/// <summary>
/// Raw input waiting for the next frame. The backend (or a test host) fills it between frames on the main thread;
/// the input stage turns it into that frame's <see cref="InputSnapshot"/>.
/// </summary>
public sealed class InputQueue
{
    internal enum Kind : byte { Pointer, Key, Text, Scroll }

    internal readonly record struct Item(Kind kind, PointerEvent pointer, KeyEvent key, char ch, Vector2 scroll);

    internal readonly List<Item> _items = new();

    /// <summary>Number of events waiting.</summary>
    public int Count => _items.Count;

    /// <summary>A pointer went down at <paramref name="position"/> (screen pixels, y up).</summary>
    public void PointerDown(Vector2 position, int pointerId = 0)
    {
        PressesQueued++;
        Pointer(PointerEventKind.Press, position, pointerId);
    }

    /// <summary>Pointer presses handed to the engine since it started, so a driver from outside can tell a lost press from a slow answer.</summary>
    public long PressesQueued { get; private set; }

    /// <summary>A pointer moved to <paramref name="position"/>.</summary>
    public void PointerMove(Vector2 position, int pointerId = 0) => Pointer(PointerEventKind.Move, position, pointerId);

    /// <summary>A pointer went up at <paramref name="position"/>.</summary>
    public void PointerUp(Vector2 position, int pointerId = 0) => Pointer(PointerEventKind.Release, position, pointerId);

    void Pointer(PointerEventKind kind, Vector2 position, int id) =>
        _items.Add(new Item(Kind.Pointer, new PointerEvent(kind, id, position), default, default, default));

    /// <summary>A key went down (<paramref name="repeat"/> for auto-repeat while held).</summary>
    public void KeyDown(Key key, bool repeat = false) => _items.Add(new Item(Kind.Key, default, new KeyEvent(key, true, repeat), default, default));

    /// <summary>A key went up.</summary>
    public void KeyUp(Key key) => _items.Add(new Item(Kind.Key, default, new KeyEvent(key, false), default, default));

    /// <summary>Committed text (typed characters; composed input arrives here once committed).</summary>
    public void Text(string text)
    {
        foreach (var ch in text ?? "") _items.Add(new Item(Kind.Text, default, default, ch, default));
    }

    /// <summary>A scroll wheel or touchpad movement (positive y scrolls up).</summary>
    public void Scroll(Vector2 delta) => _items.Add(new Item(Kind.Scroll, default, default, default, delta));

    internal void Clear() => _items.Clear();
}
