using System.Numerics;

namespace Atelier.Engine.UI;

/// <summary>The one pointer's event data; a single instance is reused, so copy what you keep.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 scrollDelta { get; internal set; }

    /// <summary>The graphic under the pointer now.</summary>
    public Graphic? hit { get; internal set; }
    /// <summary>The node that took the press (pointer down or click handler), captured until release.</summary>
    public RectTransform? pointerPress { get; internal set; }
    /// <summary>The node that takes drag events, captured until release.</summary>
    public RectTransform? pointerDrag { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>False once the press turned into a drag.</summary>
    public bool eligibleForClick { get; internal set; }
    public int clickCount { get; internal set; }
    public bool used { get; private set; }

    public void Use() => used = true;
    internal void Reset() => used = false;
}
