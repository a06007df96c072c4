/*
 * Pins how Util derives material tags and default-part answers from resource names, and how
 * BoundReCalculate shifts a box. GetRowMaterial returns one tag and GetRowMaterialWith3rdCategory
 * returns the whole list for the same name, so both are checked side by side. Tests about unusable
 * names also capture the log, since the message is part of the expected behaviour.
 */
namespace Atelier.Game.Tests;

public class PartNameTagTests
{
    /// <summary>
    /// The single tag equals the head of the list. The list does not follow the order in the text:
    /// "mt_acc_gold_1" contains "cc_" before "gold", yet gold comes first.
    /// </summary>
    [Theory]
    [InlineData("sk_sos_str_b_2", PartRawMaterial.straight, new[] { PartRawMaterial.straight })]
    [InlineData("sk_x_str_gold_1", PartRawMaterial.straight, new[] { PartRawMaterial.straight, PartRawMaterial.gold })]
    [InlineData("ct_ccl_base", PartRawMaterial.circle, new[] { PartRawMaterial.circle })]
    [InlineData("cc_base", PartRawMaterial.cabochons, new[] { PartRawMaterial.cabochons })]
    [InlineData("bz_full_base", PartRawMaterial.full, new[] { PartRawMaterial.full })]
    [InlineData("bz_full_erbase", PartRawMaterial.full, new[] { PartRawMaterial.full })]
    [InlineData("bz_full_brbase", PartRawMaterial.full, new[] { PartRawMaterial.full })]
    [InlineData("bg_bs_grad_0", PartRawMaterial.basic, new[] { PartRawMaterial.basic })]
    [InlineData("ct_sqr_prin_1", PartRawMaterial.square, new[] { PartRawMaterial.square, PartRawMaterial.princess })]
    [InlineData("ct_rd_1", PartRawMaterial.round, new[] { PartRawMaterial.round })]           // no shape tag: listed nowhere
    [InlineData("fct_ruby_1", PartRawMaterial.faceted, new[] { PartRawMaterial.faceted })]     // no leading underscore
    [InlineData("mt_acc_gold_1", PartRawMaterial.gold, new[] { PartRawMaterial.gold, PartRawMaterial.cabochons })] // "cc_" inside a word
    [InlineData("bg_colorful", PartRawMaterial.color, new[] { PartRawMaterial.color })]        // no trailing underscore
    [InlineData("bg_bs_blr_1", PartRawMaterial.basic, new[] { PartRawMaterial.basic, PartRawMaterial.blurred })]
    [InlineData("mt_ti_grey_1", PartRawMaterial.titan, new[] { PartRawMaterial.titan })]
    [InlineData("sk_er_Dang_1", PartRawMaterial.None, new PartRawMaterial[0])]                 // case-sensitive
    public void First_and_all_tags_of_a_name(string name, PartRawMaterial first, PartRawMaterial[] all)
    {
        Assert.Equal(first, Util.GetRowMaterial(name));
        Assert.Equal(all, Util.GetRowMaterialWith3rdCategory(name));
    }

    [Fact]
    public void A_name_without_a_tag_logs_and_gives_none()
    {
        // The capture has to be open before the call, or the logged line would be missed.
        using var log = new LogCapture();
        Assert.Equal(PartRawMaterial.None, Util.GetRowMaterial("mt_shank_base"));
        Assert.True(log.Has("알 수 없는 파츠종류:mt_shank_base"));
        // Null gives an empty list instead of an exception.
        Assert.Empty(Util.GetRowMaterialWith3rdCategory(null));
    }

    /// <summary>
    /// Pairs each test method with a name, so one theory covers all four. The bezel test accepts
    /// three base names, while "bz_full_cir_1" shows that the "bz_full_" prefix alone is not
    /// enough.
    /// </summary>
    public static TheoryData<Func<string?, bool>, string?, bool> Defaults => new()
    {
        { Util.IsDefaultStoneCutting, "ct_ccl_base", true },
        { Util.IsDefaultStoneCutting, "CT_CCL_BASE", false },
        { Util.IsDefaultStoneMaterial, "cc_base", true },
        { Util.IsDefaultShankMaterial, "mt_shank_base", true },
        { Util.IsDefaultShankMaterial, "mt_gold_1", false },
        { Util.IsDefaultBezelModel, "bz_full_base", true },
        { Util.IsDefaultBezelModel, "bz_full_erbase", true },
        { Util.IsDefaultBezelModel, "bz_full_brbase", true },
        { Util.IsDefaultBezelModel, "bz_full_cir_1", false },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Default_part_tests(Func<string?, bool> test, string? name, bool expected) => Assert.Equal(expected, test(name));

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Default_tests_log_an_absent_name_and_answer_false(string? name)
    {
        using var log = new LogCapture();
        Assert.False(Util.IsDefaultBezelModel(name));
        Assert.False(Util.IsDefaultStoneCutting(name));
        // Each of the two calls logs the line once, and the same text serves for empty and null.
        Assert.Equal(2, log.Lines.Count(l => l == "Part name is null."));
    }

    [Fact]
    public void There_are_34_tags()
    {
        // None and Count stand beside the 34 tags, which makes 36 members. Adding a tag changes
        // both numbers.
        Assert.Equal(35, (int)PartRawMaterial.Count);
        Assert.Equal(36, Enum.GetValues<PartRawMaterial>().Length);
    }
}

public class BoundReCalculateTests
{
    [Fact]
    public void The_box_is_taken_relative_to_the_position_and_always_holds_the_origin()
    {
        var go = new Atelier.Engine.Objects.GameObject("Shank");
        go.transform.position = new System.Numerics.Vector3(10, 0, 0);
        go.transform.localEulerAngles = new System.Numerics.Vector3(0, 90, 0); // rotation is not applied
        // Subtracting the position turns x from 11..12 into 1..2, while y and z keep 1..2 and
        // 1..3. Including the origin then pulls the minimum from (1, 1, 1) to (0, 0, 0) and leaves
        // the maximum at (2, 2, 3). A 90 degree turn about y would have exchanged the x and z
        // extents.
        var box = new Atelier.Engine.Rendering.Bounds(new(11, 1, 1), new(12, 2, 3));
        var result = Util.BoundReCalculate(go.transform, box);
        Assert.Equal(new System.Numerics.Vector3(0, 0, 0), result.Min);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 3), result.Max);
    }
}
