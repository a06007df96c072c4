namespace Atelier.Engine.Services;

/// <summary>
/// Fire-and-forget events for analytics, attribution and the social network's event log.
/// <paramref name="channel"/> names the service ("analytics", "attribution", "social").
/// </summary>
public interface IEventLog
{
    void Send(string channel, string eventName, IEnumerable<KeyValuePair<string, object?>>? parameters = null);
}
