using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Atelier.LocalServer.Hosting;

/// <summary>
/// Caps open connections. At the cap a new connection closes the one that has been idle longest (no request under
/// way: never spoken, between requests, or still sending its headers) rather than be turned away, so a client that
/// opens thousands of sockets and sends nothing cannot keep a real request out. Only when every connection is busy
/// is the newcomer closed.
/// </summary>
internal sealed class ConnectionGate
{
    static readonly object ItemKey = new();
    static readonly TimeSpan RefusalLogInterval = TimeSpan.FromSeconds(10);

    readonly int _max;
    readonly ILogger _log;
    readonly object _lock = new();
    // oldest activity first; a connection leaves the list while evicted
    readonly LinkedList<Entry> _order = new();
    int _open;
    long _evicted, _refused;
    long _lastRefusalLog = long.MinValue;

    sealed class Entry(ConnectionContext connection)
    {
        public readonly ConnectionContext Connection = connection;
        public LinkedListNode<Entry>? Node;
        public int Busy;
    }

    public ConnectionGate(int max, ILogger log)
    {
        _max = Math.Max(1, max);
        _log = log;
    }

    public async Task OnConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var entry = new Entry(connection);
        Entry? evict = null;
        bool refused = false;
        lock (_lock)
        {
            if (_open >= _max)
            {
                for (var n = _order.First; n is not null; n = n.Next)
                    if (n.Value.Busy == 0) { evict = n.Value; break; }
                if (evict is null) refused = true;
                else
                {
                    _order.Remove(evict.Node!);
                    evict.Node = null;
                    _evicted++;
                }
            }
            if (refused) _refused++;
            else
            {
                _open++;
                entry.Node = _order.AddLast(entry);
            }
        }
        evict?.Connection.Abort(new ConnectionAbortedException("closed to make room for a new connection"));
        if (refused)
        {
            LogRefusal();
            connection.Abort(new ConnectionAbortedException("every connection is busy"));
            return;
        }
        connection.Items[ItemKey] = entry;
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            lock (_lock)
            {
                if (entry.Node is not null) _order.Remove(entry.Node);
                entry.Node = null;
                _open--;
            }
        }
    }

    void LogRefusal()
    {
        long now = Environment.TickCount64, refused, evicted;
        lock (_lock)
        {
            if (_lastRefusalLog != long.MinValue && now - _lastRefusalLog < (long)RefusalLogInterval.TotalMilliseconds) return;
            _lastRefusalLog = now;
            refused = _refused;
            evicted = _evicted;
        }
        _log.LogWarning("all {Max} connections busy: new connections closed ({Refused} so far, {Evicted} idle ones closed to make room)", _max, refused, evicted);
    }

    /// <summary>Marks the request's connection busy; the handle goes back to <see cref="RequestEnded"/>.</summary>
    public object? RequestStarted(HttpContext context)
    {
        if (context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(ItemKey, out var item) != true || item is not Entry entry) return null;
        lock (_lock) entry.Busy++;
        return entry;
    }

    public void RequestEnded(object? handle)
    {
        if (handle is not Entry entry) return;
        lock (_lock)
        {
            entry.Busy--;
            // the most recently active goes last, so the longest idle is found first
            if (entry.Node is not null)
            {
                _order.Remove(entry.Node);
                _order.AddLast(entry.Node);
            }
        }
    }
}
