namespace Atelier.Game;

/// <summary>One simulated rewarded video: a countdown that earns the reward when it reaches zero, and a close.</summary>
public sealed class RewardedVideoPlayback(string adUnitId, float seconds)
{
    public string AdUnitId { get; } = adUnitId;
    public float Duration { get; } = seconds;
    public float Remaining { get; private set; } = seconds;
    public bool Completed { get; private set; }
    public bool IsClosed { get; private set; }

    /// <summary>Whole seconds left, as the overlay shows them.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(Math.Max(0f, Remaining));

    /// <summary>0 at the start, 1 when the reward is earned.</summary>
    public float Progress => Duration <= 0f ? 1f : Math.Clamp(1f - Remaining / Duration, 0f, 1f);

    /// <summary>Moves the countdown on; true in the one step that earns the reward.</summary>
    public bool Advance(float dt)
    {
        if (Completed || IsClosed) return false;
        Remaining -= Math.Max(0f, dt);
        if (Remaining > 0f) return false;
        Remaining = 0f;
        Completed = true;
        return true;
    }

    /// <summary>The player closes the video; before the end this forfeits the reward.</summary>
    public void Close() => IsClosed = true;
}
