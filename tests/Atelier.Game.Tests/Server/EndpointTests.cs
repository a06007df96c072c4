/*
 * Drives the game's NetRequest commands over HTTP against a local server and checks the replies,
 * from table download and login to saves, tasks, shop and survey. Each test builds a NetHarness on
 * the server's BaseUrl, calls Login to take on a player, then sends a request and steps frames
 * until its callback fires. One harness holds one identity at a time, so a test that needs two
 * players logs in again to switch. State that must persist is checked by a later login or query,
 * not by the reply to the write.
 */
namespace Atelier.Game.Tests.Server;

/// <summary>Every endpoint through the game's own commands against the real local server.</summary>
[Collection(NetCollection.Name)]
public sealed class EndpointTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own server and
    /// data folder, and accounts from one test are not seen by another.
    /// </summary>
    LocalServerFixture _server = null!;

    /// <summary>
    /// xUnit awaits this before the test body runs, so BaseUrl is already filled in when a harness
    /// is built from it.
    /// </summary>
    public async Task InitializeAsync() => _server = await LocalServerFixture.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>Logs a guest in as the given device and applies the token and user id.</summary>
    static PacketUserLoginInfo Login(NetHarness net, string device)
    {
        // The device id is what tells guests apart: the same string brings back the same account,
        // a new one gives another player.
        net.Context.DeviceId = device;
        // Clears the id of whoever was logged in on this harness, so the login is not sent under
        // the previous player's uid.
        net.Context.Uid = () => -1;
        var reply = net.Await<ResPacketUserLogin>(done => NetRequestUserLogin.Request("guest", "guest", r => done(r)));
        Assert.Equal(0, reply.error_code);
        var info = reply.data!;
        net.Network.SetToken(info.userInfo.auth_token);
        // Copied to a local so the delegate keeps returning this login's number.
        int uid = info.userInfo.uid;
        net.Context.Uid = () => uid;
        return info;
    }

    /// <summary>
    /// Follows a new player from the version list to starting an episode. The table requests come
    /// before any login, so they must work without a token.
    /// </summary>
    [Fact]
    public void Tables_come_down_by_version_and_a_guest_logs_in_and_keeps_its_account()
    {
        using var net = new NetHarness(_server.BaseUrl);

        // The request reports through a callback, and Await steps the engine until it fires,
        // failing the test after 60 seconds by default.
        var versions = net.Await<ResPacketGetSpecDataVersion>(done => NetRequestGetSpecDataVersion.Request(r => done(r)));
        Assert.Equal(0, versions.error_code);
        var names = versions.data!.spec_data_version.Select(v => v.table_name).ToList();
        Assert.Contains("daily_task", names);
        Assert.All(versions.data.spec_data_version, v => Assert.True(v.table_version > 0));

        // an empty stored copy needs every table the server names
        var manager = new SpecDataManager();
        var wanted = manager.GetNeedDownloadDataList(versions.data.spec_data_version.Select(v =>
            new SpecDataVersion { seq = v.seq, table_name = v.table_name ?? "", table_version = v.table_version, m_date = v.m_date }));
        Assert.Contains("episode", wanted);

        var tasks = net.Await<ResPacketGetSpecData_DailyTask>(done => NetRequestGetSpecData_DailyTask.Request(r => done(r)));
        var episodes = net.Await<ResPacketGetSpecData_Episode>(done => NetRequestGetSpecData_Episode.Request(r => done(r)));
        var materials = net.Await<ResPacketGetSpecData_PartMaterial>(done => NetRequestGetSpecData_PartMaterial.Request(r => done(r)));
        // An unknown table must still be answered: with no reply Await would fail, so the refusal
        // has to arrive as a non-zero error_code.
        var generic = net.Await<ResPackectGetSpecData>(done => NetRequestGetSpecData.Request("no_such_table", r => done(r)));
        Assert.Contains(tasks.data!, t => t.id == 17 && t.goal_times > 0);
        // Ids must run from 1 without gaps and in row order: three episodes must come as 1, 2, 3.
        Assert.Equal(Enumerable.Range(1, episodes.data!.Count), episodes.data.Select(e => e.id));
        Assert.Contains(materials.data!, m => m.material_type == "stone");
        Assert.NotEqual(0, generic.error_code);

        var first = Login(net, "device-e2e-1");
        Assert.True(first.userInfo.uid > 0);
        Assert.Contains("guest_", first.userInfo.nickname);
        // Passes both when the completed list is missing and when it is present but empty.
        Assert.Null(first.completedEpisodes?.episode_list.FirstOrDefault());

        var profile = net.Await<ResPacketUserProfile>(done =>
            NetRequestUserProfile.Request(true, $"user/{first.userInfo.uid}/{first.userInfo.uid}_picture.png", "Ringsmith", r => done(r)));
        Assert.Equal(0, profile.error_code);
        Assert.Equal("Ringsmith", profile.data!.userInfo.nickname);

        // A second login from the same device shows that the uid and the new nickname were kept by
        // the server, not just echoed in the profile reply.
        var again = Login(net, "device-e2e-1");
        Assert.Equal(first.userInfo.uid, again.userInfo.uid);
        Assert.Equal("Ringsmith", again.userInfo.nickname);

        var start = net.Await<ResPacketBase>(done => NetRequestGameStart.Request(1, r => done(r)));
        Assert.Equal(0, start.error_code);
    }

    /// <summary>
    /// Two players share one harness here: the owner saves and later claims, the fan likes in
    /// between.
    /// </summary>
    [Fact]
    public void Designs_are_saved_liked_ranked_and_claimed()
    {
        using var net = new NetHarness(_server.BaseUrl);
        var owner = Login(net, "device-owner");
        // Kept because the fan's login replaces the harness's uid, and the like must still name
        // the owner's design.
        int ownerUid = owner.userInfo.uid;
        // These delegates belong to the harness's context, not to a login, so they stay in place
        // through the later switches of player.
        net.Context.EpisodeSpending = () => (10, 0, 0);
        net.Context.Inventory = () => new PacketUserItemInventory { parts = { new PacketUserItem { name = Definition.DefaultShank, amount = 1 } } };

        var saved = net.Await<ResPacketSaveEpisode>(done => NetRequestSaveEpisode.Request(1, 1, 4.6f, 120, r => done(r), e => Assert.Fail(e)));
        Assert.Equal(0, saved.error_code);
        Assert.NotEmpty(saved.data!);
        Assert.All(saved.data!, r => Assert.Contains(r.reward_type, new[] { "gold", "token", "cash" }));
        // The identical save sent again must pay nothing: the reward list comes back empty, not
        // null.
        var resent = net.Await<ResPacketSaveEpisode>(done => NetRequestSaveEpisode.Request(1, 1, 4.6f, 120, r => done(r), e => Assert.Fail(e)));
        Assert.Empty(resent.data!);

        var fan = Login(net, "device-fan");
        var like = net.Await<ResPacketSetUserLike>(done => NetRequestSetUserLike.Request(ownerUid, 1, r => done(r)));
        Assert.Equal(0, like.error_code);
        // Compared as one tuple: the owner's uid, episode 1, one like in total, and the caller's
        // own like set.
        Assert.Equal((ownerUid, 1, 1, 1), (like.data!.episode_uid, like.data.episode_id, like.data.like_count, like.data.i_like));

        // designs show in the rankings once their record is in the store (see the storage tests)
        var ranking = net.Await<ResPacketRankingData>(done => NetRequestRankingData.Request(r => done(r)));
        Assert.Equal(0, ranking.error_code);
        Assert.NotNull(ranking.data!.new_design);

        // The claim names no player, so the owner has to be logged in again or it would be made as
        // the fan.
        Login(net, "device-owner");
        var claim = net.Await<ResPacketClaimEpisode>(done => NetRequestClaimEpisode.Request(1, 12, 4.6f, r => done(r)));
        Assert.Equal(0, claim.error_code);
        // Logging in once more reads the stored state, where the claimed episode now has
        // is_complete 2.
        var back = Login(net, "device-owner");
        Assert.Contains(back.completedEpisodes!.episode_list, e => e.episode_id == 1 && e.is_complete == 2);
        Assert.Contains(back.inventoryItems.parts, p => p.name == Definition.DefaultShank);
    }

    [Fact]
    public void Daily_tasks_progress_pay_out_and_reset()
    {
        using var net = new NetHarness(_server.BaseUrl);
        Login(net, "device-tasks");
        var tasks = net.Await<ResPacketGetUserTask>(done => NetRequestGetUserDailyTask.Request(r => done(r)));
        Assert.Equal(0, tasks.error_code);
        Assert.Empty(tasks.data!.user_task_daily_list ?? []);

        var ids = new List<int> { 1, 17 };
        bool sent = false;
        ResPacketSetUserTask? progress = null;
        NetRequestSetDailyUserTask.Request(ids, r => progress = r);
        // Emptied before any frame runs, so the request must have taken its own copy of the ids;
        // otherwise tasks 1 and 17 would be missing from the reply. Await leaves no room for this
        // step, hence the separate RunUntil.
        ids.Clear();
        sent = net.RunUntil(() => progress is not null);
        Assert.True(sent);
        Assert.Contains(progress!.data!.task_list!, t => t.tid == 1 && t.status == 1);
        Assert.Contains(progress.data.task_list!, t => t.tid == 17 && t.run_count == 1);

        var held = net.Await<ResPacketGetUserTask>(done => NetRequestGetUserDailyTask.Request(r => done(r)));
        // The two tasks are filed apart: 1 in the one-time list, 17 in the daily list.
        Assert.Contains(held.data!.user_task_onetime_list!, t => t.tid == 1 && t.status == 1);
        Assert.Contains(held.data.user_task_daily_list!, t => t.tid == 17);

        // Task 1 can be paid out because the progress above brought it to status 1.
        var reward = net.Await<ResPacketRewardUserTask>(done => NetRequestRewardUserDailyTask.Request(1, r => done(r)));
        Assert.Equal(0, reward.error_code);
        Assert.True(reward.data!.reward_amount > 0);
        Assert.True(reward.data.userInfo.uid > 0);

        var final = net.Await<ResPacketRewardFinishUserTask>(done => NetRequestRewardFinishUserDailyTask.Request(r => done(r)));
        Assert.NotEqual(0, final.error_code); // six finished tasks are needed first

        var reset = net.Await<ResPacketBase>(done => NetRequestResetUserTask.Request(r => done(r)));
        Assert.Equal(0, reset.error_code);
    }

    [Fact]
    public void Shop_and_questionnaire_credit_the_player()
    {
        using var net = new NetHarness(_server.BaseUrl);
        var login = Login(net, "device-shop");

        var daily = net.Await<ResPacketGetDailyReward>(done => NetRequestGetDailyReward.Request(r => done(r)));
        Assert.Equal(0, daily.data!.isDailyRewarded);
        var take = net.Await<ResPacketSetDailyReward>(done => NetRequestSetDailyReward.Request(r => done(r)));
        Assert.Equal(1, take.data!.isDailyRewarded);
        // The daily reward is given once, so a second request straight after must be refused with
        // an error code.
        var twice = net.Await<ResPacketSetDailyReward>(done => NetRequestSetDailyReward.Request(r => done(r)));
        Assert.NotEqual(0, twice.error_code);

        var free = net.Await<ResPacketDailyFreeCash>(done => NetRequestDailyFreeCash.Request(r => done(r)));
        Assert.Equal(1, free.data!.countUserFreeCash);

        var lack = net.Await<ResPacketLackCurrencyReward>(done => NetRequestLackCurrencyReward.Request(TestCurrency.token, r => done(r)));
        // The reply names the currency as text, matching the enum member passed in.
        Assert.Equal("token", lack.data!.reward_currency);
        Assert.True(lack.data.reward_amount > 0);

        // Takes the gid of the cheapest row from the server's own table, so the test does not
        // depend on fixed shop ids.
        var gid = net.Await<ResPacketGetSpecData_ShopGold>(done => NetRequestGetSpecData_ShopGold.Request(r => done(r)))
            .data!.OrderBy(g => g.price).First().gid;
        var pay = net.Await<ResPacketGoldPayment>(done => NetRequestGoldPayment.Request(gid, r => done(r)));
        Assert.Equal(0, pay.error_code);
        Assert.True(pay.data!.userInfo.gold < take.data.userInfo.gold + login.userInfo.gold);
        Assert.Contains(pay.data.payinfo.item_type, new[] { "cash", "token" });

        var survey = net.Await<ResPacketSurveyData>(done => NetRequestSurvey.Request(
        [
            new SurveyAnswer { _index = 0, _number = "1", _answer = [3, 1] },
            new SurveyAnswer { _index = 1, _number = "2", _answer = [] },
        ], r => done(r)));
        Assert.Equal(0, survey.error_code);
        Assert.True(survey.data!.reward_amount > 0);
        // Only a fresh login shows that the server remembers the survey as answered.
        Assert.Equal(1, Login(net, "device-shop").existUserSurvey);
    }

    /// <summary>
    /// No Login call here, so the save goes out without a token. The refusal must come through the
    /// normal reply callback, not the error one, and must show the player no notice.
    /// </summary>
    [Fact]
    public void A_token_request_before_login_is_refused_not_failed()
    {
        using var net = new NetHarness(_server.BaseUrl);
        var reply = net.Await<ResPacketSaveEpisode>(done => NetRequestSaveEpisode.Request(1, 1, 4f, 10, r => done(r), e => Assert.Fail(e)));
        Assert.NotEqual(0, reply.error_code);
        Assert.Empty(net.Notice.Shown);
    }

    /// <summary>
    /// Passed to the lack-of-currency request; the spelling of the member matters, since the reply
    /// is compared with "token".
    /// </summary>
    enum TestCurrency { gold, token, cash }
}
