using Atelier.Engine.Logging;

namespace Atelier.Engine.Loop;

/// <summary>
/// The engine's frame clock. The host passes the real time step to <see cref="GameEngine.Tick"/>; the clock clamps it to
/// <see cref="maximumDeltaTime"/>, applies the time scale and accumulates totals in double precision.
/// </summary>
public sealed class FrameClock : IFrameClock
{
    float _timeScale = 1f;
    float _fixedDeltaTime = 0.02f;
    float _deltaTime, _unscaledDeltaTime;
    internal double _time, _unscaledTime, _realtime;
    internal double _fixedAccumulator;
    internal bool _inFixedStep;
    bool _warnedBadDelta;

    /// <inheritdoc/>
    public float deltaTime => _inFixedStep ? _fixedDeltaTime : _deltaTime;
    /// <inheritdoc/>
    public float unscaledDeltaTime => _unscaledDeltaTime;
    /// <inheritdoc/>
    public float time => (float)_time;
    /// <inheritdoc/>
    public float unscaledTime => (float)_unscaledTime;
    /// <inheritdoc/>
    public float realtimeSinceStartup => (float)_realtime;
    /// <inheritdoc/>
    public int frameCount { get; private set; }

    /// <summary>Scaled time in double precision (what timed waits compare against).</summary>
    public double timeAsDouble => _time;
    /// <summary>Real time in double precision.</summary>
    public double realtimeAsDouble => _realtime;

    /// <summary>Largest step a single frame may advance (a stall or a debugger pause does not fast-forward the game).</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <inheritdoc/>
    public float timeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) { Log.Warning($"timeScale {value} refused; kept {_timeScale}"); return; }
            _timeScale = value;
        }
    }

    /// <inheritdoc/>
    public float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value >= 0.0001f) || float.IsInfinity(value)) { Log.Warning($"fixedDeltaTime {value} refused; kept {_fixedDeltaTime}"); return; }
            _fixedDeltaTime = value;
        }
    }

    internal void BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0f) || float.IsInfinity(realDelta))
        {
            if (!_warnedBadDelta) { Log.Warning($"frame time step {realDelta} is not a finite non-negative number; using 0"); _warnedBadDelta = true; }
            realDelta = 0f;
        }
        frameCount++;
        _realtime += realDelta;
        float step = MathF.Min(realDelta, maximumDeltaTime);
        _unscaledDeltaTime = step;
        _deltaTime = step * _timeScale;
        _unscaledTime += step;
        _time += _deltaTime;
        _fixedAccumulator += _deltaTime;
    }
}
