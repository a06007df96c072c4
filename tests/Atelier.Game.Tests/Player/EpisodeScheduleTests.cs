/*
 * Checks how PlayerDataManager schedules episodes, using a small fixed table and a clock that the
 * tests move by hand. Advancing the clock changes no episode by itself: a test advances it, calls
 * one of the Pick methods, and then reads the refreshed lists and the player's records. Table
 * supplies the episodes, Installed builds a stored document with a chosen registration time, and
 * Ids and Rec read the results. Times are given as offsets from Start, 09:00 on 10 March 2026,
 * with local and UTC time equal in PlayerWorld.
 */
using Atelier.Engine.Storage;

namespace Atelier.Game.Tests;

public class EpisodeScheduleTests
{
    static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0);

    // Episode 1 a tutorial (30 min), 2 and 3 daily (a day each), 4 to 13 normal (120 min).
    static SpecData Table()
    {
        // The ids run from 1 without a gap and in order, which Rec depends on. The client's id
        // matches the client value of the rows, which is how an episode finds its client name.
        var data = new SpecData { specClient = [new SpecClient { id = 1, name = "Mina Park", img = "client_01" }] };
        data.specEpisode.Add(new SpecEpisode { id = 1, type = 1, client = 1, time = 30 });
        data.specEpisode.Add(new SpecEpisode { id = 2, type = 3, client = 1, time = 1440 });
        data.specEpisode.Add(new SpecEpisode { id = 3, type = 3, client = 1, time = 1440 });
        for (var id = 4; id <= 13; id++) data.specEpisode.Add(new SpecEpisode { id = id, type = 2, client = 1, time = 120 });
        return data;
    }

    /// <summary>
    /// Sets the three login times alike, so the player looks registered at that moment and not seen
    /// since. The result is the JSON text PlayerWorld stores before the managers start.
    /// </summary>
    static string Installed(DateTime registered)
    {
        var doc = new UserData();
        doc.loginData.RegisterTime = registered;
        doc.loginData.LastAccessTime = registered;
        doc.loginData.PrevAccessTime = registered;
        return RecordJson.ToDocument(doc);
    }

    static int[] Ids(IEnumerable<EpisodeData> list) => list.Select(e => e._id).ToArray();

    /// <summary>
    /// Records lie in table order, so id 8 is at index 7. This holds only while the table's ids are
    /// 1, 2, 3 and so on.
    /// </summary>
    static UserEpisodeData Rec(PlayerWorld w, int id) => w.Player.userData.contentData.UserEpisodeData[id - 1];

    [Fact]
    public void A_fresh_run_opens_the_live_limit_and_the_upcoming_pair()
    {
        using var world = new PlayerWorld(Start, Table());
        var player = world.Player;
        player.PickEpisodeData();
        // Tutorial 1, the first day's daily 2, four live episodes 4 to 7, then 8 and 9 as
        // upcoming.
        Assert.Equal([1, 2, 4, 5, 6, 7, 8, 9], Ids(player.pickedEpisodeData));
        Assert.Equal(EpisodeState.Upcoming, Rec(world, 8).state);
        // For an upcoming episode dealine holds the moment it opens. The first of the pair opens
        // after 60 minutes and the second after 120, so 9 opens at 11:00.
        Assert.Equal(Start.AddMinutes(120), EpisodeData.ReadTime(Rec(world, 9).dealine));
        Assert.Equal("Mina Park", player.pickedEpisodeData[0]._clientName);

        player.PickEpisodeData(); // the same day: the four live ones are not counted again
        Assert.Equal([1, 2, 4, 5, 6, 7, 8, 9], Ids(player.pickedEpisodeData));
        Assert.Equal(4, player.userData.contentData.dailyEpisodeOpenCount["20260310"]);
    }

    [Fact]
    public void The_live_limit_counts_openings_per_game_day_and_the_next_day_opens_more()
    {
        using var world = new PlayerWorld(Start, Table());
        var player = world.Player;
        player.PickEpisodeData();
        world.Advance(TimeSpan.FromMinutes(30));
        player.PickEpisodeData();
        Assert.Equal([4, 5, 6, 7], player.userData.contentData.openedToday);
        // the day's openings are in the stored document, so a restart cannot open more
        Assert.Contains("\"openedToday\":[4,5,6,7]", RecordJson.ToDocument(player.userData));

        // 4 to 7 close after their two hours; 8 and 9 open from upcoming and fill the day to six
        world.Advance(TimeSpan.FromMinutes(92));
        player.PickEpisodeData();
        // The state check drops the upcoming and closed tiles, and id > 3 drops the tutorial and
        // daily ones, leaving the normal episodes that are live.
        Assert.Equal([8, 9], Ids(player.pickedEpisodeData).Where(id => Rec(world, id).state == EpisodeState.Live && id > 3));
        Assert.Equal(6, player.userData.contentData.dailyEpisodeOpenCount["20260310"]);

        // the next UTC day starts its own count: waiting episodes open up to the limit again
        world.Advance(TimeSpan.FromHours(15));
        player.PickEpisodeData();
        Assert.Equal("20260311", player.userData.contentData.openedDay);
        Assert.Equal(EpisodeState.Live, Rec(world, 12).state);
        Assert.Equal(4, player.userData.contentData.openedToday.Count);
    }

    [Fact]
    public void Live_episodes_close_after_their_time_and_show_as_the_latest_closed_tiles()
    {
        using var world = new PlayerWorld(Start, Table());
        var player = world.Player;
        player.PickEpisodeData();
        // Exactly at the deadline an episode is still live; it closes on a pick made after it,
        // here at 121 minutes.
        world.Advance(TimeSpan.FromMinutes(120));
        player.PickEpisodeData();
        Assert.Equal(EpisodeState.Live, Rec(world, 4).state);

        world.Advance(TimeSpan.FromMinutes(1));
        player.PickEpisodeData();
        Assert.All(new[] { 1, 4, 5, 6, 7 }, id => Assert.Equal(EpisodeState.Closed, Rec(world, id).state));
        // Five episodes close in this pick, in id order, and the list keeps the last two.
        Assert.Equal([6, 7], player.userData.contentData.lastClosedEpisodeId);
        // 8 and 9 opened when their countdowns ended, and the next pair waits as upcoming
        Assert.All(new[] { 8, 9 }, id => Assert.Equal(EpisodeState.Live, Rec(world, id).state));
        // Tile order is daily, live, upcoming, then closed. Tutorial 1 has closed too, but is not
        // among the two latest and so has no tile.
        Assert.Equal([2, 8, 9, 10, 11, 6, 7], Ids(player.pickedEpisodeData));
    }

    [Fact]
    public void An_upcoming_episode_goes_live_with_a_fresh_start_and_a_full_live_period()
    {
        using var world = new PlayerWorld(Start, Table());
        var player = world.Player;
        player.PickEpisodeData(); // 8 and 9 turn upcoming: 8 opens in an hour
        world.Advance(TimeSpan.FromMinutes(5));
        player.PickEpisodeData(); // a visit meanwhile does not move the opening its tile counts down to
        world.Advance(TimeSpan.FromMinutes(54));
        player.PickEpisodeData();
        Assert.Equal(EpisodeState.Upcoming, Rec(world, 8).state);
        // Now at minute 59. Had the visit at minute 5 restarted the countdown, this would read 65
        // minutes instead of 60.
        Assert.Equal(Start.AddMinutes(60), EpisodeData.ReadTime(Rec(world, 8).dealine));

        world.Advance(TimeSpan.FromMinutes(1));
        player.PickEpisodeData();
        var eight = Rec(world, 8);
        Assert.Equal(EpisodeState.Live, eight.state);
        // On opening, startTime is rewritten to the current time and dealine changes meaning from
        // opening time to closing time: 10:00 plus 120 minutes is 12:00.
        Assert.Equal(world.Now, EpisodeData.ReadTime(eight.startTime));
        Assert.Equal(world.Now.AddMinutes(120), EpisodeData.ReadTime(eight.dealine));

        world.Advance(TimeSpan.FromMinutes(119));
        player.PickEpisodeData();
        Assert.Equal(EpisodeState.Live, eight.state);
        Assert.Contains(8, Ids(player.pickedEpisodeData));
    }

    [Fact]
    public void The_closed_list_keeps_the_latest_ids_oldest_first()
    {
        using var world = new PlayerWorld(Start, Table());
        var player = world.Player;
        player.EnQeueueClosedEpisodeId(5);
        player.EnQeueueClosedEpisodeId(7);
        Assert.Equal([5, 7], player.userData.contentData.lastClosedEpisodeId);
        player.EnQeueueClosedEpisodeId(9);
        Assert.Equal([7, 9], player.userData.contentData.lastClosedEpisodeId);
        // Added straight to the list, past the method that trims it, so the list holds 7, 9 and 40
        // when the tiles are built.
        player.userData.contentData.lastClosedEpisodeId.Add(40); // an id the table lacks gives no tile
        player.PickEpisodeData();
        Assert.Equal([7, 9], Ids(player.pickedEpisodeData).TakeLast(2));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 0)] // beyond the daily list: no daily tile
    public void The_daily_tile_is_the_entry_of_the_days_since_install(int days, int dailyId)
    {
        // Moving the registration back by whole days selects the entry: one day gives the second
        // daily row, id 3, and two days run past the two rows.
        using var world = new PlayerWorld(Start, Table(), Installed(Start.AddDays(-days)));
        world.Player.PickEpisodeData();
        var ids = Ids(world.Player.pickedEpisodeData);
        Assert.Equal(dailyId != 0, ids.Contains(dailyId));
        Assert.DoesNotContain(days == 0 ? 3 : 2, ids);
    }

    [Theory]
    [InlineData(1, 0, true)]   // a tutorial is ready to claim at once
    [InlineData(4, 59, false)]
    [InlineData(4, 61, true)]
    public void Submitted_designs_turn_claimable_after_the_claim_wait(int episodeId, int minutes, bool finished)
    {
        using var world = new PlayerWorld(Start, Table());
        var player = world.Player;
        // A non-zero value, so that the reset to 0 by ClearEpisode can be seen.
        player.usedGoldEpisode = 40;
        player.ClearEpisode(episodeId);
        Assert.Equal((episodeId, 1, 0), (player.GetGID(), player.GetEpisodeTotalSubmitCount(), player.usedGoldEpisode));
        Assert.Contains("\"episodeSubmitCount\":1", world.Prefs.GetString(UserDataStore.PrefsKey)); // saved at once
        world.Advance(TimeSpan.FromMinutes(minutes));
        player.PickCompleteEpisodeData();
        Assert.Equal(finished ? EpisodeState.Finish : EpisodeState.Complete, Rec(world, episodeId).state);
        // In this list _validTime is the claim wait of 60 minutes, not the episode's own 30 or
        // 120. That is why 59 minutes leaves episode 4 waiting and 61 makes it claimable.
        Assert.Equal(60, Assert.Single(player.completeEpisodeData)._validTime);
    }

    [Fact]
    public void Claimable_designs_come_first_each_group_latest_episode_first()
    {
        using var world = new PlayerWorld(Start, Table());
        var player = world.Player;
        foreach (var id in new[] { 4, 5, 6, 7 }) player.ClearEpisode(id);
        // Takes 4 to 7 past the 60 minute wait before 8 and 9 are submitted, which gives one
        // claimable and one waiting group.
        world.Advance(TimeSpan.FromMinutes(61));
        player.ClearEpisode(8);
        player.ClearEpisode(9);
        player.PickCompleteEpisodeData();
        Assert.Equal([7, 6, 5, 4, 9, 8], Ids(player.completeEpisodeData));
        Assert.Equal(6, player.GetEpisodeClearCount());
    }

    [Fact]
    public void Designed_episodes_group_by_state_latest_first()
    {
        using var world = new PlayerWorld(Start, Table());
        var player = world.Player;
        // Writes a record directly, with start as year, month, day, hour and minute, to reach
        // states without playing through them.
        void Set(int id, EpisodeState state, string start, bool touched = true)
        {
            var r = Rec(world, id);
            r.state = state;
            r.startTime = start;
            r.userRingData.isTouched = touched;
        }
        Set(4, EpisodeState.Claimed, "202603010900");
        Set(5, EpisodeState.Complete, "202603020900");
        Set(6, EpisodeState.Complete, "202603050900");
        Set(7, EpisodeState.Finish, "202603040900");
        // Has the latest start of all, yet must be missing from the result because its ring was
        // not touched.
        Set(8, EpisodeState.Complete, "202603090900", touched: false);
        player.PickAfterCompleteEpisodeData();
        // State outranks date: 5 began on 2 March and still precedes 7 from 4 March, because
        // Complete comes before Finish and Claimed. Within Complete, 6 is newer than 5.
        Assert.Equal([6, 5, 7, 4], player.afterCompleteEpisodeData.Select(r => r.id));
    }

    [Theory]
    [InlineData(13, true)]
    [InlineData(0, false)]
    [InlineData(14, false)]
    public void Only_ids_of_the_table_can_be_played(int id, bool played)
    {
        using var world = new PlayerWorld(Start, Table());
        var player = world.Player;
        // Shows both outcomes: an accepted id resets it to 0, a refused one leaves the 3 and the
        // play count alone.
        player.usedCashEpisode = 3;
        player.PlayEpisode(id);
        Assert.Equal(played ? id : 0, player.selectedEpisode);
        Assert.Equal(played ? 1 : 0, player.GetEpisodeTotalPlayCount());
        Assert.Equal(played ? 0 : 3, player.usedCashEpisode);
        // Must be the stored record object itself, so that changes made during play reach the
        // saved data.
        if (played) Assert.Same(Rec(world, id), player.GetCurrentEpisodeData());
    }

    [Fact]
    public void A_refresh_after_midnight_starts_the_new_day()
    {
        var lateEvening = new DateTime(2026, 3, 10, 23, 50, 0);
        using var world = new PlayerWorld(lateEvening, Table(), Installed(lateEvening.AddHours(-1)));
        var player = world.Player;
        player.PickEpisodeData();
        player.userData.dailyData.hadGotDailyReward = true;
        Assert.Contains(2, Ids(player.pickedEpisodeData));

        // 23:50 plus 20 minutes is 00:10. The player registered only 80 minutes earlier, but days
        // since install follow the calendar date, so this is day 1 with daily 3, and the daily
        // reward flag is cleared.
        world.Advance(TimeSpan.FromMinutes(20));
        player.PickEpisodeData();
        Assert.False(player.userData.dailyData.hadGotDailyReward);
        Assert.Equal(1, player.GetDaySinceInstall());
        Assert.Contains(3, Ids(player.pickedEpisodeData));
    }
}
