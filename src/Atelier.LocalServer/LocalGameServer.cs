using System.Net;
using Atelier.LocalServer.Data;
using Atelier.LocalServer.Game;
using Atelier.LocalServer.Hosting;
using Atelier.LocalServer.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Atelier.LocalServer;

/// <summary>
/// The local game server and object store on a loopback port, for the game to start in-process
/// or for Program to run alone. The game API and the S3 bucket share the one base address.
/// </summary>
public sealed class LocalGameServer : IAsyncDisposable
{
    WebApplication? _app;
    CancellationTokenSource? _sweeping;
    Task? _sweeper;
    internal ServerContext? Context { get; private set; }

    /// <summary>The bound base address, such as http://127.0.0.1:5080 (no trailing slash).</summary>
    public Uri? BaseUrl { get; private set; }

    public string Bucket { get; private set; } = "";

    public static string DefaultContentFile => Path.Combine(AppContext.BaseDirectory, "content", "data", "spec_data.json");
    public static string DefaultSeedDir => Path.Combine(AppContext.BaseDirectory, "content", "seed");

    public async Task<Uri> StartAsync(LocalServerOptions options, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_app is not null) throw new InvalidOperationException("the server is already running");
        if (string.IsNullOrWhiteSpace(options.DataDir)) throw new ArgumentException("a data folder is required", nameof(options));
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), "port must be 0 to 65535");
        var dataDir = Path.GetFullPath(options.DataDir);
        Directory.CreateDirectory(dataDir);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        if (options.ConfigureLogging is { } configure) configure(builder.Logging);
        else builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.UseUtcTimestamp = true; o.TimestampFormat = "HH:mm:ss.fff "; });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // signals belong to whoever runs the server: the game embedding it, or Program alone
        builder.Services.AddSingleton<IHostLifetime, CallerLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port);
            k.Limits.MaxRequestBodySize = S3Endpoints.MaxObjectBytes;
        });
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Atelier.LocalServer");

        GameDb? db = null;
        ServerContext ctx;
        try
        {
            db = new GameDb(Path.Combine(dataDir, "atelier.db"), options.FullSync);
            var spec = SpecCatalog.Load(options.ContentFile ?? DefaultContentFile, log);
            var store = new ObjectStore(Path.Combine(dataDir, "objects", options.Bucket));
            ctx = new ServerContext { Db = db, Spec = spec, Options = options, Store = store, Log = log };
            store.Stored += key => { if (key.EndsWith(".json", StringComparison.Ordinal)) ctx.DesignsChanged(); };
            var accounts = new Accounts(ctx);
            var credentials = new StorageCredentials(db, StorageCredentials.LoadOrCreateServerKey(Path.Combine(dataDir, "server.key")), options.Clock, options.CredentialLifetime);

            new ServiceEndpoints(ctx, Path.Combine(dataDir, "analytics.log")).Map(app);
            new GameEndpoints(ctx, accounts, credentials).Map(app);
            new S3Endpoints(store, credentials, options.Bucket, options.Clock, log, (key, body) => ObjectContent.Check(spec, key, body), options.Limits.StoreBytesPerPlayer).Map(app);

            await SeedLoader.LoadAsync(ctx, accounts, options.SeedDir ?? DefaultSeedDir).ConfigureAwait(false);
            await app.StartAsync(cancel).ConfigureAwait(false);
            _sweeping = new CancellationTokenSource();
            _sweeper = SweepAsync(accounts, credentials, options.Limits.PruneInterval, log, _sweeping.Token);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            db?.Dispose();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the server reported no address");
        var bound = new Uri(address);
        BaseUrl = new Uri($"http://127.0.0.1:{bound.Port}");
        ctx.BaseUrl = BaseUrl.ToString().TrimEnd('/');
        Bucket = options.Bucket;
        Context = ctx;
        _app = app;
        log.LogInformation("local server listening on {Url} (data in {Dir})", ctx.BaseUrl, dataDir);
        return BaseUrl;
    }

    /// <summary>Expired tokens and storage credentials go at start and then on every interval.</summary>
    static async Task SweepAsync(Accounts accounts, StorageCredentials credentials, TimeSpan interval, ILogger log, CancellationToken stop)
    {
        using var timer = new PeriodicTimer(interval > TimeSpan.Zero ? interval : TimeSpan.FromHours(1));
        try
        {
            do
            {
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
        var app = _app;
        if (app is null) return;
        _app = null;
        _sweeping?.Cancel();
        if (_sweeper is not null) await _sweeper.ConfigureAwait(false);
        _sweeping?.Dispose();
        await app.StopAsync(cancel).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        Context?.Db.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}

/// <summary>A host lifetime that leaves Ctrl+C and SIGTERM to the process that runs the server.</summary>
sealed class CallerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
