/*
 * Checks what PartNameGrammar reads out of part resource names, first on samples and then on every
 * shank and bezel in the shipped data, so a new part with an irregular name fails here.
 */
namespace Atelier.Game.Tests;

public class PartNameGrammarTests
{
    /// <summary>
    /// In these samples the word after "sk_" gives the kind and the number after "_b_" gives the
    /// bezel count.
    /// </summary>
    [Theory]
    [InlineData("sk_sos_str_b_2", AccessoryCat.Ring, 2)]
    [InlineData("sk_ear_dang_b_1", AccessoryCat.Earring, 1)]
    [InlineData("sk_brc_aigrette_b_3", AccessoryCat.Brooch, 3)]
    public void Shank_names_tell_kind_and_bezel_count(string name, AccessoryCat kind, int bezels)
    {
        Assert.Equal(kind, PartNameGrammar.AccessoryOf(name));
        Assert.Equal(bezels, PartNameGrammar.BezelCountOf(name));
    }

    [Fact]
    public void Every_shipped_shank_and_bezel_follows_the_grammar()
    {
        var data = SpecFixtures.Shipped();
        foreach (var shank in data.specPartShank.Select(r => r.res_name))
        {
            var kind = PartNameGrammar.AccessoryOf(shank);
            Assert.NotNull(kind);
            // A missing count becomes -1, which lies outside 1 to 3 and so fails the check.
            Assert.InRange(PartNameGrammar.BezelCountOf(shank) ?? -1, 1, 3);
            // the earring default bezel rule reads "_dang" from the name
            if (kind == AccessoryCat.Earring) Assert.Equal(shank.Contains("_dang_"), shank.Contains("_dang"));
        }
        foreach (var bezel in data.specPartBezel.Select(r => r.res_name))
            Assert.NotNull(PartNameGrammar.BezelShapeOf(bezel));
        // Names that do not fit give null: a bezel has no accessory kind, and a shank without the
        // "_b_" ending has no count.
        Assert.Null(PartNameGrammar.AccessoryOf("bz_full_base"));
        Assert.Null(PartNameGrammar.BezelCountOf("sk_sos_str"));
    }
}
