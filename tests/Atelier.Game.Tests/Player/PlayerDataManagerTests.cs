/*
 * Checks the parts of PlayerDataManager that deal with the saved document, the calendar,
 * currencies, levels, part counts and reward chunks. Calculations such as day gaps and levels are
 * called as static methods, while the rest runs inside a PlayerWorld, whose constructor loads the
 * stored document before the test body starts. Anything to be loaded must therefore be passed in
 * as text beforehand. Saves are observed through the in-memory preferences, and reports through
 * the world's event log.
 */
using Atelier.Engine.Storage;

namespace Atelier.Game.Tests;

public class PlayerDataManagerTests
{
    static readonly DateTime Noon = new(2026, 3, 10, 12, 0, 0);

    /// <summary>
    /// The reward flag is set as a marker: after loading, it tells whether the daily section was
    /// reset. PrevAccessTime lies a day before the last access, so a test can see that loading
    /// replaces it.
    /// </summary>
    static string StoredAccess(DateTime last, DateTime register)
    {
        var doc = new UserData();
        doc.loginData.LastAccessTime = last;
        doc.loginData.PrevAccessTime = last.AddDays(-1);
        doc.loginData.RegisterTime = register;
        doc.dailyData.hadGotDailyReward = true;
        return RecordJson.ToDocument(doc);
    }

    /// <summary>
    /// Dates count and hours do not: 08:00 to 23:59 gives 0, but two minutes across midnight give
    /// 1. The long row is 366 + 365 = 731, as its first year contains 29 February 2024. A second
    /// date that lies earlier gives 0, not a negative number.
    /// </summary>
    [Theory]
    [InlineData("2026-03-10 08:00", "2026-03-10 23:59", 0)]
    [InlineData("2026-03-10 23:59", "2026-03-11 00:01", 1)]
    [InlineData("2026-01-31 10:00", "2026-02-01 10:00", 1)] // month end
    [InlineData("2025-12-31 10:00", "2026-01-01 10:00", 1)] // year end after a common year
    [InlineData("2024-12-31 10:00", "2025-01-01 10:00", 1)] // after a leap year's day 366
    [InlineData("2024-02-28 10:00", "2024-03-01 10:00", 2)] // across 29 February
    [InlineData("2023-06-01 10:00", "2025-06-01 10:00", 731)]
    [InlineData("2026-01-01 10:00", "2025-12-31 10:00", 0)] // later date in an earlier year
    public void Day_gap_counts_calendar_days(string before, string after, int days) =>
        Assert.Equal(days, PlayerDataManager.GetDayGap(DateTime.Parse(before, System.Globalization.CultureInfo.InvariantCulture),
            DateTime.Parse(after, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// The rows are 1.5, 2.5, 3.5 and 0.5 hours, which become 2, 2, 4 and 0. Rounding halves up
    /// would give 3 for 150 minutes and 1 for 30.
    /// </summary>
    [Theory]
    [InlineData(90, 2)]
    [InlineData(150, 2)]
    [InlineData(210, 4)]
    [InlineData(30, 0)]
    public void Hour_gap_rounds_halves_to_even(int minutes, int hours) =>
        Assert.Equal(hours, PlayerDataManager.GetHourGap(Noon, Noon.AddMinutes(minutes)));

    /// <summary>
    /// The date decides, not the time passed: twelve hours within one day keep the section, while
    /// eight hours across a month end reset it.
    /// </summary>
    [Theory]
    [InlineData("2024-12-31 22:00", "2025-01-01 08:00", true)] // leap-year New Year resets the day
    [InlineData("2026-03-10 10:00", "2026-03-10 22:00", false)]
    [InlineData("2026-02-28 23:00", "2026-03-01 07:00", true)]
    public void Loading_resets_the_daily_section_on_a_new_day(string lastAccess, string now, bool reset)
    {
        var last = DateTime.Parse(lastAccess, System.Globalization.CultureInfo.InvariantCulture);
        using var world = new PlayerWorld(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture),
            storedUserData: StoredAccess(last, last.AddDays(-30)));
        var login = world.Player.userData.loginData;
        // Loading moves the stored last access into PrevAccessTime and then sets LastAccessTime to
        // now. In the other order the earlier visit would be lost.
        Assert.Equal(last, login.PrevAccessTime);
        Assert.Equal(world.Now, login.LastAccessTime);
        Assert.Equal(!reset, world.Player.userData.dailyData.hadGotDailyReward);
        Assert.False(world.Player.IsFirstPlay());
    }

    /// <summary>
    /// Text that cannot be read is treated as a first run, and the raw text is stored under a
    /// second key so that the new document does not destroy it.
    /// </summary>
    [Fact]
    public void A_first_run_registers_now_and_an_unreadable_document_is_kept_aside()
    {
        using var log = new LogCapture();
        using var world = new PlayerWorld(Noon, storedUserData: "{not json");
        Assert.True(world.Player.IsFirstPlay());
        Assert.Equal(Noon, world.Player.userData.loginData.RegisterTime);
        Assert.True(log.Has("Create New UserData"));
        Assert.Equal("{not json", world.Prefs.GetString(UserDataStore.BrokenPrefsKey));
    }

    /// <summary>
    /// Loading has already set the last access to Noon, so the pause is measured from there. Thirty
    /// minutes is inside the refresh range, 29 is not.
    /// </summary>
    [Theory]
    [InlineData(29, false)]
    [InlineData(30, true)]
    public void Resume_refreshes_access_times_after_half_an_hour(int pausedMinutes, bool refreshed)
    {
        using var world = new PlayerWorld(Noon, storedUserData: StoredAccess(Noon.AddHours(-2), Noon.AddDays(-3)));
        // Taken after the load, so that only a save made by pausing can raise the count.
        var saves = world.Prefs.SaveCount;
        world.Host.Engine.SetPaused(true);
        Assert.True(world.Prefs.SaveCount > saves);
        Assert.Contains("\"lastAccessTime\"", world.Prefs.GetString(UserDataStore.PrefsKey));
        world.Advance(TimeSpan.FromMinutes(pausedMinutes));
        world.Host.Engine.SetPaused(false);
        var login = world.Player.userData.loginData;
        Assert.Equal(refreshed ? world.Now : Noon, login.LastAccessTime);
    }

    /// <summary>
    /// The gid is changed in memory without a call to save, so its presence in the preferences
    /// proves that quitting wrote the document.
    /// </summary>
    [Fact]
    public void Quitting_saves_the_document()
    {
        using var world = new PlayerWorld(Noon);
        world.Player.userData.commonData.gid = 7;
        world.Host.Engine.Quit();
        Assert.Contains("\"gid\":7", world.Prefs.GetString(UserDataStore.PrefsKey));
    }

    [Fact]
    public void A_missing_picture_file_clears_its_path()
    {
        var doc = new UserData();
        doc.loginData.picturePath = "/no/such/folder/profile.png";
        using var world = new PlayerWorld(Noon, storedUserData: RecordJson.ToDocument(doc));
        Assert.Equal("", world.Player.userData.loginData.picturePath);
    }

    /// <summary>
    /// The first manager keeps the Instance, and SaveData on the second does nothing. Otherwise its
    /// own document could overwrite the player's.
    /// </summary>
    [Fact]
    public void A_duplicate_manager_stays_unregistered_and_never_saves()
    {
        using var world = new PlayerWorld(Noon);
        var second = world.Host.Scenes.activeScene!.CreateObject("Second").AddComponent<PlayerDataManager>();
        Assert.NotSame(second, PlayerDataManager.Instance);
        var saves = world.Prefs.SaveCount;
        second.SaveData();
        Assert.Equal(saves, world.Prefs.SaveCount);
    }

    /// <summary>
    /// Each balance change raises the callback for its kind before the general handler. The amounts
    /// end at 30 - 20 - 4 = 6 gold.
    /// </summary>
    [Fact]
    public void Balances_raise_the_kind_callbacks_then_the_currency_handler_and_report()
    {
        using var world = new PlayerWorld(Noon);
        var player = world.Player;
        var trace = new List<string>();
        player.AddEvent(EventType.Gold_Change, () => trace.Add("Gold_Change"));
        player.AddEvent(EventType.Cash_Change, () => trace.Add("Cash_Change"));
        player.UpdateCurrencyHander += c => trace.Add("handler " + c);

        player.GainCurrency(CurrencyType.gold, 30, EarnedBy.Claim_ep);
        player.GainCurrency(CurrencyType.cash, 5, EarnedBy.DO_NOT_SEND_APPEVENT);
        Assert.True(player.UseCurrency(CurrencyType.gold, 20, ConsumedBy.BuyingItem));
        Assert.True(player.UseCurrency(CurrencyType.gold, 4, ConsumedBy.Exchange));

        Assert.Equal(["Gold_Change", "handler gold", "Cash_Change", "handler cash", "Gold_Change", "handler gold", "Gold_Change", "handler gold"], trace);
        // Only the 20 spent with BuyingItem counts towards the episode; the 4 spent with Exchange
        // does not.
        Assert.Equal((6, 5, 20), (player.gold, player.cash, player.usedGoldEpisode));
        // Four changes give three reports, because the cash gain is marked DO_NOT_SEND_APPEVENT.
        Assert.Equal(["CURRENCY_EARNED", "CURRENCY_CONSUMED", "CURRENCY_CONSUMED"], world.Social.Events.Select(e => e.eventName));
    }

    /// <summary>
    /// A refusal has no side effects: the balance, the episode's spending, the handler and the
    /// reports all stay untouched.
    /// </summary>
    [Fact]
    public void A_spending_the_balance_cannot_cover_is_refused()
    {
        using var world = new PlayerWorld(Noon);
        var player = world.Player;
        player.gold = 30;
        var raised = 0;
        player.UpdateCurrencyHander += _ => raised++;
        Assert.False(player.UseCurrency(CurrencyType.gold, 50, ConsumedBy.BuyingItem));
        Assert.Equal((30, 0, 0), (player.gold, player.usedGoldEpisode, raised));
        Assert.Empty(world.Social.Events);
    }

    static readonly List<SpecLevel> Levels = [new() { lv = 1, total_exp = 0 }, new() { lv = 2, total_exp = 100 }, new() { lv = 3, total_exp = 300 }];

    /// <summary>
    /// The gauge is total experience over the next level's total: 150 / 300 = 0.5. Measured between
    /// the rows 100 and 300 it would be 0.25. Reaching a row's total exactly gives that level, as
    /// 300 does.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0f)]
    [InlineData(99, 1, 0.99f)]
    [InlineData(150, 2, 0.5f)]
    [InlineData(300, 3, 1f)] // beyond the last row: the last level, a full gauge
    [InlineData(5000, 3, 1f)]
    public void Level_and_gauge_from_experience(int exp, int level, float ratio)
    {
        Assert.Equal(level, PlayerDataManager.GetUserLevel(exp, Levels));
        Assert.Equal(ratio, PlayerDataManager.GetNexLevelRatio(exp, Levels), 3);
    }

    /// <summary>
    /// With no rows there is no next total to divide by, so the gauge must be a fixed 1 and not the
    /// result of a division by zero.
    /// </summary>
    [Fact]
    public void Without_level_rows_the_player_is_level_one_with_a_finite_gauge()
    {
        Assert.Equal(1, PlayerDataManager.GetUserLevel(0, []));
        Assert.Equal(1f, PlayerDataManager.GetNexLevelRatio(0, []));
    }

    /// <summary>
    /// Runs against the shipped table, one point above its last total, where no next row exists to
    /// look up.
    /// </summary>
    [Fact]
    public void The_shipped_level_table_reads_the_last_level_at_its_top()
    {
        var rows = SpecFixtures.Shipped().specLevel;
        Assert.Equal(rows[^1].lv, PlayerDataManager.GetUserLevel(rows[^1].total_exp + 1, rows));
    }

    /// <summary>
    /// From 21:15:30 there are 02:44:30 left. Three hours later it is 00:15:30 on the next day, and
    /// with no refresh in between the text stays at zero and does not start a new countdown.
    /// </summary>
    [Fact]
    public void Remaining_time_counts_to_local_midnight()
    {
        using var world = new PlayerWorld(new DateTime(2026, 3, 10, 21, 15, 30));
        Assert.Equal("02:44:30", world.Player.GetDailyChallengeRemainTimeString());
        world.Advance(TimeSpan.FromHours(3));
        Assert.Equal("00:00:00", world.Player.GetDailyChallengeRemainTimeString());
    }

    /// <summary>
    /// The same name is used for each kind, so the kind alone selects the table. Adding under
    /// TextPosition leaves the bezel count at 2, and using a kind without a table returns false.
    /// </summary>
    [Fact]
    public void Parts_route_by_kind_and_kinds_without_a_table_do_nothing()
    {
        using var world = new PlayerWorld(Noon);
        var player = world.Player;
        player.AddPart(RingPartCat2.Bezel, "bz_full_cir_1", 2);
        player.AddPart(RingPartCat2.TextPosition, "bz_full_cir_1", 2);
        Assert.Equal(2, player.GetPartCount(RingPartCat2.Bezel, "bz_full_cir_1"));
        Assert.Equal(0, player.GetPartCount(RingPartCat2.Shank, "bz_full_cir_1"));
        Assert.False(player.UsePart(RingPartCat2.textFont, "bz_full_cir_1", 1));
        Assert.True(player.UsePart(RingPartCat2.Bezel, "bz_full_cir_1", 2));
    }

    /// <summary>
    /// Five rewards in chunks of two give 1-2, 3-4 and 5. The last chunk is shorter and is not
    /// padded.
    /// </summary>
    [Fact]
    public void Rewards_are_chunked_in_order()
    {
        var rewards = Enumerable.Range(1, 5).Select(i => new RewardData(RewardType.gold, i)).ToList();
        var chunks = PlayerDataManager.ChunkRewardData(rewards, 2);
        Assert.Equal([2, 2, 1], chunks.Select(c => c.Count));
        Assert.Equal(5, chunks[2][0].amount);
    }
}
