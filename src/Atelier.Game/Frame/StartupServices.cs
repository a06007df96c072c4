using Atelier.Engine.Services;

namespace Atelier.Game;

/// <summary>The first-play progress and launch events start-up reports.</summary>
public interface IStartupAnalytics
{
    void LaunchingFirstTime();
    void FirstSelectDesignBtn();
    void InitialLaunchFunnelAppLaunched();
    void AppActivated();
}

/// <summary>What the start scene works with; the executable (or a test) fills it before the scene opens.</summary>
public sealed class StartupServices
{
    public static StartupServices Current { get; set; } = new();

    public IStartupServer? server;
    public IStartupPlayer? player;
    public ISocialSdk social = new DesktopSocialSdk();
    public IPushService push = new DesktopPushService();
    public IStartupAnalytics? analytics;
    /// <summary>Gives the attribution SDK the device id as its user id and starts it.</summary>
    public Action<string>? initAttribution;
    /// <summary>The reachability verifier's current status.</summary>
    public Func<ReachabilityStatus> netStatus = static () => ReachabilityStatus.NetVerified;
    /// <summary>Asks the reachability verifier to probe again.</summary>
    public Action? verifyNet;
    /// <summary>This install's device id.</summary>
    public string deviceId = "";
}
