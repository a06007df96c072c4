/*
 * Checks what becomes of a request once it is posted: which handler hears the outcome, what the
 * player is shown and what is logged. A test usually starts a FakeGameServer with a canned answer,
 * builds a NetHarness on its address, issues a request and waits with RunUntil or Await for a
 * callback. Two unhappy outcomes are kept apart. A failure, such as a lost connection, a bad
 * status or an unreadable reply, shows one notice and goes to the failure handler, while a
 * refusal, a readable reply with a non-zero error_code, goes to the ordinary handler with no
 * notice.
 */
using System.Text.Json;
using Atelier.Engine.Logging;

namespace Atelier.Game.Tests.Server;

[Collection(NetCollection.Name)]
public sealed class RequestRunnerTests
{
    /// <summary>
    /// Columns are a label for the assertion message, how the server behaves, the status and the
    /// body. The first row pairs status 500 with a body whose error_code is 0, so the status must
    /// win over the body. The last four rows arrive with status 200 and have to be rejected on
    /// content alone.
    /// </summary>
    public static TheoryData<string, FakeGameServer.Mode, int, string> Failures => new()
    {
        { "server error with a JSON body", FakeGameServer.Mode.Reply, 500, "{\"error_code\":0,\"data\":[]}" },
        { "refused by status", FakeGameServer.Mode.Reply, 404, "" },
        { "connection closed mid-reply", FakeGameServer.Mode.HangUp, 200, "" },
        { "reply not JSON", FakeGameServer.Mode.Reply, 200, "<html>portal</html>" },
        { "reply of the wrong shape", FakeGameServer.Mode.Reply, 200, "{\"error_code\":\"zero\",\"data\":{}}" },
        { "success without data", FakeGameServer.Mode.Reply, 200, "{\"error_code\":0}" },
        { "data of the wrong type", FakeGameServer.Mode.Reply, 200, "{\"error_code\":0,\"data\":{\"like_count\":\"many\"}}" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_post_shows_one_notice_and_reaches_the_failure_handler(string why, FakeGameServer.Mode mode, int status, string body)
    {
        using var server = new FakeGameServer { Answer = _ => (mode, status, body) };
        using var net = new NetHarness(server.BaseUrl);
        ResPacketSetUserLike? reply = null;
        string? failure = null;

        // Both handlers record their call, so the wait ends on either outcome and a wrongly
        // accepted reply shows up in Assert.Null rather than as a time-out.
        NetRequestSetUserLike.Request(7, 3, r => reply = r, e => failure = e);

        Assert.True(net.RunUntil(() => failure is not null || reply is not null), why);
        Assert.Null(reply);
        Assert.NotNull(failure);
        var notice = Assert.Single(net.Notice.Shown);
        Assert.Equal("Network Error", notice.title);
        // The notice and the failure handler must be given the same text.
        Assert.Equal(failure, notice.message);
    }

    [Theory]
    [InlineData("refused", false)]
    [InlineData("refused", true)]
    [InlineData("server error", false)]
    [InlineData("server error", true)]
    public void A_failure_is_told_in_the_players_language_and_logged_in_the_runners_words(string kind, bool korean)
    {
        string url;
        using var answering = FakeGameServer.Answering(500, "{\"error_code\":0,\"data\":[]}");
        // Starting a server and disposing it at once leaves an address where nobody listens, which
        // gives a refused connection. The answering server exists in both cases but is used only
        // for the 500 reply.
        if (kind == "refused") { using var gone = new FakeGameServer(); url = gone.BaseUrl; }
        else url = answering.BaseUrl;
        using var net = new NetHarness(url, more: managers =>
        {
            managers.AddComponent(new SpecDataManager { specDataText = ContentFiles.SpecDataText() });
            managers.AddComponent(new LocalizingStringManager
            {
                DeviceLanguage = () => korean ? Atelier.Engine.Platform.SystemLanguage.Korean : Atelier.Engine.Platform.SystemLanguage.English,
            });
        });
        // Localizing reads its strings from the spec data, so this has to come after both managers
        // are added and before the request fails.
        LocalizingStringManager.Instance!.InitLocalizing(SpecDataManager.Instance!.data.specLocalizing);
        // In English the notice must equal this text exactly; in both languages the log must
        // contain it.
        string runner = kind == "refused" ? "Cannot connect to destination host: connection refused" : "HTTP/1.1 500 Internal Server Error";

        // Either handler ends the wait. A wrongly accepted reply would return "reply", which then
        // fails the notice checks below.
        string failure = net.Await<string>(done => NetRequestClaimEpisode.Request(1, 10, 4.5f, _ => done("reply"), e => done(e)));

        var notice = Assert.Single(net.Notice.Shown);
        Assert.Equal("Network Error", notice.title);
        Assert.Equal(failure, notice.message);
        if (korean)
        {
            // Any Latin letter would mean that untranslated text leaked into the Korean notice.
            // Digits are allowed, which lets the next line look for the status code.
            Assert.DoesNotMatch("[A-Za-z]", notice.message);
            if (kind == "server error") Assert.Contains("500", notice.message);
        }
        else Assert.Equal(runner, notice.message);
        Assert.True(net.LogLines.Contains(runner), "the log lost the runner's words");
    }

    [Fact]
    public void A_reward_without_the_players_record_is_a_failure_not_a_crash()
    {
        using var server = FakeGameServer.Answering(200, "{\"error_code\":0,\"data\":{\"isDailyRewarded\":1,\"reward_type\":\"gold\",\"reward_amount\":5,\"userInfo\":null}}");
        using var net = new NetHarness(server.BaseUrl);
        // The handler reads userInfo.gold while the reply has a null userInfo. The caller must
        // receive UnreadableReply through its failure handler, not an exception out of the running
        // loop.
        string failure = net.Await<string>(done => NetRequestSetDailyReward.Request(r => done("reply " + r.data!.userInfo.gold), e => done(e)));
        Assert.Equal(RestApi.UnreadableReply, failure);
        Assert.Single(net.Notice.Shown);
    }

    [Fact]
    public void A_server_error_reports_its_status_line_and_not_its_body()
    {
        using var server = FakeGameServer.Answering(500, "{\"error_code\":0,\"data\":[]}");
        using var net = new NetHarness(server.BaseUrl);
        string? failure = net.Await<string>(done => NetRequestClaimEpisode.Request(1, 10, 4.5f, _ => done("reply"), e => done(e)));
        // The body looks like a success and has no 500 in it, so that number can only have come
        // from the status.
        Assert.Contains("500", failure);
    }

    [Fact]
    public void A_post_slower_than_the_time_out_fails()
    {
        // The server stalls without answering, so the 300 ms limit given to the harness has to end
        // the post. The 10 second wait is far longer, which leaves room for the request's own
        // time-out to be what is reported.
        using var server = new FakeGameServer { Answer = _ => (FakeGameServer.Mode.Stall, 0, "") };
        using var net = new NetHarness(server.BaseUrl, timeout: TimeSpan.FromMilliseconds(300));
        string failure = net.Await<string>(done => NetRequestSaveEpisode.Request(1, 1, 4f, 10, _ => done("reply"), e => done(e)), seconds: 10);
        Assert.Contains("timeout", failure, StringComparison.OrdinalIgnoreCase);
        Assert.Single(net.Notice.Shown);
    }

    /// <summary>
    /// Pins the default, since the time-out test above replaces it with a shorter one.
    /// </summary>
    [Fact]
    public void The_gateway_uses_a_ten_second_time_out_by_default() =>
        Assert.Equal(TimeSpan.FromSeconds(10), new ServerSettings().RequestTimeout);

    [Fact]
    public void A_refused_connection_fails_and_every_waiting_screen_hears_it()
    {
        string deadUrl;
        // The braces matter: the server must be disposed before the harness posts to its address,
        // or the connection would be accepted.
        using (var gone = new FakeGameServer()) deadUrl = gone.BaseUrl;
        using var net = new NetHarness(deadUrl);
        var heard = new List<string>();
        net.Network.RequestFailed += heard.Add;
        // no failure handler of its own: the gateway's failure event is its way out
        ResPacketGetUserTask? reply = null;
        NetRequestGetUserDailyTask.Request(r => reply = r);
        Assert.True(net.RunUntil(() => heard.Count > 0));
        Assert.Null(reply);
        Assert.Single(net.Notice.Shown);
        // A failed post must not leave its task running in the engine.
        Assert.Equal(0, net.Host.Engine.RunningTaskCount);
    }

    [Fact]
    public void Token_header_is_bare_before_login_then_carries_the_token_and_open_paths_send_none()
    {
        using var server = FakeGameServer.Answering(200, "{\"error_code\":0,\"data\":{\"isDailyRewarded\":1}}");
        using var net = new NetHarness(server.BaseUrl);

        // Posted before any token is set. The request still goes out, with a header of "Bearer "
        // and nothing after it, and a warning is logged.
        net.Await<ResPacketGetDailyReward>(done => NetRequestGetDailyReward.Request(r => done(r)));
        // The logged text says that there is no user token. It is matched literally, so a change
        // of wording in the log has to be made here too.
        Assert.True(net.LogLines.Contains("유저 토큰이 없습니다.", LogLevel.Warning));
        net.Network.SetToken("tok-123");
        var reply = net.Await<ResPacketGetDailyReward>(done => NetRequestGetDailyReward.Request(r => done(r)));
        // Sent while a token is set, so the missing header checked below is a property of the path
        // and not of the login state.
        net.Await<ResPacketGetSpecDataVersion>(done => NetRequestGetSpecDataVersion.Request(r => done(r)));

        Assert.Equal(1, reply.data!.isDailyRewarded);
        var seen = server.Requests;
        Assert.Equal("Bearer ", seen[0].Headers["Authorization"]);
        Assert.Equal("Bearer tok-123", seen[1].Headers["Authorization"]);
        Assert.False(seen[2].Headers.ContainsKey("Authorization"));
        Assert.All(seen, s => Assert.StartsWith("application/json", s.Headers["Content-Type"]));
        Assert.Equal(["/game/shop/get_user_daily_reward", "/game/shop/get_user_daily_reward", "/game/spec/get_spec_data_version"], seen.Select(s => s.Path));
    }

    [Fact]
    public void A_record_carries_the_player_of_the_moment_it_was_made()
    {
        using var server = FakeGameServer.Answering(200, "{\"error_code\":0,\"data\":[]}");
        using var net = new NetHarness(server.BaseUrl);
        // Made while the uid is still -1. The next line changes the player to 42, yet the body
        // must carry -1, because the record takes its uid on construction and not on sending.
        var early = new ReqPacketClaimEpisode { episode_id = 2 };
        net.Context.Uid = () => 42;
        // Builds and posts the command by hand, because a Request call would make its own record
        // and leave no gap in which to change the player.
        var cmd = WebCommand<ResPacketClaimEpisode>.MakeForm(NetRequestClaimEpisode.Path, early, null);
        bool done = false;
        cmd.OnComplete = _ => done = true;
        net.Network.PostWithToken(cmd);
        Assert.True(net.RunUntil(() => done));
        using var body = JsonDocument.Parse(server.Requests[0].Body);
        Assert.Equal(-1, body.RootElement.GetProperty("uid").GetInt32());
        // A record made now does see 42, which shows that the change took effect and that only the
        // earlier record kept the old value.
        Assert.Equal(42, new ReqPacketBase().uid);
    }

    [Fact]
    public void Requests_read_the_live_player_state_by_default()
    {
        using var server = FakeGameServer.Answering(200, "{\"error_code\":1}");
        PlayerDataManager player = null!;
        using var net = new NetHarness(server.BaseUrl, more: m => player = m.AddComponent<PlayerDataManager>());
        // Switches requests over to the PlayerDataManager added above. The values are changed
        // after this call and must still be sent, so they have to be read when a request is made,
        // not captured here.
        PlayerContext.UsePlayerState(net.Host.Engine);
        player.uid = 42;
        (player.usedGoldEpisode, player.usedCashEpisode, player.usedTokenEpisode) = (7, 2, 1);
        player.inventory._bezel.AddItem("bz_full_base", 3);
        NetRequestSaveEpisode.Request(2, 0, 0f, 10, null, null);
        Assert.True(net.RunUntil(() => server.Requests.Count == 1));
        using var body = JsonDocument.Parse(server.Requests[0].Body);
        var root = body.RootElement;
        Assert.Equal((42, 7, 2, 1), (root.GetProperty("uid").GetInt32(), root.GetProperty("gold").GetInt32(),
            root.GetProperty("cash").GetInt32(), root.GetProperty("token").GetInt32()));
        // An item added to the bezel list must turn up among the "parts" of the packet. Contains
        // is used so that other items in the inventory do not matter.
        Assert.Contains(root.GetProperty("inventory_items").GetProperty("parts").EnumerateArray(),
            p => p.GetProperty("name").GetString() == "bz_full_base" && p.GetProperty("amount").GetInt32() == 3);
        // It must be the same object and not an equal copy, so that changes made through either
        // reach the other.
        Assert.Same(player.userData, net.Player.UserDocument());
    }

    [Fact]
    public void Two_posts_in_flight_each_reach_their_own_handler_in_the_order_they_finish()
    {
        // The claim is posted first but answered 400 ms late, while the like is answered at once.
        // The expected order is therefore "like 11", then "claim 5"; sending posts one after
        // another, or mixing up their handlers, would break it.
        using var server = new FakeGameServer
        {
            Answer = s => (FakeGameServer.Mode.Reply, 200, s.Path.EndsWith("claim_episode")
                ? "{\"error_code\":0,\"data\":[{\"reward_type\":\"gold\",\"reward_amount\":5}]}"
                : "{\"error_code\":0,\"data\":{\"episode_uid\":9,\"episode_id\":4,\"like_count\":11,\"i_like\":1}}"),
            Delay = s => s.Path.EndsWith("claim_episode") ? TimeSpan.FromMilliseconds(400) : TimeSpan.Zero,
        };
        using var net = new NetHarness(server.BaseUrl);
        var order = new List<string>();
        NetRequestClaimEpisode.Request(4, 10, 3f, r => order.Add("claim " + r.data![0].reward_amount));
        NetRequestSetUserLike.Request(9, 4, r => order.Add("like " + r.data!.like_count));
        Assert.True(net.RunUntil(() => order.Count == 2));
        Assert.Equal(["like 11", "claim 5"], order);
    }

    [Fact]
    public void A_refusal_reaches_the_caller_without_a_notice()
    {
        // Code 3 is a refusal in a well-formed reply, so null data is acceptable and the ordinary
        // handler gets to read the code.
        using var server = FakeGameServer.Answering(200, "{\"error_code\":3,\"data\":null}");
        using var net = new NetHarness(server.BaseUrl);
        var reply = net.Await<ResPacketSetDailyReward>(done => NetRequestSetDailyReward.Request(r => done(r)));
        Assert.Equal(3, reply.error_code);
        Assert.Empty(net.Notice.Shown);
    }

    [Fact]
    public void An_empty_reward_list_is_a_valid_answer()
    {
        // The same body counts as a failure for set_user_like, whose data is an object. Here data
        // is a list, and a missing list must come out empty rather than null.
        using var server = FakeGameServer.Answering(200, "{\"error_code\":0}");
        using var net = new NetHarness(server.BaseUrl);
        var reply = net.Await<ResPacketSaveEpisode>(done => NetRequestSaveEpisode.Request(1, 0, 0f, 0, r => done(r), _ => { }));
        Assert.Empty(reply.data!);
        Assert.Empty(net.Notice.Shown);
    }

    [Fact]
    public void The_login_reply_never_reaches_the_log_with_its_token()
    {
        const string secret = "s3cr3t-bearer-value";
        using var server = FakeGameServer.Answering(200,
            "{\"error_code\":0,\"data\":{\"userInfo\":{\"uid\":5,\"auth_token\":\"" + secret + "\"},\"completedEpisodes\":null}}");
        using var net = new NetHarness(server.BaseUrl);
        var reply = net.Await<ResPacketUserLogin>(done => NetRequestUserLogin.Request("guest", "guest", r => done(r)));
        // Proves that the token really passed through the reader; without this, its absence from
        // the log would say nothing.
        Assert.Equal(secret, reply.data!.userInfo.auth_token);
        Assert.Null(reply.data.completedEpisodes);
        Assert.DoesNotContain(net.LogLines.Lines, l => l.message.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void A_handler_that_throws_takes_its_callers_failure_path_and_stops_nothing_else()
    {
        using var server = FakeGameServer.Answering(200, "{\"error_code\":0,\"data\":{\"isDailyRewarded\":0}}");
        using var net = new NetHarness(server.BaseUrl);
        bool first = false, second = false;
        string? failure = null;
        // The first handler sets its flag before throwing, so the wait below can tell that it ran.
        // Its exception must become that caller's failure, while the second request still
        // completes.
        NetRequestGetDailyReward.Request(_ => { first = true; throw new InvalidOperationException("screen bug"); }, e => failure = e);
        NetRequestGetDailyReward.Request(_ => second = true);
        Assert.True(net.RunUntil(() => first && second && failure is not null));
        Assert.True(net.LogLines.Contains("screen bug"));
        Assert.Equal(RestApi.UnreadableReply, failure);
        // One notice for two requests: the throwing handler causes it and the healthy one adds
        // none.
        Assert.Single(net.Notice.Shown);
    }

    [Fact]
    public void Without_a_gateway_the_caller_hears_a_failure()
    {
        using var net = new NetHarness("http://127.0.0.1:9/game");
        // Removes the gateway immediately, so the request finds none. Its failure must arrive
        // during the Request call itself, as nothing is pumped before the assertion.
        Atelier.Engine.Objects.EngineObject.DestroyImmediate(net.Network);
        string? failure = null;
        NetRequestClaimEpisode.Request(1, 1, 1f, _ => { }, e => failure = e);
        Assert.Equal(NetPost.NoGateway, failure);
    }

    /// <summary>
    /// The shell names the property that the raw reply is wrapped in: "data" turns [1,2] into
    /// {"data":[1,2]}, and an empty shell leaves the reply as it is. Both rows must yield the same
    /// array.
    /// </summary>
    [Theory]
    [InlineData("data", "[1,2]", "{\"data\":[1,2]}")]
    [InlineData("", "{\"data\":[1,2]}", "{\"data\":[1,2]}")]
    public void A_packet_shell_wraps_the_reply_before_it_is_read(string shell, string reply, string expected)
    {
        ShellReply? got = null;
        var cmd = WebCommand<ShellReply>.MakeForm("/x", new ReqPacketBase(), r => got = r, null, shell);
        // Feeds the reply straight to the command without a server; true means that it was read
        // and accepted.
        Assert.True(cmd.DoCallback(reply));
        Assert.Equal(JsonSerializer.Deserialize<int[]>(JsonDocument.Parse(expected).RootElement.GetProperty("data").GetRawText()), got!.data);
    }

    public sealed class ShellReply : ResPacketBase
    {
        /// <summary>
        /// This is a public field, so the reply reader has to fill fields as well as properties.
        /// </summary>
        public int[]? data;
    }
}
