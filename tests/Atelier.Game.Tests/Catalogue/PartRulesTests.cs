/*
 * Checks the rules the game derives from part keys and spec tables: a design's experience and
 * material tags, which shank and background count as default, and whether a key is a row of its
 * kind. Most tests feed Util a tiny hand-made table set from Spec and a matching Design, so
 * expected values can be worked out by hand. The background test instead loads a catalogue scene
 * with the shipped spec data before it asks.
 */
using Atelier.Engine.Loop;
using Atelier.Game.Content;

namespace Atelier.Game.Tests;

public class PartRulesTests : IClassFixture<ShippedCatalogue>
{
    readonly CatalogueContent _content;

    public PartRulesTests(ShippedCatalogue shipped) => _content = shipped.Content;

    /// <summary>
    /// Each call builds new tables, so no test sees another's changes. Ids start at 1 in every
    /// table, and the last argument of each row is the price the experience sum uses.
    /// </summary>
    static SpecDataManager Spec()
    {
        var data = new SpecData
        {
            specPartShank = [SpecFixtures.Part(1, "sk_sos_str_b_2", 500), SpecFixtures.Part(2, "sk_sos_tap_b_1", 150)],
            specPartBezel = [SpecFixtures.Part(1, "bz_full_base", 0), SpecFixtures.Part(2, "bz_full_halo_cir_1", 9)],
            specPartCutting = [SpecFixtures.Part(1, "ct_obln_pear_1", 14)],
            specPartMaterial = [SpecFixtures.Material(1, "mt_gold_yellow_1", false, 4), SpecFixtures.Material(2, "fct_ruby_1", true, 10)],
            specPartBg = [SpecFixtures.Part(1, "bg_pt_dots_1", 60)],
            specEpisode = [new SpecEpisode { id = 1, type = 1, part_shank = "2,1" }, new SpecEpisode { id = 2, type = 2, part_shank = "" }],
        };
        return SpecFixtures.Manager(data);
    }

    /// <summary>
    /// There are two centre cuts and one accent cut but only one stone material, so the stones add
    /// three cut prices and one ruby price.
    /// </summary>
    static UserRingData Design() => new()
    {
        background = "bg_pt_dots_1",
        shankModel = "sk_sos_str_b_2",
        shankMaterial = "mt_gold_yellow_1",
        bezelModels = ["bz_full_halo_cir_1"],
        centerStoneModels = [new RingStoneGroupData { elements = ["ct_obln_pear_1", "ct_obln_pear_1"] }],
        centerStoneMaterials = [new RingStoneGroupData { elements = ["fct_ruby_1"] }],
        accentStoneModels = ["ct_obln_pear_1"],
        accentStoneMaterials = [],
    };

    /// <summary>
    /// Each price is divided and rounded down before adding, which gives 21 here. Dividing the
    /// total of 125 once would give 25.
    /// </summary>
    [Fact]
    public void A_designs_experience_sums_each_price_over_five_without_the_shank()
    {
        // background 60/5 = 12, metal 4/5 = 0, bezel 9/5 = 1, stones 14/5 = 2 three times, ruby 10/5 = 2
        Assert.Equal(12 + 0 + 1 + 2 * 3 + 2, Util.AnalysisExp(Spec(), Design()));
        var noShank = Design();
        // The second shank costs 150 instead of 500, so an equal result shows that the shank price
        // is left out.
        noShank.shankModel = "sk_sos_tap_b_1";
        Assert.Equal(Util.AnalysisExp(Spec(), Design()), Util.AnalysisExp(Spec(), noShank));
    }

    [Fact]
    public void A_designs_tags_skip_its_background()
    {
        var design = Design();
        // With the gold metal gone, only the background key still contains the word gold, so a
        // gold tag could come from nowhere else.
        design.shankMaterial = "mt_shank_base";
        design.background = "bg_gold_leaf_1";
        var tags = Util.AnalysisRawMaterial(design);
        Assert.DoesNotContain(PartRawMaterial.gold, tags);
        // Superset asks for at least these five tags and lets others through.
        Assert.Superset(new HashSet<PartRawMaterial> { PartRawMaterial.straight, PartRawMaterial.oblong, PartRawMaterial.pear, PartRawMaterial.faceted, PartRawMaterial.full }, tags);
        Assert.Contains(PartRawMaterial.gold, Util.AnalysisRawMaterial(Design()));
    }

    /// <summary>
    /// Episode 1 lists its shanks as "2,1", so the default is the row with id 2, sk_sos_tap_b_1,
    /// and not the lowest id.
    /// </summary>
    [Theory]
    [InlineData(1, "sk_sos_tap_b_1", true)]
    [InlineData(1, "sk_sos_str_b_2", false)] // the second allowed shank
    [InlineData(1, "SK_SOS_TAP_B_1", false)]
    [InlineData(2, "sk_sos_tap_b_1", false)] // an episode without shanks
    [InlineData(9, "sk_sos_tap_b_1", false)] // no such episode
    [InlineData(1, "", false)]
    public void The_default_shank_is_the_episodes_first(int episode, string key, bool expected) =>
        Assert.Equal(expected, Util.IsDefaultShankModel(Spec(), episode, key));

    [Fact]
    public void Default_backgrounds_are_the_base_ones_in_exact_case_and_every_episode_starts_on_one()
    {
        var host = new EngineHost();
        host.Scenes.Register("FirstScene", scene => CatalogueFactory.Create(scene, _content, SpecFixtures.Shipped()));
        host.Scenes.LoadScene("FirstScene");
        host.Step();
        // Capture starts after the scene is up, so the empty log covers the checks alone: empty
        // and null keys are refused silently.
        using var log = new LogCapture();
        Assert.True(Util.IsDefaultBg("bg_bs_grad_0"));
        Assert.True(Util.IsDefaultBg("bg_bs_01"));
        Assert.False(Util.IsDefaultBg("BG_BS_01"));
        Assert.False(Util.IsDefaultBg("bg_mb_white_1"));
        Assert.False(Util.IsDefaultBg(""));
        Assert.False(Util.IsDefaultBg(null));
        Assert.Empty(log.Lines);
        foreach (var episode in SpecFixtures.Shipped().specEpisode) Assert.True(Util.IsDefaultBg(episode.base_bg), episode.base_bg);
        host.Engine.Quit();
    }

    [Theory]
    [InlineData(RingPartCat2.Shank, "sk_sos_tap_b_1", true)]
    [InlineData(RingPartCat2.StoneMaterial, "mt_gold_yellow_1", true)] // materials share one table
    [InlineData(RingPartCat2.Bezel, "sk_sos_tap_b_1", false)]
    [InlineData(RingPartCat2.Bg, "bg_pt_dots_1", false)] // backgrounds are not searched
    public void Valid_parts_are_rows_of_their_kind(RingPartCat2 cat2, string key, bool expected)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, Util.IsValidPart(Spec().data, cat2, key));
        // The message must be logged exactly when the key is refused, and its text is matched
        // literally.
        Assert.Equal(!expected, log.Has("알수없는 리소스타입 : " + key));
    }
}
