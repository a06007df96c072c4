using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Atelier.LocalServer.Data;

/// <summary>
/// The server's SQLite file. One writer thread takes every change in turn, so writes never wait on
/// SQLite's busy back-off; readers run beside it under WAL. Changes waiting together share one commit; when
/// one of them fails the batch is undone and each change runs again alone, so every change stays
/// all-or-nothing. A change is acknowledged only after its commit. A change touches nothing but the database
/// (it may run twice). Connections keep their prepared statements.
/// </summary>
internal sealed class GameDb : IDisposable
{
    public const int MaxBatch = 128;

    sealed record Job(Func<Sql, object?> Work, TaskCompletionSource<object?> Done, long Queued);

    readonly string _connectionString;
    readonly ConcurrentBag<Conn> _readers = new();
    const int MaxPooledReaders = 64;
    int _pooledReaders;
    readonly Conn _writer;
    readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    readonly Thread _writerThread;
    long _busyTicks, _changes, _commits, _waitTicks, _commitTicks;

    /// <summary>
    /// Writer figures for the load bench: changes, commits, the time spent inside them, the changes' time waiting in
    /// the queue (summed over changes) and the commits' own time (summed over commits).
    /// </summary>
    public (long Changes, long Commits, TimeSpan Busy, TimeSpan Waited, TimeSpan Committing) WriterStats =>
        (Interlocked.Read(ref _changes), Interlocked.Read(ref _commits), Ticks(ref _busyTicks), Ticks(ref _waitTicks), Ticks(ref _commitTicks));

    static TimeSpan Ticks(ref long ticks) => System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref ticks));

    public string Path { get; }

    readonly string _synchronous;

    /// <summary><paramref name="fullSync"/>: every commit is flushed to the disk itself, so it survives an operating-system crash too.</summary>
    public GameDb(string path, bool fullSync = false)
    {
        Path = path;
        _synchronous = fullSync ? "FULL" : "NORMAL";
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        _writer = Open();
        new Sql(_writer.Connection, null, null).Exec("PRAGMA journal_mode=WAL;");
        Migrations.Apply(_writer.Connection);
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "atelier-db-writer" };
        _writerThread.Start();
    }

    /// <summary>A connection with the pragmas every connection needs and its own statement cache.</summary>
    internal sealed class Conn : IDisposable
    {
        public SqliteConnection Connection { get; }
        public Dictionary<string, SqliteCommand> Commands { get; } = new(StringComparer.Ordinal);

        public Conn(SqliteConnection c) => Connection = c;

        public void Dispose()
        {
            foreach (var cmd in Commands.Values) cmd.Dispose();
            Connection.Dispose();
        }
    }

    Conn Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        // NORMAL (with WAL) survives a killed process; FULL also an operating-system crash, at a flush per commit
        new Sql(c, null, null).Exec($"PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000; PRAGMA synchronous={_synchronous};");
        return new Conn(c);
    }

    public T Read<T>(Func<Sql, T> work)
    {
        if (_readers.TryTake(out var conn)) Interlocked.Decrement(ref _pooledReaders);
        else conn = Open();
        var healthy = false;
        try
        {
            var result = work(new Sql(conn.Connection, null, conn.Commands));
            healthy = true;
            return result;
        }
        finally
        {
            // a connection that failed mid-read is not handed out again; the pool is counted here because counting
            // the bag itself stops every thread that uses it
            if (healthy && Interlocked.Increment(ref _pooledReaders) <= MaxPooledReaders) _readers.Add(conn);
            else
            {
                if (healthy) Interlocked.Decrement(ref _pooledReaders);
                conn.Dispose();
            }
        }
    }

    /// <summary>Runs one change atomically; an exception undoes it and reaches the caller.</summary>
    public async Task<T> WriteAsync<T>(Func<Sql, T> work)
    {
        var job = new Job(s => work(s), new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously), System.Diagnostics.Stopwatch.GetTimestamp());
        if (!_jobs.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(GameDb));
        return (T)(await job.Done.Task.ConfigureAwait(false))!;
    }

    void WriterLoop()
    {
        var batch = new List<(Job Job, object? Result, Exception? Error)>(MaxBatch);
        var reader = _jobs.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var job)) batch.Add((job, null, null));
            if (batch.Count == 0) continue;
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            long waited = 0;
            foreach (var (job, _, _) in batch) waited += started - job.Queued;
            Interlocked.Add(ref _waitTicks, waited);
            if (!RunTogether(batch))
            {
                // the commit failed: give every change a transaction of its own, so one bad change cannot sink the rest
                for (var i = 0; i < batch.Count; i++)
                {
                    var one = new List<(Job Job, object? Result, Exception? Error)> { (batch[i].Job, null, null) };
                    if (!RunTogether(one) && one[0].Error is null) one[0] = (one[0].Job, null, new InvalidOperationException("the change was not stored"));
                    batch[i] = one[0];
                }
            }
            Interlocked.Add(ref _busyTicks, System.Diagnostics.Stopwatch.GetTimestamp() - started);
            Interlocked.Add(ref _changes, batch.Count);
            Interlocked.Increment(ref _commits);
            foreach (var (job, result, error) in batch)
            {
                if (error is null) job.Done.TrySetResult(result);
                else job.Done.TrySetException(error);
            }
        }
    }

    /// <summary>
    /// Runs the changes in one transaction, each inside a savepoint of its own: a change that throws is undone alone
    /// and reports its error, and the others still commit. False (and nothing stored) when the commit itself fails.
    /// </summary>
    bool RunTogether(List<(Job Job, object? Result, Exception? Error)> batch)
    {
        SqliteTransaction? tx = null;
        try
        {
            tx = _writer.Connection.BeginTransaction(deferred: false);
            var sql = new Sql(_writer.Connection, tx, _writer.Commands);
            for (var i = 0; i < batch.Count; i++)
            {
                // the savepoint statements are kept prepared like the changes' own: preparing them anew for every
                // change cost the writer about a tenth of its time
                sql.Exec(SavepointSql);
                try
                {
                    batch[i] = (batch[i].Job, batch[i].Job.Work(sql), null);
                    sql.Exec(ReleaseSql);
                }
                catch (Exception e) when (e is not SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_FULL or SQLitePCL.raw.SQLITE_IOERR or SQLitePCL.raw.SQLITE_CORRUPT })
                {
                    sql.Exec(RollbackSql);
                    sql.Exec(ReleaseSql);
                    batch[i] = (batch[i].Job, null, e);
                }
            }
            var committing = System.Diagnostics.Stopwatch.GetTimestamp();
            tx.Commit();
            Interlocked.Add(ref _commitTicks, System.Diagnostics.Stopwatch.GetTimestamp() - committing);
            return true;
        }
        catch (Exception e)
        {
            for (var i = 0; i < batch.Count; i++) batch[i] = (batch[i].Job, null, batch[i].Error ?? e);
            return false;
        }
        finally
        {
            tx?.Dispose();
        }
    }

    const string SavepointSql = "SAVEPOINT change", ReleaseSql = "RELEASE change", RollbackSql = "ROLLBACK TO change";

    public void Dispose()
    {
        if (!_jobs.Writer.TryComplete()) return;
        _writerThread.Join();
        _writer.Dispose();
        while (_readers.TryTake(out var r)) r.Dispose();
    }
}

/// <summary>A connection with its open transaction, if any; every statement takes parameters only.</summary>
internal sealed class Sql
{
    readonly Dictionary<string, SqliteCommand>? _cache;

    public SqliteConnection Connection { get; }
    public SqliteTransaction? Transaction { get; }

    public Sql(SqliteConnection connection, SqliteTransaction? transaction, Dictionary<string, SqliteCommand>? cache)
    {
        Connection = connection;
        Transaction = transaction;
        _cache = cache;
    }

    /// <summary>A command for the text, reused with its prepared statement when the connection keeps a cache.</summary>
    SqliteCommand Command(string sql, (string Name, object? Value)[] args, out bool owned)
    {
        SqliteCommand? cmd = null;
        owned = _cache is null;
        if (_cache is not null && !_cache.TryGetValue(sql, out cmd))
        {
            cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            _cache[sql] = cmd;
        }
        cmd ??= Connection.CreateCommand();
        if (owned) cmd.CommandText = sql;
        cmd.Transaction = Transaction;
        var ps = cmd.Parameters;
        var same = ps.Count == args.Length;
        for (var i = 0; same && i < args.Length; i++) same = ps[i].ParameterName == args[i].Name;
        if (same)
        {
            // a kept statement: only the values change
            for (var i = 0; i < args.Length; i++) ps[i].Value = args[i].Value ?? DBNull.Value;
            return cmd;
        }
        ps.Clear();
        foreach (var (name, value) in args)
            ps.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public int Exec(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Command(sql, args, out var owned);
        try { return cmd.ExecuteNonQuery(); }
        finally { if (owned) cmd.Dispose(); }
    }

    public long Long(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Command(sql, args, out var owned);
        try
        {
            var v = cmd.ExecuteScalar();
            return v is null or DBNull ? 0 : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
        }
        finally { if (owned) cmd.Dispose(); }
    }

    public string? Text(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Command(sql, args, out var owned);
        try
        {
            var v = cmd.ExecuteScalar();
            return v is null or DBNull ? null : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture);
        }
        finally { if (owned) cmd.Dispose(); }
    }

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> row, params (string Name, object? Value)[] args)
    {
        var cmd = Command(sql, args, out var owned);
        try
        {
            using var r = cmd.ExecuteReader();
            var list = new List<T>();
            while (r.Read()) list.Add(row(r));
            return list;
        }
        finally { if (owned) cmd.Dispose(); }
    }
}
