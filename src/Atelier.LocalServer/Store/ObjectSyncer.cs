using System.Threading.Channels;

namespace Atelier.LocalServer.Store;

/// <summary>
/// Makes written objects durable away from the request threads: a few threads of its own flush each temp file to
/// disk and rename it into place, and only then is the write done. Flushes from several threads at once are
/// committed together by the file system's journal, and a request waiting for its flush holds no worker thread.
/// </summary>
internal sealed class ObjectSyncer : IDisposable
{
    readonly record struct Pending(string Temp, string Path, TaskCompletionSource Done);

    readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = false });
    readonly Thread[] _threads;
    long _flushes, _objects;

    /// <summary>For the load bench: flushes to disk made and objects made durable by them.</summary>
    public (long Flushes, long Objects) Stats => (Interlocked.Read(ref _flushes), Interlocked.Read(ref _objects));

    public ObjectSyncer(int threads = 4)
    {
        _threads = new Thread[Math.Max(1, threads)];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Run) { IsBackground = true, Name = "atelier-object-sync-" + i };
            _threads[i].Start();
        }
    }

    /// <summary>Flushes <paramref name="temp"/> and moves it to <paramref name="path"/>; completes once both are done.</summary>
    public Task CommitAsync(string temp, string path)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite(new Pending(temp, path, done))) done.SetException(new ObjectDisposedException(nameof(ObjectSyncer)));
        return done.Task;
    }

    void Run()
    {
        var reader = _queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (reader.TryRead(out var p))
            {
                try
                {
                    using (var f = new FileStream(p.Temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                        f.Flush(flushToDisk: true);
                    Interlocked.Increment(ref _flushes);
                    MoveIntoPlace(p.Temp, p.Path);
                    Interlocked.Increment(ref _objects);
                    p.Done.SetResult();
                }
                catch (Exception e)
                {
                    p.Done.SetException(e);
                }
            }
        }
    }

    /// <summary>Replaces the object in one step; a reader holding the old file can make the rename wait on some systems.</summary>
    internal static void MoveIntoPlace(string temp, string path)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                File.Move(temp, path, overwrite: true);
                return;
            }
            catch (IOException) when (attempt < 5)
            {
                Thread.Sleep(5 * attempt);
            }
        }
    }

    /// <summary>Finishes what was queued, then ends the threads.</summary>
    public void Dispose()
    {
        if (!_queue.Writer.TryComplete()) return;
        foreach (var t in _threads) t.Join();
    }
}
