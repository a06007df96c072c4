using System.Collections;
using Atelier.Engine.Logging;
using Atelier.Engine.Loop;
using Atelier.Engine.Net;
using Atelier.LocalServer;

namespace Atelier.Game.Tests.Server;

/// <summary>Tests that use the one network gateway and the player context run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetCollection
{
    public const string Name = "net";
}

/// <summary>Steps frame-driven tasks and drains the main-thread queue, one pass per frame.</summary>
public sealed class FramePump : IRoutineHost
{
    readonly List<IEnumerator> _routines = [];
    public MainThreadQueue MainThread { get; } = new();
    public List<Exception> Escaped { get; } = [];

    public void Run(IEnumerator routine)
    {
        // the first step runs at once, as a started task's does
        if (Step(routine)) _routines.Add(routine);
    }

    bool Step(IEnumerator routine)
    {
        try { return routine.MoveNext(); }
        catch (Exception e) { Escaped.Add(e); return false; }
    }

    public void Frame()
    {
        MainThread.Drain(e => Escaped.Add(e));
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (!Step(_routines[i])) _routines.RemoveAt(i);
    }

    public int Running => _routines.Count;

    /// <summary>Runs frames until <paramref name="done"/> holds; false on time-out.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 15)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            Frame();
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

/// <summary>A gateway on a pump, pointed at one base URL, with the player context reset.</summary>
public sealed class NetHarness : IDisposable
{
    public FramePump Pump { get; } = new();
    public HttpRunner Http { get; }
    public NetworkManager Network { get; }
    public RecordingNotice Notice { get; } = new();
    public MemoryLogSink LogLines { get; } = new();
    readonly IDisposable _logHandle;

    public NetHarness(string baseUrl, TimeSpan? timeout = null, string deviceId = "device-test")
    {
        _logHandle = Log.AddSink(LogLines);
        NetworkManager.Instance?.OnDestroy();
        NetContext.Uid = () => -1;
        NetContext.DeviceId = deviceId;
        NetContext.UserVersion = "1.0.0";
        NetContext.PushPlayerId = () => null;
        NetContext.UserDocument = () => null;
        NetContext.EpisodeSpending = () => (0, 0, 0);
        NetContext.Inventory = () => new PacketUserItemInventory();
        NetContext.SaveUserDocument = () => { };
        Http = new HttpRunner(Pump.MainThread);
        var settings = new ServerSettings { ReleaseBaseUrl = baseUrl, DevBaseUrl = baseUrl };
        if (timeout is { } t) settings.RequestTimeout = t;
        Network = new NetworkManager(settings, Http, Pump) { Notice = Notice };
    }

    /// <summary>Runs frames until the callback fires, returning its value; fails the test on a hang.</summary>
    public T Await<T>(Action<Action<T>> start, double seconds = 15) where T : class
    {
        T? got = null;
        start(v => got = v);
        Assert.True(Pump.RunUntil(() => got is not null, seconds), "no callback arrived");
        return got!;
    }

    public void Dispose()
    {
        Network.OnDestroy();
        Http.Dispose();
        _logHandle.Dispose();
        Assert.Empty(Pump.Escaped);
    }
}

/// <summary>The real local server on a free loopback port with its own data folder.</summary>
public sealed class LocalServerFixture : IAsyncDisposable
{
    readonly LocalGameServer _server = new();
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "atelier-gt-" + Guid.NewGuid().ToString("N"));
    public string BaseUrl { get; private set; } = "";
    public string Bucket => _server.Bucket;

    public static async Task<LocalServerFixture> StartAsync()
    {
        var f = new LocalServerFixture();
        f.BaseUrl = (await f._server.StartAsync(new LocalServerOptions
        {
            DataDir = f.DataDir,
            SeedDir = Path.Combine(f.DataDir, "no-seed"),
            ConfigureLogging = _ => { },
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
