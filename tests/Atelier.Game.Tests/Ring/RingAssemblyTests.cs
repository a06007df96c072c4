/*
 * Fits parts to a Ring inside a RingWorld and checks that three views agree: the live models with
 * their names and preview flags, the _ringData record, and the unit counts in the inventory. Each
 * test builds a world of its own over the shared shipped catalogue, stocks units with Own, and
 * reads the results back, usually in the same frame. LoadData comes before any Replace call, since
 * the piece must exist first. Loads must leave the inventory alone; swaps take and return units.
 */
using Atelier.Engine.Objects;
using Atelier.Game.Content;

namespace Atelier.Game.Tests;

public class RingAssemblyTests(ShippedCatalogue shipped) : IClassFixture<ShippedCatalogue>
{
    /// <summary>
    /// Real catalogue keys, so the shipped content must hold them. Gold and Rose, Oval and Pear,
    /// Ruby and Diamond are pairs for the same slot, which lets a test swap one for the other.
    /// </summary>
    const string Gold = "mt_gold_yellow_1", Rose = "mt_gold_rose_1";
    const string Oval = "ct_obln_ov_1", Pear = "ct_obln_pear_1";
    const string Ruby = "fct_ruby_1", Diamond = "fct_diamond_1";
    /// <summary>
    /// Halo has two centre groups, one stone in group 0 and 18 in group 1. Collar has group 0
    /// alone, so going from Halo to Collar must drop a group.
    /// </summary>
    const string Halo = "bz_full_halo_cir_1", Collar = "bz_full_cir_1";

    /// <summary>
    /// The caller owns the world and disposes it with using. Only the catalogue content is shared
    /// between tests, so stock added with Own must be set up again in each one.
    /// </summary>
    RingWorld World() => new(shipped.Content);

    /// <summary>
    /// Passing true also returns components on inactive objects, and the filter then drops those
    /// that are destroyed or hidden. Counts are therefore right immediately after a swap, while old
    /// models may still hang in the tree until the frame ends.
    /// </summary>
    static int Live<T>(Ring ring) where T : Component => ring.gameObject.GetComponentsInChildren<T>(true).Count(c => EngineObject.IsAlive(c) && c.gameObject.activeInHierarchy);

    [Fact]
    public void An_untouched_record_shows_the_default_piece_marks_the_copy_and_changes_no_owned_part()
    {
        // The unit of Gold is stocked before the snapshot. If the load took it, or gave back a
        // second one, the two inventories would differ.
        using var w = World();
        w.Own(RingPartCat2.ShankMaterial, Gold);
        var before = w.Inventory();
        var events = 0;
        // Subscribed before the load, because the event is raised inside LoadData: the count is
        // checked below without stepping a frame.
        w.Ring.LoadCompleteHandler += () => events++;
        // an untouched record from outside that names parts anyway: none was ever taken, so none comes back
        var record = new UserRingData { background = "bg_bs_grad_0", shankMaterial = Gold, bezelModels = [Collar], accentStoneModels = [Oval] };

        w.Ring.LoadData(record, RingWorld.RingEp);

        Assert.False(record.isTouched); // the caller's record is never changed
        Assert.Equal(Gold, record.shankMaterial);
        // _ringData is the ring's own copy. The background survives in it, while the part fields
        // named by the untouched record are overwritten with the defaults actually shown.
        var copy = w.Ring._ringData;
        Assert.Equal("bg_bs_grad_0", copy.background);
        Assert.True(copy.isTouched);
        Assert.Equal("sk_sos_str_b_2", copy.shankModel);
        Assert.Equal("mt_shank_base", copy.shankMaterial);
        Assert.Equal(["bz_full_base"], copy.bezelModels);
        Assert.Equal(["ct_ccl_base"], copy.centerStoneModels.Single().elements);
        Assert.Equal(["cc_base"], copy.centerStoneMaterials.Single().elements);
        Assert.Equal(before, w.Inventory());
        Assert.Equal(1, events);
        // One stone in all: the default shank has no accent groups, so the Oval named for an
        // accent slot leads to nothing.
        Assert.Equal(1, Live<RingJewel>(w.Ring));
        // A default part does not count as replaced, even though the load did set it on the stone.
        Assert.All(w.Ring._bezels.Single()._centerStones.Values.Single(), s => Assert.False(s._replacedModel || s._replacedMaterial));
    }

    [Theory]
    // slot, old state, new state: one unit of the old part comes back unless it was default or a preview;
    // one of the new part is taken unless it is default or a preview
    [InlineData("metal", "default", "owned")]
    [InlineData("metal", "owned", "owned")]
    [InlineData("metal", "owned", "preview")]
    [InlineData("metal", "preview", "default")]
    [InlineData("metal", "preview", "owned")]
    [InlineData("centre cutting", "default", "owned")]
    [InlineData("centre cutting", "owned", "owned")]
    [InlineData("centre cutting", "owned", "preview")]
    [InlineData("centre cutting", "preview", "default")]
    [InlineData("accent material", "owned", "owned")]
    [InlineData("accent material", "owned", "default")]
    [InlineData("accent material", "preview", "owned")]
    public void One_slot_follows_the_inventory_rule(string slot, string oldState, string newState)
    {
        using var w = World();
        // Each slot gets the inventory category to count, two keys that can be owned, and the
        // default key that LoadData puts there.
        var (cat2, first, second, dflt) = slot switch
        {
            "metal" => (RingPartCat2.ShankMaterial, Gold, Rose, "mt_shank_base"),
            "centre cutting" => (RingPartCat2.StoneCutting, Oval, Pear, "ct_ccl_base"),
            _ => (RingPartCat2.StoneMaterial, Ruby, Diamond, "cc_base"),
        };
        w.Ring.LoadData(new UserRingData(), RingWorld.RingEp);
        // The default shank has no accent stones, so this slot needs another shank first. It comes
        // before the stocking and is of another category, so it cannot disturb the counts below.
        if (slot == "accent material") w.Ring.ReplaceShank("sk_sos_tap_b_3", false, true);
        // One unit of each key, so that a count of 0 means taken and 1 means untouched or
        // returned.
        w.Own(cat2, first);
        w.Own(cat2, second);
        // Sends the key to the slot under test: bezel 0 and group 0 for the centre cutting, group
        // 0 for the accent material.
        void Fit(string key, bool preview)
        {
            switch (slot)
            {
                case "metal": w.Ring.ReplaceShankMaterial(key, preview); break;
                case "centre cutting": w.Ring.ReplaceCenterStoneCutting(0, 0, key, preview, true); break;
                default: w.Ring.ReplaceAccentStoneMaterial(0, key, preview); break;
            }
        }
        (string key, bool preview) Recorded() => slot switch
        {
            "metal" => (w.Ring._ringData.shankMaterial, w.Ring._ringData.shankMaterialPreview),
            "centre cutting" => (w.Ring._ringData.centerStoneModels[0].elements[0], w.Ring._ringData.centerStoneModelPreviews[0].elements[0]),
            _ => (w.Ring._ringData.accentStoneMaterials[0], w.Ring._ringData.accentStoneMaterialPreviews[0]),
        };
        // Nothing is fitted for "default", because the load has already left the slot in that
        // state.
        if (oldState != "default") Fit(first, oldState == "preview");
        // Fitting as owned takes the only unit, 1 to 0. A preview or a default start leaves it at
        // 1.
        Assert.Equal(oldState == "owned" ? 0 : 1, w.Count(cat2, first));

        var newKey = newState == "default" ? dflt : second;
        Fit(newKey, newState == "preview");

        // The first part ends at 1 whatever the path. From "owned" it goes 1, 0, 1 as the swap
        // returns it; from "preview" or "default" it was never taken, and a count of 2 would mean
        // a unit made from nothing.
        Assert.Equal(1, w.Count(cat2, first));
        Assert.Equal(newState == "owned" ? 0 : 1, w.Count(cat2, second));
        // The record must carry both the key and its preview flag, as a later load rebuilds the
        // slot from them and not from the inventory.
        Assert.Equal((newKey, newState == "preview"), Recorded());
    }

    [Fact]
    public void A_part_fitted_as_owned_without_a_unit_becomes_a_preview_and_is_never_given_back()
    {
        using var w = World();
        w.Ring.LoadData(new UserRingData(), RingWorld.RingEp);
        // The call asks for an owned part, but no unit is in stock, so the flag turns to preview
        // instead of the count going below zero.
        w.Ring.ReplaceShankMaterial(Gold, false);
        Assert.True(w.Ring._shankMaterialPreview);
        Assert.Equal(0, w.Count(RingPartCat2.ShankMaterial, Gold));
        // Leaving a preview returns nothing. Without that rule the count would rise to 1 and the
        // player would gain a part never bought.
        w.Ring.ReplaceShankMaterial("mt_shank_base", false);
        Assert.Equal(0, w.Count(RingPartCat2.ShankMaterial, Gold));

        // the part already in the slot counts as the player's own when it is fitted again
        w.Own(RingPartCat2.ShankMaterial, Gold);
        // This call takes the single unit, so the count is now 0.
        w.Ring.ReplaceShankMaterial(Gold, false);
        // Stock is 0 here, yet the part stays owned, because the unit already in the slot is
        // counted. A plain stock check would turn it into a preview and lose the player's unit.
        w.Ring.ReplaceShankMaterial(Gold, false);
        Assert.False(w.Ring._shankMaterialPreview);
        Assert.Equal(0, w.Count(RingPartCat2.ShankMaterial, Gold));
    }

    [Fact]
    public void A_shank_never_bought_is_fitted_as_a_preview_and_swapping_back_gives_nothing()
    {
        using var w = World();
        w.Ring.LoadData(new UserRingData(), RingWorld.RingEp);
        var before = w.Inventory();

        // Whether a shank ends as a preview follows from the stock: false is passed here and it
        // becomes one, while the carry-over test below passes true with a unit in stock and gets
        // an owned shank.
        w.Ring.ReplaceShank("sk_sos_tap_b_3", false, true);
        Assert.Equal("sk_sos_tap_b_3", w.Ring._shankName);
        Assert.True(w.Ring._shankPreview);
        Assert.True(w.Ring._ringData.shankModelPreview);
        Assert.True(w.Ring.HasAnyPreviewPart());

        // The default shank needs no unit and is not a preview, so going back clears the flag
        // without touching the inventory.
        w.Ring.ReplaceShank("sk_sos_str_b_2", false, true);
        Assert.False(w.Ring._shankPreview);
        Assert.Equal(before, w.Inventory());
        Assert.Equal(0, w.Count(RingPartCat2.Shank, "sk_sos_tap_b_3"));
    }

    [Theory]
    [InlineData(true)]   // a stored design naming a metal the catalogue lost
    [InlineData(false)]  // a metal fitted by key
    public void An_unknown_metal_becomes_the_default_metal_and_does_not_count_as_replaced(bool fromRecord)
    {
        using var w = World();
        w.Ring.LoadData(new UserRingData(), RingWorld.RingEp);
        if (fromRecord)
        {
            // The copy is already marked as touched by the first load, so the second load restores
            // the parts it names instead of showing the default piece.
            var record = w.Ring._ringData.Copy();
            record.shankMaterial = "mt_gold_lost_9";
            w.Ring.LoadData(record, RingWorld.RingEp);
        }
        else w.Ring.ReplaceShankMaterial("mt_gold_lost_9", false);

        // The live name and the record both fall back together, so the lost key is not carried
        // into the next save.
        Assert.Equal(Definition.DefaultShankMat, w.Ring._shankMaterialName);
        Assert.Equal(Definition.DefaultShankMat, w.Ring._ringData.shankMaterial);
        Assert.False(w.Ring._shank!._replacedMaterial);
        // The lost key must not turn up in the inventory either, as if a unit had been returned.
        Assert.Equal(0, w.Count(RingPartCat2.ShankMaterial, "mt_gold_lost_9"));
    }

    [Fact]
    public void A_shank_swap_carries_bezels_over_and_a_smaller_one_gives_the_surplus_back()
    {
        using var w = World();
        w.Own(RingPartCat2.Shank, "sk_sos_str_b_3");
        // Two units, one for each of bezels 1 and 2 that the larger shank adds.
        w.Own(RingPartCat2.Bezel, Collar, 2);
        w.Own(RingPartCat2.StoneCutting, Oval);
        w.Ring.LoadData(new UserRingData(), RingWorld.RingEp);
        // Takes the only Oval, 1 to 0. It sits in bezel 0, the one bezel that both shank swaps
        // keep.
        w.Ring.ReplaceCenterStoneCutting(0, 0, Oval, false, true);

        // This shank has three holders. Bezel 0 is carried over with its Oval, and the two new
        // holders are filled with default bezels and default stones.
        w.Ring.ReplaceShank("sk_sos_str_b_3", true, true);
        Assert.False(w.Ring._shankPreview);
        Assert.Equal(0, w.Count(RingPartCat2.Shank, "sk_sos_str_b_3"));
        Assert.Equal(["bz_full_base", "bz_full_base", "bz_full_base"], w.Ring._bezelNames);
        Assert.Equal(Oval, w.Ring.AttachedPart(RingPartCat1.CenterStone, RingPartCat2.StoneCutting, 0, 0));
        Assert.Equal("ct_ccl_base", w.Ring.AttachedPart(RingPartCat1.CenterStone, RingPartCat2.StoneCutting, 2, 0));
        Assert.Equal(3, Live<RingBezel>(w.Ring));
        // The carried bezel must hang under the new shank's holder. Left under the old one, it
        // would disappear along with the old shank.
        Assert.Same(w.Ring._shank!._bezelHolder[0], w.Ring._bezels[0].transform.parent);

        w.Ring.ReplaceBezel(1, Collar, false, true);
        w.Ring.ReplaceBezel(2, Collar, false, true);
        Assert.Equal(0, w.Count(RingPartCat2.Bezel, Collar));

        // Back to one holder, so bezels 1 and 2 are surplus. Their two Collars return, 0 to 2, and
        // the default stones in them return nothing.
        w.Ring.ReplaceShank("sk_sos_str_b_2", false, true);
        Assert.Equal(["bz_full_base"], w.Ring._bezelNames);
        Assert.Equal(2, w.Count(RingPartCat2.Bezel, Collar));
        Assert.Equal(1, w.Count(RingPartCat2.Shank, "sk_sos_str_b_3")); // the default shank takes nothing
        Assert.Equal(0, w.Count(RingPartCat2.StoneCutting, Oval));       // still shown in bezel 0
        Assert.Equal(1, Live<RingBezel>(w.Ring));                        // queries see only the new models at once
        // The record lists shrink with the bezels, otherwise a saved design would name bezels its
        // shank cannot hold.
        Assert.Single(w.Ring._ringData.bezelModels);
        Assert.Single(w.Ring._ringData.centerStoneModels);
    }

    [Fact]
    public void A_bezel_swap_keeps_the_groups_both_have_and_drops_the_rest()
    {
        using var w = World();
        w.Own(RingPartCat2.Bezel, Halo);
        w.Own(RingPartCat2.StoneCutting, Oval);
        // Units are counted per group and not per stone: group 1 has 18 stones but uses one Ruby,
        // so two units cover both groups.
        w.Own(RingPartCat2.StoneMaterial, Ruby, 2);
        w.Ring.LoadData(new UserRingData(), RingWorld.RingEp);
        w.Ring.ReplaceBezel(0, Halo, false, true);
        Assert.Equal(1, w.Ring._bezels[0].GetSideStoneCount());
        w.Ring.ReplaceCenterStoneCutting(0, 0, Oval, false, true);
        w.Ring.ReplaceCenterStoneMaterial(0, 0, Ruby, false);
        w.Ring.ReplaceCenterStoneMaterial(0, 1, Ruby, false);
        Assert.Equal(0, w.Count(RingPartCat2.StoneMaterial, Ruby));
        Assert.Equal(1 + 18, Live<RingJewel>(w.Ring));

        // Collar was never stocked, so it goes in as a preview. Group 0 exists in both bezels and
        // keeps its Oval and Ruby; group 1 exists only in the Halo and goes.
        w.Ring.ReplaceBezel(0, Collar, true, true);

        Assert.Equal(Oval, w.Ring.AttachedPart(RingPartCat1.CenterStone, RingPartCat2.StoneCutting, 0, 0));
        Assert.Equal(Ruby, w.Ring.AttachedPart(RingPartCat1.CenterStone, RingPartCat2.StoneMaterial, 0, 0));
        // A group the bezel does not have answers with an empty string, not with a default key and
        // not with an exception.
        Assert.Equal("", w.Ring.AttachedPart(RingPartCat1.CenterStone, RingPartCat2.StoneMaterial, 0, 1));
        // Ruby goes from 0 to 1 and not to 2, because the unit in group 0 is still in use.
        Assert.Equal(1, w.Count(RingPartCat2.StoneMaterial, Ruby)); // the halo's ruby came back
        Assert.Equal(1, w.Count(RingPartCat2.Bezel, Halo));
        Assert.True(w.Ring._bezelPewviews[0]);
        Assert.Equal(1, Live<RingJewel>(w.Ring));
        // Checks the material on the rendered mesh, since a right name in the lists does not prove
        // that the new stones were given it.
        Assert.Equal(Ruby, w.Ring._bezels[0]._centerStones["stone_group_0"][0].GetComponent<Engine.Rendering.Scene3D.MeshRenderer>()!.material!.Name);
    }

    [Fact]
    public void A_saved_design_loads_back_slot_for_slot_into_a_fresh_piece()
    {
        using var w = World();
        w.Own(RingPartCat2.Shank, "sk_sos_spt_b_2");
        w.Own(RingPartCat2.Bezel, Halo);
        w.Own(RingPartCat2.StoneCutting, Pear, 5);
        w.Own(RingPartCat2.StoneMaterial, Ruby, 5);
        w.Ring.LoadData(new UserRingData(), RingWorld.RingEp);
        w.Ring.ReplaceShank("sk_sos_spt_b_2", false, true);
        w.Ring.ReplaceBezel(0, Halo, false, true);
        // Previews are mixed in among owned parts on purpose, so that a load which lost or swapped
        // the flags would show up below.
        w.Ring.ReplaceShankMaterial(Gold, true);
        w.Ring.ReplaceCenterStoneCutting(0, 1, Pear, false, true);
        w.Ring.ReplaceCenterStoneMaterial(0, 0, Diamond, true);
        // group 1 filled before group 0: the record still lists groups by number
        w.Ring.ReplaceAccentStoneCutting(1, Pear, false, true);
        w.Ring.ReplaceAccentStoneMaterial(1, Ruby, false);
        w.Ring.ReplaceAccentStoneMaterial(0, Diamond, true);
        // A copy, so that loading the second piece works on data separate from the first ring's
        // live record.
        var saved = w.Ring._ringData.Copy();
        // Taken after the fitting, when Pear has gone from 5 to 3 and Ruby from 5 to 4. The second
        // load must not take those units again.
        var inventory = w.Inventory();

        var second = w.Ring.gameObject.scene!.CreateObject("Second").AddComponent<Ring>();
        second.LoadData(saved, RingWorld.RingEp);

        Assert.Equal(inventory, w.Inventory()); // a load changes no owned part
        foreach (var (c1, c2, p1, p2) in Slots(w.Ring))
            Assert.Equal(w.Ring.AttachedPart(c1, c2, p1, p2), second.AttachedPart(c1, c2, p1, p2));
        Assert.Equal(w.Ring.HasAnyPreviewPart(), second.HasAnyPreviewPart());
        Assert.True(second.HasPreviewPart(RingPartCat1.AccentStone, RingPartCat2.StoneMaterial, out var name) && name == Diamond);
        // The out name reports the key of the previewed part. The cutting check that follows is
        // false, because the Pear is owned and a default cutting is no preview.
        Assert.True(second.HasPreviewPart(RingPartCat1.CenterStone, RingPartCat2.StoneMaterial, out name) && name == Diamond);
        Assert.False(second.HasPreviewPart(RingPartCat1.CenterStone, RingPartCat2.StoneCutting, out name));
        Assert.Equal(Pear, second.AttachedPart(RingPartCat1.AccentStone, RingPartCat2.StoneCutting, 0, 1));
        // The list index is the group number, so the untouched group 0 comes first with its
        // default although group 1 was filled earlier.
        Assert.Equal(["ct_ccl_base", Pear], saved.accentStoneModels);
    }

    /// <summary>
    /// Lists the address of each part slot on a loaded ring, in the form AttachedPart takes. Centre
    /// stones are addressed by bezel and group; accent stones belong to the shank, so their first
    /// index stays 0. The ring needs a shank before this is enumerated.
    /// </summary>
    static IEnumerable<(RingPartCat1, RingPartCat2, int, int)> Slots(Ring ring)
    {
        yield return (RingPartCat1.Shank, RingPartCat2.Shank, 0, 0);
        yield return (RingPartCat1.Shank, RingPartCat2.ShankMaterial, 0, 0);
        for (int b = 0; b < ring._bezels.Count; b++)
        {
            yield return (RingPartCat1.Bezel, RingPartCat2.Bezel, b, 0);
            for (int g = 0; g < ring._bezels[b]._center.Count; g++)
            {
                yield return (RingPartCat1.CenterStone, RingPartCat2.StoneCutting, b, g);
                yield return (RingPartCat1.CenterStone, RingPartCat2.StoneMaterial, b, g);
            }
        }
        for (int g = 0; g < ring._shank!._accent.Count; g++)
        {
            yield return (RingPartCat1.AccentStone, RingPartCat2.StoneCutting, 0, g);
            yield return (RingPartCat1.AccentStone, RingPartCat2.StoneMaterial, 0, g);
        }
    }

    [Fact]
    public void A_second_design_leaves_as_many_bezels_as_its_shank_has_holders()
    {
        using var w = World();
        // None of these parts is stocked. A load keeps the flags as recorded, so bezels 0 and 2
        // remain owned and only bezel 1 is a preview, where a Replace call would have looked at
        // the stock.
        w.Ring.LoadData(new UserRingData
        {
            isTouched = true, shankModel = "sk_sos_str_b_3", shankMaterial = Gold,
            bezelModels = [Collar, Collar, Collar], bezelPreviews = [false, true, false],
        }, RingWorld.RingEp);
        Assert.Equal(3, w.Ring._bezels.Count);
        Assert.Equal([false, true, false], w.Ring._bezelPewviews);
        // The new shank has one holder, so two of the three bezels must go and the remaining one
        // becomes the Halo.
        w.Ring.LoadData(new UserRingData { isTouched = true, shankModel = "sk_sos_tap_b_1", shankMaterial = Gold, bezelModels = [Halo] }, RingWorld.RingEp);
        Assert.Equal([Halo], w.Ring._bezelNames);
        Assert.Single(w.Ring._bezels);
        // Lets a frame pass, so the count also proves that nothing of the first design comes back
        // or lingers after cleanup.
        w.Host.Step();
        Assert.Equal(1, Live<RingBezel>(w.Ring));
    }

    /// <summary>
    /// Each name must match a case in the switch below. A name without one would silently test the
    /// sound record.
    /// </summary>
    public static TheoryData<string> Malformed => new()
    {
        "short preview lists", "short centre lists", "unknown shank", "unknown cutting", "unknown bezel", "null lists", "surplus entries",
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_record_from_outside_shows_a_sound_piece_without_throwing(string fault)
    {
        using var w = World();
        // A sound record to start from: one bezel and two groups each of centre and accent stones,
        // with keys and flags in parallel lists. Each case then breaks one aspect of it.
        var r = new UserRingData
        {
            isTouched = true, shankModel = "sk_sos_spt_b_2", shankMaterial = Gold, bezelModels = [Halo], bezelPreviews = [false],
            centerStoneModels = [new() { elements = [Pear, Pear] }], centerStoneModelPreviews = [new() { elements = [false, false] }],
            centerStoneMaterials = [new() { elements = [Ruby, Ruby] }], centerStoneMaterialPreviews = [new() { elements = [false, false] }],
            accentStoneModels = [Pear, Pear], accentStoneModelPreviews = [false, false],
            accentStoneMaterials = [Ruby, Ruby], accentStoneMaterialPreviews = [false, false],
        };
        switch (fault)
        {
            case "short preview lists": r.bezelPreviews = []; r.centerStoneModelPreviews = []; r.accentStoneMaterialPreviews = [true]; break;
            case "short centre lists": r.centerStoneModels = [new() { elements = [Pear] }]; r.centerStoneMaterials = []; r.accentStoneModels = [Pear]; break;
            case "unknown shank": r.shankModel = "sk_no_such_b_1"; break;
            case "unknown cutting": r.centerStoneModels[0].elements[1] = "ct_nothing_1"; r.accentStoneModels[0] = "ct_nothing_1"; break;
            case "unknown bezel": r.bezelModels = ["bz_nothing_1"]; break;
            case "null lists": r.bezelModels = null!; r.centerStoneModels = null!; r.accentStoneMaterialPreviews = null!; break;
            case "surplus entries": r.bezelModels = [Halo, Halo, Halo]; r.accentStoneModels = [Pear, Pear, Pear, Pear]; break;
        }
        var inventory = w.Inventory();
        // Opened before the load, because the message about an unknown key is written during it.
        using var log = new LogCapture();

        w.Ring.LoadData(r, RingWorld.RingEp);

        var ring = w.Ring;
        Assert.NotNull(ring._shank);
        // Bezels are compared with the holders of the shank actually shown, so the rule holds for
        // missing entries, surplus ones and the fallback shank alike.
        Assert.Equal(ring._shank!._bezelHolder.Count, ring._bezels.Count);
        Assert.Equal(ring._bezels.Count, ring._bezelNames.Count);
        // Every group must hold a stone even where the record gave no usable key, since an empty
        // group would leave a hole in the piece.
        foreach (var bezel in ring._bezels)
            for (int g = 0; g < bezel._center.Count; g++) Assert.NotNull(bezel._center.FirstStone(RingStoneGroups.Key(g)));
        for (int g = 0; g < ring._shank._accent.Count; g++) Assert.NotNull(ring._shank._accent.FirstStone(RingStoneGroups.Key(g)));
        // The answers differ from fault to fault and are thrown away; what matters is that both
        // queries run over the repaired state without an exception.
        _ = ring.HasAnyPreviewPart();
        _ = ring.IsPieceComplete();
        Assert.Equal(inventory, w.Inventory());
        if (fault is "unknown shank") Assert.Equal("sk_sos_str_b_2", ring._shankName);
        if (fault is "unknown cutting")
        {
            // Only the slot with the unknown key falls back to the default cutting, and the key is
            // logged so that the loss can be traced.
            Assert.Equal("ct_ccl_base", ring.AttachedPart(RingPartCat1.CenterStone, RingPartCat2.StoneCutting, 0, 1));
            Assert.True(log.Has("ct_nothing_1"));
        }
    }

    [Fact]
    public void Completion_needs_no_preview_and_no_default_part_but_the_shank_model()
    {
        using var w = World();
        w.Own(RingPartCat2.ShankMaterial, Gold);
        w.Own(RingPartCat2.Bezel, Collar);
        w.Own(RingPartCat2.StoneCutting, Oval);
        w.Own(RingPartCat2.StoneMaterial, Ruby);
        w.Ring.LoadData(new UserRingData(), RingWorld.RingEp);
        Assert.False(w.Ring.IsPieceComplete());
        // Bezel, cutting and stone material are now owned parts, which leaves the metal as the one
        // thing in the way.
        w.Ring.ReplaceBezel(0, Collar, false, true);
        w.Ring.ReplaceCenterStoneCutting(0, 0, Oval, false, true);
        w.Ring.ReplaceCenterStoneMaterial(0, 0, Ruby, false);
        Assert.False(w.Ring.IsPieceComplete()); // the default metal
        w.Ring.ReplaceShankMaterial(Rose, true);
        Assert.False(w.Ring.IsPieceComplete()); // a preview
        w.Ring.ReplaceShankMaterial(Gold, false);
        Assert.True(w.Ring.IsPieceComplete());
        // The shank model is still the default. IsPieceComplete accepts that, but CompletedAll is
        // false for the same piece, so the two cannot stand in for each other.
        Assert.False(w.Ring._shank!._replaceModel);
        Assert.False(w.Ring.CompletedAll());
    }

    /// <summary>
    /// Accent stones are found by the second index alone, so 5 in the first still reads group 0. A
    /// bezel index out of range, or a pair of categories that do not belong together, gives an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData(RingPartCat1.AccentStone, RingPartCat2.StoneCutting, 0, 1, Pear)]
    [InlineData(RingPartCat1.AccentStone, RingPartCat2.StoneMaterial, 5, 0, "cc_base")]
    [InlineData(RingPartCat1.Shank, RingPartCat2.Shank, 0, 0, "sk_sos_spt_b_2")]
    [InlineData(RingPartCat1.Shank, RingPartCat2.ShankMaterial, 0, 0, "mt_shank_base")]
    [InlineData(RingPartCat1.Bezel, RingPartCat2.Bezel, 0, 0, "bz_full_base")]
    [InlineData(RingPartCat1.Bezel, RingPartCat2.Bezel, 3, 0, "")]
    [InlineData(RingPartCat1.CenterStone, RingPartCat2.StoneCutting, 0, 0, "ct_ccl_base")]
    [InlineData(RingPartCat1.Environment, RingPartCat2.Bg, 0, 0, "")]
    [InlineData(RingPartCat1.Shank, RingPartCat2.Bezel, 0, 0, "")]
    public void Attached_part_names_the_key_shown_in_a_slot(RingPartCat1 cat1, RingPartCat2 cat2, int p1, int p2, string expected)
    {
        using var w = World();
        w.Own(RingPartCat2.Shank, "sk_sos_spt_b_2");
        w.Own(RingPartCat2.StoneCutting, Pear);
        w.Ring.LoadData(new UserRingData(), RingWorld.RingEp);
        w.Ring.ReplaceShank("sk_sos_spt_b_2", false, true);
        // Only accent group 1 gets the Pear; its material and the whole of group 0 stay default,
        // which tells the two indices apart.
        w.Ring.ReplaceAccentStoneCutting(1, Pear, false, true);
        Assert.Equal(expected, w.Ring.AttachedPart(cat1, cat2, p1, p2));
    }

    [Fact]
    public void Earring_and_brooch_shanks_take_their_own_default_bezels()
    {
        using var w = World();
        // The same ring is loaded three times, so the default bezel must follow the latest load.
        // The dangle earring has its own, while the stud shares the one used for rings.
        w.Ring.LoadData(new UserRingData(), w.DangleEp);
        Assert.Equal("bz_full_erbase", w.Ring.GetDefaultBezel());
        w.Ring.LoadData(new UserRingData(), w.StudEp);
        Assert.Equal("bz_full_base", w.Ring.GetDefaultBezel());
        w.Ring.LoadData(new UserRingData(), w.BroochEp);
        Assert.Equal(["bz_full_brbase"], w.Ring._bezelNames);
    }
}
