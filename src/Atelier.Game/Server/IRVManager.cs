using Atelier.Engine.Logging;
using Atelier.Engine.Services;

namespace Atelier.Game;

/// <summary>The reachability gate start-up waits on: the verifier's live state, and a log line per change.</summary>
public sealed class IRVManager : MonoSingleton<IRVManager>
{
    /// <summary>The verifier; set in scene data. Without one nothing is ever verified.</summary>
    public IReachabilityVerifier? reachabilityVerifier;

    IReachabilityVerifier? _subscribed;

    public ReachabilityStatus CurrentNetStatus => reachabilityVerifier?.Status ?? ReachabilityStatus.Offline;

    protected override void Start()
    {
        if (reachabilityVerifier is null)
        {
            Log.Error("no reachability verifier: the network is never verified");
            return;
        }
        _subscribed = reachabilityVerifier;
        _subscribed.StatusChanged += NetStatusChanged;
    }

    protected override void OnDestroy()
    {
        // the verifier outlives a scene; a destroyed gate must not keep listening
        if (_subscribed is not null) _subscribed.StatusChanged -= NetStatusChanged;
    }

    public void AddOnNetworkStateChangeFunction(Action<ReachabilityStatus> action)
    {
        if (reachabilityVerifier is not null) reachabilityVerifier.StatusChanged += action;
    }

    public void RemoveOnNetworkStateChangeFunction(Action<ReachabilityStatus> action)
    {
        if (reachabilityVerifier is not null) reachabilityVerifier.StatusChanged -= action;
    }

    public void CheckCurrentNetStatus() { }

    /// <summary>Probes again now (a retry button while start-up waits).</summary>
    public void Recheck() => reachabilityVerifier?.Verify();

    void NetStatusChanged(ReachabilityStatus status)
    {
        Log.Debug(status.ToString());
        if (status == ReachabilityStatus.Error)
            Log.Debug("netStatusChanged() / error  = " + reachabilityVerifier?.LastError);
        CheckCurrentNetStatus();
    }
}
