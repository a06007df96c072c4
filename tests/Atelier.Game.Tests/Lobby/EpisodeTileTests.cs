/*
 * Checks the lobby's episode tiles and start popup: countdown text, state prefix or suffix, and
 * design button, against a lobby whose clock the test moves by hand. Row builds one episode, and
 * Show makes it the only picked one, refreshes the list and hands back its tile. The last test
 * keeps the picked list the lobby came with and follows two upcoming tiles until they turn live.
 * Time moves in two ways: Advance shifts the wall clock that the countdowns are measured against,
 * and RunSeconds then lets the tiles tick and rewrite their text.
 */
namespace Atelier.Game.Tests.Lobby;

[Collection(Server.NetCollection.Name)]
public sealed class EpisodeTileTests
{
    static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0);

    /// <summary>
    /// A live row counts from start plus validMinutes. The deadline is filled in only for upcoming
    /// rows and otherwise stays at its default.
    /// </summary>
    static EpisodeData Row(int id, EpisodeState state, DateTime start, int validMinutes, DateTime deadline = default) => new()
    {
        _id = id, _episodeState = state, _startTime = start, _validTime = validMinutes, _deadline = deadline,
        _episodeTitle = "EPISODE_TITLE_01", _clientPictureID = "client_01", _episodeBGID = "lobby_bg_01", _clientName = "Mina Park",
        _rewardAmount = 500,
    };

    static UIEpisodeItem Show(LobbyWorld world, EpisodeData row)
    {
        // Replacing the whole picked list leaves one row, so row 0 below is certain to be the tile
        // under test.
        world.Player.pickedEpisodeData = [row];
        world.Canvas.RefreshEpisodeListCheat();
        world.Host.RunSeconds(0.2f);
        return world.Canvas._newEpidoeScrollView!.GetRowView(0)!.GetComponent<UIEpisodeItem>()!;
    }

    /// <summary>
    /// A live countdown is the valid minutes less those elapsed: 1573 - 10 = 1563 minutes, which is
    /// 1440 + 120 + 3, or 1d 2h 3m. The row with 125 of 120 minutes used shows that an overrun live
    /// tile still reads 0h 1m, not zero or a negative time.
    /// </summary>
    public static TheoryData<string, EpisodeState, int, int, string, bool> Cases => new()
    {
        // name, state, minutes since start, valid minutes (upcoming: minutes to opening), text, design button
        { "a day and more", EpisodeState.Live, 10, 10 + 1563, "<color=red>Live</color> 1d 2h 3m", true },
        { "under an hour", EpisodeState.Live, 1, 60, "<color=red>Live</color> 0h 59m", true },
        { "time is up", EpisodeState.Live, 125, 120, "<color=red>Live</color> 0h 1m", true },
        { "opening soon", EpisodeState.Upcoming, 0, 30, "0h 30m <color=blue>Upcoming</color>", false },
        { "closed", EpisodeState.Closed, 200, 120, "Closed", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_tile_shows_its_state_countdown_and_design_button(string name, EpisodeState state, int sinceStart, int minutes, string text, bool button)
    {
        using var world = new LobbyWorld(Start);
        // For an upcoming row the minutes set the deadline, the moment it opens, and the valid
        // time is a fixed 120. For other states the start is moved back instead.
        var row = state == EpisodeState.Upcoming
            ? Row(1, state, Start, 120, Start.AddMinutes(minutes))
            : Row(1, state, Start.AddMinutes(-sinceStart), minutes);
        var tile = Show(world, row);
        Assert.True(text == tile._deadline!.text, $"{name}: {tile._deadline.text}");
        Assert.Equal(button, tile._designButton!.activeSelf);
    }

    [Fact]
    public void The_countdown_ticks_every_minute_and_carries_on_after_the_list_was_hidden()
    {
        using var world = new LobbyWorld(Start);
        var tile = Show(world, Row(1, EpisodeState.Live, Start, 60));
        Assert.EndsWith("1h 0m", tile._deadline!.text);
        world.Advance(TimeSpan.FromMinutes(5));
        // Switching to the completed list hides the new list, so the tile gets no minute tick that
        // it could show until the list is activated again.
        world.Canvas.OnClickComplete();
        world.Host.RunSeconds(61);
        world.Canvas._newEpidoeScrollView!.rectTransform.SetActive(true);
        world.Host.RunSeconds(61);
        // Only the advanced 5 minutes come off the 60. The text must be worked out from the clock,
        // because counting ticks would miss those spent hidden.
        Assert.EndsWith("0h 55m", tile._deadline.text);
    }

    [Fact]
    public void The_start_popup_writes_the_time_left_once()
    {
        using var world = new LobbyWorld(Start);
        // 130 of 120 minutes are gone, so the popup must apply the same one-minute floor as the
        // tile.
        Show(world, Row(1, EpisodeState.Live, Start.AddMinutes(-130), 120));
        world.Canvas.OpenPopupEpisode(0);
        var popup = world.Canvas._episodePopup!;
        Assert.Equal("0h 1m", popup._deadline!.text);
        Assert.Equal("500", popup._reward!.text);
    }

    [Fact]
    public void Each_upcoming_tile_turns_live_when_its_countdown_ends()
    {
        using var world = new LobbyWorld(Start);
        world.Host.RunSeconds(0.2f);
        var list = world.Canvas._newEpidoeScrollView!;
        // Looks the row up by id on each call, since a refresh may move it, and scrolls there
        // first so that the row has a view to read. The id check catches a view that still shows
        // another episode.
        UIEpisodeItem Tile(int id)
        {
            int row = world.Player.pickedEpisodeData.FindIndex(e => e._id == id);
            list.ScrollToRow(row);
            world.Host.RunFrames(2);
            var tile = list.GetRowView(row)!.GetComponent<UIEpisodeItem>()!;
            Assert.Equal(id, tile._episodeID);
            return tile;
        }
        var upcoming = world.Player.pickedEpisodeData.Where(e => e._episodeState == EpisodeState.Upcoming).Select(e => e._id).ToArray();
        Assert.True(upcoming.Length >= 2, "the schedule offers upcoming requests");
        int interval = OptionDataManager.GetIntOption("EPISODE_UPCOMING_INTERVAL_MINUTE", 60);

        for (int k = 0; k < 2; k++)
        {
            var tile = Tile(upcoming[k]);
            // The time left comes from the tile's own deadline, so the steps below stop 30 seconds
            // short of it and then pass it by one second.
            var left = tile._deadlineTime - world.Now;
            Assert.Equal(EpisodeState.Upcoming, tile._state);
            Assert.Equal(LobbyFormat.Countdown(left) + UIEpisodeItem.UpcomingSuffix, tile._deadline!.text);
            // a visit in between moves nothing: the tile still opens when it said
            world.Advance(left - TimeSpan.FromSeconds(30));
            world.Canvas.RefreshEpisodeList();
            world.Host.RunSeconds(1.5f);
            Assert.Equal(EpisodeState.Upcoming, Tile(upcoming[k])._state);

            world.Advance(TimeSpan.FromSeconds(31));
            world.Host.RunSeconds(1.5f);
            tile = Tile(upcoming[k]);
            Assert.Equal(EpisodeState.Live, tile._state);
            Assert.True(tile._designButton!.activeSelf);
            Assert.StartsWith(UIEpisodeItem.LivePrefix, tile._deadline!.text);
        }
    }
}
