namespace Atelier.Engine.Loop;

/// <summary>The phases of one frame, in the order the loop runs them.</summary>
public enum FrameStage
{
    /// <summary>1: the clock advances and work queued for the main thread runs.</summary>
    Clock = 1,
    /// <summary>2: the input snapshot is taken; UI event dispatch plugs in here.</summary>
    Input = 2,
    /// <summary>3: fixed steps (0.02 s of scaled time each).</summary>
    FixedUpdate = 3,
    /// <summary>4: start hooks of components that have not started.</summary>
    Start = 4,
    /// <summary>5: per-frame hooks.</summary>
    Update = 5,
    /// <summary>6: tasks waiting for the next frame, seconds or a condition resume.</summary>
    Tasks = 6,
    /// <summary>7: tweens and animators plug in here.</summary>
    Animation = 7,
    /// <summary>8: late hooks.</summary>
    LateUpdate = 8,
    /// <summary>9: UI layout plugs in here.</summary>
    Layout = 9,
    /// <summary>10: rendering (cameras, then canvases) plugs in here, after the device has begun the frame.</summary>
    Render = 10,
    /// <summary>11: tasks waiting for the end of the frame resume (captures and pixel reads).</summary>
    EndOfFrame = 11,
    /// <summary>12: deferred destroys, then scene activation.</summary>
    Cleanup = 12,
    /// <summary>13: the device presents the frame.</summary>
    Present = 13,
}
