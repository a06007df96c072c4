using System.Numerics;

namespace Atelier.Engine.UI;

/// <summary>The pointer as one frame sees it: the mouse is one finger; the wheel also serves as a pinch.</summary>
public struct PointerState
{
    /// <summary>Screen pixels, y-up, origin bottom-left.</summary>
    public Vector2 Position;
    public bool Down;
    /// <summary>Wheel notches this frame; positive y scrolls up (content moves down).</summary>
    public Vector2 Scroll;

    public PointerState(Vector2 position, bool down, Vector2 scroll = default) { Position = position; Down = down; Scroll = scroll; }
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Touches derived from the pointer, for the 3D views (drag to rotate, pinch to zoom).</summary>
public sealed class TouchInput
{
    internal Touch Current;

    /// <summary>1 while the button is held (and in the frame it is released), else 0.</summary>
    public int touchCount { get; internal set; }

    public Touch GetTouch(int index) => index == 0 && touchCount > 0 ? Current : default;

    /// <summary>Wheel notches this frame that no UI scroll handler took; a pinch's distance change.</summary>
    public float pinchDelta { get; internal set; }
}
