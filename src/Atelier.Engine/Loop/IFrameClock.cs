namespace Atelier.Engine.Loop;

/// <summary>The frame clock components read: times in seconds, set once at the start of each frame.</summary>
public interface IFrameClock
{
    /// <summary>Scaled seconds since the previous frame (the fixed step inside fixed-step hooks).</summary>
    float deltaTime { get; }
    /// <summary>Seconds since the previous frame, ignoring <see cref="timeScale"/>.</summary>
    float unscaledDeltaTime { get; }
    /// <summary>Multiplier applied to scaled time (0 freezes it).</summary>
    float timeScale { get; set; }
    /// <summary>Scaled seconds since the first frame.</summary>
    float time { get; }
    /// <summary>Unscaled seconds since the first frame.</summary>
    float unscaledTime { get; }
    /// <summary>Real seconds since the engine started, as measured by the host.</summary>
    float realtimeSinceStartup { get; }
    /// <summary>Number of the current frame; the first frame is 1.</summary>
    int frameCount { get; }
    /// <summary>Length of one fixed step in scaled seconds (0.02 by default).</summary>
    float fixedDeltaTime { get; set; }
}
