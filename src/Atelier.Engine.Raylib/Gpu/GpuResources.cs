using Atelier.Engine.Logging;

namespace Atelier.Engine.Raylib.Gpu;

/// <summary>
/// Owns every GPU object the backend creates. Disposing a handle only queues its unload; the queue is
/// drained on the main thread each frame and everything left is released before CloseWindow,
/// because GL calls after the context is gone (or from a finaliser thread) crash.
/// </summary>
public sealed class GpuResources
{
    readonly object _gate = new();
    readonly Dictionary<long, (string Name, Action Unload)> _live = new();
    readonly Queue<long> _pending = new();
    long _next;
    bool _closed;

    public int LiveCount { get { lock (_gate) return _live.Count; } }

    public GpuHandle Register(string name, Action unload)
    {
        lock (_gate)
        {
            if (_closed) throw new InvalidOperationException("GPU resources created after the window closed: " + name);
            long id = ++_next;
            _live.Add(id, (name, unload));
            return new GpuHandle(this, id);
        }
    }

    internal void Release(long id)
    {
        lock (_gate)
        {
            if (_live.ContainsKey(id)) _pending.Enqueue(id);
        }
    }

    /// <summary>Main thread, once a frame.</summary>
    public void DrainReleased()
    {
        while (true)
        {
            (string Name, Action Unload) entry;
            lock (_gate)
            {
                if (_pending.Count == 0) return;
                long id = _pending.Dequeue();
                if (!_live.Remove(id, out entry)) continue;
            }
            Unload(entry);
        }
    }

    /// <summary>Main thread, before CloseWindow: unloads everything still alive, newest first.</summary>
    public void ReleaseAll()
    {
        List<(string Name, Action Unload)> all;
        lock (_gate)
        {
            _closed = true;
            all = _live.OrderByDescending(kv => kv.Key).Select(kv => kv.Value).ToList();
            _live.Clear();
            _pending.Clear();
        }
        foreach (var entry in all) Unload(entry);
    }

    static void Unload((string Name, Action Unload) entry)
    {
        try { entry.Unload(); }
        catch (Exception e) { Log.Error($"unloading GPU resource {entry.Name} failed: {e.Message}"); }
    }
}

/// <summary>A registered GPU object; Dispose queues the unload (safe from any thread, no finaliser).</summary>
public sealed class GpuHandle : IDisposable
{
    readonly GpuResources _owner;
    readonly long _id;
    int _disposed;

    internal GpuHandle(GpuResources owner, long id)
    {
        _owner = owner;
        _id = id;
    }

    public bool IsDisposed => Volatile.Read(ref _disposed) != 0;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0) _owner.Release(_id);
    }
}
