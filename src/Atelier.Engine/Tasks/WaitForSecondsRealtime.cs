namespace Atelier.Engine.Tasks;

/// <summary>Like <see cref="WaitForSeconds"/> in real time (time scale and pauses of scaled time ignored). Immutable.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    /// <summary>The wait length in real seconds.</summary>
    public float seconds { get; } = seconds;
}
