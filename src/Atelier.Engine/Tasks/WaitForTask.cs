namespace Atelier.Engine.Tasks;

/// <summary>
/// Waits for a .NET task to complete (success, fault or cancellation), polled on the main thread once per frame.
/// Read <see cref="task"/> afterwards for its result or fault. Yielding a <see cref="Task"/> directly does the same.
/// </summary>
public sealed class WaitForTask(Task task) : CustomYieldInstruction
{
    /// <summary>The awaited task.</summary>
    public Task task { get; } = task ?? throw new ArgumentNullException(nameof(task));
    /// <inheritdoc/>
    public override bool keepWaiting => !task.IsCompleted;
}
