using System.Numerics;

namespace Atelier.Engine.Input;

/// <summary>What happened to a pointer.</summary>
public enum PointerEventKind
{
    /// <summary>The pointer went down (mouse button pressed, finger touched).</summary>
    Press,
    /// <summary>The pointer moved (down or not).</summary>
    Move,
    /// <summary>The pointer went up.</summary>
    Release,
}

/// <summary>One pointer event of a frame, in screen pixels, y up, origin at the bottom left.</summary>
/// <param name="kind">Press, move or release.</param>
/// <param name="pointerId">0 for the mouse (left button) or the first finger; other ids for further fingers or buttons.</param>
/// <param name="position">Position in screen pixels, y up.</param>
public readonly record struct PointerEvent(PointerEventKind kind, int pointerId, Vector2 position);

/// <summary>A pointer that is down.</summary>
/// <param name="pointerId">The pointer id.</param>
/// <param name="position">Its latest position.</param>
/// <param name="pressPosition">Where it went down.</param>
public readonly record struct HeldPointer(int pointerId, Vector2 position, Vector2 pressPosition);

/// <summary>One key event of a frame.</summary>
/// <param name="key">The key.</param>
/// <param name="down">True for press (or auto-repeat), false for release.</param>
/// <param name="repeat">True for an auto-repeat while held.</param>
public readonly record struct KeyEvent(Key key, bool down, bool repeat = false);
