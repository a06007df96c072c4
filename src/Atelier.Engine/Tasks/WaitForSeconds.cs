namespace Atelier.Engine.Tasks;

/// <summary>
/// Waits <see cref="seconds"/> of scaled time. Yielded in frame n, the task resumes in the task stage of the first later
/// frame whose scaled time has advanced by at least <see cref="seconds"/> since frame n. Immutable: cache and reuse it.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The wait length in scaled seconds.</summary>
    public float seconds { get; } = seconds;
}
