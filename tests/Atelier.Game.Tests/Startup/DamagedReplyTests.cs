/*
 * Starts the whole game against a local server, with an interceptor between them that rewrites
 * chosen replies, and checks what start-up does with the damage. A test usually arms the
 * interceptor, calls Launch to build a host and press the design button, then steps frames with
 * RunUntil until a scene has opened or a retry is offered. A second Launch in the same test is a
 * restart: the new host uses the same client folder and the same server, so what was cached, saved
 * or left owed carries over. InitializeAsync has to set the address and the data path before the
 * first Launch.
 */
using System.Net;
using System.Text.Json.Nodes;
using Atelier.Engine.Loop;
using Atelier.Engine.Net;
using Atelier.Engine.Services;
using Atelier.Engine.Storage;
using Atelier.Game.Tests.Server;
using Atelier.LocalServer;

namespace Atelier.Game.Tests;

/// <summary>
/// The real start-up against the local server whose replies are damaged on the way: no reply may stall the game
/// past the request time-out, fool it into playing on, or leave something unreadable in the cache.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class DamagedReplyTests : IAsyncLifetime
{
    readonly LocalGameServer _server = new();
    /// <summary>
    /// The test runner makes a new instance for each case, so the random suffix gives each case its
    /// own server store and client cache.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "atelier-damage-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// One interceptor serves the hosts of a test in turn, so damage armed between two launches
    /// falls on the later run.
    /// </summary>
    readonly StartupEndToEndTests.Interceptor _wire = new();
    string _baseUrl = "";
    /// <summary>
    /// Null until the first Launch, which is why Launch and DisposeAsync both reach it with a null
    /// check.
    /// </summary>
    EngineHost _host = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        var server = await _server.StartAsync(new LocalServerOptions
        {
            DataDir = Path.Combine(_dir, "server"),
            SeedDir = Path.Combine(_dir, "no-seed"),
            ConfigureLogging = _ => { },
        });
        // The trailing slash goes because paths are appended with their own, as in "/health".
        _baseUrl = server.ToString().TrimEnd('/');

        // This path is static state shared by the whole process: it must be set before Launch
        // opens the preferences, and DisposeAsync has to reset it for other tests.
        AppFolders.PersistentDataPath = Path.Combine(_dir, "client");
    }

    public async Task DisposeAsync()
    {
        // The client stops first, so it no longer steps while its server and its folder are taken
        // away.
        _host?.Engine.Quit();
        await _server.DisposeAsync();
        AppFolders.Reset();
        // A file still held open leaves the folder behind instead of failing a test that has
        // passed.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Ends the running host, if there is one, and brings a new one as far as the press on the
    /// design button. It returns before a game scene is open, so callers wait for Opened or for the
    /// retry themselves.
    /// </summary>
    void Launch()
    {
        _host?.Engine.Quit();
        _host = new EngineHost();
        GameServices.For(_host.Engine).Provide<IPreferences>(new FilePreferences(AppFolders.EnsurePersistentDataPath()));
        GameServices.For(_host.Engine).Provide(ServerSettings.ForServer(_baseUrl, _server.Bucket));
        // These services are in place before the first scene loads and asks for them. The game's
        // requests pass through the interceptor, while the health probe has a runner of its own,
        // so armed damage cannot make the server look unreachable.
        StartupServices.Use(_host.Engine, new StartupServices
        {
            deviceId = "damage-device",
            appVersion = "1.0.0",
            makeHttp = e => new HttpRunner(e.MainThread, _wire),
            makeReachability = e => new HttpReachabilityVerifier(new HttpRunner(e.MainThread), e.MainThread, _baseUrl + "/health", "ok"),
        });
        StartSceneData.Register(_host.Scenes);
        _host.Scenes.LoadScene(nameof(E_SCENE.FirstScene));
        Assert.True(RunUntil(() => SceneControlManager.Instance?.currentScene is FirstScene f && (f._designBtn?.activeInHierarchy ?? false)));
        // The scene is kept here, while it is still the current one.
        _first = First;
        _first.OnClickDesign();
    }

    /// <summary>
    /// Lets a test read chosenScene after another scene has opened, when First would fail its cast.
    /// </summary>
    FirstScene _first = null!;

    /// <summary>
    /// Steps one frame at a time until the condition holds, and gives false when the limit passes.
    /// The limit is wall-clock time, not game time, and the short sleep gives network replies on
    /// other threads a chance to arrive. The condition is tested before the deadline, so one that
    /// has just come true still counts.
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

    FirstScene First => (FirstScene)SceneControlManager.Instance!.currentScene!;
    double Now => _host.Engine.Time.realtimeSinceStartup;

    /// <summary>
    /// A new active scene is not enough: the load coroutine must also have ended, or a test could
    /// look at a half-loaded scene.
    /// </summary>
    bool Opened() =>
        _host.Scenes.activeScene?.name is { } name && name != nameof(E_SCENE.FirstScene) && SceneControlManager.Instance?.loadSceneCoroutine is null;

    /// <summary>
    /// Changes the server's real reply in place, so that just the edited part is wrong and the rest
    /// stays as the server sent it.
    /// </summary>
    static (HttpStatusCode, string) Edit(string real, Action<JsonObject> edit)
    {
        var json = JsonNode.Parse(real)!.AsObject();
        edit(json);
        return (HttpStatusCode.OK, json.ToJsonString());
    }

    public static TheoryData<string, string> GoesOn => new()
    {
        { "version list lost", "/spec/get_spec_data_version" },
        { "version list unreadable", "/spec/get_spec_data_version" },
        { "ranking with a null entry", "/episode/get_ranking_data" },
        { "ranking unreadable", "/episode/get_ranking_data" },
    };

    [Theory]
    [MemberData(nameof(GoesOn))]
    public void A_damaged_table_or_ranking_reply_never_holds_start_up_past_the_request_time_out(string damage, string path)
    {
        // The last arm serves "ranking unreadable": an array where an object belongs. "version
        // list unreadable" has the number 7 in place of the list of rows.
        _wire.DamageNext(path, real => damage switch
        {
            "version list lost" => (HttpStatusCode.BadGateway, ""),
            "version list unreadable" => (HttpStatusCode.OK, "{\"error_code\":0,\"data\":{\"spec_data_version\":7}}"),
            "ranking with a null entry" => Edit(real, j => j["data"]!["new_design"] = new JsonArray(null, new JsonObject { ["uid"] = 3, ["episode_id"] = 1 })),
            _ => (HttpStatusCode.OK, "{\"error_code\":0,\"data\":[1,2]}"),
        });
        Launch();
        // Taken after Launch has pressed the button, so the time spent reaching the choice is not
        // counted.
        double started = Now;
        Assert.True(RunUntil(Opened));
        Assert.Equal(E_SCENE.Game, _first.chosenScene);
        Assert.True(Now - started < ServerSettings.For(_host.Engine).RequestTimeout.TotalSeconds,
            $"start-up took {Now - started:0.0} s of game time after a damaged {path} reply");
    }

    [Fact]
    public void A_version_row_with_a_null_or_odd_date_still_brings_its_table()
    {
        _wire.DamageNext("/spec/get_spec_data_version", real => Edit(real, j =>
        {
            foreach (var row in j["data"]!["spec_data_version"]!.AsArray())
            {
                // The table under test gets a new version together with a null date; the other
                // rows keep their version and get a date that cannot be parsed.
                if ((string?)row!["table_name"] == "level") { row["table_version"] = 99; row["m_date"] = null; }
                else row["m_date"] = "last tuesday";
            }
        }));
        Launch();
        Assert.True(RunUntil(Opened));
        // The request shows that the table was really downloaded; the version checked next shows
        // that the result was stored.
        Assert.Contains("level", _wire.TablesRequested);
        Assert.Equal(99, SpecDataManager.Instance!.data.specDataVersion.Find(v => v.table_name == "level")!.table_version);
    }

    public static TheoryData<string> BadLogins => new() { "no token", "gold below zero", "no user record" };

    [Theory]
    [MemberData(nameof(BadLogins))]
    public void A_login_reply_that_cannot_be_played_on_is_a_failed_login_with_a_retry(string damage)
    {
        _wire.DamageNext("/auth/login", real => Edit(real, j =>
        {
            var info = j["data"]!["userInfo"]!.AsObject();
            switch (damage)
            {
                case "no token": info.Remove("auth_token"); break;
                case "gold below zero": info["gold"] = int.MinValue; break;
                // Serves "no user record", where the whole object is missing and not just one
                // field of it.
                default: j["data"]!["userInfo"] = null; break;
            }
        }));
        Launch();
        Assert.True(RunUntil(() => First.retryOffered));
        Assert.Equal(FirstScene.Step.Login, First.step);
        Assert.True(First._retryPanel!.activeInHierarchy);
        // Nothing of the refused reply may stick. In the "no token" case the uid in the reply is
        // still good, yet the player must keep -1, so a reply has to be judged before any of it is
        // applied.
        Assert.Equal("", NetworkManager.Instance!.token);
        var player = PlayerDataManager.Instance!;
        Assert.Equal(-1, player.uid);
        Assert.Equal(0, player.gold);

        // The damage was spent on the first login, so the retry gets the server's real reply.
        First.OnClickRetry();
        Assert.True(RunUntil(Opened));
        Assert.True(player.uid > 0);
        Assert.True(player.gold >= 0);
        Assert.NotEqual("", NetworkManager.Instance!.token);
    }

    public static TheoryData<string> BadRecords => new() { "empty object", "not an object", "over the cap" };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_featured_record_that_is_no_design_record_is_not_cached(string damage)
    {
        // the first run plays as a guest; its folder of the store holds a damaged record (put there behind the
        // server's checks, as a store that does not check what it keeps would hold it)
        Launch();
        Assert.True(RunUntil(Opened));
        int uid = PlayerDataManager.Instance!.uid;
        // The last arm has the id and ring data of a record, but its name alone is 2 * 1024 * 1024
        // = 2,097,152 characters long, so size is what rules it out.
        byte[] bytes = damage switch
        {
            "empty object" => "{}"u8.ToArray(),
            "not an object" => "[1,2,3]"u8.ToArray(),
            _ => System.Text.Encoding.UTF8.GetBytes("{\"id\":3,\"userRingData\":{},\"userName\":\"" + new string('x', 2 * 1024 * 1024) + "\"}"),
        };
        _server.Context!.Store.Put($"user/{uid}/data_3.json", bytes);

        // the next run's rankings feature it as a best design
        _wire.DamageNext("/episode/get_ranking_data", real => Edit(real, j =>
            j["data"]!["the_best_design"] = new JsonArray(new JsonObject { ["uid"] = uid, ["nickname"] = "someone", ["episode_id"] = 3, ["episode_list"] = new JsonArray() })));
        // Listening starts before the launch, so a message logged early in the run is not missed.
        using var log = new LogCapture();
        Launch();
        Assert.True(RunUntil(Opened));
        // The record may be dealt with after the scene opens. Without this wait the file check
        // below could pass simply because nothing had been tried yet.
        Assert.True(RunUntil(() => log.Has($"design record {uid}/3 from the store")));
        var (folder, name) = Util.EpisodeDataFile(uid, 3);
        Assert.False(File.Exists(folder + name), "a record that is not a design record was cached");
        Assert.All(RankingDataManager.Instance!._bestDesignData, d => Assert.Empty(d.episodeData));
    }

    public static TheoryData<string> OwedSaves => new() { "sent at the next start", "taken before the end", "refused once" };

    [Theory]
    [MemberData(nameof(OwedSaves))]
    public void A_part_bought_and_fitted_without_the_designs_save_is_charged_once_and_kept(string how)
    {
        Launch();
        Assert.True(RunUntil(Opened));
        var player = PlayerDataManager.Instance!;
        int start = player.gold;
        const string metal = "mt_gold_yellow_1";
        // The sums checked at the end come from here: 200 gold is spent, and of 5 parts added 1 is
        // fitted, which leaves 4.
        Assert.True(player.UseCurrency(CurrencyType.gold, 200, ConsumedBy.BuyingItem));
        player.AddPart(RingPartCat2.ShankMaterial, metal, 5);
        player.UsePart(RingPartCat2.ShankMaterial, metal, 1);
        if (how == "taken before the end")
        {
            // the save reaches the server, but the run ends before its answer is applied
            NetContext.For(_host.Engine).EpisodeSaved = (_, _) => { };
            // With an empty handler the server's answer changes nothing on the client. Both
            // callbacks set the flag, so the wait ends whether the request succeeds or fails.
            bool sent = false;
            NetRequestSaveEpisode.Request(1, 0, 0f, player.exp, _ => sent = true, _ => sent = true);
            Assert.True(RunUntil(() => sent));
            PlayerContext.UsePlayerState(_host.Engine);
        }
        // The next run learns of the owed save from the preferences, so it must be written there
        // before Launch quits this host.
        Assert.True(RunUntil(() => GamePrefs.For(_host.Engine).GetString(UserDataStore.PrefsKey, "").Contains("\"episodeId\":1", StringComparison.Ordinal), 5));
        // Armed after the first run's work, so that the refusal meets the attempt made by the next
        // start.
        if (how == "refused once") _wire.DamageNext("/episode/save_episode", _ => (HttpStatusCode.BadGateway, ""));

        Launch();
        Assert.True(RunUntil(Opened));
        player = PlayerDataManager.Instance!;
        if (how == "refused once")
        {
            // nothing reached the server: its state shows, and the save stays owed
            Assert.Equal(start, player.gold);
            Launch();
            Assert.True(RunUntil(Opened));
            player = PlayerDataManager.Instance!;
        }
        // The same numbers must come out each way. In "taken before the end" the server has
        // already had this save once, so a second sending must not charge another 200.
        Assert.Equal(start - 200, player.gold);
        Assert.Equal(4, player.GetPartCount(RingPartCat2.ShankMaterial, metal));

        // a start with nothing owed: the server's balance, charged once
        Launch();
        Assert.True(RunUntil(Opened));
        player = PlayerDataManager.Instance!;
        Assert.Equal(start - 200, player.gold);
        Assert.Equal(4, player.GetPartCount(RingPartCat2.ShankMaterial, metal));
        // The owed save carried episode 1 above; 0 shows that the debt is cleared and will not be
        // sent again.
        Assert.Equal(0, player.userData.unsentSave.episodeId);
    }
}
