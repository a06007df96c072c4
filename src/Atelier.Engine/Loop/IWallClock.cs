namespace Atelier.Engine.Loop;

/// <summary>The date and time of day, injected so tests can move the day.</summary>
public interface IWallClock
{
    /// <summary>Local date and time.</summary>
    DateTime Now { get; }
    /// <summary>Date and time in UTC.</summary>
    DateTime UtcNow { get; }
}
