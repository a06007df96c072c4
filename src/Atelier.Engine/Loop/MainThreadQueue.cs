using System.Collections.Concurrent;

namespace Atelier.Engine.Loop;

/// <summary>
/// Work handed back to the main thread from HTTP, storage and service callbacks.
/// The frame loop drains it once per frame, so game state is only touched on the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> _pending = new();

    public void Post(Action action) => _pending.Enqueue(action);

    public int Count => _pending.Count;

    /// <summary>Runs everything queued so far; work queued while draining waits for the next frame.</summary>
    public void Drain(Action<Exception>? onError = null)
    {
        int n = _pending.Count;
        for (int i = 0; i < n && _pending.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { onError?.Invoke(e); }
        }
    }
}
