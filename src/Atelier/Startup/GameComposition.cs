using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Atelier.Engine.Logging;
using Atelier.Engine.Loop;
using Atelier.Engine.Net;
using Atelier.Engine.Platform;
using Atelier.Engine.Services;
using Atelier.Engine.Storage;
using Atelier.Engine.Text;
using Atelier.Engine.UI;
using Atelier.Game;
using Atelier.LocalServer;

namespace Atelier.Startup;

/// <summary>
/// Puts the game together for the desktop: the data folder, the file log, preferences, the embedded local server
/// (when no server address is configured), the outside-service stand-ins and the start scene.
/// </summary>
public sealed class GameComposition : IAsyncDisposable
{
    public const string HealthPath = "/health";

    readonly List<IDisposable> _owned = new();
    LocalGameServer? _server;
    Task<Uri>? _serverStart;
    Task? _warmUp;
    Task<FontLibrary>? _fonts;
    byte[]? _socialKey;
    Task<Atelier.Engine.Sprites.SpriteAtlas>? _kit;
    Task<Atelier.Game.Content.CatalogueContent>? _catalogue;
    Task<(Atelier.Engine.Devices.AudioClip[] effects, Atelier.Engine.Devices.AudioClip[] music)>? _sounds;
    Task<Atelier.Engine.Sprites.SpriteAtlas>? _pictures;
    IPreferences _prefs = new MemoryPreferences();
    ServerSettings _serverSettings = new();

    public string DataFolder { get; private set; } = "";
    public string ServerUrl { get; private set; } = "";
    public bool EmbeddedServer => _server is not null;

    /// <summary>Data folder, log and preferences first, so everything after can log and store; the server starts in the background.</summary>
    public void Prepare(GameOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.DataDir)) AppFolders.PersistentDataPath = options.DataDir;
        DataFolder = AppFolders.EnsurePersistentDataPath();
        Log.MinimumLevel = ParseLevel(options.LogLevel);
        _owned.Add(Log.StartFile(DataFolder));
        Log.Info($"data folder {DataFolder}");
        _prefs = new FilePreferences(DataFolder);

        if (string.IsNullOrWhiteSpace(options.Server))
        {
            int port = FreeLoopbackPort();
            ServerUrl = $"http://127.0.0.1:{port}";
            _server = new LocalGameServer();
            var serverData = Path.Combine(DataFolder, "server");
            var server = _server;
            var socialKey = _socialKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
            // opening the database and the seed designs takes a while: off the main thread, beside the window opening
            _serverStart = Task.Run(async () =>
            {
                var url = await server.StartAsync(new LocalServerOptions
                {
                    DataDir = serverData, Port = port, ServeSamplePromotion = options.SamplePromotion,
                    Logger = new ServerLog(),
                    // only this process holds the key, so only the game's own social stand-in signs in here
                    SocialVerifier = new Atelier.LocalServer.Game.SharedSecretSocialVerifier(socialKey),
                });
                Log.Debug(FormattableString.Invariant($"start-up: embedded server listening at {SecondsSinceProcessStart():0.000} s"));
                // the server answers once listening: warming it up runs beside the start scene's building, not before it
                _warmUp = Task.Run(async () =>
                {
                    await WarmUp(ServerUrl);
                    Log.Debug(FormattableString.Invariant($"start-up: embedded server warmed up at {SecondsSinceProcessStart():0.000} s"));
                });
                return url;
            });
        }
        else ServerUrl = options.Server.TrimEnd('/');
        _serverSettings = ServerSettings.ForServer(ServerUrl, options.StorageBucket);
        _serverSettings.Storage = StorageFrom(options);

        // what the start scene needs first is read while the window opens
        _fonts = Task.Run(() => FontLibrary.LoadFromFolder(FontLibrary.DefaultFolder));
        _kit = Task.Run(() => Atelier.Engine.Sprites.UIKit.Build());
        _catalogue = Task.Run(() => Atelier.Game.Content.CatalogueContent.Build(Atelier.Game.CatalogueFactory.CacheFolder));
        _pictures = Task.Run(LobbyPictures.BuildAtlas);
        _ = Task.Run(WarmJson);
        _sounds = Task.Run(() => SoundLibrary.AllClips());
        // the burst of start-up work leaves freed memory behind: hand it back before the first screen adds its own
        Task[] work = [_fonts, _kit, _catalogue, _pictures, _sounds];
        _ = Task.Run(async () =>
        {
            try { await Task.WhenAll(work).ConfigureAwait(false); }
            catch (Exception) { } // each task's failure is met where its result is read
            if (_serverStart is { } server) try { await server.ConfigureAwait(false); } catch (Exception) { }
            if (_warmUp is { } warm) try { await warm.ConfigureAwait(false); } catch (Exception) { }
            NativeHeap.CollectAndTrim();
            Log.Debug(FormattableString.Invariant($"start-up: memory handed back at {SecondsSinceProcessStart():0.000} s"));
        });
    }

    /// <summary>
    /// The object store the settings name. Without an address of its own the game server's credentials reply says
    /// where the bucket is (the local server serves it from its own address).
    /// </summary>
    static StorageSettings StorageFrom(GameOptions options)
    {
        var s = options.Storage ?? new StorageSettings();
        var defaults = new StorageSettings();
        bool staticKeys = s.CredentialSource != StorageCredentialSource.GameServer;
        return new StorageSettings
        {
            ServiceUrl = (s.ServiceUrl ?? "").Trim(),
            BucketName = string.IsNullOrWhiteSpace(s.BucketName) ? options.StorageBucket : s.BucketName.Trim(),
            // static keys sign for the region the settings name; the game server's keys for the one its reply names
            Region = string.IsNullOrWhiteSpace(s.Region) ? (staticKeys ? defaults.Region : "") : s.Region.Trim(),
            CredentialsPath = string.IsNullOrWhiteSpace(s.CredentialsPath) ? defaults.CredentialsPath : s.CredentialsPath,
            RequestTimeout = s.RequestTimeout > TimeSpan.Zero ? s.RequestTimeout : defaults.RequestTimeout,
            CredentialSource = s.CredentialSource,
            Profile = s.Profile ?? "",
        };
    }

    /// <summary>First requests are slow on both sides (connections, code paths): make them before the player asks.</summary>
    static async Task WarmUp(string baseUrl)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var health = await http.GetAsync(baseUrl + HealthPath);
            using var body = new StringContent("{}", System.Text.Encoding.UTF8, "application/json");
            using var versions = await http.PostAsync(baseUrl + "/spec/get_spec_data_version", body);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or ObjectDisposedException)
        {
            Log.Debug($"embedded server warm-up: {e.Message}");
        }
    }

    static void WarmJson()
    {
        try
        {
            RecordJson.TryFromDocument<SpecData>("{}", out _, out _);
            RecordJson.TryFromDocument<UserData>("{}", out _, out _);
        }
        catch (Exception e) { Log.Debug($"json warm-up: {e.Message}"); }
    }

    static LogLevel ParseLevel(string? text)
    {
        if (Enum.TryParse<LogLevel>(text, ignoreCase: true, out var level)) return level;
        Log.Warning($"settings: log level '{text}' unknown; using Info");
        return LogLevel.Info;
    }

    static int FreeLoopbackPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    // requests the game makes of its embedded server wait for it to listen, so the first frame need not
    HttpMessageHandler ServerGate() => new ServerReadyHandler(_serverStart!, ServerStartWait);

    T Owned<T>(T disposable) where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }

    /// <summary>How long a request waits for the embedded server to start.</summary>
    public static readonly TimeSpan ServerStartWait = TimeSpan.FromSeconds(15);

    /// <summary>Logs once how the embedded server's start ended, without waiting for it.</summary>
    public void ReportServerStart()
    {
        if (_serverStart is null) return;
        _ = _serverStart.ContinueWith(static t =>
        {
            if (t.IsCompletedSuccessfully) Log.Info($"embedded server on {t.Result}");
            else Log.Error($"embedded server did not start: {t.Exception?.InnerException?.Message ?? "cancelled"}");
        }, TaskScheduler.Default);
    }

    /// <summary>Waits for the embedded server; false (logged) when it could not start, and the game then waits for the network.</summary>
    public bool WaitForServer(TimeSpan timeout)
    {
        if (_serverStart is null) return true;
        try
        {
            if (!_serverStart.Wait(timeout)) { Log.Error($"embedded server not up after {timeout.TotalSeconds:0} s"); return false; }
            Log.Info($"embedded server on {_serverStart.Result}");
            return true;
        }
        catch (AggregateException e)
        {
            Log.Error($"embedded server did not start: {e.InnerException?.Message ?? e.Message}");
            return false;
        }
    }

    /// <summary>Where the embedded server's data is that it could not read; null while it runs or fails otherwise.</summary>
    public string? UnreadableServerData()
    {
        if (_serverStart is not { IsFaulted: true } start) return null;
        return start.Exception?.InnerExceptions.OfType<Atelier.LocalServer.LocalServerDataException>().FirstOrDefault()?.DataPath;
    }

    /// <summary>Services, settings and scenes of one engine.</summary>
    public void Compose(GameEngine engine, GameOptions options)
    {
        GameDefine.Configure(options.Define);
        var device = new DeviceInfo(DataFolder, options.Language);
        var events = new JsonLinesEventLog(DataFolder);
        var services = new StartupServices
        {
            secondsSinceStart = SecondsSinceProcessStart,
            catalogueContent = _catalogue is { } catalogue ? () => catalogue.GetAwaiter().GetResult() : null,
            catalogueComing = _catalogue,
            lobbyPictures = _pictures is { } pictures ? () => pictures.GetAwaiter().GetResult() : null,
            deviceId = device.DeviceId,
            unreadableServerData = UnreadableServerData,
            soundClips = _sounds is { } sounds ? () => sounds.GetAwaiter().GetResult() : null,
            language = string.IsNullOrWhiteSpace(options.Language) ? null : device.SystemLanguage,
            appVersion = device.AppVersion,
            operatingSystem = device.OperatingSystem,
            deviceModel = device.DeviceModel,
            socialLog = events,
            social = SocialStandIn(options, device.DeviceId),
            attributionLog = events,
            push = new DesktopPushService(GameDefine.pushAppId),
            // the attribution stand-in keeps the install's id as its user, in the event log
            initAttribution = id => events.Send("attribution", "init", [new("device_id", id)]),
            makeHttp = _serverStart is null ? null : e => new HttpRunner(e.MainThread, ServerGate()),
            makeReachability = e =>
            {
                var http = new HttpRunner(e.MainThread, _serverStart is null ? null : ServerGate());
                var verifier = new HttpReachabilityVerifier(http, e.MainThread, ServerUrl + HealthPath, "ok") { RetryInterval = TimeSpan.FromSeconds(1) };
                _owned.Add(verifier);
                _owned.Add(http);
                return verifier;
            },
        };
        StartupServices.Use(engine, services);
        GameServices.For(engine).Provide(_prefs);
        GameServices.For(engine).Provide(_serverSettings);
        // the embedded server's sample promotion, when asked for and no promotion service is named
        string promotionHost = !string.IsNullOrWhiteSpace(options.PromotionHost) ? options.PromotionHost
            : options.SamplePromotion && EmbeddedServer ? ServerUrl : "";
        GameServices.For(engine).Provide(new PromoSettings
        {
            // first-play progress goes to the game server's analytics endpoint (the embedded server accepts it);
            // the first reports go out at launch, so like the game's requests they wait for it to listen
            analyticsHost = ServerUrl,
            analyticsHandler = _serverStart is null ? null : ServerGate(),
            analyticsToken = string.IsNullOrWhiteSpace(options.AnalyticsClientToken) ? "local" : options.AnalyticsClientToken,
            ads = options.Ads ?? new DesktopAdSettings(),
            promotionHost = promotionHost,
            makePromotionHttp = _serverStart is not null && promotionHost == ServerUrl ? e => Owned(new HttpRunner(e.MainThread, ServerGate())) : null,
        });

        var runtime = UIRuntime.For(engine);
        try { runtime.UseTextSystem(_fonts?.GetAwaiter().GetResult() ?? FontLibrary.LoadFromFolder(FontLibrary.DefaultFolder)); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"fonts not loaded ({e.Message}); texts use the fallback layout");
        }
        if (_kit is not null)
        {
            var kit = _kit.GetAwaiter().GetResult();
            runtime.atlases.Insert(0, kit);
            runtime.ui.whiteSprite = kit.Get(Atelier.Engine.Sprites.UIKit.White);
        }
        GameServices.For(engine).Provide<IClipboard>(new Atelier.Engine.Raylib.Host.RaylibClipboard());
        GameScenes.Register(engine.Scenes);
        if (options.AutoStart || options.ExitOnFirstScreen) engine.Systems.Add(FrameStage.Update, PressDesignWhenShown);
        if (options.DemoRewardedVideo) engine.Systems.Add(FrameStage.Update, DemoVideo);
    }

    /// <summary>
    /// The social network on the desktop: with the embedded server, a local profile whose sign-in that server can
    /// check; against another server nothing signs in, since it has no way to check this machine's proof.
    /// </summary>
    ISocialSdk SocialStandIn(GameOptions options, string deviceId)
    {
        if (_socialKey is not { } key) return new DesktopSocialSdk();
        var profile = options.SocialProfile ?? new LocalSocialProfile();
        if (string.IsNullOrWhiteSpace(profile.UserId))
            profile.UserId = "local-" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(deviceId)))[..16].ToLowerInvariant();
        if (string.IsNullOrWhiteSpace(profile.Name)) profile.Name = Environment.UserName;
        return new LocalProfileSocialSdk(profile, id => Atelier.LocalServer.Game.SharedSecretSocialVerifier.Proof(key, LocalProfileSocialSdk.Provider, id),
            Path.Combine(DataFolder, LocalProfileSocialSdk.SessionFileName));
    }

    static void PressDesignWhenShown(GameEngine e)
    {
        if (SceneControlManager.Instance?.currentScene is FirstScene { initProcessStarted: false, _designBtn.activeSelf: true } first)
            first.OnClickDesign();
    }

    bool _demoShown;

    void DemoVideo(GameEngine e)
    {
        if (_demoShown || FirstScreenOpen(e) is null || SceneControlManager.Instance?.loadSceneCoroutine is not null) return;
        var ads = AdNetworkManager.Instance;
        if (ads?.adNetwork is not AdNetworkMediation { Sdk: DesktopAdMediation sdk } || !sdk.IsRewardedAdReady(ads.Settings.RewardedAdUnit)) return;
        _demoShown = true;
        ads.ShowRewardAd(RewardAdPlacement.Test, RewardAdRewardTypeSpecific.ETC, RewardAdRewardType.ETC, () => Log.Info("demo: rewarded video paid"));
    }

    /// <summary>The lobby or design screen once its scene is in (the indicator may still be fading over it), else null.</summary>
    public static E_SCENE? FirstScreenOpen(GameEngine engine) =>
        engine.Scenes.activeScene?.name switch
        {
            nameof(E_SCENE.Lobby) => E_SCENE.Lobby,
            nameof(E_SCENE.Game) => E_SCENE.Game,
            _ => null,
        };

    static readonly DateTime ProcessStart = ReadProcessStart();

    static DateTime ReadProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime.ToUniversalTime();
    }

    /// <summary>Seconds since the process started.</summary>
    public static double SecondsSinceProcessStart() => (DateTime.UtcNow - ProcessStart).TotalSeconds;

    public async ValueTask DisposeAsync()
    {
        // a warm-up still under way when the game quits at once ends before the server goes
        if (_warmUp is { } warmUp)
        {
            try { await warmUp.WaitAsync(TimeSpan.FromSeconds(5)); }
            catch (TimeoutException) { Log.Debug("shut-down: the embedded server warm-up was still running"); }
        }
        // the server goes before the log file, so what its stop has to say is written
        if (_server is not null)
        {
            try { await _server.DisposeAsync(); }
            catch (Exception e) { Log.Warning($"embedded server did not stop cleanly: {e.Message}"); }
        }
        for (int i = _owned.Count - 1; i >= 0; i--)
        {
            try { _owned[i].Dispose(); }
            catch (Exception e) { Log.Warning($"shut-down: {e.Message}"); }
        }
        _owned.Clear();
    }
}
