namespace Atelier.Engine.Tasks;

/// <summary>
/// Handle of a running frame-driven task (started with <c>Component.StartCoroutine</c>). Yield it from another task to
/// wait until it ends. A handle only ever refers to the task it was returned for: once that task ends, the handle reads
/// as not running and stopping it does nothing, even after the engine has reused the task's internal state.
/// </summary>
/// <remarks>
/// <para>What a task may yield, and when it resumes (frame n being the frame of the yield):</para>
/// <list type="bullet">
/// <item><c>null</c>, or any value not listed here: the task stage of frame n + 1;</item>
/// <item><see cref="WaitForSeconds"/>(s): the task stage of the first frame after n whose scaled time is at least s past
/// frame n's (so a zero wait is one frame); <see cref="WaitForSecondsRealtime"/> likewise in real time;</item>
/// <item><see cref="WaitUntil"/>, <see cref="WaitWhile"/>, <see cref="WaitForTask"/>, a <see cref="Task"/>, another
/// <see cref="Coroutine"/>, a scene load, any <see cref="CustomYieldInstruction"/>: tested at once (no frame lost when
/// already met), then in the task stage of each later frame;</item>
/// <item>an <see cref="System.Collections.IEnumerator"/>: runs nested at once; the parent continues as soon as it ends;</item>
/// <item><see cref="WaitForEndOfFrame"/>: the end-of-frame stage of frame n (of n + 1 when yielded from that stage).</item>
/// </list>
/// <para>The first step runs inside <c>StartCoroutine</c>. A task stops when its owner is destroyed or its object
/// deactivated (not when the component is merely disabled); an exception ends that task only and is logged with the
/// owner's name.</para>
/// </remarks>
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
