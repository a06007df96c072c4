/*
 * Tests the lobby canvas as a whole: tabs and sub-tabs, episode lists, badges, notices, the
 * questionnaire, the support mail and the step into the design scene. Each test builds a
 * LobbyWorld at a fixed start time, presses controls or calls the canvas handlers, runs frames so
 * that the lists and popups settle, and reads the resulting state. Tests that depend on saved
 * progress change the user document through the constructor's callback, since the lobby reads it
 * as it opens. Outgoing effects such as analytics events and opened addresses are recorded by the
 * world and checked there.
 */
using Atelier.Engine.UI;

namespace Atelier.Game.Tests.Lobby;

[Collection(Server.NetCollection.Name)]
public sealed class LobbyCanvasTests
{
    static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0);

    [Fact]
    public void The_first_entry_sends_the_funnel_step_once_and_the_notice_mark_goes_for_good()
    {
        // Counts an event if its name contains FUNNEL or if a string parameter starts with the
        // step number "02.", so the step is found under either form.
        int Funnel(LobbyWorld w) => w.Social.Events.Count(e => e.eventName.Contains("FUNNEL", StringComparison.OrdinalIgnoreCase)
            || e.parameters.Any(p => p.Value is string s && s.StartsWith("02.", StringComparison.Ordinal)));
        using var world = new LobbyWorld(Start);
        Assert.Equal(1, world.Prefs.GetInt(UILobbyCanvas.LaunchFunnelKey, 0));
        Assert.Equal(1, Funnel(world));
        Assert.True(world.Canvas._noticeIcon!.activeSelf);

        world.Canvas.OnClickOfficialNotice();
        // The mark is checked after the notice has been opened and closed again, and the
        // preference is what must keep it away later.
        world.Canvas.OnClickClose();
        Assert.False(world.Canvas._noticeIcon.activeSelf);
        Assert.Equal(1, world.Prefs.GetInt(UILobbyCanvas.NoticeKey, 0));

        // Loading the scene again stands for a second entry with the same preferences. The funnel
        // count must stay at 1, and world.Canvas is read afresh because the lobby has been
        // rebuilt.
        world.Host.Scenes.LoadScene("Lobby");
        world.Host.RunFrames(3);
        Assert.Equal(1, Funnel(world));
        Assert.False(world.Canvas._noticeIcon!.activeSelf);
    }

    [Fact]
    public void The_new_list_has_a_tile_per_picked_episode_and_the_empty_completed_list_says_so()
    {
        using var world = new LobbyWorld(Start);
        var canvas = world.Canvas;
        // The list needs a moment of running time before its rows have views to read.
        world.Host.RunSeconds(0.2f);
        int picked = world.Player.pickedEpisodeData.Count;
        Assert.True(picked > 0);
        Assert.Equal(picked, canvas._newEpidoeScrollView!.rowCount);
        Assert.True(canvas._newEpisodeTopMsg!.activeSelf);
        var tile = canvas._newEpidoeScrollView.GetRowView(0)!.GetComponent<UIEpisodeItem>()!;
        Assert.Equal(world.Player.pickedEpisodeData[0]._id, tile._episodeID);
        Assert.NotNull(tile._clientPicture!.sprite);

        canvas.OnClickComplete();
        world.Host.RunSeconds(0.2f);
        Assert.False(canvas.isNewListShown);
        Assert.True(canvas._completeMessgage!.activeSelf);
        // With no completed episodes the empty message takes the place of the heading; the two
        // must not show together.
        Assert.False(canvas._completeEpisodeTopMsg!.activeSelf);
    }

    [Fact]
    public void A_second_press_on_a_shown_tab_flips_its_sub_tabs()
    {
        using var world = new LobbyWorld(Start);
        var canvas = world.Canvas;
        Assert.Equal(0, canvas.shownTab);
        // The episodes tab is already shown, so this press flips to the completed list and the
        // next one flips back. On a tab that is not shown, a press only switches to it, as with
        // the shop and the first profile press below.
        world.Click(canvas._tglEpisode!.rectTransform);
        Assert.False(canvas.isNewListShown);
        world.Click(canvas._tglEpisode.rectTransform);
        Assert.True(canvas.isNewListShown);

        world.Click(canvas._tglShop!.rectTransform);
        Assert.Equal(2, canvas.shownTab);
        world.Click(canvas._tglProfile!.rectTransform);
        Assert.Equal(3, canvas.shownTab);
        var profile = canvas._panelProfile!;
        Assert.True(profile._myDesignRoot!.activeSelf);
        world.Click(canvas._tglProfile.rectTransform);
        Assert.True(profile._tglInventory!.isOn, $"designs {profile._tglMyDesign!.isOn} tab {canvas._tglProfile.isOn} shown {canvas.shownTab}");
        Assert.True(profile._inventoryRoot!.activeSelf);

        // With the settings window open, a further press must not flip the sub-tabs: the inventory
        // stays instead of going back to the designs.
        profile.OnClickOpenSetting();
        world.Click(canvas._tglProfile.rectTransform);
        Assert.True(profile._inventoryRoot.activeSelf);
    }

    /// <summary>
    /// Three cleared episodes are one too few, four open it, and five with the answered flag set
    /// keep it shut.
    /// </summary>
    [Theory]
    [InlineData(3, false, false)]
    [InlineData(4, false, true)]
    [InlineData(5, true, false)]
    public void The_questionnaire_opens_for_four_cleared_episodes_until_answered(int cleared, bool answered, bool opens)
    {
        using var world = new LobbyWorld(Start, document: d =>
        {
            // A cleared episode needs both a result and the claimed state; the records are filled
            // from the first one on.
            var records = d.contentData.UserEpisodeData;
            for (int i = 0; i < cleared; i++) { records[i].resultPoint = 4f; records[i].state = EpisodeState.Claimed; }
        }, openLobby: false);
        // The flag is set before OpenLobby because the decision to open the questionnaire is made
        // on entry.
        world.Player.didSurvey = answered;
        world.OpenLobby();
        Assert.Equal(opens, world.Canvas._surveyPopup!.isShown);
    }

    [Fact]
    public void Starting_an_episode_selects_it_and_switches_to_the_design_scene()
    {
        using var world = new LobbyWorld(Start);
        world.Host.RunSeconds(0.2f);
        // The picked list may mix states, and only a live tile has the design button that the test
        // presses.
        int index = world.Player.pickedEpisodeData.FindIndex(e => e._episodeState == EpisodeState.Live);
        Assert.True(index >= 0);
        var tile = world.Canvas._newEpidoeScrollView!.GetRowView(index)!.GetComponent<UIEpisodeItem>()!;
        Assert.True(tile._designButton!.activeSelf);
        world.Click(tile._designButton);
        var popup = world.Canvas._episodePopup!;
        Assert.True(popup.isShown);
        Assert.Equal(tile._episodeID, popup._episodeId);

        popup.OnClickDesign();
        // The scene changes some frames after the press, so the test runs until Game is active
        // before it reads the selection and the events.
        Assert.True(world.RunUntil(() => world.Host.Scenes.activeScene?.name == "Game"));
        Assert.Equal(tile._episodeID, world.Player.selectedEpisode);
        Assert.Contains(world.Social.Events, e => e.eventName.Contains("EPISODE_START", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_support_mail_is_opened_as_a_checked_mailto_address()
    {
        using var world = new LobbyWorld(Start);
        world.Canvas.OnClickOfficialNotice();
        world.Canvas.OnClickSendEmail();
        // Single also proves that one press opens one address. The mail address must contain no
        // space, and the notice closes once the mail has been handed over.
        var url = Assert.Single(world.Opener.Opened);
        Assert.StartsWith("mailto:", url);
        Assert.DoesNotContain(" ", url);
        Assert.False(world.Canvas._noticeOfficialPopup!.activeSelf);
    }

    /// <summary>
    /// The start time decides between the first two rows: a design begun three hours ago is past
    /// its wait, while one begun now is not. The claimed row is as old as the first, so there only
    /// the state keeps the badges off.
    /// </summary>
    [Theory]
    [InlineData(EpisodeState.Complete, 3, true)]    // its wait is over: ready to claim
    [InlineData(EpisodeState.Complete, 0, false)]   // still being evaluated
    [InlineData(EpisodeState.Claimed, 3, false)]
    public void A_design_waiting_to_be_claimed_shows_its_badges_as_the_lobby_opens(EpisodeState state, int hoursAgo, bool badge)
    {
        using var world = new LobbyWorld(Start, document: d =>
        {
            // the tutorial request finishes at once: use a request that waits for its evaluation
            var record = d.contentData.UserEpisodeData[2];
            record.state = state;
            record.resultPoint = 4f;
            record.startTime = Definition.FormatTime(Start.AddHours(-hoursAgo));
        });
        Assert.Equal(badge, world.Canvas._completeNewBadge!.activeSelf);
        Assert.Equal(badge, world.Canvas._completeNewBadge2!.activeSelf);
    }

    [Fact]
    public void Contact_us_without_a_mail_program_says_so_and_gives_the_address()
    {
        using var world = new LobbyWorld(Start);
        // The opener still records the address when it reports failure, which lets the test
        // compare it with the one in the notice.
        world.Opener.Succeeds = false;
        world.Canvas.OnClickOfficialNotice();
        world.Canvas.OnClickSendEmail();
        var notice = PopupManager.Instance!._noticePopup!;
        Assert.True(notice.gameObject.activeSelf, "nothing was said");
        // Cuts off the scheme and undoes the percent-encoding, as the notice must show the address
        // in readable form.
        var address = Uri.UnescapeDataString(Assert.Single(world.Opener.Opened)["mailto:".Length..]);
        Assert.Contains("@", address);
        Assert.Equal(LobbyFormat.F(UiTexts.NoMailProgram, address), notice._msg!.text);
    }

    /// <summary>
    /// Goes to the completed list and back by real clicks, because a heading or empty line left
    /// over from the other list would only show up after a switch.
    /// </summary>
    [Fact]
    public void Each_episode_list_shows_only_its_own_heading_and_empty_line()
    {
        using var world = new LobbyWorld(Start);
        var canvas = world.Canvas;
        world.Host.RunSeconds(0.2f);
        // The button is found by name beside the active marker, under the parent they share.
        world.Click(canvas._activeComplete!.parent!.Find("Complete")!);
        world.Host.RunSeconds(0.2f);
        Assert.True(canvas._completeMessgage!.activeSelf);
        Assert.False(canvas._newEpisodeTopMsg!.activeSelf);

        world.Click(canvas._activeNew!.parent!.Find("New")!);
        world.Host.RunSeconds(0.2f);
        Assert.True(canvas._newEpisodeTopMsg.activeSelf);
        Assert.False(canvas._completeMessgage.activeSelf);
        Assert.False(canvas._completeEpisodeTopMsg!.activeSelf);
    }

    [Fact]
    public void A_new_name_reaches_the_top_bar_at_once()
    {
        using var world = new LobbyWorld(Start);
        var canvas = world.Canvas;
        world.Click(canvas._tglProfile!.rectTransform);
        var profile = canvas._panelProfile!;
        world.Click(profile._nameEditBtn!);
        // The text is set directly and takes effect with the press on the end button. The top bar
        // is then read without running more frames, which is what "at once" means here.
        profile._nameEditor!.text = "Hana Jewell";
        world.Click(profile._nameEditEndBtn!);
        var top = world.Find<UILobbyCard>("TopCard");
        Assert.Equal("Hana Jewell", top._name!.text);
        Assert.True(top._name.bestFit, "a long name shrinks to fit beside the balances");
    }
}
