/*
 * Builds a headless engine host around fakes for the server, player, analytics, preferences and
 * network, then loads a FirstScene assembled here from the game's managers. Lobby and Game are
 * stub scenes whose builders only record their name in Opened, which is how a test sees where
 * start-up led. A test sets the fields, steps frames through the helper methods and reads the
 * fakes. Dispose has to run after each use, since it also empties option data held in a static
 * collection.
 */
using Atelier.Engine.Loop;
using Atelier.Engine.Services;
using Atelier.Engine.Storage;
using Atelier.Engine.UI;

namespace Atelier.Game.Tests;

/// <summary>The start scene with its managers, the lobby and the design scene, on a headless host.</summary>
sealed class StartupWorld : IDisposable
{
    public readonly EngineHost Host = new();
    public readonly FakeStartupServer Server = new();
    public readonly FakePlayer Player = new();
    public readonly RecordingStartupAnalytics Analytics = new();
    public readonly MemoryPreferences Prefs = new();
    /// <summary>
    /// Read through a lambda at each call, so a test can change it between frames and start-up sees
    /// the new value.
    /// </summary>
    public ReachabilityStatus Net = ReachabilityStatus.NetVerified;
    public int VerifyCalls;
    public FirstScene First = null!;
    public SpecDataManager Spec = null!;
    public string? Opened;
    public readonly List<string> IndicatorTrace = new();
    public readonly FakeLoadingScreen Indicator;

    /// <summary>
    /// Preferences and StartupServices are registered before LoadScene, so that components created
    /// by the scene builder find the fakes already in place.
    /// </summary>
    public StartupWorld(ISocialSdk? social = null, Action<SpecData>? editData = null, Task<Content.CatalogueContent>? catalogueComing = null)
    {
        Indicator = new FakeLoadingScreen(IndicatorTrace, 0.15f);
        GameServices.For(Host.Engine).Provide<IPreferences>(Prefs);
        StartupServices.Use(Host.Engine, new StartupServices
        {
            server = Server,
            player = Player,
            analytics = Analytics,
            social = social ?? new DesktopSocialSdk(),
            netStatus = () => Net,
            verifyNet = () => VerifyCalls++,
            deviceId = "device-1",
            builtInSpecDataPath = ContentFiles.Path("data", "spec_data.json"),
            catalogueContent = () => Content.CatalogueContent.Shared(null),
            catalogueComing = catalogueComing,
        });
        // The fake server is pumped once per Update stage, so its progress depends on the host
        // being stepped.
        Host.Engine.Systems.Add(FrameStage.Update, _ => Server.Pump());
        Host.Scenes.Register("FirstScene", s =>
        {
            // the scene switcher with a loading screen that records what it is asked; the rest from the game's list
            var root = s.CreateObject("Switcher");
            root.AddComponent<DontDestoryObject>();
            var switcher = root.AddComponent<SceneControlManager>();
            var loading = root.AddComponent<SceneLoading>();
            loading.loadingAnimation[(int)LoadingType.Indicator] = Indicator;
            switcher.sceneLoading = loading;
            Spec = GameScenes.PlaceManagers(s).GetComponent<SpecDataManager>()!;
            var sceneObject = s.CreateObject("FirstScene");
            var ui = new RectTransform("Canvas");
            First = new FirstScene
            {
                _designBtn = ui.AddChild("DesignButton"),
                _socialBtn = ui.AddChild("SocialButton"),
                _retryPanel = ui.AddChild("Retry"),
            };
            sceneObject.AddComponent(First);
        });
        foreach (var scene in new[] { "Lobby", "Game" })
            Host.Scenes.Register(scene, s => { s.CreateObject(scene).AddComponent<SceneClass>(); Opened = scene; });
        Host.Scenes.LoadScene("FirstScene");
        // Spec is assigned by the FirstScene builder, so the edit has to follow LoadScene.
        editData?.Invoke(Spec.data);
    }

    public bool DesignShown => First._designBtn!.activeSelf;
    public bool SocialShown => First._socialBtn!.activeSelf;

    /// <summary>Runs until the buttons are offered.</summary>
    public void ReachChoice() => Assert.True(Host.RunUntil(() => DesignShown, maxFrames: 60 * 10));

    /// <summary>
    /// Waits up to 600 frames for the design button first, and fails the test there if it never
    /// shows.
    /// </summary>
    public void PressDesign()
    {
        ReachChoice();
        First.OnClickDesign();
    }

    /// <summary>
    /// The default of 70 seconds at 60 frames each allows 4200 frames; the result tells whether a
    /// stub scene opened in that time.
    /// </summary>
    public bool RunToScene(int maxSeconds = 70) => Host.RunUntil(() => Opened is not null, maxFrames: 60 * maxSeconds);

    public void Dispose()
    {
        Host.Engine.Quit();
        // The options are static and would otherwise carry over into the next test's world.
        OptionDataManager.options.Clear();
    }
}
