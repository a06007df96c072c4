using System.Numerics;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Engine.Services;
using Atelier.Engine.Storage;
using Atelier.Engine.UI;
using Atelier.Game.Tests.Server;

namespace Atelier.Game.Tests.Lobby;

/// <summary>Opens a URL by remembering it.</summary>
public sealed class RecordingOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];
    /// <summary>False plays a desktop with no program for the address.</summary>
    public bool Succeeds { get; set; } = true;
    public bool Open(string url) { Opened.Add(url); return Succeeds; }
}

/// <summary>
/// The lobby as the game opens it: the start scene's managers kept across the load (with the built-in game data,
/// the lobby pictures and, when given, a gateway to the real local server), then the "Lobby" scene from its
/// builder. "Game" is a bare scene with its scene object.
/// </summary>
public sealed class LobbyWorld : IDisposable
{
    public EngineHost Host { get; }
    public MemoryPreferences Prefs { get; } = new();
    public MemoryEventLog Social { get; } = new();
    public RecordingOpener Opener { get; } = new();
    public RecordingNotice Notice { get; } = new();
    public GameObject Managers { get; private set; } = null!;

    public LobbyWorld(DateTime now, string? baseUrl = null, Action<UserData>? document = null, bool openLobby = true, TimeSpan localOffset = default,
        ISocialSdk? social = null)
    {
        Host = new EngineHost(startUtc: DateTime.SpecifyKind(now, DateTimeKind.Utc), localOffset: localOffset) { AdvanceWallClockWithFrames = false };
        GameServices.For(Host.Engine).Provide<IUrlOpener>(Opener);
        GameServices.For(Host.Engine).Provide<IPreferences>(Prefs);
        StartupServices.Use(Host.Engine, new StartupServices
        {
            // a test may bring its own social stand-in
            social = social ?? new DesktopSocialSdk(),
            socialLog = Social,
            attributionLog = new MemoryEventLog(),
            builtInSpecDataPath = ContentFiles.Path("data", "spec_data.json"),
            catalogueContent = () => Content.CatalogueContent.Shared(null),
            deviceId = "device-lobby-" + Guid.NewGuid().ToString("N"),
            appVersion = "1.0.0",
        });
        // the start scene's managers as the game places them, without the start screen's sign-in
        Host.Scenes.Register("FirstScene", scene =>
        {
            Managers = GameScenes.PlaceManagers(scene);
            var network = Managers.GetComponent<NetworkManager>()!;
            // a busy machine can take longer than a player's time-out to answer: these tests are not about time-outs
            if (baseUrl is not null) network.settings = new ServerSettings { ReleaseBaseUrl = baseUrl, DevBaseUrl = baseUrl, RequestTimeout = TimeSpan.FromSeconds(45) };
            network.Notice = Notice;
            PlayerContext.For(scene.engine).SaveUserDocument = () => { };
        });
        LobbySceneBuilder.Register(Host.Scenes);
        Host.Scenes.Register("Game", scene => scene.CreateObject("GameScene").AddComponent(new GameScene { sceneType = E_SCENE.Game }));
        Host.Scenes.LoadScene("FirstScene");
        Host.Step();
        var spec = SpecDataManager.Instance!;
        spec.BuildSpecData();
        OptionDataManager.InitOption(spec.data);
        document?.Invoke(Player.userData);
        if (openLobby) OpenLobby();
    }

    public void OpenLobby()
    {
        Host.Scenes.LoadScene("Lobby");
        Host.RunFrames(3);
    }

    public PlayerDataManager Player => PlayerDataManager.Instance!;
    /// <summary>What this game's requests read from the player.</summary>
    public NetContext Context => NetContext.For(Host.Engine);
    public UILobbyCanvas Canvas => UILobbyCanvas.Instance!;
    public DateTime Now => Host.WallClock.Now;

    /// <summary>The component of the lobby's object named <paramref name="name"/>.</summary>
    public T Find<T>(string name) where T : class =>
        Host.Scenes.activeScene!.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + name);

    public void Advance(TimeSpan span) => Host.WallClock.Advance(span);

    /// <summary>Runs frames (without moving the wall clock) until <paramref name="done"/> holds; false on time-out.</summary>
    /// <summary>
    /// Marks the player's first design finished with a score of 4.5, begun three hours before
    /// <paramref name="now"/>, and saves it with the server; the server's answer.
    /// </summary>
    public ResPacketSaveEpisode SaveFinishedDesign(DateTime now)
    {
        var record = Player.userData.contentData.UserEpisodeData[0];
        record.state = EpisodeState.Finish;
        record.resultPoint = 4.5f;
        record.startTime = Definition.FormatTime(now.AddHours(-3));
        ResPacketSaveEpisode? saved = null;
        NetRequestSaveEpisode.Request(1, 1, 4.5f, 30, r => saved = r, _ => { });
        Assert.True(RunUntil(() => saved is not null));
        return saved!;
    }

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

    /// <summary>Logs in as a new guest on the local server and takes the reply's balances and user id.</summary>
    public void Login()
    {
        ResPacketUserLogin? reply = null;
        NetRequestUserLogin.Request("guest", "guest", r => reply = r);
        Assert.True(RunUntil(() => reply is not null), "no login reply");
        Assert.Equal(0, reply!.error_code);
        Managers.GetComponent<NetworkManager>()!.SetToken(reply.data!.userInfo.auth_token);
        Player.SwitchAccount(reply.data.userInfo.uid, reply.data.completedEpisodes);
        Player.gold = reply.data.userInfo.gold;
        Player.cash = reply.data.userInfo.cash;
        Player.token = reply.data.userInfo.token;
    }

    /// <summary>Clicks the middle of a node as a player would.</summary>
    public void Click(RectTransform node)
    {
        Host.Step();
        var corners = new Vector2[4];
        node.GetScreenCorners(corners);
        Host.Click((corners[0] + corners[2]) / 2);
    }

    public void Dispose()
    {
        Host.Engine.Quit();
        OptionDataManager.InitOption(null);
    }
}
