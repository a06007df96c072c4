/*
 * Drives the first scene inside StartupWorld, which supplies a scripted server, and checks the way
 * from the choosing screen to the lobby or the game. Most tests script the server, press design
 * and let RunToScene step frames until a scene opens, then read the ordered list of server calls
 * and the player's state. Login and ranking replies are functions, so a counter inside one can
 * fail the first attempt and pass the next. A reply has to be scripted before the step that
 * requests it. The merge rules for nicknames and episode history are tested by direct calls,
 * without a world.
 */
namespace Atelier.Game.Tests;

public class FirstSceneTests
{
    /// <summary>
    /// The defaults describe an episode that is finished but not claimed: 1 merges to Complete, 2
    /// to Claimed.
    /// </summary>
    static StartupEpisodeResult Result(int id, float point, int complete = 1, int likes = 0) =>
        new() { episode_id = id, point = point, is_complete = complete, like_count = likes };

    [Fact]
    public void A_first_run_guest_logs_in_as_guest_and_opens_the_tutorial_episode()
    {
        using var w = new StartupWorld();
        w.PressDesign();
        Assert.True(w.RunToScene());
        Assert.Equal("Game", w.Opened);
        Assert.Equal(1, w.Player.playing);
        Assert.Contains("login:guest:guest", w.Server.Calls);
        Assert.Equal("tok", w.Server.Token);
        Assert.Equal(1, w.Prefs.GetInt(FirstScene.FirstLaunchKey));
        Assert.Equal(1, w.Prefs.GetInt(FirstScene.FirstSelectKey));
        Assert.Equal(1, w.Prefs.GetInt(FirstScene.LaunchFunnelKey));
        // Counted rather than just looked for, because an event reported twice would be as wrong
        // as a missing one.
        Assert.Equal(1, w.Analytics.Events.Count(e => e == "first-launch"));
        Assert.Equal(1, w.Analytics.Events.Count(e => e == "first-select"));
        // The scripted server answers without a real network, so the minimum time has to be kept
        // by the scene itself.
        Assert.True(w.Host.Engine.Time.realtimeSinceStartup >= FirstScene.MinimumStartSeconds);
        // Comparing the whole list checks the order as well: versions first, then login, then
        // rankings, with no table download and nothing sent twice.
        Assert.Equal(["version", "login:guest:guest", "ranking"], w.Server.Calls);
    }

    [Fact]
    public void A_catalogue_still_being_made_holds_the_login_but_not_the_first_frames()
    {
        // The test decides when this task completes, so it can look at start-up while the
        // catalogue is still missing.
        var coming = new TaskCompletionSource<Content.CatalogueContent>();
        using var w = new StartupWorld(catalogueComing: coming.Task);
        w.PressDesign();
        // The press above already worked without the catalogue, so the choosing screen does not
        // depend on it. What must not happen in these 3 seconds is a login or a new scene.
        Assert.False(w.RunToScene(maxSeconds: 3));
        Assert.False(PartList.Instance!.IsReady);
        Assert.DoesNotContain("login:guest:guest", w.Server.Calls);

        coming.SetResult(Content.CatalogueContent.Shared(null));
        Assert.True(w.RunToScene());
        Assert.True(PartList.Instance!.IsReady);
        Assert.Contains(Definition.DefaultShank, PartList.Instance._shankNames);
        // The held login is sent once after the catalogue arrives, and in its usual place between
        // versions and rankings.
        Assert.Equal(["version", "login:guest:guest", "ranking"], w.Server.Calls);
    }

    [Fact]
    public void A_returning_player_with_a_scored_first_episode_goes_to_the_lobby_even_with_lost_local_records()
    {
        using var w = new StartupWorld();
        // The score for episode 1 comes from the server alone; the local records of this new world
        // know nothing of it.
        w.Server.LoginReply = () => new StartupLoginReply { auth_token = "t", completedEpisodes = [Result(1, 4.5f)] };
        w.PressDesign();
        Assert.True(w.RunToScene());
        Assert.Equal("Lobby", w.Opened);
        // Records are in episode order, so index 0 is episode 1.
        var first = w.Player.userData.contentData.userEpisodeData[0];
        Assert.Equal(4.5f, first.resultPoint);
        Assert.Equal(EpisodeState.Complete, first.state);
    }

    [Fact]
    public void Without_a_tutorial_episode_the_lobby_opens()
    {
        // With the type of each episode set to 2, none is left to count as the tutorial, and no
        // episode is chosen to play.
        using var w = new StartupWorld(editData: d => d.specEpisode.ForEach(e => e.type = 2));
        w.PressDesign();
        Assert.True(w.RunToScene());
        Assert.Equal("Lobby", w.Opened);
        Assert.Null(w.Player.playing);
    }

    [Fact]
    public void A_player_with_progress_but_no_score_on_episode_one_keeps_it()
    {
        using var w = new StartupWorld();
        // Episode 3 is reported as claimed, while episode 1 has no result at all.
        w.Server.LoginReply = () => new StartupLoginReply { auth_token = "t", completedEpisodes = [Result(3, 3f, complete: 2, likes: 5)] };
        w.PressDesign();
        Assert.True(w.RunToScene());
        var third = w.Player.userData.contentData.userEpisodeData[2];
        Assert.Equal(EpisodeState.Claimed, third.state);
        Assert.Equal(3f, third.resultPoint);
        Assert.Equal(5, third.likeCount);
        // Progress elsewhere does not replace the tutorial: without a score on episode 1 the game
        // scene still opens.
        Assert.Equal("Game", w.Opened);
    }

    [Fact]
    public void A_social_user_logged_in_at_start_continues_without_a_press_and_once_only()
    {
        var social = new LoggedInSocialSdk("fb-42");
        using var w = new StartupWorld(social);
        // There is no press before this line: the existing social login has to start the process
        // on its own.
        Assert.True(w.RunToScene());
        Assert.Equal(["version", "login:facebook:fb-42", "ranking"], w.Server.Calls);
        Assert.Equal("Anna", w.Player.nickname);
        Assert.False(w.DesignShown);
    }

    [Fact]
    public void A_press_while_the_service_start_fades_the_indicator_out_keeps_it_up()
    {
        // Pending verification holds start-up back, so the indicator can be watched before any
        // login is answered.
        using var w = new StartupWorld { Net = Atelier.Engine.Services.ReachabilityStatus.PendingVerification };
        int logins = 0;
        // The first login is refused with code 1 and the second is accepted with code 0.
        w.Server.LoginReply = () => new StartupLoginReply { error_code = ++logins == 1 ? 1 : 0 };
        w.ReachChoice();
        Assert.True(w.Indicator.Active);
        w.First.OnClickDesign();
        // A second of frames gives a fade begun before the press time to run out; the indicator
        // must still be up afterwards.
        w.Host.RunSeconds(1f);
        Assert.True(w.Indicator.Active);
        w.Net = Atelier.Engine.Services.ReachabilityStatus.NetVerified;
        // a refusal takes it down so the retry can be pressed, and the retry puts it back
        Assert.True(w.Host.RunUntil(() => w.First.retryOffered, maxFrames: 600));
        Assert.False(w.Indicator.Active);
        w.First.OnClickRetry();
        w.Host.Step();
        Assert.True(w.Indicator.Active);
        Assert.True(w.RunToScene());
    }

    /// <summary>
    /// The rows are an error text, a cancelled flag and an empty raw reply, one at a time.
    /// </summary>
    [Theory]
    [InlineData("failed", false, "{}")]
    [InlineData(null, true, "{}")]
    [InlineData(null, false, "")]
    public void A_failed_cancelled_or_empty_social_login_changes_nothing(string? error, bool cancelled, string raw)
    {
        // A user id is present in each case, so an id alone must not pass for a login.
        var social = new ScriptedSocialSdk(new SocialLoginResult(error, cancelled, raw, "fb-9"));
        using var w = new StartupWorld(social);
        w.ReachChoice();
        Assert.True(w.SocialShown);
        w.First.OnClickSocialLogin();
        w.Host.RunSeconds(1);
        Assert.Equal("guest", w.Player.IDPName);
        Assert.True(w.DesignShown);
        Assert.True(w.SocialShown);
        // The player is still at the choice: both buttons remain and the start process has not
        // begun.
        Assert.False(w.First.initProcessStarted);
    }

    [Fact]
    public void A_good_social_login_fetches_the_profile_logs_in_with_proof_and_continues_by_itself()
    {
        using var folder = new TempFolder();
        // The profile picture is written below this static path, so the finally block resets it
        // even when an assertion fails.
        Atelier.Engine.Storage.AppFolders.PersistentDataPath = folder.Path;
        try
        {
            var social = new ScriptedSocialSdk(new SocialLoginResult(null, false, "{\"ok\":1}", "fb-9"));
            using var w = new StartupWorld(social);
            w.ReachChoice();
            w.First.OnClickSocialLogin();
            Assert.True(w.RunToScene());
            Assert.Equal(["version", "login:facebook:fb-9", "ranking"], w.Server.Calls);
            // The proof sent with the login is the token of this social user; a guest login sends
            // null instead.
            Assert.Equal("token-fb-9", w.Server.Proof);
            Assert.Equal("Mina", w.Player.nickname);
            var picture = w.Player.userData.loginData.picturePath;
            Assert.EndsWith("profile.png", picture);
            // Decoding the file shows that a real picture was saved and not just a path noted.
            Assert.True(Atelier.Engine.Rendering.Images.ImageDecoder.TryLoad(picture, out var img, out _));
            Assert.Equal(512, img!.Width);
            // pressing again after the start changes nothing
            w.First.OnClickSocialLogin();
            // The count stays at 1, so the late press did not even reach the SDK.
            Assert.Equal(1, social.logins);
        }
        finally { Atelier.Engine.Storage.AppFolders.Reset(); }
    }

    [Fact]
    public void A_guest_login_sends_no_proof()
    {
        using var w = new StartupWorld();
        w.PressDesign();
        Assert.True(w.RunToScene());
        Assert.Null(w.Server.Proof);
    }

    [Fact]
    public void A_second_press_starts_nothing_more_and_the_buttons_go_away()
    {
        using var w = new StartupWorld();
        w.PressDesign();
        // The buttons go with the press itself, before any frame that could bring a second one.
        Assert.False(w.DesignShown);
        Assert.False(w.SocialShown);
        w.First.OnClickDesign();
        Assert.True(w.RunToScene());
        // The second press must not repeat the version request, the login or the analytics event.
        Assert.Single(w.Server.Calls, c => c == "version");
        Assert.Single(w.Server.Calls, c => c.StartsWith("login", StringComparison.Ordinal));
        Assert.Equal(1, w.Analytics.Events.Count(e => e == "first-select"));
    }

    [Fact]
    public void A_social_sdk_that_never_answers_falls_back_to_guest_play()
    {
        using var w = new StartupWorld(new SilentSocialSdk());
        // One second before the time-out there is still no choice on screen. ReachChoice then
        // steps past it, and just the guest way is offered.
        w.Host.RunSeconds(FirstScene.SocialInitTimeoutSeconds - 1);
        Assert.False(w.DesignShown);
        w.ReachChoice();
        Assert.False(w.SocialShown);
    }

    [Fact]
    public void Only_changed_tables_are_downloaded_and_unknown_names_are_skipped()
    {
        using var w = new StartupWorld();
        // The rows sent back are the stored ones in wire form, so the version number is what
        // changes and the table stays valid.
        var rows = Atelier.Engine.Storage.RecordJson.ToWire(w.Spec.data.specLevel);
        // One row of each kind: a changed version, one that calls for no download, and a name the
        // game has no table for.
        w.Server.Versions = [SpecFixtures.Version("level", 99), SpecFixtures.Version("option", 1), SpecFixtures.Version("not_a_table", 5)];
        w.Server.Tables["level"] = (0, rows);
        w.PressDesign();
        Assert.True(w.RunToScene());
        Assert.Equal(["version", "table:level", "login:guest:guest", "ranking"], w.Server.Calls);
        Assert.Equal(99, w.Spec.data.specDataVersion.Find(v => v.table_name == "level")!.table_version);
        // The skipped names must not be counted as open downloads, or start-up would wait for
        // replies that cannot come.
        Assert.Equal(0, w.First.remainSpecCount);
    }

    /// <summary>
    /// An error code, a missing body and a JSON null are treated alike.
    /// </summary>
    [Theory]
    [InlineData(5, "[]")]
    [InlineData(0, null)]
    [InlineData(0, "null")]
    public void A_refused_or_empty_table_reply_counts_and_keeps_the_stored_table(int code, string? rows)
    {
        using var w = new StartupWorld();
        int before = w.Spec.data.specEpisode.Count;
        w.Server.Versions = [SpecFixtures.Version("episode", 99)];
        w.Server.Tables["episode"] = (code, rows);
        w.PressDesign();
        // Five seconds is well below the table wait, so passing shows that a bad reply counts as
        // answered and start-up does not sit out the cut.
        Assert.True(w.RunToScene(maxSeconds: 5));
        Assert.Equal(before, w.Spec.data.specEpisode.Count);
        // The old version number must stay with the old rows; 99 beside them would mark them as up
        // to date.
        Assert.NotEqual(99, w.Spec.data.specDataVersion.Find(v => v.table_name == "episode")!.table_version);
    }

    [Fact]
    public void A_refused_version_request_goes_straight_on_with_the_stored_tables()
    {
        using var w = new StartupWorld();
        // The server answers here, but with an error. That differs from a request lost in
        // transport, which holds start-up until the cut.
        w.Server.VersionError = 3;
        w.PressDesign();
        Assert.True(w.RunToScene(maxSeconds: 5));
        Assert.DoesNotContain(w.Server.Calls, c => c.StartsWith("table", StringComparison.Ordinal));
    }

    [Fact]
    public void The_table_wait_counts_from_the_version_request_and_late_tables_are_ignored()
    {
        using var w = new StartupWorld();
        // a long stay on the choosing screen must not eat the table budget
        w.ReachChoice();
        w.Host.RunSeconds(60f, dt: 0.1f);
        // Version 99 is announced but no rows are scripted for it, so this download stays open.
        w.Server.Versions = [SpecFixtures.Version("level", 99)];
        w.First.OnClickDesign();
        // If the 60 seconds at the choice counted, about 90 would have passed here; counted from
        // the request it is 30, and the step must still be Tables.
        w.Host.RunSeconds(30f, dt: 0.1f);
        Assert.Equal(FirstScene.Step.Tables, w.First.step);
        Assert.True(w.RunToScene());
        // The one open table is given up, not marked as done, and its stored version is left
        // alone.
        Assert.Equal(1, w.First.remainSpecCount);
        Assert.NotEqual(99, w.Spec.data.specDataVersion.Find(v => v.table_name == "level")!.table_version);
    }

    [Fact]
    public void A_version_request_lost_in_transport_holds_start_up_until_the_cut_without_a_retry()
    {
        using var w = new StartupWorld();
        w.Server.VersionTransportFails = true;
        w.PressDesign();
        // Stops one second short of the cut, to show that start-up is still waiting and that a
        // lost version request offers no retry.
        w.Host.RunSeconds(FirstScene.TableWaitSeconds - 1, dt: 0.1f);
        Assert.Equal(FirstScene.Step.Tables, w.First.step);
        Assert.False(w.First.retryOffered);
        Assert.True(w.RunToScene());
        // One version request in the list: after the cut, start-up goes on with the stored tables
        // and does not ask again.
        Assert.Equal(["version", "login:guest:guest", "ranking"], w.Server.Calls);
    }

    [Fact]
    public void A_refused_login_offers_a_retry_that_logs_in_again()
    {
        using var w = new StartupWorld();
        int attempts = 0;
        // The counter rises with each request, so attempt 1 is refused and attempt 2 brings a
        // token.
        w.Server.LoginReply = () => ++attempts == 1 ? new StartupLoginReply { error_code = 9 } : new StartupLoginReply { auth_token = "t2" };
        w.PressDesign();
        Assert.True(w.Host.RunUntil(() => w.First.retryOffered, maxFrames: 600));
        Assert.True(w.First._retryPanel!.activeSelf);
        // Three seconds without a press: the retry must wait for the player and not happen by
        // itself.
        w.Host.RunSeconds(3);
        Assert.Null(w.Opened);
        w.First.OnClickRetry();
        Assert.True(w.RunToScene());
        Assert.Equal(2, attempts);
        Assert.False(w.First._retryPanel!.activeSelf);
    }

    [Theory]
    [InlineData("login")]
    [InlineData("ranking")]
    public void A_transport_failure_of_login_or_rankings_offers_a_retry(string failing)
    {
        using var w = new StartupWorld();
        int attempts = 0;
        // A null reply plays the lost request, unlike a reply with an error code, which did
        // arrive.
        if (failing == "login") w.Server.LoginReply = () => ++attempts == 1 ? null : new StartupLoginReply { auth_token = "t" };
        else w.Server.Ranking = () => ++attempts == 1 ? null : true;
        w.PressDesign();
        Assert.True(w.Host.RunUntil(() => w.First.retryOffered, maxFrames: 600));
        w.First.OnClickRetry();
        Assert.True(w.RunToScene());
        // Two attempts in total: the failing request is sent once more and not in a loop.
        Assert.Equal(2, attempts);
    }

    [Fact]
    public void An_unreachable_server_waits_and_offers_a_new_probe_then_goes_on_once_verified()
    {
        using var w = new StartupWorld { Net = Atelier.Engine.Services.ReachabilityStatus.Error };
        w.PressDesign();
        w.Host.RunSeconds(FirstScene.NetWaitNoticeSeconds + 1);
        Assert.True(w.First.retryOffered);
        // No request goes out before the network is verified, not even the one for versions.
        Assert.Empty(w.Server.Calls);
        int probes = w.VerifyCalls;
        w.First.OnClickRetry();
        // Here the retry button starts one new probe and does not resend a request, since nothing
        // has been sent yet.
        Assert.Equal(probes + 1, w.VerifyCalls);
        w.Net = Atelier.Engine.Services.ReachabilityStatus.NetVerified;
        Assert.True(w.RunToScene());
        Assert.False(w.First.retryOffered);
    }

    /// <summary>
    /// A server name that is neither null nor empty wins, even over a local one; otherwise the
    /// local name stays, even if it is empty.
    /// </summary>
    [Theory]
    [InlineData("", "guest_12", "guest_12")]
    [InlineData("", null, "")]
    [InlineData("Anna", "guest_12", "Anna")]
    [InlineData("Anna", "Bella", "Bella")]
    [InlineData("Anna", null, "Anna")]
    [InlineData("Anna", "", "Anna")]
    public void Nickname_merge(string local, string? server, string expected) =>
        Assert.Equal(expected, FirstScene.MergeNickname(local, server));

    /// <summary>
    /// The first value is the server's is_complete, with -1 for no entry at all. Values 1 and 2 set
    /// the state outright, 0 turns Waiting into Live but leaves Closed alone, and an unknown value
    /// such as 7 leaves the state as it was while the points are still taken.
    /// </summary>
    [Theory]
    [InlineData(1, EpisodeState.Live, EpisodeState.Complete, 4f)]
    [InlineData(2, EpisodeState.Live, EpisodeState.Claimed, 4f)]
    [InlineData(0, EpisodeState.Waiting, EpisodeState.Live, 4f)]
    [InlineData(0, EpisodeState.Closed, EpisodeState.Closed, 4f)]
    [InlineData(7, EpisodeState.Upcoming, EpisodeState.Upcoming, 4f)]
    // a phase the local schedule gave stays, so its countdown survives the restart; a result the server lacks starts over
    [InlineData(-1, EpisodeState.Live, EpisodeState.Live, 0f)]
    [InlineData(-1, EpisodeState.Upcoming, EpisodeState.Upcoming, 0f)]
    [InlineData(-1, EpisodeState.Complete, EpisodeState.Waiting, 0f)]
    [InlineData(-1, EpisodeState.Claimed, EpisodeState.Waiting, 0f)]
    [InlineData(-1, EpisodeState.Closed, EpisodeState.Closed, 2f)]
    public void Server_history_merges_into_the_local_records(int isComplete, EpisodeState before, EpisodeState after, float point)
    {
        // The local score of 2 tells the outcomes apart: 4 means the server's score was taken, 0
        // that the score was cleared, and 2 that the record was left alone, as for a closed
        // episode the server does not list.
        var record = new UserEpisodeData { id = 5, state = before, resultPoint = 2f };
        var history = new Dictionary<int, StartupEpisodeResult>();
        if (isComplete >= 0) history[5] = Result(5, 4f, isComplete, likes: 3);
        // A fixed time makes the stamp exact: year, month, day, hour and minute run together as
        // 202603040506.
        var now = new DateTime(2026, 3, 4, 5, 6, 0);
        FirstScene.MergeEpisodeHistory([record], history, now);
        Assert.Equal(after, record.state);
        Assert.Equal(point, record.resultPoint);
        bool finished = isComplete is 1 or 2;
        // Just the finished results, 1 and 2, stamp the start time.
        Assert.Equal(finished ? "202603040506" : "", record.startTime);
        // The saved mark follows the presence of a server entry and not its value, so 0 and 7 set
        // it too.
        Assert.Equal(isComplete >= 0, record.savedServer);
    }

    [Fact]
    public void Repeated_ids_in_the_login_reply_keep_the_first_and_a_missing_list_clears_the_history()
    {
        using var w = new StartupWorld();
        // Two results share id 1. The first, with 3 points, must stay, and the repeat must neither
        // replace it nor break the login.
        w.Server.LoginReply = () => new StartupLoginReply { auth_token = "t", completedEpisodes = [Result(1, 3f), Result(1, 5f)] };
        w.PressDesign();
        Assert.True(w.RunToScene());
        Assert.Equal(3f, w.Player.history![1].point);

        using var v = new StartupWorld();
        // A null list is read as no history: the login succeeds and the player gets an empty
        // dictionary, not null.
        v.Server.LoginReply = () => new StartupLoginReply { auth_token = "t", completedEpisodes = null };
        v.PressDesign();
        Assert.True(v.RunToScene());
        Assert.Empty(v.Player.history!);
    }
}
