using Atelier.Engine.UI;

namespace Atelier.Engine.Rendering.Scene3D;

/// <summary>
/// An off-screen colour and depth target that cameras draw into and raw images show; the backend makes the GPU
/// side on first use and lets it go when released.
/// </summary>
public sealed class RenderTexture
{
    static int s_nextId;

    public RenderTexture(int width, int height, int depthBits = 24)
    {
        // a zero-size target cannot be made on the GPU
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        DepthBits = depthBits;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public bool IsReleased { get; private set; }

    /// <summary>What a raw image shows for this target.</summary>
    public TextureRef Ref => new(TextureKind.RenderTexture, Id);

    /// <summary>Lets the backend free the GPU side; later draws into it are skipped.</summary>
    public void Release() => IsReleased = true;

    public override string ToString() => $"RenderTexture {Id} ({Width}x{Height})";
}
