/*
 * Drives the design screen through DesignWorld, with a fake piece and a fake server behind it. The
 * tests set the piece's state, press the screen's buttons or send real input, step the host, and
 * then read what is shown, saved or uploaded. They cover when a design counts as done, leaving
 * early, the Escape key and tutorial bubbles, camera presets and zoom, the top bar and the guide
 * line. Server replies arrive only when a test calls Answer or Fail, so the state in between can
 * be checked too.
 */
using System.Numerics;

namespace Atelier.Game.Tests;

public sealed class CanvasTests
{
    /// <summary>
    /// Each row holds a label, an edit to the piece, the background key, whether that background is
    /// a preview, and the expected result. Completion needs every existing slot replaced and
    /// nothing previewed; empty bezel and accent lists do not block it.
    /// </summary>
    public static TheoryData<string, Action<FakeRing>, string, bool, bool> CompletionCases => new()
    {
        { "default shank model, replaced metal, all set", r => r.Finished(), DesignWorld.BgA, false, true },
        { "a previewed stone", r => { r.Finished(); r.Bezels[0].Groups[0].MatPreview = true; }, DesignWorld.BgA, false, false },
        { "a previewed background", r => r.Finished(), DesignWorld.BgA, true, false },
        { "a default background", r => r.Finished(), DesignWorld.BgBase, false, false },
        { "no bezels and no accent groups", r => { r.Metal = "mt_gold_1"; r.Bezels.Clear(); }, DesignWorld.BgA, false, true },
        { "default metal", r => { r.Finished(); r.Metal = Definition.DefaultShankMat; }, DesignWorld.BgA, false, false },
        { "an accent group left default", r => { r.Finished(); r.Accents.Add(new FakeRing.Group()); }, DesignWorld.BgA, false, false },
    };

    [Theory, MemberData(nameof(CompletionCases))]
    public void Completion_test_drives_Done_the_finish_effect_and_the_pointer(string _, Action<FakeRing> piece, string bg, bool bgPreview, bool done)
    {
        using var w = new DesignWorld(piece);
        // The background is set after the world is built, so the assertions below see the
        // completion state as it stands after this last change.
        w.Manager.SetBg(bg, bgPreview);
        var c = w.Canvas;
        Assert.Equal(done, c._isDone);
        Assert.Equal(done, DesignWorld.Shown(c._finishEffect));
        Assert.Equal(done, DesignWorld.Shown(c._tutorial3));
        Assert.Equal(done ? c._doneColor : c._notDoneColor, c._doneButton!.color);
    }

    [Fact]
    public void Previewing_after_completion_takes_the_Done_pointer_down()
    {
        using var w = new DesignWorld(r => r.Finished());
        Assert.True(DesignWorld.Shown(w.Canvas._tutorial3));
        // The new metal is not a default one, so it is the preview flag alone that undoes
        // completion.
        w.Manager.ReplaceShankMaterial("mt_silver_2", true);
        Assert.False(w.Canvas._isDone);
        Assert.False(DesignWorld.Shown(w.Canvas._tutorial3));
    }

    [Fact]
    public void Done_on_an_unfinished_design_shows_the_tip_once_and_hides_it_three_seconds_later()
    {
        using var w = new DesignWorld();
        w.Canvas.OnClickDone();
        Assert.True(DesignWorld.Shown(w.Canvas._doneTip));
        // The second press comes at 2 seconds and the check at 3.1. The tip is gone by then, only
        // 1.1 seconds after that press, so pressing again does not restart the timer.
        w.Seconds(2);
        w.Canvas.OnClickDone();
        w.Seconds(1.1f);
        Assert.False(DesignWorld.Shown(w.Canvas._doneTip));
        Assert.False(w.Bill.IsShowing);
    }

    [Fact]
    public void Done_on_a_finished_design_turns_the_piece_and_opens_the_bill()
    {
        using var w = new DesignWorld(r => r.Finished());
        w.Canvas.OnClickDone();
        Assert.Contains("BestRotation", w.Ring.Calls);
        Assert.True(w.Bill.IsShowing);
        Assert.True(w.Player.userData.loginData.didFirstDone);
    }

    [Fact]
    public void Back_with_the_part_panel_open_only_closes_it()
    {
        using var w = new DesignWorld();
        // Opening a part panel changes what Back means: the first press closes the panel and
        // brings the top menu buttons back, and no save is sent.
        w.Menu.OnClickShankMaterial();
        Assert.True(w.Sheet._showSideMenu);
        w.Canvas.OnClickBackButton();
        Assert.False(w.Sheet._showSideMenu);
        Assert.True(w.Menu._showLv1Buttons);
        Assert.Empty(w.Server.Saves);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_early_saves_the_unfinished_design_and_opens_the_lobby_whatever_the_upload(bool uploadOk)
    {
        using var w = new DesignWorld(r => r.Metal = "mt_gold_1");
        w.Server.UploadsSucceed = uploadOk;
        w.Player.exp = 40;
        w.Record.resultPoint = 0;
        w.Canvas.OnClickBackButton();
        // The early save goes out at once as episode 2, not complete, zero points and the player's
        // 40 experience. Save is a record, so Equal compares its values.
        Assert.Equal(new FakeDesignServer.Save(2, 0, 0f, 40), Assert.Single(w.Server.Saves));
        // Back stays hidden while the reply is awaited, which keeps a second press from sending a
        // second save.
        Assert.False(DesignWorld.Shown(w.Canvas._backBtn));
        // Error code 0 means accepted. The design then reaches the record and the stored
        // preferences, the upload starts, and the lobby opens even if that upload fails.
        w.Server.Answer(0);
        Assert.Equal("mt_gold_1", w.Record.userRingData.shankMaterial);
        Assert.Contains("\"mt_gold_1\"", w.World.Prefs.GetString(UserDataStore.PrefsKey, ""));
        Assert.Equal(["data_2"], w.Server.Uploads);
        Assert.Equal(1, w.LobbyOpened);
    }

    [Fact]
    public void A_refused_early_save_keeps_the_record_and_brings_the_back_button_back()
    {
        using var w = new DesignWorld(r => r.Metal = "mt_gold_1");
        w.Canvas.OnClickBackButton();
        // A non-zero code refuses the save: the notice shows and the record keeps its old metal.
        w.Server.Answer(3);
        Assert.True(DesignWorld.Shown(w.Canvas._backBtn));
        Assert.True(DesignWorld.Shown(w.Canvas._popupNotice!.rect));
        Assert.NotEqual("mt_gold_1", w.Record.userRingData.shankMaterial);
        Assert.Equal(0, w.LobbyOpened);
        w.Canvas._popupNotice.OnClickClose();
        w.Canvas.OnClickBackButton();
        // The second attempt ends in a transport error instead of a refusal; Back must return in
        // that case as well, and nothing is uploaded after either failure.
        w.Server.Fail();
        Assert.True(DesignWorld.Shown(w.Canvas._backBtn));
        Assert.Equal(2, w.Server.Saves.Count);
        Assert.Empty(w.Server.Uploads);
    }

    [Fact]
    public void Escape_acts_as_back_only_while_the_back_button_shows_and_nothing_modal_is_open()
    {
        using var w = new DesignWorld(r => r.Finished());
        // the first tutorial bubble (once the menu is in) holds the back key while it shows; the player taps it away
        w.Seconds(0.7f);
        w.Menu._tutorial1!.SetActive(false);
        w.Host.Step();
        // With a finished design this opens the bill, so the Escape that follows must not reach
        // Back.
        w.Canvas.OnClickDone();
        w.Host.PressKey(Atelier.Engine.Input.Key.Escape);
        Assert.Empty(w.Server.Saves);
        w.Bill.OnClickClose();
        w.Seconds(1);
        w.Host.PressKey(Atelier.Engine.Input.Key.Escape);
        Assert.Single(w.Server.Saves);
        // The previous Escape started a save that is still unanswered and Back is hidden, so the
        // count must stay at one.
        w.Host.PressKey(Atelier.Engine.Input.Key.Escape);
        Assert.Single(w.Server.Saves);
    }

    [Fact]
    public void The_tutorial_episode_has_no_back_button()
    {
        using var w = new DesignWorld(episode: 1);
        Assert.False(DesignWorld.Shown(w.Canvas._backBtn));
    }

    /// <summary>
    /// Necklaces share the ring presets, while earrings and brooches have lists of their own.
    /// </summary>
    [Theory]
    [InlineData(AccessoryCat.Ring, "ring_3", true)]
    [InlineData(AccessoryCat.Necklace, "ring_3", true)]
    [InlineData(AccessoryCat.Earring, "earring_3", false)]
    [InlineData(AccessoryCat.Brooch, "brooch_3", false)]
    public void Camera_presets_follow_the_accessory_kind_and_reset_the_view(AccessoryCat cat, string active, bool ringDefaultStaysOn)
    {
        using var w = new DesignWorld(r => r.Cat = cat);
        var c = w.Canvas;
        // An altered view angle shows that choosing a preset resets both the main and the
        // reflection camera to 60 degrees.
        c._activeCamera!.fieldOfView = 66;
        c.ToggleCamera(3);
        Assert.Equal(active, c.GetActiveCamera()!.name);
        Assert.Equal(60f, c.GetActiveCamera()!.fieldOfView);
        Assert.Equal(60f, c._reflectionCamera!.fieldOfView);
        // the ring list's default view never stays on beside another kind's preset
        Assert.Equal(active, Assert.Single(c._ringVcams.Concat(c._earRingVcams).Concat(c._broochVcams), v => v.enabled).name);
        _ = ringDefaultStaysOn;
    }

    [Fact]
    public void A_preset_missing_from_a_short_list_is_ignored_and_no_shank_changes_nothing()
    {
        using var log = new LogCapture();
        using var w = new DesignWorld();
        var c = w.Canvas;
        // Only presets 0 to 2 remain. Preset 2 still works, while 4 is past the end and must be
        // logged and leave ring_2 active.
        c._ringVcams.RemoveRange(3, 2);
        c.ToggleCamera(2);
        c.ToggleCamera(4);
        Assert.Equal("ring_2", c.GetActiveCamera()!.name);
        Assert.True(log.Has("camera preset 4"));
        // Without a shank even the valid preset 0 is ignored.
        w.Ring.NoShank = true;
        c.ToggleCamera(0);
        Assert.Equal("ring_2", c.GetActiveCamera()!.name);
    }

    [Fact]
    public void Pinch_keeps_the_view_between_50_and_70_degrees()
    {
        using var w = new DesignWorld();
        var c = w.Canvas;
        // Both amounts overshoot the range on purpose, so the view must stop at 70 and then at 50.
        // The reflection camera has to follow the main one.
        c.Zoom(500);
        Assert.Equal(70f, c._activeCamera!.fieldOfView);
        c.Zoom(-1000);
        Assert.Equal(50f, c._activeCamera.fieldOfView);
        Assert.Equal(50f, c._reflectionCamera!.fieldOfView);
    }

    [Fact]
    public void A_tap_on_the_piece_closes_the_panel_but_a_drag_turns_it()
    {
        using var w = new DesignWorld();
        w.Menu.OnClickShankMaterial();
        w.Seconds(0.6f);
        var at = new Vector2(360, 640);
        // a drag of 60 px turns the piece and keeps the panel
        w.Host.Drag(at, at + new Vector2(60, 0), steps: 6);
        // FakeRing logs the up angle first, so this prefix means that a drag to the right turns
        // the piece by a negative up angle.
        Assert.Contains(w.Ring.Calls, c => c.StartsWith("Turn -", StringComparison.Ordinal));
        Assert.True(w.Sheet._showSideMenu);
        // A press without movement counts as a tap and closes the panel that the drag left open.
        w.Host.Click(at + new Vector2(5, 0));
        w.Host.Step();
        Assert.False(w.Sheet._showSideMenu);
        Assert.True(w.Menu._showLv1Buttons);
    }

    [Fact]
    public void The_top_bar_bounces_on_gold_and_cash_and_ignores_tokens()
    {
        using var w = new DesignWorld();
        var top = w.Host.Scenes.Find("GameCanvas")!.GetComponent<UIGameTop>()!;
        Assert.Equal("1000", top._gold!.text);
        w.Player.token = 9;
        // Tokens have no display in this bar, so neither animator may enter a state.
        top.OnUpdateCurrency(CurrencyType.token);
        Assert.Null(top._goldAnim!.currentStateName);
        Assert.Null(top._cashAnim!.currentStateName);
        w.Player.gold = 1200;
        top.OnUpdateCurrency(CurrencyType.gold);
        Assert.Equal("1200", top._gold.text);
        Assert.Equal("Bounce", top._goldAnim.currentStateName);
        Assert.Null(top._cashAnim.currentStateName);
    }

    [Theory]
    // hide the bubble itself: the back key returns; hide its parent panel: it stays off
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_showing_tutorial_bubble_turns_the_back_key_off_until_the_bubble_itself_is_hidden(bool hideBubble, bool keyBack)
    {
        // The design is finished so that a working Escape would send a save, which makes an empty
        // save list meaningful.
        using var w = new DesignWorld(r => r.Finished());
        var bubble = w.Menu._tutorial2!;
        bubble.SetActive(false);
        w.Host.Step();
        var key = w.Canvas._backKey!;
        Assert.True(key.activeSelf);
        bubble.SetActive(true);
        // A bubble shows only if its parent panel is active too, so both are switched on.
        bubble.parent!.SetActive(true);
        w.Host.Step();
        Assert.False(key.activeSelf);
        // Escape does nothing while a bubble shows
        w.Host.PressKey(Atelier.Engine.Input.Key.Escape);
        Assert.Empty(w.Server.Saves);
        if (hideBubble) bubble.SetActive(false);
        else bubble.parent!.SetActive(false);
        w.Host.Step();
        Assert.Equal(keyBack, key.activeSelf);
        // the panel comes back with the bubble and the bubble itself is dismissed: the key is back either way
        bubble.parent!.SetActive(true);
        bubble.SetActive(false);
        // The key is back straight after the bubble is hidden, before the next step runs.
        Assert.True(key.activeSelf);
        w.Host.Step();
        w.Host.PressKey(Atelier.Engine.Input.Key.Escape);
        Assert.Single(w.Server.Saves);
    }

    [Fact]
    public void The_guide_line_starts_hidden_with_two_points_and_draws_from_the_start_rectangle_to_the_end_point()
    {
        using var w = new DesignWorld();
        var guide = w.Host.Scenes.Find("UIGuidLine")!.GetComponent<UIGuidLine>()!;
        var line = guide._lineRenderer!;
        Assert.Equal(2, line.positionCount);
        Assert.False(line.enabled);
        Assert.False(line.rectTransform.activeSelf);
        var start = w.Canvas._backBtn!;
        guide.DrawLine(start, new System.Numerics.Vector2(100, -50));
        w.Host.Step();
        Assert.True(line.enabled && line.rectTransform.activeSelf);
        // The guide copies the anchors and position of the start rectangle onto its own start
        // point, so that point lands where the button is without being its child.
        Assert.Equal((start.anchorMin, start.anchorMax, start.anchoredPosition),
            (guide._stPoint!.anchorMin, guide._stPoint.anchorMax, guide._stPoint.anchoredPosition));
        Assert.Equal(new System.Numerics.Vector2(100, -50), guide._endPoint!.anchoredPosition);
        Assert.Equal(guide._stPoint.position, line.GetPosition(0));
        Assert.Equal(guide._endPoint.position, line.GetPosition(1));
        // the drawn line runs between the two points on screen
        var a = line.rectTransform.LocalToScreen(new System.Numerics.Vector2(0, 0));
        var b = line.rectTransform.LocalToScreen(new System.Numerics.Vector2(line.rectTransform.rect.Width, 0));
        Assert.True(System.Numerics.Vector2.Distance(a, line.GetPosition(0)) < 1.5f, $"{a} vs {line.GetPosition(0)}");
        Assert.True(System.Numerics.Vector2.Distance(b, line.GetPosition(1)) < 1.5f, $"{b} vs {line.GetPosition(1)}");
        // Here the two points move under other rectangles, and the start point's offset is cleared
        // so that it sits on its new parent's anchor.
        guide.SetParent(w.Canvas._backBtn!, w.Canvas._doneButton!.rectTransform);
        Assert.Equal((w.Canvas._backBtn, System.Numerics.Vector2.Zero), (guide._stPoint.parent, guide._stPoint.anchoredPosition));
        Assert.Equal(w.Canvas._doneButton.rectTransform, guide._endPoint.parent);
    }
}
