/*
 * Runs the server inside the test process and gives tests a client for it. StartAsync fills in the
 * options, lets the caller change them and only then starts the server, so BaseUrl and Context are
 * usable only on an instance it has returned. LoginAsync creates a guest session whose token later
 * PostAsync calls send, while BalancesAsync bypasses HTTP and reads the database. Disposal stops
 * the server before it releases database files and deletes the folder.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Atelier.LocalServer.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    DateTimeOffset _now;
    public ManualClock(DateTimeOffset start) => _now = start;
    public override DateTimeOffset GetUtcNow() => _now;
    public void Set(DateTimeOffset now) => _now = now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>The real server on a free loopback port with its own data folder and the fixture tables.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public static string FixtureSpec => Path.Combine(AppContext.BaseDirectory, "Fixtures", "spec_data.json");

    readonly LocalGameServer _server = new();
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(10) };
    // starts at the real time: the stock S3 client signs with the machine clock
    public ManualClock Clock { get; } = new(DateTimeOffset.UtcNow);
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "atelier-test-" + Guid.NewGuid().ToString("N"));
    public Uri BaseUrl { get; private set; } = null!;
    public LocalServerOptions Options { get; } = new();
    /// <summary>
    /// ListLogger appends while holding a lock on this list, so a test that reads it while the
    /// server is running needs the same lock.
    /// </summary>
    public List<string> LogLines { get; } = new();
    internal Game.ServerContext Context => _server.Context!;

    public static async Task<TestServer> StartAsync(Action<LocalServerOptions>? configure = null)
    {
        var t = new TestServer();
        t.Options.DataDir = t.DataDir;
        t.Options.ContentFile = FixtureSpec;
        // Nothing here creates this folder, so there is no seed content unless a test puts some
        // there.
        t.Options.SeedDir = Path.Combine(t.DataDir, "no-seed");
        t.Options.Clock = t.Clock;
        t.Options.RankingMaxStaleness = TimeSpan.Zero;
        t.Options.ConfigureLogging = b => b.AddProvider(new ListLoggerProvider(t.LogLines));
        // tests make many players quickly; the limits have tests of their own
        t.Options.Limits.NewAccountsPerMinute = 10_000;
        t.Options.Limits.NewAccountsPerMinuteTotal = 10_000;
        t.Options.Limits.LikesPerMinute = 10_000;
        t.Options.Limits.LikesPerDesignPerMinute = 10_000;
        // Runs last so a test can override any default above. The DataDir and Clock properties
        // don't follow such a change: if Options.DataDir is pointed at an earlier server's folder,
        // DisposeAsync still deletes only this instance's own DataDir.
        configure?.Invoke(t.Options);
        t.BaseUrl = await t._server.StartAsync(t.Options);
        return t;
    }

    /// <summary>
    /// With withToken false no Authorization header goes out; with a null token and withToken true
    /// the header is sent with nothing after "Bearer ".
    /// </summary>
    public async Task<JsonElement> PostAsync(string path, string json, string? token = null, bool withToken = true)
    {
        // BaseUrl prints with a trailing slash, so the path's leading one is trimmed:
        // "/auth/login" and "auth/login" reach the same address.
        using var req = new HttpRequestMessage(HttpMethod.Post, BaseUrl + path.TrimStart('/'))
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        if (withToken) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = await Http.SendAsync(req);
        // Only the HTTP status is checked. Game failures arrive as error_code in the body, which
        // the caller must check as LoginAsync does.
        Assert.Equal(200, (int)res.StatusCode);
        var text = await res.Content.ReadAsStringAsync();
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// A string body binds to the overload above and is sent as raw JSON; other types are
    /// serialized here.
    /// </summary>
    public Task<JsonElement> PostAsync(string path, object body, string? token = null) =>
        PostAsync(path, JsonSerializer.Serialize(body), token);

    /// <summary>
    /// Returns fields without the enclosing braces so callers can append their own. The device name
    /// is inserted unescaped and must not contain quotes or backslashes.
    /// </summary>
    public static string Common(int uid = -1, string device = "device-a") =>
        $"\"uid\":{uid},\"platform\":\"android\",\"device_id\":\"{device}\",\"user_version\":\"1.0.0\"";

    public async Task<(int Uid, string Token)> LoginAsync(string device)
    {
        var r = await PostAsync("/auth/login",
            "{" + Common(-1, device) + ",\"auth_platform\":\"guest\",\"auth_id\":\"guest\",\"onesignal_player_id\":null}", withToken: false);
        Assert.Equal(0, r.GetProperty("error_code").GetInt32());
        var user = r.GetProperty("data").GetProperty("userInfo");
        return (user.GetProperty("uid").GetInt32(), user.GetProperty("auth_token").GetString()!);
    }

    public async Task<(int Gold, int Cash, int Token, int Exp)> BalancesAsync(int uid)
    {
        var u = await Task.Run(() => Context.Db.Read(s => Game.Accounts.LoadUser(s, uid)!));
        return (u.gold, u.cash, u.token, u.exp);
    }

    /// <summary>Stops the server but leaves its data folder for a second start.</summary>
    public async Task DisposeAsyncKeepData()
    {
        // Must be set before the call below, which reads it to decide whether to delete.
        _keepData = true;
        await DisposeAsync();
    }

    bool _keepData;

    public async ValueTask DisposeAsync()
    {
        await _server.StopAsync();
        Http.Dispose();
        // Pooled connections can keep the database files open after the server stops, which would
        // make the delete fail on some systems. This clears the pools of the whole process.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_keepData) return;
        // A folder that can't be removed is left behind rather than failing the test.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Loggers of all categories write to the one list passed in, so lines appear in the order they
/// were logged.
/// </summary>
sealed class ListLoggerProvider : ILoggerProvider
{
    readonly List<string> _lines;
    public ListLoggerProvider(List<string> lines) => _lines = lines;
    public ILogger CreateLogger(string categoryName) => new ListLogger(_lines);
    public void Dispose() { }

    sealed class ListLogger : ILogger
    {
        readonly List<string> _lines;
        public ListLogger(List<string> lines) => _lines = lines;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Server threads log concurrently and List is not thread-safe, hence the lock. The
            // category and level are dropped.
            lock (_lines) _lines.Add(formatter(state, exception) + (exception is null ? "" : " " + exception));
        }
    }
}
