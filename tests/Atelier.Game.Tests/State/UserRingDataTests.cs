/*
 * Checks the ring record in three ways: Copy must be deep, the IsAttached queries must accept a
 * part only when it is fitted and not merely previewed, and the JSON text must keep its keys and
 * their order. The copy and query tests begin with a new Sample(), so an edit in one cannot reach
 * another. Queries are stored as delegates in a theory table and run one per case against that
 * sample.
 */
using Atelier.Engine.Storage;

namespace Atelier.Game.Tests;

public class UserRingDataTests
{
    /// <summary>
    /// Position i in a part list pairs with position i in its preview list, where true means
    /// previewed only. The expected answers in Queries depend on these exact values.
    /// accentStoneModelPreviews holds one flag for two models, so "ct_b" at index 1 has none and
    /// must count as fitted.
    /// </summary>
    static UserRingData Sample() => new()
    {
        background = "bg_a",
        shankModel = "ring_A",
        shankMaterial = "mt_a",
        bezelModels = ["bz_1", "bz_2"],
        bezelPreviews = [false, true],
        centerStoneModels = [new() { elements = ["ct_1", "ct_2"] }, new() { elements = ["ct_3"] }],
        centerStoneModelPreviews = [new() { elements = [false, true] }, new() { elements = [false] }],
        centerStoneMaterials = [new() { elements = ["cc_1"] }, new() { elements = ["cc_2"] }],
        // a foreign record: the second bezel's flags are missing
        centerStoneMaterialPreviews = [new() { elements = [false] }],
        accentStoneModels = ["ct_a", "ct_b"],
        accentStoneModelPreviews = [false],
        accentStoneMaterials = ["cc_a"],
        accentStoneMaterialPreviews = [true],
        shankMaterialPreview = true,
    };

    [Fact]
    public void A_copy_shares_no_list_or_group_with_its_source()
    {
        var source = Sample();
        var copy = source.Copy();
        Assert.Equal(RecordJson.ToDocument(source), RecordJson.ToDocument(copy));

        // These edits reach different depths. A Copy that duplicated only the outer lists would
        // pass the bezel checks, yet "changed" would show up in the source through the shared
        // group object.
        copy.bezelModels.Add("bz_3");
        copy.bezelPreviews[0] = true;
        copy.centerStoneModels[0].elements[0] = "changed";
        copy.centerStoneModelPreviews[1].elements.Add(true);
        copy.accentStoneMaterials.Clear();

        Assert.Equal(["bz_1", "bz_2"], source.bezelModels);
        Assert.False(source.bezelPreviews[0]);
        Assert.Equal("ct_1", source.centerStoneModels[0].elements[0]);
        Assert.Single(source.centerStoneModelPreviews[1].elements);
        Assert.Single(source.accentStoneMaterials);
    }

    /// <summary>
    /// The last value is the expected answer. An index outside a list must give false, not an
    /// exception: bezel 3 of 2, or index -1. "cc_2" sits in centre group 1 while the flags stop at
    /// group 0, so it counts as fitted.
    /// </summary>
    public static TheoryData<string, Func<UserRingData, bool>, bool> Queries => new()
    {
        { "shank exact", r => r.IsAttachedShankModel("ring_A"), true },
        { "shank case differs", r => r.IsAttachedShankModel("Ring_A"), false },
        { "metal previewed", r => r.IsAttachedShankMaterial("mt_a"), false },
        { "background", r => r.IsAttachedBackground("bg_a"), true },
        { "bezel 0", r => r.IsAttachedBezelModel(0, "bz_1"), true },
        { "bezel previewed", r => r.IsAttachedBezelModel(1, "bz_2"), false },
        { "bezel 3 of 2", r => r.IsAttachedBezelModel(3, "bz_1"), false },
        { "negative index", r => r.IsAttachedBezelModel(-1, "bz_1"), false },
        { "centre stone", r => r.IsAttachedCenterStoneModel(0, 0, "ct_1"), true },
        { "centre stone previewed", r => r.IsAttachedCenterStoneModel(0, 1, "ct_2"), false },
        { "centre group beyond", r => r.IsAttachedCenterStoneModel(1, 1, "ct_3"), false },
        { "centre bezel beyond", r => r.IsAttachedCenterStoneModel(2, 0, "ct_3"), false },
        { "material with missing flags", r => r.IsAttachedCenterStoneMaterial(1, 0, "cc_2"), true },
        { "accent with missing flag", r => r.IsAttachedAccentStoneModel(1, "ct_b"), true },
        { "accent material previewed", r => r.IsAttachedAccentStoneMaterial(0, "cc_a"), false },
        { "null name", r => r.IsAttachedShankModel(null), false },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Fitted_part_queries(string _, Func<UserRingData, bool> query, bool expected) =>
        Assert.Equal(expected, query(Sample()));

    [Fact]
    public void A_new_record_writes_every_key_in_order()
    {
        // The literal pins key names, order and the lack of whitespace, and shows that empty
        // strings and lists are written out, not omitted. Renaming or reordering a field fails
        // here.
        Assert.Equal(
            """{"background":"","shankModel":"","shankMaterial":"","bezelModels":[],"centerStoneModels":[],"centerStoneMaterials":[],"accentStoneModels":[],"accentStoneMaterials":[],"backgroundPreview":false,"shankModelPreview":false,"shankMaterialPreview":false,"bezelPreviews":[],"centerStoneModelPreviews":[],"centerStoneMaterialPreviews":[],"accentStoneModelPreviews":[],"accentStoneMaterialPreviews":[],"isTouched":false}""",
            RecordJson.ToDocument(new UserRingData()));
        Assert.Equal("""{"elements":["a"]}""", RecordJson.ToDocument(new RingStoneGroupData { elements = ["a"] }));
    }
}
