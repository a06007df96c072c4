namespace Atelier.Engine.Tasks;

/// <summary>
/// Resumes after rendering, before the frame is presented (where captures and pixel reads belong): in the same frame
/// when yielded before that stage, in the next frame when yielded from the end-of-frame stage itself.
/// </summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance (the wait has no state).</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
