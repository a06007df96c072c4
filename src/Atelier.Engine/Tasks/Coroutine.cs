namespace Atelier.Engine.Tasks;

/// <summary>
/// Handle of a running frame-driven task. Yield it from another task to wait until it ends. A handle only ever refers
/// to the task it was returned for: once that task ends, the handle reads as not running and stopping it does nothing,
/// even after the engine has reused the task's internal state.
/// </summary>
public sealed class Coroutine
{
    internal readonly RoutineState? _state;
    internal readonly int _generation;

    internal Coroutine(RoutineState? state)
    {
        _state = state;
        _generation = state?.generation ?? 0;
    }

    /// <summary>True while the task has not ended.</summary>
    public bool IsRunning => _state is { } s && s.generation == _generation && !s.finished;

    internal RoutineState? Live => IsRunning ? _state : null;
}
