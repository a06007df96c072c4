using Atelier.Engine.Scenes;
using Atelier.Engine.Services;
using Orvane.Analytics;

namespace Atelier.Game;

/// <summary>What the executable decides for the analytics managers: the event logs, the device and the endpoint.</summary>
public sealed class AnalyticsSettings
{
    public IEventLog? SocialLog { get; init; }
    public IEventLog? AttributionLog { get; init; }
    public string DeviceId { get; init; } = "";
    public string OperatingSystem { get; init; } = "";
    public string DeviceModel { get; init; } = "";
    /// <summary>The analytics host (the local server's address on the desktop); "/index.php" is added.</summary>
    public string AnalyticsHost { get; init; } = "";
    /// <summary>The analytics client token: a deployment setting, public by construction, authenticating nothing.</summary>
    public string ClientToken { get; init; } = "";
    public IReachabilityVerifier? Reachability { get; init; }
}

public static class AnalyticsSetup
{
    /// <summary>Adds the app-event and progress managers to the start scene, both kept across loads.</summary>
    public static AppEventManager AddTo(Scene scene, AnalyticsSettings settings)
    {
        OrvAppEvent.Configure(settings.AnalyticsHost);
        OrvAppEvent.DeviceId = settings.DeviceId;
        OrvAppEvent.Reachability = settings.Reachability;
        BIManager.ClientToken = settings.ClientToken;
        TextDeviceID.DeviceId = settings.DeviceId;

        var events = scene.CreateObject("AppEventManager").AddComponent<AppEventManager>();
        events.socialLog = settings.SocialLog;
        events.attributionLog = settings.AttributionLog;
        events.OperatingSystem = settings.OperatingSystem;
        events.DeviceModel = settings.DeviceModel;
        scene.CreateObject("BIManager").AddComponent<BIManager>();
        return events;
    }
}
