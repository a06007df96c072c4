using Atelier.Engine.Logging;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Engine.Net;
using Atelier.LocalServer;

namespace Atelier.Game.Tests.Server;

/// <summary>Tests that use the one registered network gateway run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetCollection
{
    public const string Name = "net";
}

/// <summary>Drains a main-thread queue, for tests of parts that need no engine.</summary>
public sealed class FramePump
{
    public MainThreadQueue MainThread { get; } = new();
    public List<Exception> Escaped { get; } = [];

    public bool RunUntil(Func<bool> done, double seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            MainThread.Drain(e => Escaped.Add(e));
            Thread.Sleep(1);
        }
        return true;
    }
}

public sealed class RecordingNotice : INoticeSink
{
    public List<(string title, string message)> Shown { get; } = [];
    public void ShowNotice(string title, string message) => Shown.Add((title, message));
}

/// <summary>
/// A headless engine whose start scene carries the gateway (and whatever else the test adds to the managers'
/// object), pointed at one base URL, with a player context of its own: an unknown player without a document.
/// </summary>
public sealed class NetHarness : IDisposable
{
    public EngineHost Host { get; } = new();
    public NetworkManager Network { get; private set; } = null!;
    public GameObject Managers { get; private set; } = null!;
    public RecordingNotice Notice { get; } = new();
    public MemoryLogSink LogLines { get; } = new();
    readonly IDisposable _logHandle;

    /// <summary>What this game's requests read from the player.</summary>
    public NetContext Context => NetContext.For(Host.Engine);
    /// <summary>What this game's storage and tasks read from the player document.</summary>
    public PlayerContext Player => PlayerContext.For(Host.Engine);

    public NetHarness(string baseUrl, TimeSpan? timeout = null, string deviceId = "device-test", Action<GameObject>? more = null)
    {
        _logHandle = Log.AddSink(LogLines);
        Context.DeviceId = deviceId;
        Context.UserVersion = "1.0.0";
        Player.UserDocument = () => null;
        Player.SaveUserDocument = () => { };
        var settings = new ServerSettings { ReleaseBaseUrl = baseUrl, DevBaseUrl = baseUrl };
        if (timeout is { } t) settings.RequestTimeout = t;
        Host.Scenes.Register("FirstScene", scene =>
        {
            Managers = scene.CreateObject("Managers");
            Network = Managers.AddComponent<NetworkManager>();
            Network.settings = settings;
            Network.Notice = Notice;
            more?.Invoke(Managers);
        });
        Host.Scenes.LoadScene("FirstScene");
        Host.Step();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false on time-out.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames until the callback fires, returning its value; fails the test on a hang.</summary>
    public T Await<T>(Action<Action<T>> start, double seconds = 60) where T : class
    {
        T? got = null;
        start(v => got = v);
        Assert.True(RunUntil(() => got is not null, seconds), "no callback arrived");
        return got!;
    }

    public void Dispose()
    {
        Host.Engine.Quit();
        _logHandle.Dispose();
        // nothing may escape into the frame loop
        Assert.DoesNotContain(LogLines.Lines, l => l.message.Contains("failed and was stopped", StringComparison.Ordinal)
            || l.message.Contains("main-thread work failed", StringComparison.Ordinal));
    }
}

/// <summary>The real local server on a free loopback port with its own data folder.</summary>
public sealed class LocalServerFixture : IAsyncDisposable
{
    readonly LocalGameServer _server = new();
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "atelier-gt-" + Guid.NewGuid().ToString("N"));
    public string BaseUrl { get; private set; } = "";
    public string Bucket => _server.Bucket;

    public static async Task<LocalServerFixture> StartAsync(TimeProvider? clock = null, ISocialLoginVerifier? social = null)
    {
        var f = new LocalServerFixture();
        f.BaseUrl = (await f._server.StartAsync(new LocalServerOptions
        {
            Clock = clock ?? TimeProvider.System,
            SocialVerifier = social,
            DataDir = f.DataDir,
            SeedDir = Path.Combine(f.DataDir, "no-seed"),
            ConfigureLogging = _ => { },
            Limits = new LimitSettings { NewAccountsPerMinute = 10_000, NewAccountsPerMinuteTotal = 10_000, LikesPerMinute = 10_000, LikesPerDesignPerMinute = 10_000 },
        })).ToString().TrimEnd('/');
        return f;
    }

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
