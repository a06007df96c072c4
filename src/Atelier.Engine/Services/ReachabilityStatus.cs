namespace Atelier.Engine.Services;

/// <summary>What the reachability probe last found.</summary>
public enum ReachabilityStatus
{
    Offline = 0,
    PendingVerification = 1,
    Error = 2,
    /// <summary>A reply came back, but not the expected one (a captive portal, a wrong server).</summary>
    Mismatch = 3,
    NetVerified = 4,
}
