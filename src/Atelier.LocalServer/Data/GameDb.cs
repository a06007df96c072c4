using Microsoft.Data.Sqlite;

namespace Atelier.LocalServer.Data;

/// <summary>
/// The server's SQLite file. Writes go through one in-process lock so they never wait on SQLite's busy
/// back-off; readers run beside them under WAL.
/// </summary>
internal sealed class GameDb
{
    readonly string _connectionString;
    readonly SemaphoreSlim _writeLock = new(1, 1);

    public string Path { get; }

    public GameDb(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        using var c = Open();
        new Sql(c, null).Exec("PRAGMA journal_mode=WAL;");
        Migrations.Apply(c);
    }

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        new Sql(c, null).Exec("PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000; PRAGMA synchronous=NORMAL;");
        return c;
    }

    public T Read<T>(Func<Sql, T> work)
    {
        using var c = Open();
        return work(new Sql(c, null));
    }

    /// <summary>Runs one change in one immediate transaction; an exception rolls it back.</summary>
    public async Task<T> WriteAsync<T>(Func<Sql, T> work)
    {
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            using var c = Open();
            using var tx = c.BeginTransaction(deferred: false);
            var result = work(new Sql(c, tx));
            tx.Commit();
            return result;
        }
        finally
        {
            _writeLock.Release();
        }
    }
}

/// <summary>A connection with its open transaction, if any; every statement takes parameters only.</summary>
internal sealed class Sql
{
    public SqliteConnection Connection { get; }
    public SqliteTransaction? Transaction { get; }

    public Sql(SqliteConnection connection, SqliteTransaction? transaction)
    {
        Connection = connection;
        Transaction = transaction;
    }

    public SqliteCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = Transaction;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public int Exec(string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(sql, args);
        return cmd.ExecuteNonQuery();
    }

    public long Long(string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(sql, args);
        var v = cmd.ExecuteScalar();
        return v is null or DBNull ? 0 : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    public string? Text(string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(sql, args);
        var v = cmd.ExecuteScalar();
        return v is null or DBNull ? null : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> row, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(sql, args);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(row(r));
        return list;
    }
}
