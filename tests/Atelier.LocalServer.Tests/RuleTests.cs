/*
 * Drives the local server over its HTTP-style endpoints and checks that money, designs, likes,
 * tasks, daily rewards and profiles follow the rules. A test usually logs a device in for a uid
 * and bearer token, posts JSON through the test server, and unwraps the answer with Wire.Ok for
 * the data or Wire.Code for the result code. It then compares balances or reads the database
 * directly to see what was really stored. In these tests 0 means accepted, 1 an invalid value, 2 a
 * missing or mismatched identity, 3 a wrong state, 4 too little balance and 5 a daily cap reached.
 * Time moves only when a test sets or advances the server's clock, so day changes and waits need
 * no real delay.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Atelier.LocalServer.Tests;

/// <summary>The rules that keep the economy honest.</summary>
public sealed class RuleTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case and awaits InitializeAsync
    /// before the body runs, so this is set by the time a test uses it and is not shared between
    /// cases.
    /// </summary>
    TestServer _s = null!;

    /// <summary>
    /// Each theory row gets its own server too. Several tests rely on that: they count whole tables
    /// without a uid filter, or expect the opening balances of 1000 gold and 50 cash.
    /// </summary>
    public async Task InitializeAsync() => _s = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _s.DisposeAsync();

    /// <summary>
    /// Builds the save body by joining text. The point is formatted with the invariant culture
    /// because a locale with a decimal comma would turn 4.7 into 4,7 and break the JSON. The parts
    /// argument goes in raw between the square brackets, so callers pass comma-separated objects
    /// without brackets of their own.
    /// </summary>
    internal static string Save(int episode, int isComplete, float point, int gold = 0, int cash = 0, int token = 0, int exp = 10, string parts = "") =>
        "{" + TestServer.Common() + $",\"episode_id\":{episode},\"exp\":{exp},\"is_complete\":{isComplete},\"point\":{point.ToString(CultureInfo.InvariantCulture)}," +
        $"\"cash\":{cash},\"gold\":{gold},\"token\":{token},\"inventory_items\":{{\"parts\":[{parts}]}}}}";

    /// <summary>Every balance equals the sum of its ledger lines.</summary>
    void AssertLedgerBalanced() => _s.Context.Db.Read(s =>
    {
        // COALESCE turns the sum of no lines into 0. Without it the sum would be NULL, the
        // comparison would be NULL as well, and an account holding money with no ledger line would
        // slip through uncounted. Opening balances are covered too: 1000 starting gold passes only
        // if the ledger has lines adding up to it.
        var off = s.Long("""
            SELECT COUNT(*) FROM accounts a WHERE
              a.gold <> (SELECT COALESCE(SUM(delta), 0) FROM ledger l WHERE l.uid = a.uid AND l.currency = 'gold') OR
              a.cash <> (SELECT COALESCE(SUM(delta), 0) FROM ledger l WHERE l.uid = a.uid AND l.currency = 'cash') OR
              a.token <> (SELECT COALESCE(SUM(delta), 0) FROM ledger l WHERE l.uid = a.uid AND l.currency = 'token')
            """);
        Assert.Equal(0, off);
        return 0;
    });

    /// <summary>
    /// The first submission costs 50 gold and pays 150, so 1000 becomes 1100. A resend is answered
    /// as a success with an empty reward list, and it neither pays the reward nor charges the 50
    /// gold again, even though it carries a higher point.
    /// </summary>
    [Fact]
    public async Task A_submitted_design_pays_once_however_often_it_is_resent()
    {
        var (uid, token) = await _s.LoginAsync("device-a");
        var first = Wire.Ok(await _s.PostAsync("/episode/save_episode", Save(1, 1, 4.7f, gold: 50), token));
        Assert.Equal(150, first.EnumerateArray().Sum(r => r.GetProperty("reward_amount").GetInt32()));
        var after = await _s.BalancesAsync(uid);
        Assert.Equal(1000 - 50 + 150, after.Gold);

        // The five posts are started together rather than one after another, so the pay-once rule
        // is also tried with overlapping requests.
        var resends = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => _s.PostAsync("/episode/save_episode", Save(1, 1, 5f, gold: 50), token)));
        foreach (var r in resends) Assert.Equal(0, Wire.Ok(r).GetArrayLength());
        Assert.Equal(after, await _s.BalancesAsync(uid));
        AssertLedgerBalanced();
    }

    /// <summary>
    /// Code 3 covers both a design that was never saved and one saved with is_complete 0. After
    /// submission the claim pays two per like, so 12 likes give 24. A repeated claim is a success
    /// with an empty list, unlike a repeated task reward, which is refused. Episode 1 is used
    /// because it can be claimed without moving the clock.
    /// </summary>
    [Fact]
    public async Task A_claim_before_submission_is_refused_and_a_claim_pays_once()
    {
        var (_, token) = await _s.LoginAsync("device-a");
        const string claim = "{\"episode_id\":1,\"like_count\":12,\"point\":4.0}";
        Assert.Equal(3, Wire.Code(await _s.PostAsync("/episode/claim_episode", claim, token)));
        Wire.Ok(await _s.PostAsync("/episode/save_episode", Save(1, 0, 0), token));
        Assert.Equal(3, Wire.Code(await _s.PostAsync("/episode/claim_episode", claim, token)));

        Wire.Ok(await _s.PostAsync("/episode/save_episode", Save(1, 1, 4f), token));
        Assert.Equal(24, Wire.Ok(await _s.PostAsync("/episode/claim_episode", claim, token))[0].GetProperty("reward_amount").GetInt32());
        Assert.Equal(0, Wire.Ok(await _s.PostAsync("/episode/claim_episode", claim, token)).GetArrayLength());
        AssertLedgerBalanced();
    }

    /// <summary>
    /// Both ends of the accepted range, 9 to 30, are tried together with their nearest neighbours
    /// outside it. A refused count leaves the design submitted and unclaimed.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(30, 0)]
    [InlineData(8, 1)]
    [InlineData(31, 1)]
    [InlineData(-1, 1)]
    [InlineData(500, 1)]
    public async Task A_claim_takes_only_a_like_count_the_game_can_draw(int sent, int code)
    {
        var (uid, token) = await _s.LoginAsync("device-a");
        Wire.Ok(await _s.PostAsync("/episode/save_episode", Save(2, 1, 4f), token));
        // Episode 2 has to wait for its evaluation. Without this step the accepted rows would be
        // refused with code 3 for being early, and the range would not be what is tested.
        _s.Clock.Advance(TimeSpan.FromMinutes(61));
        var before = await _s.BalancesAsync(uid);
        Assert.Equal(code, Wire.Code(await _s.PostAsync("/episode/claim_episode", $"{{\"episode_id\":2,\"like_count\":{sent},\"point\":4.0}}", token)));
        // Single holds because the player has saved just one design. State 1 is submitted and 2 is
        // claimed.
        var (state, likes) = _s.Context.Db.Read(s => s.Query("SELECT state, like_count FROM episodes WHERE uid = $u", r => (r.GetInt32(0), r.GetInt32(1)), ("$u", uid)).Single());
        // An accepted count is stored as sent and paid double in cash: 9 adds 18 and 30 adds 60.
        // On refusal the state stays 1, the stored count stays 0 and the whole balance is
        // unchanged.
        if (code == 0) Assert.Equal((2, sent, before.Cash + sent * 2), (state, likes, (await _s.BalancesAsync(uid)).Cash));
        else Assert.Equal((1, 0, before), (state, likes, await _s.BalancesAsync(uid)));
    }

    /// <summary>
    /// The rows at 56 and 57 minutes pin the exact minute at which a normal design opens for
    /// claiming; the row for episode 1 shows that the wait depends on the episode. Changing the
    /// wait or its tolerance means moving both boundary rows.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 3)]      // a normal design is claimed only after "CLAIM_WAIT_MIN"
    [InlineData(2, 56, 3)]
    [InlineData(2, 57, 0)]     // the game's clock keeps whole minutes and may run a little early
    [InlineData(2, 120, 0)]
    [InlineData(1, 0, 0)]      // a tutorial design is ready at once
    public async Task A_claim_waits_for_the_evaluation(int episode, int minutes, int code)
    {
        var (uid, token) = await _s.LoginAsync("device-a");
        Wire.Ok(await _s.PostAsync("/episode/save_episode", Save(episode, 1, 4f), token));
        // Read after the save, so that whatever submitting pays or costs stays out of the
        // comparison with the balance after a refused claim.
        var before = await _s.BalancesAsync(uid);
        _s.Clock.Advance(TimeSpan.FromMinutes(minutes));
        Assert.Equal(code, Wire.Code(await _s.PostAsync("/episode/claim_episode", $"{{\"episode_id\":{episode},\"like_count\":12,\"point\":4.0}}", token)));
        if (code != 0) Assert.Equal(before, await _s.BalancesAsync(uid));
    }

    /// <summary>
    /// The player acted for comes from the token. A uid in the body may only agree with it or be
    /// left out, which the shared request fields express as -1.
    /// </summary>
    [Fact]
    public async Task A_token_of_one_player_never_acts_as_another()
    {
        var (a, tokenA) = await _s.LoginAsync("device-a");
        var (b, _) = await _s.LoginAsync("device-b");
        var beforeB = await _s.BalancesAsync(b);

        // a body naming B is refused outright
        var asB = Save(1, 1, 5f, gold: 10).Replace("\"uid\":-1", $"\"uid\":{b}");
        // The replacement that names B depends on the exact text "uid":-1 in the shared fields. If
        // that spelling changed, the body would stay A's, the save would succeed and this check
        // for code 2 would fail, so the mismatch would be noticed.
        Assert.Equal(2, Wire.Code(await _s.PostAsync("/episode/save_episode", asB, tokenA)));
        Assert.Equal(2, Wire.Code(await _s.PostAsync("/shop/set_user_gold_payment", $"{{\"uid\":{b},\"gid\":\"1\"}}", tokenA)));
        // with the uid left out, the spending and the design are A's
        Wire.Ok(await _s.PostAsync("/episode/save_episode", Save(1, 1, 5f, gold: 10), tokenA));
        // B's money and designs are checked apart from the result codes, so a request that was
        // refused but had still written something for B would show up here.
        Assert.Equal(beforeB, await _s.BalancesAsync(b));
        Assert.Equal(0, _s.Context.Db.Read(s => s.Long("SELECT COUNT(*) FROM episodes WHERE uid = $u", ("$u", b))));
        Assert.Equal(1, _s.Context.Db.Read(s => s.Long("SELECT COUNT(*) FROM episodes WHERE uid = $u", ("$u", a))));
    }

    /// <summary>
    /// The body has no usable liker, only -1, so the fan can come only from the token. The same
    /// request sent three times gives like, unlike, like; the pairs are the design's like count and
    /// the caller's own mark.
    /// </summary>
    [Fact]
    public async Task A_like_is_recorded_for_the_token_holder_and_toggles()
    {
        var (owner, ownerToken) = await _s.LoginAsync("device-owner");
        var (fan, fanToken) = await _s.LoginAsync("device-fan");
        var (other, _) = await _s.LoginAsync("device-other");
        Wire.Ok(await _s.PostAsync("/episode/save_episode", Save(1, 1, 4f), ownerToken));
        var like = $"{{\"uid\":-1,\"episode_uid\":{owner},\"episode_id\":1}}";

        Assert.Equal((1, 1), Pair(Wire.Ok(await _s.PostAsync("/episode/set_user_like", like, fanToken))));
        Assert.Equal((0, 0), Pair(Wire.Ok(await _s.PostAsync("/episode/set_user_like", like, fanToken))));
        Assert.Equal((1, 1), Pair(Wire.Ok(await _s.PostAsync("/episode/set_user_like", like, fanToken))));
        // Three toggles must leave one row, not three, and it must carry the fan's uid rather than
        // that of the owner or the uninvolved third player.
        var likers = _s.Context.Db.Read(s => s.Query("SELECT liker_uid FROM likes", r => r.GetInt32(0)));
        Assert.Equal(new[] { fan }, likers);
        Assert.DoesNotContain(other, likers);

        static (int, int) Pair(JsonElement d) => (d.GetProperty("like_count").GetInt32(), d.GetProperty("i_like").GetInt32());
    }

    /// <summary>
    /// Three refusals share code 3: a design saved but not submitted, one that was never saved, and
    /// the player's own.
    /// </summary>
    [Fact]
    public async Task Likes_on_ones_own_or_an_unsubmitted_design_are_refused()
    {
        var (owner, ownerToken) = await _s.LoginAsync("device-owner");
        var (_, fanToken) = await _s.LoginAsync("device-fan");
        Wire.Ok(await _s.PostAsync("/episode/save_episode", Save(1, 0, 0), ownerToken));
        Assert.Equal(3, Wire.Code(await _s.PostAsync("/episode/set_user_like", $"{{\"episode_uid\":{owner},\"episode_id\":1}}", fanToken)));
        Assert.Equal(3, Wire.Code(await _s.PostAsync("/episode/set_user_like", $"{{\"episode_uid\":{owner},\"episode_id\":2}}", fanToken)));
        // The design is submitted before its owner tries to like it. Otherwise the refusal could
        // come from the unsubmitted state and would say nothing about ownership.
        Wire.Ok(await _s.PostAsync("/episode/save_episode", Save(1, 1, 3f), ownerToken));
        Assert.Equal(3, Wire.Code(await _s.PostAsync("/episode/set_user_like", $"{{\"episode_uid\":{owner},\"episode_id\":1}}", ownerToken)));
    }

    /// <summary>
    /// Code 4 is a plausible cost that the account can't cover, such as 2000 gold against 1000.
    /// Code 1 is a cost outside the accepted range, negative or too large. 10,000,001 gold is also
    /// more than the player has but answers 1, so the range is judged before the balance.
    /// </summary>
    [Theory]
    [InlineData(2000, 0, 0, 4)]
    [InlineData(0, 51, 0, 4)]
    [InlineData(0, 0, 11, 4)]
    [InlineData(-5, 0, 0, 1)]
    [InlineData(0, -1, 0, 1)]
    [InlineData(10_000_001, 0, 0, 1)]
    [InlineData(int.MaxValue, 1, 0, 1)]
    public async Task Spending_beyond_the_balance_or_below_zero_is_refused_and_changes_nothing(int gold, int cash, int token, int code)
    {
        var (uid, bearer) = await _s.LoginAsync("device-a");
        var before = await _s.BalancesAsync(uid);
        // The request also carries experience and a valid part, so a save that was refused only
        // after writing some of its pieces would be caught by the checks below.
        Assert.Equal(code, Wire.Code(await _s.PostAsync("/episode/save_episode", Save(1, 1, 5f, gold, cash, token, exp: 99, parts: "{\"name\":\"mat_ruby\",\"amount\":1}"), bearer)));
        Assert.Equal(before, await _s.BalancesAsync(uid));
        Assert.Equal(0, _s.Context.Db.Read(s => s.Long("SELECT COUNT(*) FROM inventory") + s.Long("SELECT COUNT(*) FROM episodes")));
    }

    /// <summary>
    /// Of the six entries only mat_ruby with 2 and bg_plain with 1 survive: the second mat_ruby is
    /// a duplicate, nope is unknown, and the amounts 0 and -1 are dropped. None of these makes the
    /// save fail. The second save sends the same parts and lower experience.
    /// </summary>
    [Fact]
    public async Task The_save_keeps_the_first_entry_of_a_part_drops_unknown_and_empty_ones_and_never_lowers_experience()
    {
        var (uid, token) = await _s.LoginAsync("device-a");
        var parts = "{\"name\":\"mat_ruby\",\"amount\":2},{\"name\":\"mat_ruby\",\"amount\":7},{\"name\":\"nope\",\"amount\":3},{\"name\":\"cut_round\",\"amount\":0},{\"name\":\"shank_twist\",\"amount\":-1},{\"name\":\"bg_plain\",\"amount\":1}";
        Wire.Ok(await _s.PostAsync("/episode/save_episode", Save(2, 1, 4f, gold: 20, exp: 80, parts: parts), token));
        Wire.Ok(await _s.PostAsync("/episode/save_episode", Save(3, 0, 0, exp: 20, parts: parts), token));
        // Posted directly rather than through LoginAsync, because the test needs the full login
        // answer, including the inventory that the game would receive.
        var login = Wire.Ok(await _s.PostAsync("/auth/login", "{\"device_id\":\"device-a\",\"auth_platform\":\"guest\",\"auth_id\":\"guest\"}", withToken: false));
        var inv = login.GetProperty("inventoryItems").GetProperty("parts").EnumerateArray().Select(p => (p.GetProperty("name").GetString(), p.GetProperty("amount").GetInt32())).ToArray();
        // Still 2 rubies after two saves, so amounts are not added up from one save to the next.
        // Experience likewise stays at 80 although the later save said 20.
        Assert.Equal(new (string?, int)[] { ("mat_ruby", 2), ("bg_plain", 1) }, inv);
        Assert.Equal(80, (await _s.BalancesAsync(uid)).Exp);
    }

    [Fact]
    public async Task Task_rewards_need_a_complete_task_and_pay_once()
    {
        var (uid, token) = await _s.LoginAsync("device-a");
        // task 17 needs three steps
        Assert.Equal(3, Wire.Code(await _s.PostAsync("/task/set_user_task_reward", "{\"tid\":17}", token)));
        for (var i = 0; i < 2; i++) Wire.Ok(await _s.PostAsync("/task/set_user_task", "{\"tid_list\":[17]}", token));
        Assert.Equal(3, Wire.Code(await _s.PostAsync("/task/set_user_task_reward", "{\"tid\":17}", token)));
        // The run count stood at 2 and ends at 3 although the list names task 17 twice, and the
        // unknown task 999 does not make the request fail.
        var last = Wire.Ok(await _s.PostAsync("/task/set_user_task", "{\"tid_list\":[17,17,999]}", token));
        Assert.Equal((3, 1), Task17(last.GetProperty("task_list")));
        // One more run after completion is accepted, but it must not earn a second reward: the
        // checks below allow 27 gold once and then code 3.
        Wire.Ok(await _s.PostAsync("/task/set_user_task", "{\"tid_list\":[17]}", token));

        var before = (await _s.BalancesAsync(uid)).Gold;
        var reward = Wire.Ok(await _s.PostAsync("/task/set_user_task_reward", "{\"tid\":17}", token));
        Assert.Equal(before + 27, reward.GetProperty("userInfo").GetProperty("gold").GetInt32());
        Assert.Equal(3, Wire.Code(await _s.PostAsync("/task/set_user_task_reward", "{\"tid\":17}", token)));
        Assert.Equal(before + 27, (await _s.BalancesAsync(uid)).Gold);

        // Picks the run count and status of task 17 from the answer. Single makes the test fail if
        // the task is missing or listed twice.
        static (int, int) Task17(JsonElement list) => list.EnumerateArray().Where(t => t.GetProperty("tid").GetInt32() == 17)
            .Select(t => (t.GetProperty("run_count").GetInt32(), t.GetProperty("status").GetInt32())).Single();
    }

    /// <summary>
    /// Task 1 is a one-time task and task 5 a daily one. A day later the daily list is empty, while
    /// task 1 is still reported as complete and its reward stays refused.
    /// </summary>
    [Fact]
    public async Task One_time_tasks_last_across_days_and_daily_tasks_start_over()
    {
        var (_, token) = await _s.LoginAsync("device-a");
        Wire.Ok(await _s.PostAsync("/task/set_user_task", "{\"tid_list\":[1,5]}", token));
        Wire.Ok(await _s.PostAsync("/task/set_user_task_reward", "{\"tid\":1}", token));
        _s.Clock.Advance(TimeSpan.FromDays(1));
        var get = Wire.Ok(await _s.PostAsync("/task/get_user_task", "{}", token));
        Assert.Equal(0, get.GetProperty("user_task_daily_list").GetArrayLength());
        Assert.Equal(new[] { 1 }, get.GetProperty("user_task_complete_onetime_list").EnumerateArray().Select(x => x.GetInt32()));
        Assert.Equal(3, Wire.Code(await _s.PostAsync("/task/set_user_task_reward", "{\"tid\":1}", token)));
    }

    /// <summary>
    /// The order of calls matters here: rewards free places for further tasks, and the final reward
    /// opens only after the sixth.
    /// </summary>
    [Fact]
    public async Task The_final_task_reward_needs_six_finished_tasks_and_comes_once_a_day()
    {
        var (uid, token) = await _s.LoginAsync("device-a");
        var tids = new[] { 1, 3, 4, 5, 6, 7 };
        // with both one-time tasks unfinished only four repeatable ones are in play; a finished one makes room
        Wire.Ok(await _s.PostAsync("/task/set_user_task", new { tid_list = tids }, token));
        // Tasks 3, 4, 5 and 6 fill the four places, so the run of task 7 in the first request did
        // not count and its reward is refused. Collecting the other five rewards makes room, and
        // the second run is then taken.
        Assert.Equal(3, Wire.Code(await _s.PostAsync("/task/set_user_task_reward", new { tid = 7 }, token)));
        foreach (var tid in tids.Take(5)) Wire.Ok(await _s.PostAsync("/task/set_user_task_reward", new { tid }, token));
        Wire.Ok(await _s.PostAsync("/task/set_user_task", new { tid_list = new[] { 7 } }, token));
        // All six tasks have been carried out by now, but the reward of task 7 is not yet
        // collected. The final reward therefore depends on collected rewards, not only on finished
        // runs.
        Assert.Equal(3, Wire.Code(await _s.PostAsync("/task/set_user_task_all_reward", "{}", token)));
        Wire.Ok(await _s.PostAsync("/task/set_user_task_reward", new { tid = 7 }, token));

        var before = (await _s.BalancesAsync(uid)).Cash;
        var final = Wire.Ok(await _s.PostAsync("/task/set_user_task_all_reward", "{}", token));
        Assert.Equal(before + 20, final.GetProperty("userInfo").GetProperty("cash").GetInt32());
        Assert.Equal(3, Wire.Code(await _s.PostAsync("/task/set_user_task_all_reward", "{}", token)));
        Assert.Equal(1, Wire.Ok(await _s.PostAsync("/task/get_user_task", "{}", token)).GetProperty("is_all_rewarded").GetInt32());
        // Resetting the task list must not open the final reward a second time on the same day.
        Wire.Ok(await _s.PostAsync("/task/reset_user_task", "{}", token));
        Assert.Equal(3, Wire.Code(await _s.PostAsync("/task/set_user_task_all_reward", "{}", token)));
        AssertLedgerBalanced();
    }

    /// <summary>
    /// The second answer is a success that pays 0, not an error. The cash confirms it: 50 at the
    /// start plus 3000 once gives 3050. The next login reports that the questionnaire was answered.
    /// </summary>
    [Fact]
    public async Task The_questionnaire_pays_once()
    {
        var (uid, token) = await _s.LoginAsync("device-a");
        const string body = "{\"survey_list\":[{\"id\":0,\"q_no\":\"1\",\"answer\":\"2\"}]}";
        Assert.Equal(3000, Wire.Ok(await _s.PostAsync("/survey/set_user_survey", body, token)).GetProperty("reward_amount").GetInt32());
        Assert.Equal(0, Wire.Ok(await _s.PostAsync("/survey/set_user_survey", body, token)).GetProperty("reward_amount").GetInt32());
        Assert.Equal(3050, (await _s.BalancesAsync(uid)).Cash);
        var login = Wire.Ok(await _s.PostAsync("/auth/login", "{\"device_id\":\"device-a\",\"auth_platform\":\"guest\",\"auth_id\":\"guest\"}", withToken: false));
        Assert.Equal(1, login.GetProperty("existUserSurvey").GetInt32());
    }

    /// <summary>
    /// The gid is inserted as raw JSON, which is why the rows carry their own quotes and null can
    /// be sent as well. Spaces around the number are tolerated; an unknown row, a non-number and
    /// null all answer 1.
    /// </summary>
    [Theory]
    [InlineData("\"1\"", 0)]   // 500 gold → 10 cash
    [InlineData("\" 2 \"", 0)]
    [InlineData("\"9\"", 1)]
    [InlineData("\"x\"", 1)]
    [InlineData("null", 1)]
    public async Task The_gold_exchange_finds_its_row(string gid, int code)
    {
        var (_, token) = await _s.LoginAsync("device-a");
        Assert.Equal(code, Wire.Code(await _s.PostAsync("/shop/set_user_gold_payment", "{\"gid\":" + gid + "}", token)));
    }

    /// <summary>
    /// Two exchanges of 500 gold use up the opening 1000 and add 10 cash each, giving 0 gold and 70
    /// cash. The third has nothing left to spend and must change neither balance.
    /// </summary>
    [Fact]
    public async Task The_gold_exchange_checks_the_balance()
    {
        var (uid, token) = await _s.LoginAsync("device-a");
        Wire.Ok(await _s.PostAsync("/shop/set_user_gold_payment", "{\"gid\":\"1\"}", token));
        Wire.Ok(await _s.PostAsync("/shop/set_user_gold_payment", "{\"gid\":\"1\"}", token));
        Assert.Equal(4, Wire.Code(await _s.PostAsync("/shop/set_user_gold_payment", "{\"gid\":\"1\"}", token)));
        var b = await _s.BalancesAsync(uid);
        Assert.Equal((0, 70), (b.Gold, b.Cash));
        AssertLedgerBalanced();
    }

    /// <summary>
    /// Puts the clock at a given UTC time on one fixed day. The tests call it before logging in, so
    /// that the login and the first rewards fall on the same side of midnight.
    /// </summary>
    async Task AtUtc(int hour, int minute) =>
        await Task.Run(() => _s.Clock.Set(new DateTimeOffset(2026, 7, 1, hour, minute, 0, TimeSpan.Zero)));

    /// <summary>
    /// The reward follows the calendar day, not a span of 24 hours: two minutes are enough to earn
    /// it again when midnight lies between them. Asking for the status does not use the reward up.
    /// </summary>
    [Fact]
    public async Task The_daily_reward_comes_once_per_UTC_day()
    {
        await AtUtc(23, 59);
        var (_, token) = await _s.LoginAsync("device-a");
        Assert.Equal(0, Wire.Ok(await _s.PostAsync("/shop/get_user_daily_reward", "{}", token)).GetProperty("isDailyRewarded").GetInt32());
        Wire.Ok(await _s.PostAsync("/shop/set_user_daily_reward", "{}", token));
        Assert.Equal(3, Wire.Code(await _s.PostAsync("/shop/set_user_daily_reward", "{}", token)));
        Assert.Equal(1, Wire.Ok(await _s.PostAsync("/shop/get_user_daily_reward", "{}", token)).GetProperty("isDailyRewarded").GetInt32());

        _s.Clock.Advance(TimeSpan.FromMinutes(2)); // 00:01 the next day
        Assert.Equal(0, Wire.Ok(await _s.PostAsync("/shop/get_user_daily_reward", "{}", token)).GetProperty("isDailyRewarded").GetInt32());
        Wire.Ok(await _s.PostAsync("/shop/set_user_daily_reward", "{}", token));
        Assert.Equal(3, Wire.Code(await _s.PostAsync("/shop/set_user_daily_reward", "{}", token)));
    }

    /// <summary>
    /// Each claim gives 10 cash, so three raise 50 to 80 and the fourth is refused. From 23:50,
    /// eleven minutes lead to 00:01, where the count starts again at 0 and the next claim is number
    /// 1. The loop has the cap of 3 written in, so it must change along with the server's setting.
    /// </summary>
    [Fact]
    public async Task Free_cash_is_capped_by_the_option_per_UTC_day()
    {
        await AtUtc(23, 50);
        var (uid, token) = await _s.LoginAsync("device-a");
        for (var i = 1; i <= 3; i++)
            Assert.Equal(i, Wire.Ok(await _s.PostAsync("/shop/set_user_daily_free_cash", "{}", token)).GetProperty("countUserFreeCash").GetInt32());
        Assert.Equal(5, Wire.Code(await _s.PostAsync("/shop/set_user_daily_free_cash", "{}", token)));
        Assert.Equal(50 + 30, (await _s.BalancesAsync(uid)).Cash);

        _s.Clock.Advance(TimeSpan.FromMinutes(11));
        var login = Wire.Ok(await _s.PostAsync("/auth/login", "{\"device_id\":\"device-a\",\"auth_platform\":\"guest\",\"auth_id\":\"guest\"}", withToken: false));
        Assert.Equal(0, login.GetProperty("countUserFreeCash").GetInt32());
        Assert.Equal(1, Wire.Ok(await _s.PostAsync("/shop/set_user_daily_free_cash", "{}", token)).GetProperty("countUserFreeCash").GetInt32());
    }

    [Fact]
    public async Task The_shortage_reward_is_capped_per_UTC_day()
    {
        await AtUtc(12, 0);
        var (_, token) = await _s.LoginAsync("device-a");
        // Read from the options, so the loop follows the configured cap.
        var cap = _s.Options.Economy.LackRewardDailyCap;
        for (var i = 0; i < cap; i++) Wire.Ok(await _s.PostAsync("/shop/set_user_lack_currency_reward", "{\"reward_type\":\"token\"}", token));
        // The cap was used up with token rewards, yet gold is refused as well: the reward types
        // share one daily count.
        Assert.Equal(5, Wire.Code(await _s.PostAsync("/shop/set_user_lack_currency_reward", "{\"reward_type\":\"gold\"}", token)));
        // An unknown type answers 1 even with the cap already reached, so the type is checked
        // before the count.
        Assert.Equal(1, Wire.Code(await _s.PostAsync("/shop/set_user_lack_currency_reward", "{\"reward_type\":\"diamonds\"}", token)));
        // Noon plus twelve hours is exactly 00:00, which already belongs to the new day.
        _s.Clock.Advance(TimeSpan.FromHours(12));
        Wire.Ok(await _s.PostAsync("/shop/set_user_lack_currency_reward", "{\"reward_type\":\"gold\"}", token));
        AssertLedgerBalanced();
    }

    /// <summary>
    /// The device id decides the account, so the same device gets the same uid but a new token at
    /// each login. An empty device id is refused, since guests send the same auth_id and could not
    /// be told apart.
    /// </summary>
    [Fact]
    public async Task Guests_are_told_apart_by_device_and_keep_their_account()
    {
        var (a1, t1) = await _s.LoginAsync("device-a");
        var (a2, t2) = await _s.LoginAsync("device-a");
        var (b, _) = await _s.LoginAsync("device-b");
        Assert.Equal(a1, a2);
        Assert.NotEqual(a1, b);
        Assert.NotEqual(t1, t2);
        // only hashes of the tokens are kept
        var stored = _s.Context.Db.Read(s => s.Query("SELECT token_hash FROM sessions", r => r.GetString(0)));
        Assert.DoesNotContain(t1, stored);
        Assert.Contains(Game.Accounts.HashToken(t1), stored);
        Assert.Equal(1, Wire.Code(await _s.PostAsync("/auth/login", "{\"device_id\":\"\",\"auth_platform\":\"guest\",\"auth_id\":\"guest\"}", withToken: false)));
    }

    /// <summary>
    /// The name is stored without its outer spaces. The body names the player's own uid, which is
    /// allowed because it matches the token, and the picture key is kept because it is built from
    /// that uid.
    /// </summary>
    [Fact]
    public async Task A_chosen_nickname_comes_back_at_the_next_login()
    {
        var (uid, token) = await _s.LoginAsync("device-a");
        Wire.Ok(await _s.PostAsync("/auth/set_user_profile", $"{{\"uid\":{uid},\"thumbnail_use_yn\":\"y\",\"thumbnail_path\":\"user/{uid}/{uid}_picture.png\",\"nickname\":\"  Opaline \"}}", token));
        var login = Wire.Ok(await _s.PostAsync("/auth/login", "{\"device_id\":\"device-a\",\"auth_platform\":\"guest\",\"auth_id\":\"guest\"}", withToken: false));
        Assert.Equal("Opaline", login.GetProperty("userInfo").GetProperty("nickname").GetString());
        Assert.Equal($"user/{uid}/{uid}_picture.png", login.GetProperty("userInfo").GetProperty("thumbnail_path").GetString());
    }

    /// <summary>
    /// Length is counted in UTF-16 units after trimming: 16 pass, 17 and 2 do not. The gem emoji
    /// between two letters makes 4. The rows with control, invisible or direction characters and
    /// the one with angle brackets have an acceptable length, so it is their content that gets them
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("Opal Moon", 0)]
    [InlineData("\uC624\uD314 \uC7A5\uC778", 0)]          // Hangul
    [InlineData("a\U0001F48Ed", 0)]                     // an emoji counts as two, as the game's field counts it
    [InlineData("sixteen chars ok", 0)]
    [InlineData("ab", 1)]
    [InlineData("   ", 1)]
    [InlineData("a\u0007bc", 1)]
    [InlineData("seventeen chars!!", 1)]
    [InlineData("<b>Opal</b>", 1)]
    [InlineData("\u202Eadmin", 1)]                       // right-to-left override
    [InlineData("Op\u200Bal", 1)]                        // zero-width space
    [InlineData("Opal\u2066x\u2069", 1)]                 // isolate
    [InlineData("Op\u2028al", 1)]                        // line separator
    public async Task A_nickname_is_kept_only_when_the_games_field_would_send_it(string nickname, int code)
    {
        var (uid, token) = await _s.LoginAsync("device-a");
        Assert.Equal(code, Wire.Code(await _s.PostAsync("/auth/set_user_profile", new { thumbnail_use_yn = "y", thumbnail_path = "", nickname }, token)));
        var kept = _s.Context.Db.Read(s => s.Text("SELECT nickname FROM accounts WHERE uid = $u", ("$u", uid)));
        // A refused name leaves the one given when the account was created, which starts with
        // guest_.
        if (code == 0) Assert.Equal(nickname.Trim(), kept);
        else Assert.StartsWith("guest_", kept);
    }

    /// <summary>
    /// A picture key under another uid does not fail the request; the key is simply not stored.
    /// </summary>
    [Fact]
    public async Task The_profile_keeps_only_the_players_own_picture_key()
    {
        var (uid, token) = await _s.LoginAsync("device-a");
        Wire.Ok(await _s.PostAsync("/auth/set_user_profile", new { thumbnail_use_yn = "y", thumbnail_path = "user/999/999_picture.png", nickname = "Carnelian" }, token));
        Assert.Equal("", _s.Context.Db.Read(s => s.Text("SELECT thumbnail_path FROM accounts WHERE uid = $u", ("$u", uid))));
    }

    /// <summary>
    /// A correct uid in the body does not replace the token: without one the change is refused with
    /// code 2.
    /// </summary>
    [Fact]
    public async Task The_profile_change_needs_the_token()
    {
        var (uid, _) = await _s.LoginAsync("device-a");
        Assert.Equal(2, Wire.Code(await _s.PostAsync("/auth/set_user_profile", $"{{\"uid\":{uid},\"thumbnail_use_yn\":\"y\",\"thumbnail_path\":\"\",\"nickname\":\"Intruder\"}}", withToken: false)));
    }

    [Fact]
    public async Task Tokens_outlive_a_restart()
    {
        var (uid, token) = await _s.LoginAsync("device-a");
        // Drops pooled SQLite connections before a second server opens the same data directory.
        // The first server is not stopped; it is disposed only after the test, when the second is
        // already gone.
        SqliteConnection.ClearAllPools();
        await using var again = await TestServer.StartAsync(o => o.DataDir = _s.DataDir);
        // The old token is tried before any new login, so it can be accepted only through the
        // session stored on disk. The login afterwards shows that the device still leads to the
        // same account.
        Assert.Equal(0, Wire.Code(await again.PostAsync("/shop/get_user_daily_reward", "{}", token)));
        Assert.Equal(uid, (await again.LoginAsync("device-a")).Uid);
    }
}
