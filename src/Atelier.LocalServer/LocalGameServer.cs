/*
 * Builds the server from its options, runs it on a loopback port and takes it down again.
 * StartAsync opens the database and object store, joins them in a ServerContext, maps the
 * endpoints onto one Routes table, loads the seed and only then starts listening, with a
 * background sweep beside it. _host doubles as the running flag: StartAsync refuses while it is
 * set, and StopAsync clears it first. StopAsync then ends the users of the stores before the
 * stores themselves.
 */
using Atelier.LocalServer.Data;
using Atelier.LocalServer.Game;
using Atelier.LocalServer.Hosting;
using Atelier.LocalServer.Store;
using Microsoft.Extensions.Logging;

namespace Atelier.LocalServer;

/// <summary>
/// The local game server and object store on a loopback port, for the game to start in-process
/// or for Program to run alone. The game API and the S3 bucket share the one base address.
/// </summary>
public sealed class LocalGameServer : IAsyncDisposable
{
    LoopbackHost? _host;
    ILoggerFactory? _logging;
    CancellationTokenSource? _sweeping;
    Task? _sweeper;
    internal ServerContext? Context { get; private set; }

    /// <summary>The bound base address, such as http://127.0.0.1:5080 (no trailing slash).</summary>
    public Uri? BaseUrl { get; private set; }

    public string Bucket { get; private set; } = "";

    public static string DefaultContentFile => Path.Combine(AppContext.BaseDirectory, "content", "data", "spec_data.json");
    public static string DefaultSeedDir => Path.Combine(AppContext.BaseDirectory, "content", "seed");

    /// <summary>
    /// Arguments are checked before anything is created, and the public state is set only after the
    /// host is listening. A failed start therefore leaves _host null, and StartAsync may be called
    /// again.
    /// </summary>
    public async Task<Uri> StartAsync(LocalServerOptions options, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_host is not null) throw new InvalidOperationException("the server is already running");
        if (string.IsNullOrWhiteSpace(options.DataDir)) throw new ArgumentException("a data folder is required", nameof(options));
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), "port must be 0 to 65535");
        var dataDir = Path.GetFullPath(options.DataDir);
        Directory.CreateDirectory(dataDir);

        // Stays null when the caller brings a logger, so the dispose calls on failure and on stop
        // touch only a factory made here.
        var logging = options.Logger is null
            ? LoggerFactory.Create(b =>
            {
                // the HTTP host's own lines only when something is wrong
                b.AddFilter("Microsoft", LogLevel.Warning);
                if (options.ConfigureLogging is { } configure) configure(b);
                else b.AddSimpleConsole(o => { o.SingleLine = true; o.UseUtcTimestamp = true; o.TimestampFormat = "HH:mm:ss.fff "; });
            })
            : null;
        var log = options.Logger ?? logging!.CreateLogger("Atelier.LocalServer");

        GameDb? db = null;
        ObjectStore? store = null;
        ServerContext ctx;
        LoopbackHost host;
        try
        {
            var dbPath = Path.Combine(dataDir, "atelier.db");
            // Only SQLite's own errors are wrapped, so the caller learns which file did not open;
            // other exceptions pass through unchanged.
            try { db = new GameDb(dbPath, options.FullSync); }
            catch (Microsoft.Data.Sqlite.SqliteException e) { throw new LocalServerDataException(dbPath, e); }
            var spec = SpecCatalog.Load(options.ContentFile ?? DefaultContentFile, log);
            store = new ObjectStore(Path.Combine(dataDir, "objects", options.Bucket));
            ctx = new ServerContext { Db = db, Spec = spec, Options = options, Store = store, Log = log };
            // Only keys ending in lower-case ".json" mark the designs as changed; storing a
            // picture does not.
            store.Stored += key => { if (key.EndsWith(".json", StringComparison.Ordinal)) ctx.DesignsChanged(); };
            var accounts = new Accounts(ctx);
            var credentials = new StorageCredentials(db, StorageCredentials.LoadOrCreateServerKey(Path.Combine(dataDir, "server.key")), options.Clock, options.CredentialLifetime,
                options.Limits.StorageCredentialsPerPlayer, accounts.SessionEnds);

            // The order of the Map calls does not decide between kinds of route, since Find tries
            // fixed paths, then folders, then bucket forms. For the same method and fixed path,
            // the later registration wins.
            var routes = new Routes();
            new ServiceEndpoints(ctx, Path.Combine(dataDir, "analytics.log")).Map(routes);
            new GameEndpoints(ctx, accounts, credentials).Map(routes);
            new S3Endpoints(store, credentials, options.Bucket, options.Clock, log, (key, body) => ObjectContent.Check(spec, key, body), options.Limits.StoreBytesPerPlayer) { MaxObjectBytes = options.Host.MaxObjectBytes }.Map(routes);

            // Seeding finishes before the port opens, so no request meets a half-loaded seed. It
            // takes no token, hence the cancellation check straight after.
            await SeedLoader.LoadAsync(ctx, accounts, options.SeedDir ?? DefaultSeedDir).ConfigureAwait(false);
            cancel.ThrowIfCancellationRequested();
            host = await LoopbackHost.StartAsync(options.Port, routes, options.Host, logging ?? new HostLoggerFactory(log), log, cancel).ConfigureAwait(false);
            // Started last, once the host is up, so the catch below has no running sweep to end
            // before it disposes the database.
            _sweeping = new CancellationTokenSource();
            _sweeper = SweepAsync(accounts, credentials, options.Limits.PruneInterval, log, _sweeping.Token);
        }
        catch
        {
            // Any step above may have failed, so each of these can still be null.
            store?.Dispose();
            db?.Dispose();
            logging?.Dispose();
            throw;
        }

        BaseUrl = new Uri($"http://127.0.0.1:{host.Port}");
        ctx.BaseUrl = BaseUrl.ToString().TrimEnd('/');
        Bucket = options.Bucket;
        Context = ctx;
        _host = host;
        _logging = logging;
        log.LogInformation("local server listening on {Url} (data in {Dir})", ctx.BaseUrl, dataDir);
        return BaseUrl;
    }

    /// <summary>Expired tokens and storage credentials go at start and then on every interval.</summary>
    static async Task SweepAsync(Accounts accounts, StorageCredentials credentials, TimeSpan interval, ILogger log, CancellationToken stop)
    {
        // PeriodicTimer throws on a zero or negative period, so such an interval becomes one hour.
        using var timer = new PeriodicTimer(interval > TimeSpan.Zero ? interval : TimeSpan.FromHours(1));
        try
        {
            do
            {
                // A failed round is logged and the loop waits for the next tick. Cancellation and
                // disposal are let through to the outer catches, which end the sweep quietly.
                try
                {
                    var sessions = await accounts.PruneAsync().ConfigureAwait(false);
                    var keys = await credentials.PruneAsync().ConfigureAwait(false);
                    if (sessions + keys > 0) log.LogInformation("swept {Sessions} expired tokens and {Keys} expired storage credentials", sessions, keys);
                }
                catch (Exception e) when (e is not OperationCanceledException and not ObjectDisposedException)
                {
                    log.LogWarning("sweep of expired tokens failed ({Error}); trying again later", e.Message);
                }
            }
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false));
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
    }

    public async Task StopAsync(CancellationToken cancel = default)
    {
        var host = _host;
        if (host is null) return;
        // Cleared before the first await, so a repeated call returns at once. BaseUrl, Bucket and
        // Context keep their last values after a stop.
        _host = null;
        _sweeping?.Cancel();
        // The prune calls take no token, so a round under way is waited for here; the database
        // must outlive it, and the host's requests too. Logging goes last because the earlier
        // steps may still write to it.
        if (_sweeper is not null) await _sweeper.ConfigureAwait(false);
        _sweeping?.Dispose();
        await host.StopAsync().ConfigureAwait(false);
        // what the host acknowledged is on disk already; this only lets the sync threads go
        Context?.Store.Dispose();
        Context?.Db.Dispose();
        _logging?.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>The host's logger under every category, the HTTP host's own from warnings up.</summary>
    sealed class HostLoggerFactory(ILogger log) : ILoggerFactory
    {
        /// <summary>
        /// The caller's logger has no category filter of its own here, so "Microsoft" categories
        /// get a wrapper that holds back Information and lower.
        /// </summary>
        public ILogger CreateLogger(string categoryName) =>
            categoryName.StartsWith("Microsoft", StringComparison.Ordinal) ? new AtLeast(log, LogLevel.Warning) : log;

        public void AddProvider(ILoggerProvider provider) { }

        /// <summary>
        /// The wrapped logger belongs to the caller and is left alone.
        /// </summary>
        public void Dispose() { }

        sealed class AtLeast(ILogger log, LogLevel minimum) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => log.BeginScope(state);
            public bool IsEnabled(LogLevel logLevel) => logLevel >= minimum && log.IsEnabled(logLevel);
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Checked again because a caller may log without asking IsEnabled first.
                if (IsEnabled(logLevel)) log.Log(logLevel, eventId, state, exception, formatter);
            }
        }
    }
}
