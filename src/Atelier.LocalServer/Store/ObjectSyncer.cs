using System.Threading.Channels;
using Microsoft.Win32.SafeHandles;

namespace Atelier.LocalServer.Store;

/// <summary>
/// Makes written objects durable away from the request threads: threads of its own flush each temp file to disk,
/// close it and rename it into place, and only then is the write done. The file system's journal commits flushes
/// made at the same time together, so several threads flushing at once make far more objects durable a second than
/// one flushing after another (on an ext4 disk here: one thread about 700 a second, four about 2,000, eight about
/// 3,600, sixteen no more); a thread waiting on its flush costs no processor time. A request waiting for its flush
/// holds no worker thread.
/// </summary>
internal sealed class ObjectSyncer : IDisposable
{
    public const int DefaultThreads = 8;

    readonly record struct Pending(SafeFileHandle File, string Temp, string Path, TaskCompletionSource Done, long Queued);

    readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = false });
    readonly Thread[] _threads;
    long _flushes, _objects, _waitTicks, _flushTicks;

    /// <summary>For the load bench: flushes to disk made, objects made durable by them, their time queued and flushing (summed).</summary>
    public (long Flushes, long Objects, TimeSpan Waited, TimeSpan Flushing) Stats =>
        (Interlocked.Read(ref _flushes), Interlocked.Read(ref _objects),
         System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _waitTicks)), System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _flushTicks)));

    public ObjectSyncer(int threads = DefaultThreads)
    {
        _threads = new Thread[Math.Max(1, threads)];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Run) { IsBackground = true, Name = "atelier-object-sync-" + i };
            _threads[i].Start();
        }
    }

    /// <summary>
    /// Flushes the written temp file behind <paramref name="file"/>, closes it and moves it to <paramref name="path"/>;
    /// completes once all of that is done. The syncer owns the handle from here on and closes it whatever happens.
    /// </summary>
    public Task CommitAsync(SafeFileHandle file, string temp, string path)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite(new Pending(file, temp, path, done, System.Diagnostics.Stopwatch.GetTimestamp())))
        {
            file.Dispose();
            done.SetException(new ObjectDisposedException(nameof(ObjectSyncer)));
        }
        return done.Task;
    }

    void Run()
    {
        var reader = _queue.Reader;
        while (true)
        {
            // a waiting read is handed one object, so a write wakes one thread rather than every idle one
            if (!reader.TryRead(out var p))
            {
                try { p = reader.ReadAsync().AsTask().GetAwaiter().GetResult(); }
                catch (ChannelClosedException) { return; }
            }
            Commit(p);
        }
    }

    void Commit(Pending p)
    {
        try
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            Interlocked.Add(ref _waitTicks, started - p.Queued);
            using (p.File) RandomAccess.FlushToDisk(p.File);
            Interlocked.Add(ref _flushTicks, System.Diagnostics.Stopwatch.GetTimestamp() - started);
            Interlocked.Increment(ref _flushes);
            MoveIntoPlace(p.Temp, p.Path);
            Interlocked.Increment(ref _objects);
            p.Done.SetResult();
        }
        catch (Exception e)
        {
            p.File.Dispose();
            p.Done.SetException(e);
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
