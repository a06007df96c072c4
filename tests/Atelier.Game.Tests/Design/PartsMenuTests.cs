/*
 * Checks the menu of slot buttons around the piece: which buttons exist, what state each shows,
 * how they fold, and the idle guide that pulses an unfinished slot. Tests often change the fake
 * ring directly and then call OnReplacedParts, since the menu learns of changes through that
 * announcement. The last test follows the whole path from a slot button through the list to a
 * fitted stone and back to the button's state.
 */
namespace Atelier.Game.Tests;

public sealed class PartsMenuTests
{
    /// <summary>
    /// Surplus buttons stay in the menu's lists but inactive, so a plain count would include them.
    /// </summary>
    static List<UICategorySelectButton> Shown(List<UICategorySelectButton> list) => list.Where(b => b.rectTransform.activeSelf).ToList();

    [Fact]
    public void Buttons_follow_the_bezels_and_surplus_ones_are_hidden_then_reused()
    {
        using var w = new DesignWorld(r => r.Bezels.Add(new FakeRing.Bezel()));
        Assert.Equal(2, Shown(w.Menu._bezelBtns).Count);
        Assert.Equal(2, Shown(w.Menu._centerStoneBtns).Count);
        var second = w.Menu._bezelBtns[1];
        w.Ring.Bezels.RemoveAt(1);
        // The ring was changed directly, and this announcement is what makes the menu lay out its
        // buttons again.
        w.Menu.OnReplacedParts(RingPartCat1.Shank);
        Assert.Single(Shown(w.Menu._bezelBtns));
        Assert.Single(Shown(w.Menu._centerStoneBtns));
        w.Ring.Bezels.Add(new FakeRing.Bezel());
        w.Menu.OnReplacedParts(RingPartCat1.Shank);
        // The hidden button returns as the same object and the list stays at two, so no new button
        // was created.
        Assert.Same(second, w.Menu._bezelBtns[1]);
        Assert.Equal(2, w.Menu._bezelBtns.Count);
        // bezels first, then accents, then the shank around the same layout
        Assert.Equal(2, w.Menu._rctShank!.rectTransform.GetSiblingIndex());
    }

    [Fact]
    public void States_land_on_the_button_of_their_own_bezel_when_an_earlier_bezel_has_no_stones()
    {
        using var w = new DesignWorld(r =>
        {
            // The only stone button then sits at position 0 but belongs to bezel 1. Matching by
            // position would read the state of the wrong bezel.
            r.Bezels[0].Groups.Clear();
            r.Bezels.Add(new FakeRing.Bezel());
        });
        var only = Assert.Single(Shown(w.Menu._centerStoneBtns));
        Assert.Equal((1, 0), (only.bezelIndex, only.groupId));
        Assert.Equal(PartSettingState.None, only._subButton1!._state);
        w.Ring.Bezels[1].Groups[0].CutPreview = true;
        w.Ring.Bezels[1].Groups[0].Cut = "ct_sqr_3";
        w.Menu.OnReplacedParts(RingPartCat1.CenterStone);
        Assert.Equal(PartSettingState.Preview, only._subButton1._state);
        Assert.Same(only.rectTransform, w.Menu._lastPreviewActionBtn);
        // The same pair of indices must reach the list, or a tap there would change another stone.
        only._subButton1._button!.onClick.Invoke();
        Assert.Equal((1, 0, RingPartCat2.StoneCutting), (w.List._bezelIndex, w.List._groupId, w.List._ringPartCat2));
    }

    [Fact]
    public void After_a_bezel_announcement_only_bezel_states_change()
    {
        using var w = new DesignWorld();
        var stone = w.Menu._centerStoneBtns[0];
        var bezel = w.Menu._bezelBtns[0];
        // Two parts change, but only the announced kind is refreshed: the stone button keeps None
        // until CenterStone is announced.
        w.Ring.Bezels[0].Name = "bz_full_2";
        w.Ring.Bezels[0].Groups[0].Cut = "ct_sqr_3";
        w.Menu.OnReplacedParts(RingPartCat1.Bezel);
        Assert.Equal(PartSettingState.Complete, bezel._subButton1!._state);
        Assert.Equal(PartSettingState.None, stone._subButton1!._state);
        w.Menu.OnReplacedParts(RingPartCat1.CenterStone);
        Assert.Equal(PartSettingState.Complete, stone._subButton1._state);
    }

    [Fact]
    public void Unfolding_shows_none_over_a_preview_and_folding_shows_the_preview_again()
    {
        // The cut is complete and the material a preview. Folded, the button has one state for
        // both, and the preview wins.
        using var w = new DesignWorld(r => { r.Bezels[0].Groups[0].Cut = "ct_sqr_3"; r.Bezels[0].Groups[0].Mat = "fct_ruby_1"; r.Bezels[0].Groups[0].MatPreview = true; });
        var b = w.Menu._centerStoneBtns[0];
        b.UnFold();
        Assert.Equal(PartSettingState.None, b._state);
        // Unfolding is animated and has arrived after seven frames, while folding puts the
        // distance back to 0 at once.
        w.Host.RunFrames(7);
        Assert.Equal(b._unfoldDistance, b._subCategoryButtons!.fDistance);
        b.Fold();
        Assert.Equal(PartSettingState.Preview, b._state);
        Assert.Equal(0f, b._subCategoryButtons.fDistance);
    }

    [Fact]
    public void Buttons_of_one_toggle_group_fold_each_other_and_ungrouped_ones_never_do()
    {
        using var w = new DesignWorld(r => r.Accents.Add(new FakeRing.Group()));
        var stone = w.Menu._centerStoneBtns[0];
        var accent = w.Menu._acccentStoneBtns[0];
        stone.OnClick();
        accent.OnClick();
        Assert.True(stone.IsFold());
        Assert.False(accent.IsFold());
        // Group -1 means no group: opening the stone button now leaves the accent button unfolded.
        stone._toggleGroup = -1;
        stone.OnClick();
        Assert.False(stone.IsFold());
        Assert.False(accent.IsFold());
    }

    [Fact]
    public void The_idle_guide_pulses_an_unfinished_slot_once_and_is_rearmed_by_a_press()
    {
        using var w = new DesignWorld();
        // Shortens the idle wait to one second, so the 1.1 seconds below are enough to pass it.
        w.Canvas._guidNotiWaitSec = 1;
        w.Seconds(1.1f);
        Assert.False(UICategorySelectButton._needGuidNoti);
        var pulsing = new[] { w.Menu._rctShank!, w.Menu._bezelBtns[0], w.Menu._centerStoneBtns[0] }.Where(b => b._notiAnimation is { isPlaying: true }).ToList();
        Assert.Single(pulsing);
        pulsing[0].OnClick();
        // The flag and the timer are static and shared by the buttons, so pressing one restarts
        // the wait for the whole menu.
        Assert.True(UICategorySelectButton._needGuidNoti);
        Assert.Equal(0f, UICategorySelectButton._gGuidNotiTimer);
    }

    [Fact]
    public void With_every_slot_finished_nothing_pulses_and_the_guide_stays_armed()
    {
        using var w = new DesignWorld(r => r.Finished());
        // Called directly instead of waiting. With no slot to pulse, the guide's single use is not
        // spent.
        w.Menu.NotificateIncompleteButton();
        Assert.True(UICategorySelectButton._needGuidNoti);
        Assert.DoesNotContain(new[] { w.Menu._rctShank!, w.Menu._bezelBtns[0], w.Menu._centerStoneBtns[0], w.Menu._rctBG! }, b => b._notiAnimation is not null);
    }

    [Fact]
    public void Tutorial_step_zero_shows_once()
    {
        using var w = new DesignWorld();
        w.Seconds(0.7f);
        Assert.True(DesignWorld.Shown(w.Menu._tutorial1));
        // Hidden by hand, so a second showing would be noticed when the animation callback runs
        // again.
        w.Menu._tutorial1!.SetActive(false);
        w.Menu.OnAniComplete();
        Assert.False(DesignWorld.Shown(w.Menu._tutorial1));
    }

    [Fact]
    public void Replacing_through_the_menu_and_the_list_fits_an_owned_stone()
    {
        using var w = new DesignWorld();
        // Owning two makes the tap fit the stone for good instead of previewing it, and the stock
        // goes from 2 to 1.
        w.Player.AddPart(RingPartCat2.StoneCutting, "ct_sqr_3", 2);
        var b = w.Menu._centerStoneBtns[0];
        b.OnClick();
        b._subButton1!._button!.onClick.Invoke();
        Assert.True(w.Sheet._showSideMenu);
        Assert.False(w.Menu._showLv1Buttons);
        Assert.Contains("BezelFocusRotate 0", w.Ring.Calls);
        Assert.Equal("ring_2", w.Canvas.GetActiveCamera()!.name);
        // Loading has filled this list, so it is cleared to prove that the tap announces its kind
        // just once.
        w.Announced.Clear();
        w.Item("ct_sqr_3").OnClickPart();
        Assert.Equal("ct_sqr_3", w.Ring.Bezels[0].Groups[0].Cut);
        Assert.Equal(1, w.Player.GetPartCount(RingPartCat2.StoneCutting, "ct_sqr_3"));
        Assert.Equal([RingPartCat1.CenterStone], w.Announced);
        // The button is not refreshed here by hand; its state follows from the announcement the
        // tap raised.
        Assert.Equal(PartSettingState.Complete, b._subButton1._state);
    }
}
