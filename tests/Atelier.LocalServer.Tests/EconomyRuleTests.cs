/*
 * Sends requests with a valid login to a fresh in-process server for each case and checks the code
 * in the reply along with what it did to the account. Save and Ruby build the request bodies.
 * Where a refusal must change nothing, a snapshot from BalancesAsync, in the save tests joined by
 * State, is taken before the request and compared after it. Tests that depend on the day move the
 * server's clock instead of waiting, and some set options at start to make a limit small enough to
 * reach.
 */
using System.Globalization;

namespace Atelier.LocalServer.Tests;

/// <summary>What a cheating client tries with its own valid token, each next to the honest request it imitates.</summary>
public sealed class EconomyRuleTests
{
    /// <summary>
    /// Wraps the builder in RuleTests with defaults, so a case names only the values it is about.
    /// The argument before exp is fixed at 0.
    /// </summary>
    static string Save(int episode, int isComplete, float point, int gold = 0, int cash = 0, int exp = 0, string parts = "") =>
        RuleTests.Save(episode, isComplete, point, gold, cash, 0, exp, parts);

    /// <summary>
    /// Builds a single inventory entry as JSON, without the list around it, to be passed as the
    /// parts of Save.
    /// </summary>
    static string Ruby(int amount) => $"{{\"name\":\"mat_ruby\",\"amount\":{amount.ToString(CultureInfo.InvariantCulture)}}}";

    /// <summary>
    /// Flattens inventory and episodes into one string, for example "mat_ruby=5|2:1" for five
    /// rubies and episode 2 in state 1. The ORDER BY clauses keep the text the same for the same
    /// rows. Balances are not part of it, so callers pair it with BalancesAsync.
    /// </summary>
    static string State(TestServer s, int uid) => s.Context.Db.Read(q =>
        string.Join(";", q.Query("SELECT name || '=' || amount FROM inventory WHERE uid = $u ORDER BY name", r => r.GetString(0), ("$u", uid)))
        + "|" + string.Join(";", q.Query("SELECT episode_id || ':' || state FROM episodes WHERE uid = $u ORDER BY episode_id", r => r.GetString(0), ("$u", uid))));

    /// <summary>
    /// The last column is the expected reply code, with 0 for an accepted save. Rubies cost 10 gold
    /// each, so 2 rubies with 20 gold pass, while the same 2 with 20 cash or with nothing expect 4.
    /// </summary>
    [Theory]
    [InlineData("a paid part and a score in tenths", 2, 1, 4.7f, 20, 0, 2, 0)]
    [InlineData("an unfinished save", 2, 0, 0f, 0, 0, 0, 0)]
    [InlineData("a score above five", 2, 1, 5.5f, 0, 0, 0, 1)]
    [InlineData("a score below zero", 2, 1, -0.1f, 0, 0, 0, 1)]
    [InlineData("a score between tenths", 2, 1, 4.75f, 0, 0, 0, 1)]
    [InlineData("a state the game never sends", 2, 2, 4f, 0, 0, 0, 1)]
    [InlineData("an episode not in the table", 99, 1, 4f, 0, 0, 0, 1)]
    [InlineData("parts nobody paid for", 2, 1, 4f, 0, 0, 2, 4)]
    [InlineData("parts paid in the wrong currency", 2, 1, 4f, 0, 20, 2, 4)]
    [InlineData("a count too large to be real", 2, 0, 0f, 0, 0, 10_000_001, 1)]
    [InlineData("a season-pass episode, never scheduled", 7, 1, 5f, 0, 0, 0, 3)]
    [InlineData("the third day's daily episode on the first day", 6, 1, 5f, 0, 0, 0, 3)]
    public async Task A_save_is_checked_against_the_tables_and_a_refusal_changes_nothing(string name, int episode, int isComplete, float point, int gold, int cash, int rubies, int code)
    {
        await using var s = await TestServer.StartAsync();
        var (uid, token) = await s.LoginAsync("device-a");
        // Taken after the login, so that what the login itself creates is not mistaken for an
        // effect of the save.
        var before = (await s.BalancesAsync(uid), State(s, uid));
        var reply = await s.PostAsync("/episode/save_episode", Save(episode, isComplete, point, gold, cash, parts: rubies > 0 ? Ruby(rubies) : ""), token);
        Assert.True(code == Wire.Code(reply), name);
        string[] lines;
        // The server may still be adding lines, so the list is copied under its lock and examined
        // outside it.
        lock (s.LogLines) lines = s.LogLines.ToArray();
        // Holds for accepted and refused saves alike: the login token must not reach the log.
        Assert.All(lines, l => Assert.DoesNotContain(token, l));
        if (code == 0)
        {
            // An accepted save has to leave a trace; without this check a save answered with 0 but
            // ignored would pass.
            Assert.NotEqual(before, (await s.BalancesAsync(uid), State(s, uid)));
            return;
        }
        Assert.Equal(before, (await s.BalancesAsync(uid), State(s, uid)));
        // A refusal is logged exactly once and names the account.
        Assert.Single(lines, l => l.Contains($"of {uid} refused", StringComparison.Ordinal));
    }

    // each step: episode, submitted?, rubies sent, gold spent, the code expected (rubies cost 50 gold for five)
    public static TheoryData<string, (int Episode, int IsComplete, int Rubies, int Gold, int Code)[]> PartSteps => new()
    {
        { "five bought, then used in a submitted design", [(2, 0, 5, 50, 0), (2, 1, 0, 0, 0)] },
        { "parts taken back out of a design still open", [(2, 0, 5, 50, 0), (2, 0, 2, 0, 0), (2, 0, 5, 0, 0), (2, 1, 3, 0, 0)] },
        { "used-up parts bought again", [(2, 0, 5, 50, 0), (2, 1, 0, 0, 0), (3, 0, 5, 50, 0)] },
        { "used-up parts back for nothing", [(2, 0, 5, 50, 0), (2, 1, 0, 0, 0), (3, 0, 5, 0, 4)] },
        { "used-up parts back into the submitted episode", [(2, 0, 5, 50, 0), (2, 1, 0, 0, 0), (2, 0, 5, 0, 4)] },
        { "parts of one open design back through another episode", [(2, 0, 5, 50, 0), (2, 0, 0, 0, 0), (3, 0, 5, 0, 4)] },
        { "more back than went into the design", [(2, 0, 5, 50, 0), (2, 0, 3, 0, 0), (2, 0, 6, 0, 4)] },
        { "more bought than paid for", [(2, 0, 10, 50, 4)] },
        { "parts paid for and fitted before the save, taken back out", [(2, 0, 4, 50, 0), (2, 0, 5, 0, 0), (2, 0, 6, 0, 4)] },
        { "parts taken back out just before the submission", [(2, 0, 5, 50, 0), (2, 0, 3, 0, 0), (2, 1, 5, 0, 0), (3, 0, 7, 0, 4)] },
        { "a payment of one episode's save spent in another", [(2, 0, 5, 100, 0), (3, 0, 10, 0, 4)] },
    };

    /// <summary>
    /// The steps of a row run on one account, so each expected code depends on the steps before it.
    /// In the row with parts fitted before the save, 50 gold pays for five rubies but only 4 are
    /// reported, so one sits in the design. Reporting 5 next takes it back out, and 6 is one more
    /// than was paid for and expects 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(PartSteps))]
    public async Task A_save_raises_a_part_only_by_what_it_pays_for_or_takes_back_out_of_an_open_design(string name, (int Episode, int IsComplete, int Rubies, int Gold, int Code)[] steps)
    {
        await using var s = await TestServer.StartAsync();
        var (uid, token) = await s.LoginAsync("device-a");
        foreach (var (episode, isComplete, rubies, gold, code) in steps)
        {
            var before = (await s.BalancesAsync(uid), State(s, uid));
            // The ruby number is the total the player claims to hold after the save, not an
            // increase. Zero leaves the entry out of the body.
            var reply = await s.PostAsync("/episode/save_episode", Save(episode, isComplete, isComplete == 1 ? 4f : 0f, gold, parts: rubies > 0 ? Ruby(rubies) : ""), token);
            Assert.True(code == Wire.Code(reply), $"{name}: episode {episode} with {rubies} rubies and {gold} gold");
            // Compared with the snapshot from just before this step, since earlier accepted steps
            // have already changed the account.
            if (code != 0) Assert.Equal(before, (await s.BalancesAsync(uid), State(s, uid)));
        }
    }

    /// <summary>
    /// Both numbers in a step are totals, not gains. The first submission brings the account to 8,
    /// and the second asks for 1,000,000 but may add only the 10 its episode can give, so 18 is
    /// kept. The fifth step sends 5, and the total stays at 18.
    /// </summary>
    [Fact]
    public async Task Experience_grows_only_by_submissions_and_by_at_most_what_the_episode_gives()
    {
        // one design slot of each kind: the dearest allowed background (0) and metal (50 / 5 = 10)
        await using var s = await TestServer.StartAsync(o => { o.Economy.DesignMaxBezels = 0; o.Economy.DesignMaxAccentGroups = 0; });
        var (uid, token) = await s.LoginAsync("device-a");
        (int Episode, int IsComplete, int Sent, int Kept)[] steps =
        {
            (2, 1, 8, 8),                // honest: the bill's total
            (3, 1, 1_000_000, 18),       // inflated: held to the episode's best design
            (4, 0, 500, 18),             // leaving a design unfinished earns nothing
            (3, 1, 900, 18),             // a resent submission changes nothing
            (5, 1, 5, 18),               // experience never goes down
            (5, 0, int.MaxValue, 18),
        };
        foreach (var (episode, isComplete, sent, kept) in steps)
        {
            // Each of these saves is answered with success: too much experience is held back, and
            // the rest of the save is not refused for it.
            Wire.Ok(await s.PostAsync("/episode/save_episode", Save(episode, isComplete, isComplete == 1 ? 4f : 0f, exp: sent), token));
            Assert.Equal(kept, (await s.BalancesAsync(uid)).Exp);
        }
        // one line for each save whose experience was held back; the resent submission is not applied at all
        lock (s.LogLines) Assert.Equal(3, s.LogLines.Count(l => l.Contains("experience", StringComparison.Ordinal) && l.Contains("held to", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Times are minutes after the login, and 1440 is one day. For the normal episode saved first,
    /// a submission after exactly 1440 minutes is accepted and one after 1450 expects 3. Without
    /// that first save the same episode is still accepted after 20 days, because its run counts
    /// from when it was first saved.
    /// </summary>
    [Theory]
    [InlineData("a daily episode on its day", 4, false, 0, 0)]
    [InlineData("the next day's daily episode, at the player's midnight", 5, false, 0, 0)]
    [InlineData("the third day's daily episode on its day", 6, false, 2 * 1440 + 10, 0)]
    [InlineData("a daily episode after its day and run", 4, false, 2 * 1440 + 10, 3)]
    [InlineData("a normal episode weeks on, never seen before", 2, false, 20 * 1440, 0)]
    [InlineData("a normal episode within its run after it was first saved", 2, true, 1440, 0)]
    [InlineData("a normal episode after its run", 2, true, 1440 + 10, 3)]
    public async Task An_episode_is_submitted_only_while_it_can_be_live(string name, int episode, bool savedFirst, int minutesLater, int code)
    {
        await using var s = await TestServer.StartAsync();
        var (uid, token) = await s.LoginAsync("device-a");
        // Has to come before the clock moves, as this save starts the run that the submission is
        // measured against.
        if (savedFirst) Wire.Ok(await s.PostAsync("/episode/save_episode", Save(episode, 0, 0), token));
        s.Clock.Advance(TimeSpan.FromMinutes(minutesLater));
        var before = await s.BalancesAsync(uid);
        Assert.True(code == Wire.Code(await s.PostAsync("/episode/save_episode", Save(episode, 1, 4.5f), token)), name);
        if (code != 0) Assert.Equal(before, await s.BalancesAsync(uid));
    }

    [Theory]
    [InlineData(null, 3)]   // the day's video limit of the tables ("AD_FREE_CASH_LIMIT_COUNT" is 3 there)
    [InlineData(1, 1)]
    public async Task The_task_list_resets_after_a_video_as_often_a_day_as_the_cap_allows(int? setting, int cap)
    {
        await using var s = await TestServer.StartAsync(o => o.Economy.TaskResetDailyCap = setting);
        // Noon is fixed so that the 12 hours added below land exactly on midnight UTC, the start
        // of the next day.
        s.Clock.Set(new DateTimeOffset(2026, 7, 1, 12, 0, 0, TimeSpan.Zero));
        var (_, token) = await s.LoginAsync("device-a");
        for (var i = 0; i < cap; i++) Wire.Ok(await s.PostAsync("/task/reset_user_task", "{}", token));
        // One reset past the cap expects 5. The same request succeeds again after midnight, so the
        // count belongs to the day and not to the account.
        Assert.Equal(5, Wire.Code(await s.PostAsync("/task/reset_user_task", "{}", token)));
        s.Clock.Advance(TimeSpan.FromHours(12));
        Wire.Ok(await s.PostAsync("/task/reset_user_task", "{}", token));
    }

    /// <summary>
    /// The list has room for six tasks. With both one-time tasks in it, four repeatable ones fit,
    /// so 3 to 6 progress and 7 to 9 are ignored without an error. Once task 1 is rewarded there is
    /// room for a fifth, which lets 7 in but not 8.
    /// </summary>
    [Fact]
    public async Task Only_as_many_tasks_as_the_list_shows_can_progress_until_a_reset()
    {
        await using var s = await TestServer.StartAsync();
        var (_, token) = await s.LoginAsync("device-a");
        // Returns the ids in the reply's task_list, which also holds tasks from earlier calls:
        // sending 7 and 8 later gives back 3 to 7. Sorting makes the comparison independent of the
        // reply's order.
        async Task<int[]> Progress(params int[] tids) =>
            Wire.Ok(await s.PostAsync("/task/set_user_task", new { tid_list = tids }, token)).GetProperty("task_list").EnumerateArray()
                .Select(t => t.GetProperty("tid").GetInt32()).OrderBy(t => t).ToArray();

        // both one-time tasks are in the list, so four repeatable ones fill it
        Assert.Equal(new[] { 3, 4, 5, 6 }, await Progress(3, 4, 5, 6, 7, 8, 9));
        Wire.Ok(await s.PostAsync("/task/set_user_task", new { tid_list = new[] { 1 } }, token));
        Wire.Ok(await s.PostAsync("/task/set_user_task_reward", new { tid = 1 }, token));
        // a finished one-time task leaves room for one more
        Assert.Equal(new[] { 3, 4, 5, 6, 7 }, await Progress(7, 8));
        // Task 8 was sent but found no room, so there is no progress to reward.
        Assert.Equal(3, Wire.Code(await s.PostAsync("/task/set_user_task_reward", new { tid = 8 }, token)));
        Wire.Ok(await s.PostAsync("/task/reset_user_task", "{}", token));
        // After the reset five new repeatable tasks fit and 13 is left over. The filter keeps the
        // one-time ids 1 and 2 out of the comparison.
        Assert.Equal(new[] { 8, 9, 10, 11, 12 }, (await Progress(8, 9, 10, 11, 12, 13)).Where(t => t > 2).ToArray());
    }

    [Fact]
    public async Task A_credit_that_would_overflow_a_balance_is_refused_and_changes_nothing()
    {
        await using var s = await TestServer.StartAsync();
        var (uid, token) = await s.LoginAsync("device-a");
        // Sets cash to 647 below the largest 32-bit integer, 2147483647. The case works only as
        // long as the survey's credit is larger than 647.
        await s.Context.Db.WriteAsync(q => q.Exec("UPDATE accounts SET cash = 2147483000 WHERE uid = $u", ("$u", uid)));
        var before = await s.BalancesAsync(uid);
        Assert.Equal(1, Wire.Code(await s.PostAsync("/survey/set_user_survey", "{\"survey_list\":[]}", token)));
        Assert.Equal(before, await s.BalancesAsync(uid));
        // The survey's own row must be gone too, which shows that the credit and the record of it
        // stand or fall together.
        Assert.Equal(0, s.Context.Db.Read(q => q.Long("SELECT COUNT(*) FROM survey")));
    }
}
