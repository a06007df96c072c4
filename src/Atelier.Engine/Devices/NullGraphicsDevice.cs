namespace Atelier.Engine.Devices;

/// <summary>A device that draws nothing.</summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    /// <inheritdoc/>
    public void BeginFrame(in GraphicsFrameInfo frame) { }
    /// <inheritdoc/>
    public void Submit(IDrawSubmission submission) { }
    /// <inheritdoc/>
    public void Present() { }
}
