namespace Atelier.Engine.Services;

/// <summary>Push notifications. The player id is null while the service has none.</summary>
public interface IPushService
{
    void Initialize();
    string? PlayerId { get; }
}

/// <summary>The desktop has no push service: initialised with the app's id, never a player id.</summary>
public sealed class DesktopPushService : IPushService
{
    public DesktopPushService(string appId = "") => AppId = appId;

    /// <summary>The push service's id of this app (a deployment setting).</summary>
    public string AppId { get; }
    public bool Initialized { get; private set; }

    public void Initialize()
    {
        Initialized = true;
        Logging.Log.Debug($"push: initialised for app {AppId}; no player id on the desktop");
    }

    public string? PlayerId => null;
}
