namespace Atelier.Engine.Loop;

/// <summary>A wall clock that only moves when told: tests set or advance the day.</summary>
public sealed class ManualWallClock : IWallClock
{
    DateTime _utc;

    /// <summary>Starts at <paramref name="utcStart"/>; local time is UTC plus <paramref name="localOffset"/>.</summary>
    public ManualWallClock(DateTime utcStart, TimeSpan localOffset = default)
    {
        _utc = DateTime.SpecifyKind(utcStart, DateTimeKind.Utc);
        LocalOffset = localOffset;
    }

    /// <summary>Offset of local time from UTC.</summary>
    public TimeSpan LocalOffset { get; set; }

    /// <inheritdoc/>
    public DateTime UtcNow => _utc;

    /// <inheritdoc/>
    public DateTime Now => DateTime.SpecifyKind(_utc + LocalOffset, DateTimeKind.Local);

    /// <summary>Moves the clock forward (or back, with a negative span).</summary>
    public void Advance(TimeSpan span) => _utc += span;

    /// <summary>Sets the current UTC time.</summary>
    public void SetUtc(DateTime utc) => _utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
}
