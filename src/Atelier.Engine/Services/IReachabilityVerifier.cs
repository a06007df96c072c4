namespace Atelier.Engine.Services;

/// <summary>Probes a known address to tell whether the game server can really be reached.</summary>
public interface IReachabilityVerifier
{
    ReachabilityStatus Status { get; }
    /// <summary>The last failure's description; null after a verified probe.</summary>
    string? LastError { get; }
    /// <summary>Raised on the main thread with the new status whenever it changes.</summary>
    event Action<ReachabilityStatus>? StatusChanged;
    /// <summary>Starts a probe now (a probe in flight is not doubled).</summary>
    void Verify();
}
