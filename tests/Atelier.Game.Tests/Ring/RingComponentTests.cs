/*
 * Checks the pieces a Ring is built from: how a RingShank finds its holders among child objects,
 * how a bezel fills and refills its stone groups, and which renderers receive the metal. The first
 * two tests work on a hand-made model and a bare bezel, so no inventory rule comes into play; the
 * last loads a whole ring. Names, preview flags and live stones of a group must change together or
 * not at all.
 */
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Game.Content;

namespace Atelier.Game.Tests;

public class RingComponentTests(ShippedCatalogue shipped) : IClassFixture<ShippedCatalogue>
{
    [Fact]
    public void Holders_are_direct_children_named_by_substring_in_child_order()
    {
        using var w = new RingWorld(shipped.Content);
        // Built by hand so that child order and odd names are under control. Bezel 1 is added
        // before bezel 0 to show that order follows the children and not the numbers.
        var root = w.Ring.gameObject.scene!.CreateObject("model");
        root.CreateChild("B_bezel_1");
        var g1 = root.CreateChild("stone_group_1");
        g1.CreateChild("a");
        var g0 = root.CreateChild("x_stone_group_0");
        g0.CreateChild("a");
        g0.CreateChild("b");
        root.CreateChild("B_bezel_0");
        root.CreateChild("mount").CreateChild("stone_group_9").CreateChild("deep"); // not direct: ignored
        root.CreateChild("Stone_Group_2"); // case matters
        // Added last, because the holders are read straight afterwards without a frame in between;
        // the children must already be there.
        var shank = root.AddComponent<RingShank>();
        Assert.Equal(["B_bezel_1", "B_bezel_0"], shank._bezelHolder.Select(t => t.name));
        Assert.Equal(["stone_group_1", "x_stone_group_0"], shank._accentStoneHolderGroup.Keys);
        Assert.Equal([1, 2], shank._accentStoneHolderGroup.Values.Select(v => v.Count));
    }

    [Fact]
    public void Stone_groups_fill_record_and_refuse_as_the_rules_say()
    {
        using var w = new RingWorld(shipped.Content);
        var bezel = RingModels.CreateBezel("bz_full_halo_cir_1")!;
        Assert.Equal(2, bezel._center.Count);
        Assert.Equal(1, bezel.GetSideStoneCount());
        Assert.False(bezel.CompleteJewelSetting()); // groups without stones are not complete, and nothing throws
        Assert.False(bezel.CompleteStoneCutting(0));

        // Filling an empty group creates all 18 stones and gives them the default material, which
        // is neither a preview nor a replacement.
        bezel.SetStoneCutting("stone_group_1", "ct_obln_pear_1", true, false);
        Assert.Equal(18, bezel._centerStones["stone_group_1"].Count);
        Assert.Equal("cc_base", bezel._centerStoneMatNames["stone_group_1"]);
        Assert.False(bezel._centerStoneMatPreviews["stone_group_1"]);
        Assert.All(bezel._centerStones["stone_group_1"], s => Assert.True(s._replacedModel && !s._replacedMaterial));

        bezel.SetStoneMaterial("stone_group_1", "fct_ruby_1", false);
        // ToList keeps the old stones at hand, since the next cutting replaces the contents of the
        // group.
        var first = bezel._centerStones["stone_group_1"].ToList();
        bezel.SetStoneCutting("stone_group_1", "ct_obln_ov_1", false, false);
        Assert.All(first, s => Assert.True(s.IsDestroyed)); // destroyed at once, refilled within the frame
        Assert.All(bezel._centerStones["stone_group_1"], s => Assert.Equal("fct_ruby_1", s.GetComponent<MeshRenderer>()!.material!.Name));

        using (var log = new LogCapture())
        {
            // A refused key must leave the previous name and stones in place. Clearing the group
            // before looking up the key would empty it here.
            bezel.SetStoneMaterial("stone_group_1", "mt_gold_yellow_1", true); // a metal is no stone material
            bezel.SetStoneCutting("stone_group_1", "ct_nothing_1", true, false);
            Assert.True(log.Has("ct_nothing_1"));
        }
        Assert.Equal("fct_ruby_1", bezel._centerStoneMatNames["stone_group_1"]);
        Assert.Equal("ct_obln_ov_1", bezel._centerStoneCuttingNames["stone_group_1"]);
        Assert.Equal(18, bezel._centerStones["stone_group_1"].Count(EngineObject.IsAlive));
        // A group this bezel lacks is ignored and leaves no entry behind.
        bezel.SetStoneCutting("stone_group_7", "ct_obln_ov_1", false, false);
        Assert.False(bezel._centerStoneCuttingNames.ContainsKey("stone_group_7"));

        // The groups are 0 and 1, so index 2 has nothing to complete: it counts as complete and as
        // no preview.
        Assert.True(bezel.CompleteStoneCutting(2));
        Assert.False(bezel.PreviewStoneCutting(2));
        // The preview flag counts even on a default cutting, so this one group is enough to make
        // the whole setting incomplete.
        bezel.SetStoneCutting("stone_group_0", "ct_ccl_base", true, false);
        Assert.True(bezel.HasAniPreviewJewel());
        Assert.False(bezel.CompleteJewelSetting());

        bezel.SetDefaultJewel("ct_ccl_base", "cc_base");
        Assert.False(bezel.HasAniPreviewJewel());
        Assert.All(bezel._centerStones.Values.SelectMany(v => v), s => Assert.False(s._replacedModel || s._replacedMaterial));
        // One stone in group 0 and 18 in group 1.
        Assert.Equal(19, bezel._centerStones.Values.Sum(v => v.Count));
    }

    [Fact]
    public void The_metal_goes_to_the_models_own_renderers_and_never_to_their_stones()
    {
        using var w = new RingWorld(shipped.Content);
        w.Ring.LoadData(new UserRingData(), RingWorld.RingEp);
        w.Ring.ReplaceShank("sk_sos_tap_b_3", false, true);
        w.Ring.ReplaceShankMaterial("mt_gold_rose_1", true);
        var renderers = w.Ring.gameObject.GetComponentsInChildren<MeshRenderer>();
        var metal = renderers.Where(r => r.GetComponent<RingJewel>() is null).ToList();
        var stones = renderers.Where(r => r.GetComponent<RingJewel>() is not null).ToList();
        Assert.Equal(2, metal.Count); // the band and its bezel
        Assert.All(metal, r => Assert.Equal("mt_gold_rose_1", r.material!.Name));
        // The single centre stone of the default bezel plus ten accent stones on this shank.
        Assert.Equal(11, stones.Count);
        Assert.All(stones, r => Assert.Equal("cc_base", r.material!.Name));
        Assert.All(renderers, r => Assert.Equal(w.Ring.gameObject.layer, r.gameObject.layer));
    }
}
