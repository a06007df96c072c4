namespace Atelier.Engine.Loop;

/// <summary>
/// A subsystem that runs once per frame in one <see cref="FrameStage"/> (UI dispatch, tweens, layout, rendering...).
/// Register it with <see cref="FrameSystems.Add"/>; the core knows nothing else about it.
/// </summary>
public interface IFrameSystem
{
    /// <summary>Runs the system's work for the current frame.</summary>
    void Run(GameEngine engine);
}
