namespace Atelier.Engine.Devices;

/// <summary>
/// What the render stage draws into. The loop calls <see cref="BeginFrame"/> at the start of the render stage, render
/// systems call <see cref="Submit"/> with their draw lists, and the loop calls <see cref="Present"/> last in the frame.
/// Backends switch on the concrete submission types they know (UI draw lists, 3D camera passes ...).
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Starts drawing a frame.</summary>
    void BeginFrame(in GraphicsFrameInfo frame);

    /// <summary>Hands over something to draw this frame.</summary>
    void Submit(IDrawSubmission submission);

    /// <summary>Shows the frame.</summary>
    void Present();
}

/// <summary>The frame a device is asked to draw.</summary>
/// <param name="frameCount">The engine frame number.</param>
/// <param name="width">Screen width in pixels.</param>
/// <param name="height">Screen height in pixels.</param>
public readonly record struct GraphicsFrameInfo(int frameCount, int width, int height);

/// <summary>Something a render system submits to the device (a draw list, a camera pass ...).</summary>
public interface IDrawSubmission
{
    /// <summary>
    /// A copy that stays valid after the frame, for recording devices. Producers that reuse their buffers every frame
    /// return a copy; immutable submissions return themselves.
    /// </summary>
    IDrawSubmission Snapshot() => this;
}
