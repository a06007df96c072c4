/*
 * Maps material names to functions that build the engine material from a preset, renamed and in
 * some cases given another colour or texture. Nothing is built until an entry is called, as
 * CatalogueContent.Build does for the whole table. SwatchColor goes the other way, reducing a
 * finished material to one flat colour for its list thumbnail.
 */
using System.Numerics;
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Rendering.Materials;
using static Atelier.Engine.Rendering.Materials.MaterialPresets;

namespace Atelier.Game.Content;

/// <summary>Every metal and stone material of the game data as an engine material.</summary>
public static class MaterialRecipes
{
    /// <summary>
    /// Keys match by exact case. Their prefix also picks the thumbnail's shape in CatalogueContent:
    /// fct_ gives a faceted stone, cc_ a cabochon and other names a band. A changed look needs a
    /// higher RecipeVersion, or cached thumbnails stay in use.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<Material>> All = new Dictionary<string, Func<Material>>(StringComparer.Ordinal)
    {
        ["mt_shank_base"] = () => Named(Platinum(), "mt_shank_base"),
        ["mt_gold_yellow_1"] = () => Named(Gold(), "mt_gold_yellow_1"),
        ["mt_gold_rose_1"] = () => Named(RoseGold(), "mt_gold_rose_1"),
        ["mt_gold_white_1"] = () => Named(WhiteGold(), "mt_gold_white_1"),
        ["mt_silver_925_1"] = () => Named(Silver(), "mt_silver_925_1"),
        // blackened silver: darker and less polished
        ["mt_silver_oxid_1"] = () => Tinted(Silver(), "mt_silver_oxid_1", new Vector3(0.32f, 0.31f, 0.30f), 0.38f),
        ["mt_wood_oak_1"] = () => Named(Wood(), "mt_wood_oak_1"),
        ["mt_wood_ebony_1"] = () => Ebony(),
        ["mt_ti_grey_1"] = () => Named(Titanium(), "mt_ti_grey_1"),
        // anodised titanium
        ["mt_ti_blue_1"] = () => Tinted(Titanium(), "mt_ti_blue_1", new Vector3(0.18f, 0.32f, 0.78f), 0.22f),
        // the free default stone: clear glass
        ["cc_base"] = () => Named(ClearGlass(), "cc_base"),
        ["fct_diamond_1"] = () => Named(Diamond(), "fct_diamond_1"),
        ["fct_ruby_1"] = () => Named(Ruby(), "fct_ruby_1"),
        ["fct_sapphire_1"] = () => Named(Sapphire(), "fct_sapphire_1"),
        ["fct_emerald_1"] = () => Named(Emerald(), "fct_emerald_1"),
        ["fct_amethyst_1"] = () => Named(Amethyst(), "fct_amethyst_1"),
        ["fct_topaz_1"] = () => Named(Topaz(), "fct_topaz_1"),
        ["fct_aquamarine_1"] = () => Named(Aquamarine(), "fct_aquamarine_1"),
        ["cc_turquoise_1"] = () => Named(Turquoise(), "cc_turquoise_1"),
        ["cc_onyx_1"] = () => Named(Onyx(), "cc_onyx_1"),
        ["cc_opal_1"] = () => Named(Opal(), "cc_opal_1"),
        ["cc_pearl_1"] = () => Named(Pearl(), "cc_pearl_1"),
        ["cc_jade_1"] = () => Named(Jade(), "cc_jade_1"),
        ["cc_moonstone_1"] = () => Named(Moonstone(), "cc_moonstone_1"),
    };

    /// <summary>
    /// Writes into the material it is given, so each call needs an instance that no other entry
    /// holds.
    /// </summary>
    static Material Named(Material m, string name)
    {
        m.Name = name;
        return m;
    }

    /// <summary>
    /// The colour is linear, not sRGB: a channel of 0.32 shows at about 0.6 on screen. What is not
    /// set here stays as the preset has it.
    /// </summary>
    static Material Tinted(Material m, string name, Vector3 linearColor, float roughness)
    {
        m.Name = name;
        m.BaseColor = linearColor;
        m.Roughness = roughness;
        return m;
    }

    /// <summary>
    /// The grain is generated once and shared by each ebony material built later, so it must not be
    /// drawn into.
    /// </summary>
    static Image? _ebonyTexture;

    static Material Ebony()
    {
        var m = Wood();
        m.Name = "mt_wood_ebony_1";
        // Key and image are replaced together, so the oak preset's key is not left naming this
        // picture.
        m.TextureKey = "procedural/wood_ebony_256";
        // near black, its fine grain showing only where the light catches it
        m.TextureImage = _ebonyTexture ??= ProceduralTextures.WoodGrain(256, 256, new Rgba32(58, 40, 31), new Rgba32(14, 9, 7), seed: 23, rings: 18f, alongRows: true);
        return m;
    }

    /// <summary>The colour a list shows for a material, as sRGB: its texture's middle for textured ones.</summary>
    public static Rgba32 SwatchColor(Material m)
    {
        // BaseColor is ignored for a textured material. Halving rounds down, so even a 1 by 1
        // image gives a valid pixel.
        if (m.TextureImage is { } image) return image[image.Width / 2, image.Height / 2];
        return new Rgba32(Material.LinearToSrgb(m.BaseColor.X), Material.LinearToSrgb(m.BaseColor.Y), Material.LinearToSrgb(m.BaseColor.Z));
    }
}
