namespace Atelier.Engine.Tasks;

/// <summary>Waits until <c>predicate</c> returns true: tested when yielded, then once per frame in the task stage.</summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    readonly Func<bool> _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    /// <inheritdoc/>
    public override bool keepWaiting => !_predicate();
}
