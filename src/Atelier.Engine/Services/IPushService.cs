namespace Atelier.Engine.Services;

/// <summary>Push notifications. The player id is null while the service has none.</summary>
public interface IPushService
{
    void Initialize();
    string? PlayerId { get; }
}

/// <summary>The desktop has no push service: initialised, never a player id.</summary>
public sealed class DesktopPushService : IPushService
{
    public void Initialize() { }
    public string? PlayerId => null;
}
