/*
 * Checks the built catalogue against the shipped game data: each part has a recipe, a thumbnail
 * and a model or material that suits its name. Most tests read one CatalogueContent that the
 * ShippedCatalogue fixture shares across the class, so they must leave it unchanged. The cache
 * test builds its own content in a temporary folder instead. Part names such as "ct_ccl_rd_1" are
 * the keys that link game data, recipes, models and thumbnails.
 */
using System.Numerics;
using Atelier.Engine.Rendering;
using Atelier.Engine.Rendering.Materials;
using Atelier.Engine.Rendering.Meshes;
using Atelier.Game.Content;

namespace Atelier.Game.Tests;

public class CatalogueContentTests : IClassFixture<ShippedCatalogue>
{
    readonly CatalogueContent _content;

    public CatalogueContentTests(ShippedCatalogue shipped) => _content = shipped.Content;

    [Fact]
    public void Every_part_of_the_game_data_has_a_recipe_and_a_thumbnail()
    {
        var data = SpecFixtures.Shipped();
        var names = data.specPartShank.Concat(data.specPartBezel).Concat(data.specPartCutting).Concat(data.specPartBg)
            .Select(r => r.res_name).Concat(data.specPartMaterial.Select(r => r.res_name)).ToList();
        Assert.All(names, name => Assert.True(_content.Thumbnails.ContainsKey(name), name));
        Assert.All(data.specPartShank, r => Assert.NotNull(PartRecipes.Find(RingPartCat2.Shank, r.res_name)));
        Assert.All(data.specPartBezel, r => Assert.NotNull(PartRecipes.Find(RingPartCat2.Bezel, r.res_name)));
        Assert.All(data.specPartCutting, r => Assert.NotNull(PartRecipes.Find(RingPartCat2.StoneCutting, r.res_name)));
        // The equality works both ways: a stone must use a shader other than Metal and Textured,
        // and a material that is not a stone must use one of those two.
        Assert.All(data.specPartMaterial, r => Assert.Equal(r.IsStone(), _content.Materials[r.res_name].Shader != ShaderKind.Metal
            && _content.Materials[r.res_name].Shader != ShaderKind.Textured));
        // a thumbnail shows something: part of it is drawn, part is left clear
        Assert.All(_content.Thumbnails.Where(t => !t.Key.StartsWith("bg_", StringComparison.Ordinal)), t =>
        {
            // Counts pixels whose alpha is above 128 and requires between 5% and 95% of the
            // picture: for 100 x 100 pixels, 500 to 9,500. Backgrounds are left out by their "bg_"
            // prefix because they may fill the whole picture.
            var opaque = Enumerable.Range(0, t.Value.Pixels.Length / 4).Count(i => t.Value.Pixels[i * 4 + 3] > 128);
            Assert.InRange(opaque, t.Value.Pixels.Length / 4 / 20, t.Value.Pixels.Length / 4 * 19 / 20);
        });
    }

    [Fact]
    public void Every_stone_cutting_has_a_thumbnail_of_its_own()
    {
        // two cuts drawn alike cannot be told apart in the list
        var cuts = PartRecipes.Cuttings.Keys.ToList();
        // The ordinal comparison keeps each pair once and never pairs a cut with itself, which
        // would always match.
        foreach (var a in cuts)
            foreach (var b in cuts.Where(b => string.CompareOrdinal(a, b) < 0))
                Assert.False(_content.Thumbnails[a].SamePixels(_content.Thumbnails[b]), $"{a} and {b} share a thumbnail");
        // the plain round stone is the simpler cut of the two round ones
        Assert.True(_content.Models[Definition.DefaultStoneCutting].Mesh.Indices.Length < _content.Models["ct_ccl_rd_1"].Mesh.Indices.Length);
    }

    [Fact]
    public void Flat_colour_backgrounds_show_their_tint_in_the_list()
    {
        foreach (var (name, recipe) in BackgroundRecipes.All.Where(r => r.Value.IsColor))
        {
            var tint = recipe.Tint!.Value;
            var pixels = _content.Thumbnails[name].Pixels;
            // Halving the pixel count before multiplying by 4 keeps the index on a red byte. In a
            // 10 x 10 picture this is pixel 50, byte 200, the first pixel of row 5.
            int centre = (pixels.Length / 4 / 2) * 4;
            Assert.Equal((tint.R, tint.G, tint.B), (pixels[centre], pixels[centre + 1], pixels[centre + 2]));
        }
    }

    static Bounds B(string name, CatalogueContent c) => c.Models[name].Mesh.LocalBounds;

    [Fact]
    public void Shank_models_carry_their_holders_the_way_the_ring_finds_them()
    {
        // Child names and their order are compared exactly, with the bezel holder before the stone
        // groups, so renaming or reordering them in the template breaks this test.
        var template = CatalogueFactory.Template("sk_sos_spt_b_2", _content.Models["sk_sos_spt_b_2"], null);
        var children = Enumerable.Range(0, template.transform.childCount).Select(i => template.transform.GetChild(i).gameObject.name).ToList();
        Assert.Equal(["B_bezel_0", "stone_group_0", "stone_group_1"], children);
        Assert.Equal(12, template.transform.Find("stone_group_1")!.childCount); // six a shoulder on each strand
        Assert.Equal(3, _content.Models["sk_sos_str_b_3"].BezelHolders.Count);
        Assert.All(PartRecipes.Shanks.Keys.Where(k => k.StartsWith("sk_sos_", StringComparison.Ordinal)),
            k => Assert.NotEmpty(_content.Models[k].BezelHolders));
    }

    [Fact]
    public void Parts_look_like_their_names()
    {
        // a tapered band is wider at its head than at its back
        var tapered = BandSpec.Tapered();
        // The angle is in degrees around the band, with 0 at the head and 180 at the back.
        Assert.True(BandBuilder.WidthAt(tapered, 0) > 1.5f * BandBuilder.WidthAt(tapered, 180));
        // a pear is longer than wide and not mirror-symmetric end to end; a round stone is round
        var pear = B("ct_obln_pear_1", _content);
        // Either axis may be the long one; only the proportion matters. The round stone below may
        // differ by at most 5% between the two axes.
        Assert.True(pear.Size.Z > 1.2f * pear.Size.X || pear.Size.X > 1.2f * pear.Size.Z);
        var round = B("ct_ccl_rd_1", _content);
        Assert.Equal(round.Size.X, round.Size.Z, 0.05f * round.Size.X);
        // a halo bezel carries its ring of side stones
        Assert.Contains(_content.Models["bz_full_halo_cir_1"].StoneGroups, g => g.Count >= 8);
        // Flattening the groups counts stones and not groups, so the plain bezel must hold exactly
        // one stone in total.
        Assert.Single(_content.Models["bz_full_cir_1"].StoneGroups.SelectMany(g => g));
        // earrings are small, brooches are large
        var ring = B("sk_sos_str_b_2", _content);
        // Size.Length() is the diagonal of the bounding box, which compares overall size whichever
        // way a part is turned along its axes.
        Assert.True(B("sk_ear_std_b_1", _content).Size.Length() < ring.Size.Length());
        Assert.True(B("sk_brc_statement_b_1", _content).Size.Length() > ring.Size.Length());
        // colour backgrounds are white pictures tinted by the screen
        Assert.True(BackgroundRecipes.All["bg_color_navy"].IsColor);
        // The full-size picture stays white and the recipe holds the tint, whereas the list
        // thumbnail has the tint already in its pixels.
        Assert.Equal(255, _content.Backgrounds["bg_color_navy"][10, 10].R);
        Assert.Equal(new Vector3(0.18f, 0.32f, 0.78f), _content.Materials["mt_ti_blue_1"].BaseColor);
    }

    [Fact]
    public void The_second_start_reads_thumbnails_from_the_cache()
    {
        using var folder = new TempFolder();
        // The first build finds an empty folder, draws the thumbnails and leaves the cache file
        // that the second one reads. Comparing the pixels of one thumbnail checks that they
        // survive the round trip.
        var first = CatalogueContent.Build(folder.Path);
        var second = CatalogueContent.Build(folder.Path);
        Assert.False(first.LoadedFromCache);
        Assert.True(second.LoadedFromCache);
        Assert.True(first.Thumbnails["ct_obln_pear_1"].SamePixels(second.Thumbnails["ct_obln_pear_1"]));

        // Three bytes cannot be a valid cache. The build must then fall back to drawing everything
        // again, without throwing and without losing a thumbnail.
        File.WriteAllBytes(Path.Combine(folder.Path, CatalogueContent.CacheFileName), [1, 2, 3]);
        var third = CatalogueContent.Build(folder.Path);
        Assert.False(third.LoadedFromCache);
        Assert.Equal(first.Thumbnails.Count, third.Thumbnails.Count);
    }
}
