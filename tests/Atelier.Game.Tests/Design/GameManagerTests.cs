/*
 * Checks how the game manager loads a design, swaps its background, forwards part replacements to
 * the ring and controls the lighting rotation. The tests call the manager directly and compare
 * places that must agree, such as its own fields, the saved ring data, the part counts and the
 * announcements. Loading is already over when the DesignWorld constructor returns, so settings
 * meant for it are passed in, and a later change to the record needs a new LoadBG.
 */
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game.Tests;

public sealed class GameManagerTests
{
    [Fact]
    public void Loading_builds_the_piece_then_announces_the_five_kinds_in_order()
    {
        using var w = new DesignWorld();
        // The filter keeps only LoadData, so the equality proves exactly one such call, whatever
        // else the ring recorded.
        Assert.Equal(["LoadData"], w.Ring.Calls.Where(c => c == "LoadData"));
        Assert.Equal(GameManager.LoadAnnouncements, w.Announced.Take(5));
        Assert.Equal(5, w.Announced.Count);
    }

    /// <summary>
    /// Stock moves only for owned backgrounds: leaving owned A returns one, 3 to 4, and fitting
    /// owned B uses one, 3 to 2. A preview never came out of stock, so entering or leaving it
    /// changes no count, and A over itself nets to zero.
    /// </summary>
    public static TheoryData<string, string, bool, string, bool, int, int> BgCases => new()
    {
        // old name, old preview, new name, new preview: expected A and B counts (both start at 3)
        { "owned A then owned B", DesignWorld.BgA, false, DesignWorld.BgB, false, 4, 2 },
        { "owned A then previewed B", DesignWorld.BgA, false, DesignWorld.BgB, true, 4, 3 },
        { "previewed B then the default", DesignWorld.BgB, true, DesignWorld.BgBase, false, 3, 3 },
        { "owned A over itself", DesignWorld.BgA, false, DesignWorld.BgA, false, 3, 3 },
        { "default over default", DesignWorld.BgBase, false, DesignWorld.BgBase, false, 3, 3 },
    };

    [Theory, MemberData(nameof(BgCases))]
    public void SetBg_gives_back_the_old_background_and_takes_the_new_one(string _, string oldName, bool oldPreview, string newName, bool newPreview, int a, int b)
    {
        using var w = new DesignWorld();
        w.Player.AddPart(RingPartCat2.Bg, DesignWorld.BgA, 3);
        w.Player.AddPart(RingPartCat2.Bg, DesignWorld.BgB, 3);
        // Passing a separate record lets each case set the old state without loading a design for
        // it.
        var record = new UserRingData { background = oldName, backgroundPreview = oldPreview };
        w.Manager.SetBg(newName, newPreview, record);
        Assert.Equal(a, w.Player.GetPartCount(RingPartCat2.Bg, DesignWorld.BgA));
        Assert.Equal(b, w.Player.GetPartCount(RingPartCat2.Bg, DesignWorld.BgB));
        Assert.Equal((newName, newPreview), (record.background, record.backgroundPreview));
        Assert.Equal((newName, newPreview), (w.Manager._ingameBgName, w.Manager._ingameBgPreview));
        Assert.Equal(RingPartCat1.Environment, w.Announced[^1]);
    }

    [Fact]
    public void An_untouched_design_shows_the_episode_background_and_books_it_unpreviewed()
    {
        using var w = new DesignWorld(touched: false);
        Assert.Equal(DesignWorld.BgBase, w.Manager._ingameBgName);
        Assert.Equal((DesignWorld.BgBase, false), (w.Record.userRingData.background, w.Record.userRingData.backgroundPreview));
        // The default background does not count as a finished choice.
        Assert.False(w.Manager.CompleteBGSetting());
    }

    [Fact]
    public void A_touched_design_shows_its_own_background_even_a_preview()
    {
        using var w = new DesignWorld(player: p => { });
        w.Record.userRingData.background = DesignWorld.BgB;
        w.Record.userRingData.backgroundPreview = true;
        // Loading has already run, so LoadBG is called again to pick up the values just written to
        // the record.
        w.Manager.LoadBG();
        Assert.Equal((DesignWorld.BgB, true), (w.Manager._ingameBgName, w.Manager._ingameBgPreview));
        // A preview is enough to count the background slot as set.
        Assert.True(w.Manager.CompleteBGSetting());
    }

    [Fact]
    public void An_unknown_background_is_logged_never_counts_as_chosen_and_changes_nothing_on_SetBg()
    {
        using var log = new LogCapture();
        // Index 1 is episode 2, the one loaded here. The log capture is created first because the
        // missing name is logged while the world is being built.
        using var w = new DesignWorld(data: d => d.specEpisode[1].base_bg = "bg_gone_9", touched: false);
        Assert.True(log.Has(GameManager.MissingBgLog + "bg_gone_9"));
        Assert.Equal(DesignWorld.BgBase, w.Manager._ingameBgName);
        Assert.False(w.Manager.CompleteBGSetting());
        int before = w.Announced.Count;
        w.Manager.SetBg("bg_gone_9", false);
        Assert.Equal(before, w.Announced.Count);
        Assert.Equal(DesignWorld.BgBase, w.Manager._ingameBgName);
    }

    [Fact]
    public void Replacing_a_part_forwards_it_and_announces_its_slot_kind_once()
    {
        using var w = new DesignWorld(r => r.Accents.Add(new FakeRing.Group()));
        // Drops the five load announcements, so the exact list below holds just what these four
        // calls raise.
        w.Announced.Clear();
        w.Manager.ReplaceShankMaterial("mt_gold_1", true);
        w.Manager.ReplaceBezel(0, "bz_full_2", false);
        w.Manager.ReplaceCenterStoneCutting(0, 0, "ct_sqr_3", false);
        w.Manager.ReplaceAccentStoneMaterial(0, "fct_ruby_1", true);
        Assert.Equal([RingPartCat1.Shank, RingPartCat1.Bezel, RingPartCat1.CenterStone, RingPartCat1.AccentStone], w.Announced);
        Assert.Contains("ReplaceCenterStoneCutting 0 0 ct_sqr_3 False", w.Ring.Calls);
    }

    [Fact]
    public void Lighting_rotation_repeats_nothing_and_restarts_from_its_start()
    {
        using var w = new DesignWorld();
        var gm = w.Manager;
        gm.ToggleLightingRotate(false);
        float angle = 0;
        // Swaps in a tween whose angle the test can read, running from 0 to 360 over ten seconds.
        gm._lightingGroup = DesignUI.Tweens(gm).To(() => angle, v => angle = v, 360f, 10f);
        w.Seconds(1);
        gm.ToggleLightingRotate(true);
        Assert.True(angle > 0);
        float before = angle;
        // Asking again while it turns must not rewind it, so the next step goes past the earlier
        // angle.
        gm.ToggleLightingRotate(true);
        w.Host.Step();
        Assert.True(angle > before);
        gm.ToggleLightingRotate(false);
        float paused = angle;
        w.Seconds(0.5f);
        Assert.Equal(paused, angle);
        // After a pause the rotation starts over, so one step later the angle is below the paused
        // one instead of beyond it.
        gm.ToggleLightingRotate(true);
        w.Host.Step();
        Assert.True(angle < paused);
        // Without a tween group the request is ignored and not stored, so the flag keeps the true
        // set before.
        gm._lightingGroup = null;
        gm.ToggleLightingRotate(false);
        Assert.True(gm._lightingToggleValue);
    }
}
