/*
 * Guards one list with a lock, so events can be sent and read from different threads.
 */
namespace Atelier.Engine.Services;

/// <summary>Keeps sent events in memory, for tests.</summary>
public sealed class MemoryEventLog : IEventLog
{
    readonly List<(string channel, string eventName, KeyValuePair<string, object?>[] parameters)> _events = [];

    public void Send(string channel, string eventName, IEnumerable<KeyValuePair<string, object?>>? parameters = null)
    {
        // The parameters are copied now, so later changes to the caller's collection don't reach
        // the record; null becomes an empty array.
        lock (_events) _events.Add((channel, eventName, parameters?.ToArray() ?? []));
    }

    public IReadOnlyList<(string channel, string eventName, KeyValuePair<string, object?>[] parameters)> Events
    {
        // A snapshot, so enumerating it is not broken by a later Send.
        get { lock (_events) return _events.ToArray(); }
    }
}
