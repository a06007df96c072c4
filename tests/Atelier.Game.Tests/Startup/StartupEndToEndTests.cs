/*
 * Plays the start of the game headless against a real local server and checks what a player would
 * see, hear or find saved. The server starts before each test, with its data and the client's
 * folder under one temporary directory. A test then calls Launch, waits with RunUntil until the
 * start screen is ready, presses the design button and waits for the next scene. A second Launch
 * acts as a restart: the engine is new, but the server's data and the preferences on disk carry
 * over, so saving a first episode score and launching again leads to the lobby. Game requests pass
 * through one interceptor, which records them and can make chosen ones fail.
 */
using System.Net;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Atelier.Engine.Loop;
using Atelier.Engine.Net;
using Atelier.Engine.Services;
using Atelier.Engine.Storage;
using Atelier.Game.Tests.Server;
using Atelier.LocalServer;

namespace Atelier.Game.Tests;

/// <summary>The start scene as a player meets it, driven headless against the local server on loopback.</summary>
[Collection(NetCollection.Name)]
public sealed class StartupEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Not readonly, because a test that needs other content disposes this server, assigns a new
    /// one and calls StartServer again. DisposeAsync then closes whichever server is current.
    /// </summary>
    LocalGameServer _server = new();
    /// <summary>
    /// A new GUID for each test instance keeps one test's accounts and preferences out of
    /// another's. Server data, client data and any edited content file all live under this
    /// directory, so deleting it clears everything.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "atelier-start-" + Guid.NewGuid().ToString("N"));
    string _baseUrl = "";
    /// <summary>The promotion service the next launch is given; none when empty.</summary>
    string _promotionHost = "";
    /// <summary>
    /// Null until the first Launch, which is why Launch and DisposeAsync reach it with a null
    /// check.
    /// </summary>
    EngineHost _host = null!;

    /// <summary>The machine's stored preferences, kept between the two runs as the disk would.</summary>
    FilePreferences _prefs = null!;
    /// <summary>
    /// One interceptor serves every launch in a test, so recorded paths and leftover failure counts
    /// carry over a restart.
    /// </summary>
    public Interceptor Wire { get; } = new();

    public Task InitializeAsync() => StartServer();

    /// <summary>
    /// Can be called again within a test once the old server is disposed and replaced. The
    /// directories stay the same, so data already stored there is still present, but _baseUrl is
    /// set anew and only the next Launch picks it up.
    /// </summary>
    async Task StartServer(Action<JsonObject>? editContent = null, bool samplePromotion = false)
    {
        Directory.CreateDirectory(_dir);
        string content = LocalGameServer.DefaultContentFile;
        if (editContent is not null)
        {
            // The default content is parsed and the edited copy is written under _dir, so the
            // shared content file stays as it is for other tests.
            var json = JsonNode.Parse(File.ReadAllText(content))!.AsObject();
            editContent(json);
            content = Path.Combine(_dir, "spec_data.json");
            File.WriteAllText(content, json.ToJsonString());
        }
        // The address is known only after the server has started. The trailing slash is cut
        // because paths such as "/health" are appended with their own.
        _baseUrl = (await _server.StartAsync(new LocalServerOptions
        {
            DataDir = Path.Combine(_dir, "server"),
            ContentFile = content,
            SeedDir = samplePromotion ? ContentFiles.Path("seed") : Path.Combine(_dir, "no-seed"),
            ServeSamplePromotion = samplePromotion,
            ConfigureLogging = _ => { },
        })).ToString().TrimEnd('/');
        // This path is static, so it outlives the test instance and DisposeAsync has to reset it.
        // It must be set before the next line, which creates the folder it names and opens the
        // preferences there.
        AppFolders.PersistentDataPath = Path.Combine(_dir, "client");
        _prefs = new FilePreferences(AppFolders.EnsurePersistentDataPath());
    }

    public async Task DisposeAsync()
    {
        // The engine quits before its server goes away, and both are finished before their
        // directory is deleted. A file still held open makes the delete throw; that is swallowed,
        // so leftover temporary files do not fail a test.
        _host?.Engine.Quit();
        await _server.DisposeAsync();
        AppFolders.Reset();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>A fresh start of the game on this machine: new engine, preferences read back from disk.</summary>
    void Launch(Atelier.Engine.Platform.SystemLanguage? language = null, bool fullGame = false, string deviceId = "e2e-device", DateTime? atUtc = null)
    {
        // The previous engine is quit before a new one is made, because the tests reach managers
        // through static Instance properties. References taken from those managers before a
        // restart belong to the old run and must be fetched again.
        _host?.Engine.Quit();
        _host = new EngineHost(startUtc: atUtc);
        GameServices.For(_host.Engine).Provide<IPreferences>(_prefs = new FilePreferences(AppFolders.PersistentDataPath));
        GameServices.For(_host.Engine).Provide(new ServerSettings { ReleaseBaseUrl = _baseUrl, DevBaseUrl = _baseUrl });
        // The game's own requests go through Wire, while the reachability check gets a runner
        // without it. Health probes therefore never appear in Wire.Paths and cannot use up a
        // planned failure.
        StartupServices.Use(_host.Engine, new StartupServices
        {
            deviceId = deviceId,
            appVersion = "1.0.0",
            language = language,
            makeHttp = e => new HttpRunner(e.MainThread, Wire),
            makeReachability = e => new HttpReachabilityVerifier(new HttpRunner(e.MainThread), e.MainThread, _baseUrl + "/health", "ok"),
        });
        GameServices.For(_host.Engine).Provide(new PromoSettings { promotionHost = _promotionHost });
        // the scenes the executable registers, or the start scene alone with stand-in screens after it
        if (fullGame) GameScenes.Register(_host.Scenes);
        else StartSceneData.Register(_host.Scenes);
        // The scene is loaded last, after all services are in place. No frame is run here, so
        // callers must step the engine, normally through RunUntil, before they look at a screen.
        _host.Scenes.LoadScene(nameof(E_SCENE.FirstScene));
    }

    /// <summary>The texts a player sees now: non-empty labels active on every canvas.</summary>
    List<string> VisibleTexts()
    {
        var texts = new List<string>();
        // The kept scene is added by hand to the scenes found by index, so text on canvases that
        // survive a scene change is collected too.
        var scenes = Enumerable.Range(0, _host.Scenes.sceneCount).Select(_host.Scenes.GetSceneAt).Append(_host.Scenes.keptScene);
        foreach (var scene in scenes)
            foreach (var root in scene.GetRootGameObjects())
                foreach (var canvas in root.GetComponentsInChildren<Atelier.Engine.UI.CanvasObject>())
                {
                    var labels = new List<Atelier.Engine.UI.Text>();
                    canvas.root.GetComponentsInChildren(labels, includeInactive: false);
                    texts.AddRange(labels.Where(l => l.isActiveAndEnabled && !string.IsNullOrWhiteSpace(l.text)).Select(l => l.text));
                }
        return texts;
    }

    public static TheoryData<string, string?> Languages => new()
    {
        // the language setting, or none with the system's culture
        { "setting", null },
        { "system", "ko-KR" },
    };

    /// <summary>
    /// The two rows reach Korean by different routes: "setting" passes the language to Launch and
    /// leaves the culture alone, while "system" passes no language and changes the thread's UI
    /// culture. The finally block restores that culture even when an assertion fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void Korean_shows_on_the_start_screen_and_the_design_screen(string how, string? culture)
    {
        var before = System.Globalization.CultureInfo.CurrentUICulture;
        if (culture is not null) System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo(culture);
        try
        {
            Launch(how == "setting" ? Atelier.Engine.Platform.SystemLanguage.Korean : null, fullGame: true);
            Assert.True(RunUntil(() => SceneControlManager.Instance?.currentScene is FirstScene { _designBtn.activeInHierarchy: true } && !IndicatorUp()));
            var start = VisibleTexts();
            Assert.Contains("디자인 시작하기", start);
            Assert.Contains("반지  디자인  스튜디오", start);
            Assert.DoesNotContain("Start designing", start);

            PressDesignButton();
            Assert.True(RunUntil(() => OpenedScene() is not null && !IndicatorUp()));
            Assert.Equal(E_SCENE.Game, OpenedScene());
            _host.RunSeconds(1);
            var design = VisibleTexts();
            Assert.Contains("완료", design);
            Assert.Contains("바꿀 부분을 누르세요", design);
            Assert.DoesNotContain(design, t => t.StartsWith("Key : ", StringComparison.Ordinal));
            Assert.DoesNotContain("Done", design);
        }
        finally { System.Globalization.CultureInfo.CurrentUICulture = before; }
    }

    /// <summary>
    /// Steps the engine until the condition holds, and returns false at the deadline so that the
    /// caller's Assert reports the failure. The condition is tested before the first step, so one
    /// that already holds runs no frame. The limit counts real seconds, not engine time, and the
    /// short sleep leaves the server and network threads time to answer.
    /// </summary>
    bool RunUntil(Func<bool> done, double seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            _host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Valid only while the start scene is current; the cast throws once another scene has taken
    /// over.
    /// </summary>
    FirstScene First => (FirstScene)SceneControlManager.Instance!.currentScene!;

    /// <summary>
    /// Gives null while the start scene is active and also while a scene change is still running,
    /// so a scene counts as opened only when its load has ended. With "Lobby" active and
    /// loadSceneCoroutine set the result is null; once the coroutine is cleared it is
    /// E_SCENE.Lobby. A scene name that E_SCENE lacks makes Enum.Parse throw.
    /// </summary>
    E_SCENE? OpenedScene() =>
        _host.Scenes.activeScene?.name is { } name && name != nameof(E_SCENE.FirstScene) && SceneControlManager.Instance?.loadSceneCoroutine is null
            ? Enum.Parse<E_SCENE>(name) : null;

    /// <summary>
    /// A null anywhere along this chain fails the pattern, so the answer is also false before the
    /// scene manager exists. Waits on the start screen therefore test for its button as well as for
    /// the missing indicator.
    /// </summary>
    static bool IndicatorUp() =>
        SceneControlManager.Instance?.sceneLoading?.loadingAnimation[(int)LoadingType.Indicator] is BusyIndicatorScreen { root.activeSelf: true };

    void PressDesignButton()
    {
        Assert.True(RunUntil(() => SceneControlManager.Instance?.currentScene is FirstScene f && (f._designBtn?.activeInHierarchy ?? false) && !IndicatorUp()));
        // the button sits at 30 % of the screen height, centred
        var first = First;
        // 1280 * 0.3 is 384, so the press lands at (360, 384). The scene was stored before the
        // click, so the check below reads the screen that was pressed even if the current scene
        // changes.
        _host.Click(new Vector2(360, 1280 * 0.3f));
        Assert.True(first.initProcessStarted, "the design button was not pressed");
    }

    [Fact]
    public void First_run_opens_the_tutorial_and_a_second_run_the_lobby_as_the_same_guest_after_a_scored_first_episode()
    {
        Launch();
        PressDesignButton();
        Assert.True(RunUntil(() => OpenedScene() is not null));
        Assert.Equal(E_SCENE.Game, OpenedScene());
        var player = PlayerDataManager.Instance!;
        int uid = player.uid;
        Assert.True(uid > 0);
        Assert.Equal(1, player.selectedEpisode);
        Assert.Contains(Wire.Paths, p => p == "/auth/login");
        Assert.True(_host.Engine.Time.realtimeSinceStartup >= FirstScene.MinimumStartSeconds);

        // the player finishes the tutorial with a score
        bool saved = false;
        // The failure callback is empty, so a save that fails shows up as RunUntil timing out on
        // the next line. The reply is handled only while the engine is stepped. The 4 sent here is
        // the resultPoint checked after the restart.
        NetRequestSaveEpisode.Request(1, 1, 4f, 10, _ => saved = true, _ => { });
        Assert.True(RunUntil(() => saved));

        // The default device id is used again, so the server recognises the same guest. With the
        // first episode scored, the design button now leads to the lobby instead of the tutorial.
        Launch();
        PressDesignButton();
        Assert.True(RunUntil(() => OpenedScene() is not null));
        Assert.Equal(E_SCENE.Lobby, OpenedScene());
        // The manager is fetched again because the earlier reference belongs to the engine that
        // was quit; the uid was copied to a plain int for this comparison.
        player = PlayerDataManager.Instance!;
        Assert.Equal(uid, player.uid);
        Assert.Equal(4f, player.userData.contentData.userEpisodeData[0].resultPoint);
        Assert.Equal(1, _prefs.GetInt(FirstScene.FirstLaunchKey));
        // the lobby's portraits and price icons come from the start scene's picture registry
        Assert.NotNull(LobbyServices.CurrencyIcon(CurrencyType.cash));
        Assert.NotNull(LobbyServices.Picture(ThumbnailManager.ProfileDefault));
        // and designs reach the object store through its manager
        Assert.True(Atelier.Engine.Objects.EngineObject.IsAlive(AWSS3Manager.Instance));
    }

    [Fact]
    public void A_restart_keeps_the_lobbys_upcoming_countdowns_and_opens_no_more_episodes_that_day()
    {
        Launch(fullGame: true);
        PressDesignButton();
        Assert.True(RunUntil(() => OpenedScene() == E_SCENE.Game));
        bool saved = false;
        NetRequestSaveEpisode.Request(1, 1, 4f, 10, _ => saved = true, _ => { });
        Assert.True(RunUntil(() => saved));

        (int id, EpisodeState state, string startTime, string dealine)[] Schedule()
        {
            // Presses through to the lobby and reads the stored record of each picked episode.
            // Records are looked up by position, with ids counting from 1, so the episode with id
            // 1 is at index 0.
            PressDesignButton();
            Assert.True(RunUntil(() => OpenedScene() == E_SCENE.Lobby && UILobbyCanvas.Instance is not null));
            _host.RunFrames(3);
            var player = PlayerDataManager.Instance!;
            return player.pickedEpisodeData
                .Select(e => player.userData.contentData.UserEpisodeData[e._id - 1])
                .Select(r => (r.id, r.state, r.startTime, r.dealine)).ToArray();
        }
        // The run above saved a score first, since Schedule waits for the lobby and a guest
        // without one lands in the design scene.
        Launch(fullGame: true);
        var before = Schedule();
        Assert.Contains(before, e => e.state == EpisodeState.Upcoming);
        Assert.Contains(before, e => e.state == EpisodeState.Live);

        // ten minutes later the player starts the game again
        Launch(fullGame: true, atUtc: _host.WallClock.UtcNow.AddMinutes(10));
        // This run's clock starts ten minutes after the time the previous host showed. Tuples
        // compare by value, so a changed state, a moved start time, a different pick or a new
        // order would each fail the comparison.
        var after = Schedule();
        Assert.Equal(before, after);
    }

    /// <summary>Raises every kind of notice the game has and checks that the screen in front shows it.</summary>
    void EachNoticeShows(string screen)
    {
        var raise = new (string kind, Action<string> show)[]
        {
            ("network", m => NetworkManager.Instance!.Notice.ShowNotice(NetworkManager.NetworkErrorTitle, m)),
            ("ads", m => AdNetworkManager.Instance!.showNotice!("Popup_Notice_Info", m)),
        };
        foreach (var (kind, show) in raise)
        {
            // The text names both the kind and the screen, so a message left over from an earlier
            // notice cannot satisfy the check below.
            var message = $"{kind} notice on {screen}";
            show(message);
            _host.RunFrames(2);
            var popups = PopupManager.Instance;
            Assert.True(Atelier.Engine.Objects.EngineObject.IsAlive(popups), $"{screen}: no notice layer for the {kind} notice");
            // The popup layer must belong to the scene in front; one left from the previous scene
            // would also be found through Instance, but the player would not see it there.
            Assert.Same(_host.Scenes.activeScene, popups!.gameObject.scene);
            var notice = popups._noticePopup!;
            Assert.True(notice.rect!.activeInHierarchy, $"{screen}: the {kind} notice is not shown");
            Assert.Equal(message, notice._msg!.text);
            // Closed before the next round, so that the next kind has to open the notice itself.
            notice.OnClickClose();
            _host.RunFrames(2);
        }
    }

    [Fact]
    public void Every_screen_of_the_game_shows_each_notice_it_can_raise()
    {
        Launch(fullGame: true);
        Assert.True(RunUntil(() => SceneControlManager.Instance?.currentScene is FirstScene { _designBtn.activeInHierarchy: true } && !IndicatorUp()));
        EachNoticeShows("start");
        PressDesignButton();
        Assert.True(RunUntil(() => OpenedScene() == E_SCENE.Game && UIGameCanvas.Instance is not null && !IndicatorUp()));
        EachNoticeShows("design");
        // Going to the lobby straight from the design screen avoids the saved score and restart
        // that other tests use, so all three screens are checked in one run.
        UIGameCanvas.Instance!.openLobby();
        Assert.True(RunUntil(() => OpenedScene() == E_SCENE.Lobby && UILobbyCanvas.Instance is not null && !IndicatorUp()));
        EachNoticeShows("lobby");
    }

    [Fact]
    public async Task A_version_list_naming_changed_tables_downloads_only_those()
    {
        // The server started by InitializeAsync already serves the unedited content, so it is
        // replaced by one whose version list is raised by one for two tables.
        await _server.DisposeAsync();
        _server = new LocalGameServer();
        await StartServer(json =>
        {
            foreach (var row in json["specDataVersion"]!.AsArray())
                if ((string?)row!["table_name"] is "level" or "lang") row["table_version"] = (int)row["table_version"]! + 1;
        });
        Launch();
        PressDesignButton();
        Assert.True(RunUntil(() => OpenedScene() is not null));
        // Sorted before comparing, because the order of the downloads does not matter here.
        // Comparing the whole list also catches an extra table or one fetched twice. The raised
        // tables go from version 1 to 2, while "episode" stays at 1.
        Assert.Equal(["lang", "level"], Wire.TablesRequested.Order(StringComparer.Ordinal));
        var versions = SpecDataManager.Instance!.data.specDataVersion;
        Assert.Equal(2, versions.Find(v => v.table_name == "level")!.table_version);
        Assert.Equal(1, versions.Find(v => v.table_name == "episode")!.table_version);
    }

    [Fact]
    public void A_refused_login_offers_a_retry_and_a_lost_ranking_request_lets_the_game_go_on()
    {
        // Each counter covers one request: the first login is refused and the retry reaches the
        // server, and the first ranking request is dropped.
        Wire.RefuseLogins = 1;
        Wire.FailRankings = 1;
        Launch();
        PressDesignButton();
        Assert.True(RunUntil(() => First.retryOffered));
        Assert.Equal(FirstScene.Step.Login, First.step);
        Assert.True(First._retryPanel!.activeInHierarchy);
        First.OnClickRetry();
        // the lost ranking request ends the ranking wait: the game goes on without the lists
        Assert.True(RunUntil(() => OpenedScene() is not null));
        // A count of zero proves that the ranking request was really made and dropped, so the
        // scene did not open merely because nothing was asked.
        Assert.Equal(0, Wire.FailRankings);
        Assert.Equal(E_SCENE.Game, OpenedScene());
        Assert.Equal(2, Wire.Paths.Count(p => p == "/auth/login"));
    }

    /// <summary>
    /// Searches every call since the last ClearCalls, so clear the record first when only a
    /// particular press or popup is meant.
    /// </summary>
    bool Played(string clip) => _host.Audio.Calls.Any(c => c.op == "PlayOneShot" && c.clip == clip);

    /// <summary>
    /// Presses the midpoint of two opposite corners: corners at (100, 200) and (300, 260) give
    /// (200, 230). The step before lets a node that has just appeared be laid out before its
    /// corners are read, and the step after lets the press take effect.
    /// </summary>
    void ClickNode(Atelier.Engine.UI.RectTransform node)
    {
        _host.Step();
        var corners = new Vector2[4];
        node.GetScreenCorners(corners);
        _host.Click((corners[0] + corners[2]) / 2);
        _host.Step();
    }

    [Fact]
    public void Each_scene_plays_its_music_and_effects_follow_the_settings_switch_across_a_restart()
    {
        Launch(fullGame: true);
        Assert.True(RunUntil(() => SceneControlManager.Instance?.currentScene is FirstScene { _designBtn.activeInHierarchy: true } && !IndicatorUp()));
        Assert.Equal(nameof(E_BGM.Hx_lobby_bgm), _host.Audio.CurrentMusic?.name);
        _host.Audio.ClearCalls();
        PressDesignButton();
        Assert.True(Played(nameof(E_SFX.Hx_common_click)), "the design button made no sound");
        Assert.True(RunUntil(() => OpenedScene() is not null && !IndicatorUp()));
        Assert.Equal(nameof(E_BGM.Hx_ingame_bgm), _host.Audio.CurrentMusic?.name);

        bool saved = false;
        NetRequestSaveEpisode.Request(1, 1, 4f, 10, _ => saved = true, _ => { });
        Assert.True(RunUntil(() => saved));
        Launch(fullGame: true);
        PressDesignButton();
        Assert.True(RunUntil(() => OpenedScene() == E_SCENE.Lobby && !IndicatorUp()));
        Assert.Equal(nameof(E_BGM.Hx_lobby_bgm), _host.Audio.CurrentMusic?.name);
        // every button on screen, list rows made after the scene came in included, has its press scale
        _host.RunSeconds(1);
        var buttons = new List<Atelier.Engine.UI.Button>();
        foreach (var root in _host.Scenes.activeScene!.GetRootGameObjects())
            foreach (var canvas in root.GetComponentsInChildren<Atelier.Engine.UI.CanvasObject>())
                canvas.root.GetComponentsInChildren(buttons, includeInactive: false);
        // Assert.All passes on an empty list, so this line makes sure there were buttons to check.
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.True(b.GetComponent<UIButtonScale>() is not null, b.rectTransform.name + " has no press scale"));

        // a reward pays out with its sounds
        _host.Audio.ClearCalls();
        LobbyServices.ShowReward(CurrencyType.gold, 10, null);
        _host.RunSeconds(1);
        Assert.True(Played(nameof(E_SFX.Hx_common_popup_open)) && Played(nameof(E_SFX.Hx_common_coin)), "the reward was silent");

        var reward = (UIPopupCompleteReward)PopupManager.Instance!._rewardPopup!;
        ClickNode(reward._closeBtn!);
        _host.RunSeconds(1);

        // the profile's settings window: effects off
        ClickNode(UILobbyCanvas.Instance!._tglProfile!.rectTransform);
        _host.RunSeconds(1);
        var profile = UILobbyCanvas.Instance!._panelProfile!;
        profile.OnClickOpenSetting();
        _host.RunSeconds(0.5f);
        Assert.True(profile._effectToggle!.isOn);
        // Pressed on screen instead of being set in code, so the toggle's own handling has to
        // carry the change through to the player's settings.
        ClickNode(profile._effectToggle.rectTransform);
        Assert.False(PlayerDataManager.Instance!.IsSFXOn());
        _host.Audio.ClearCalls();
        // The same reward that was heard earlier in this test is shown again for the same length
        // of time, so silence now comes from the switch.
        LobbyServices.ShowReward(CurrencyType.gold, 10, null);
        _host.RunSeconds(1);
        Assert.DoesNotContain(_host.Audio.Calls, c => c.op == "PlayOneShot");

        // the choice is kept: the next start is silent too, and the switch shows it
        Launch(fullGame: true);
        Assert.True(RunUntil(() => SceneControlManager.Instance?.currentScene is FirstScene { _designBtn.activeInHierarchy: true } && !IndicatorUp()));
        PressDesignButton();
        Assert.True(RunUntil(() => OpenedScene() == E_SCENE.Lobby && !IndicatorUp()));
        Assert.False(PlayerDataManager.Instance!.IsSFXOn());
        // The new host has its own audio record, so this covers the whole run from launch to
        // lobby, including the press on the design button that made a sound in the first run.
        Assert.DoesNotContain(_host.Audio.Calls, c => c.op == "PlayOneShot" && c.clip == nameof(E_SFX.Hx_common_click));
        profile = UILobbyCanvas.Instance!._panelProfile!;
        profile.OnClickOpenSetting();
        Assert.False(profile._effectToggle!.isOn);
        // Music was never touched, so its switch must still be on: turning effects off may not
        // change it.
        Assert.True(profile._musicToggle!.isOn);
    }

    [Fact]
    public void The_design_tip_closes_on_the_next_press_anywhere()
    {
        Launch(fullGame: true);
        PressDesignButton();
        Assert.True(RunUntil(() => OpenedScene() == E_SCENE.Game && !IndicatorUp()));
        var tip = UIPartsSelector.Instance!._tutorial1!;
        // The tip must be seen open first; otherwise the final check would pass for a tip that
        // never appeared.
        Assert.True(RunUntil(() => tip.activeInHierarchy), "the tip never showed");
        _host.RunFrames(2);
        // a press on the piece, away from every button
        _host.Click(new Vector2(360, 640));
        _host.RunFrames(2);
        Assert.False(tip.activeInHierarchy, "the tip stayed up after a press");
    }

    [Fact]
    public void Rows_made_when_a_part_list_opens_have_their_press_scale_and_sound_from_their_first_frame()
    {
        Launch(fullGame: true);
        PressDesignButton();
        Assert.True(RunUntil(() => OpenedScene() == E_SCENE.Game && !IndicatorUp()));
        _host.RunSeconds(1);
        // The handler is invoked directly, because the test is about the rows it creates and not
        // about this button's own press.
        UIPartsSelector.Instance!._rctShank!._subButton1!._button!.onClick.Invoke();
        // the rows are made now; by the frame they first show they must answer a press like any button
        _host.Step();
        var rows = new List<Atelier.Engine.UI.Button>();
        UIGameCanvas.Instance!._sideMenu!._rectTransform!.GetComponentsInChildren(rows, includeInactive: false);
        // The side menu holds other buttons too, so only those inside a scroll item count as new
        // rows. With a single step since they were made, scaling or sound that was attached later
        // would be missed here.
        var fresh = rows.Where(b => b.rectTransform.GetComponentInParent<UIBottomClassScrollItem>() is not null).ToList();
        Assert.NotEmpty(fresh);
        Assert.All(fresh, b => Assert.True(b.GetComponent<UIButtonScale>() is not null, b.rectTransform.name + " has no press scale"));
        _host.Audio.ClearCalls();
        ClickNode(fresh[0].rectTransform);
        Assert.True(Played(nameof(E_SFX.Hx_common_click)), "a new row's press made no sound");
    }

    /// <summary>The support code the lobby's settings popup shows to the guest of a fresh data folder.</summary>
    string SupportCodeOfAFreshInstall(string folder)
    {
        // The device id comes from the given folder, and both launches use it so the restart finds
        // the same guest. The client's preference folder is shared between calls, which leaves the
        // device id as the only thing that makes a guest new.
        var deviceId = new Atelier.Engine.Platform.DeviceInfo(folder).DeviceId;
        Launch(fullGame: true, deviceId: deviceId);
        PressDesignButton();
        Assert.True(RunUntil(() => OpenedScene() == E_SCENE.Game));
        bool saved = false;
        // Without this score the second launch would open the design scene again and the wait for
        // the lobby would time out.
        NetRequestSaveEpisode.Request(1, 1, 4f, 10, _ => saved = true, _ => { });
        Assert.True(RunUntil(() => saved));
        Launch(fullGame: true, deviceId: deviceId);
        PressDesignButton();
        Assert.True(RunUntil(() => OpenedScene() == E_SCENE.Lobby && !IndicatorUp()));
        var lobby = UILobbyCanvas.Instance!;
        lobby.OnClickOpenLobbySetting();
        _host.RunSeconds(0.5f);
        var popup = lobby._popupLobbySetting!;
        Assert.True(popup.gameObject.activeInHierarchy);
        return popup.textDeviceID!.textUID!.text;
    }

    [Fact]
    public void Two_fresh_installs_show_different_support_codes()
    {
        var first = SupportCodeOfAFreshInstall(Path.Combine(_dir, "install-1"));
        var second = SupportCodeOfAFreshInstall(Path.Combine(_dir, "install-2"));
        Assert.Matches("^[0-9A-F]{12}$", first);
        Assert.NotEqual(first, second);
        Assert.NotEqual(TextDeviceID.SupportCode(""), first);
    }

    [Fact]
    public void The_busy_indicator_stays_up_for_nested_requests_and_a_second_show_does_not_fade_in_again()
    {
        Launch();
        Assert.True(RunUntil(() => SceneControlManager.Instance?.currentScene is FirstScene { _designBtn.activeInHierarchy: true } && !IndicatorUp()));
        var loading = SceneControlManager.Instance!.sceneLoading!;
        var indicator = (BusyIndicatorScreen)loading.loadingAnimation[(int)LoadingType.Indicator]!;
        var owner = First;

        // The waiting requests run 1, 2, 1, 0 through the first four calls, and the indicator goes
        // only at 0. The extra end must leave the count at 0: if it fell to -1, the following
        // begin would reach only 0 and show nothing.
        loading.BusyBegin(owner);
        _host.RunSeconds(0.5f);
        Assert.True(IndicatorUp());
        Assert.Equal(1f, indicator.group!.alpha);
        // a nested request: shown already, so nothing visible changes
        loading.BusyBegin(owner);
        // One frame is enough to expose a restarted fade, since the alpha would then be below 1.
        _host.Step();
        Assert.Equal(1f, indicator.group.alpha);
        loading.BusyEnd();
        _host.Step();
        Assert.True(IndicatorUp(), "the indicator went while a request still waited");
        loading.BusyEnd();
        _host.Step();
        Assert.False(IndicatorUp());
        // an end too many is ignored, and the next request shows it again
        loading.BusyEnd();
        loading.BusyBegin(owner);
        _host.RunSeconds(0.5f);
        Assert.True(IndicatorUp());
    }

    /// <summary>
    /// Needs an open lobby, and finds the icon by name even while it is hidden. The node belongs to
    /// that lobby, so it must be looked up again after a restart.
    /// </summary>
    Atelier.Engine.UI.RectTransform PromotionIcon() =>
        UILobbyCanvas.Instance!.gameObject.GetComponent<Atelier.Engine.UI.CanvasObject>()!.root.Find("PromotionIcon")!;

    [Fact]
    public async Task The_lobby_shows_the_promotion_icon_only_when_the_server_offers_one()
    {
        // Launch reads this field, so it has to be set before the helper below starts the game.
        _promotionHost = _baseUrl;
        SupportCodeOfAFreshInstall(Path.Combine(_dir, "install-off"));
        _host.RunSeconds(1);
        Assert.False(PromotionIcon().activeSelf, "the icon showed with the promotion off");

        await _server.DisposeAsync();
        _server = new LocalGameServer();
        await StartServer(samplePromotion: true);
        // Set again because the new server reports its own address, and the old value names the
        // one just disposed.
        _promotionHost = _baseUrl;
        SupportCodeOfAFreshInstall(Path.Combine(_dir, "install-on"));
        var frame = PromotionIcon();
        Assert.True(RunUntil(() => frame.activeInHierarchy, 20), "the promotion icon never showed");
        // Being visible is not enough: the icon must also carry a picture in place of the plain
        // white texture.
        Assert.NotEqual(Atelier.Engine.UI.TextureRef.White, frame.Find("Picture")!.GetComponent<Atelier.Engine.UI.RawImage>()!.texture);
    }

    [Fact]
    public void A_new_reference_size_reaches_every_canvas_through_the_start_scenes_authority()
    {
        Launch(fullGame: true);
        PressDesignButton();
        Assert.True(RunUntil(() => OpenedScene() == E_SCENE.Game && !IndicatorUp()));
        var size = new Vector2(800, 1280);
        UIManager.Instance!.SetResolution(size);
        // Hidden canvases and those in the kept scene are included, since they too must follow the
        // new size. Canvases without a scaler have no reference size and are dropped.
        var canvases = new[] { _host.Scenes.activeScene!, _host.Scenes.keptScene }
            .SelectMany(s => s.GetRootGameObjects())
            .SelectMany(o => o.GetComponentsInChildren<Atelier.Engine.UI.CanvasObject>(includeInactive: true))
            .Select(c => c.root.GetComponent<Atelier.Engine.UI.CanvasScaler>())
            .Where(s => s is not null).ToList();
        Assert.NotEmpty(canvases);
        Assert.All(canvases, s => Assert.Equal(size, s!.referenceResolution));
    }

    /// <summary>Sees every request to the game server and can refuse a login or drop a ranking request.</summary>
    public sealed class Interceptor : DelegatingHandler
    {
        public Interceptor() : base(new SocketsHttpHandler()) { }
        /// <summary>
        /// Also serves as the lock for the other state touched in SendAsync and DamageNext, since
        /// requests can run on threads other than the test's.
        /// </summary>
        public readonly List<string> Paths = new();
        public readonly List<string> TablesRequested = new();
        /// <summary>
        /// How many of the next logins to refuse. Each refusal lowers it by one, and at zero logins
        /// go through to the server.
        /// </summary>
        public int RefuseLogins;
        public int FailRankings;
        /// <summary>Per path, damage for the next replies: the server's real reply text in, the status and text sent out.</summary>
        public readonly Dictionary<string, Queue<Func<string, (HttpStatusCode status, string body)>>> Damage = new();

        /// <summary>
        /// Each call damages one reply, in the order queued: after two calls for a path, its next
        /// two replies are changed and the third passes untouched. A login or ranking request that
        /// is failed on purpose returns early and leaves the queue as it was.
        /// </summary>
        public void DamageNext(string path, Func<string, (HttpStatusCode, string)> damage)
        {
            lock (Paths)
            {
                if (!Damage.TryGetValue(path, out var q)) Damage[path] = q = new();
                q.Enqueue(damage);
            }
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath;
            // Read before the lock is taken, because C# does not allow an await inside one.
            string body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            lock (Paths)
            {
                // Recorded before any refusal, so refused attempts count too: one refused login
                // and its retry make two entries.
                Paths.Add(path);
                if (path == "/spec/get_spec_data" && JsonNode.Parse(body)?["data"]?.GetValue<string>() is { } table) TablesRequested.Add(table);
                if (path == "/auth/login" && RefuseLogins > 0)
                {
                    // The refusal travels as a normal 200 reply with the error in its body, so the
                    // game meets it as the server's answer. The dropped ranking request below gets
                    // a failing HTTP status instead.
                    RefuseLogins--;
                    return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"error_code\":401,\"data\":null}", Encoding.UTF8, "application/json") };
                }
                if (path == "/episode/get_ranking_data" && FailRankings > 0)
                {
                    FailRankings--;
                    return new HttpResponseMessage(HttpStatusCode.BadGateway);
                }
            }
            // Replaces the content that was read above with an equal body marked as UTF-8 JSON; a
            // request that had no body is sent on with an empty one.
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            Func<string, (HttpStatusCode, string)>? damage = null;
            // Taken before the request is sent, so damage is matched to requests in the order they
            // arrive here, even if their replies come back in another order.
            lock (Paths)
                if (Damage.TryGetValue(path, out var q) && q.Count > 0) damage = q.Dequeue();
            var response = await base.SendAsync(request, cancellationToken);
            if (damage is null) return response;
            // The server has already handled the request by now, so whatever it stored stays
            // stored although the game receives the damaged reply. The real text must be read
            // before the response is disposed.
            string real = await response.Content.ReadAsStringAsync(cancellationToken);
            response.Dispose();
            var (status, text) = damage(real);
            return new HttpResponseMessage(status) { Content = new StringContent(text, Encoding.UTF8, "application/json") };
        }
    }
}
