using Atelier.Engine.Logging;

namespace Atelier.Engine.Devices;

/// <summary>The size of the drawing surface in pixels. Screen positions are y-up with the origin at the bottom left.</summary>
public sealed class Screen
{
    internal Screen(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int height { get; private set; }

    /// <summary>Raised after the size changes.</summary>
    public event Action<Screen>? Resized;

    /// <summary>Sets the size (the backend on window resize, tests at will). Non-positive sizes are refused with a log line.</summary>
    public void SetSize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) { Log.Warning($"screen size {newWidth}x{newHeight} refused; kept {width}x{height}"); return; }
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        Resized?.Invoke(this);
    }
}
