namespace Atelier.Engine.Tasks;

/// <summary>
/// A wait that a task polls: tested when yielded (no wait at all when already satisfied), then once per frame in the
/// task phase until <see cref="keepWaiting"/> turns false.
/// </summary>
public abstract class CustomYieldInstruction
{
    /// <summary>True while the yielding task must keep waiting.</summary>
    public abstract bool keepWaiting { get; }
}
