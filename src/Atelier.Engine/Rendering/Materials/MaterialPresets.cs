using System.Numerics;
using Atelier.Engine.Logging;
using Atelier.Engine.Rendering.Images;

namespace Atelier.Engine.Rendering.Materials;

/// <summary>
/// Ready-made materials. Metal colours are linear F0 values of the usual PBR reference tables (rose and white
/// gold blended from them); gem indices and dispersions are handbook values. Each call returns a new instance.
/// </summary>
public static class MaterialPresets
{
    static Material Metal(string name, float r, float g, float b, float roughness) =>
        new(name, ShaderKind.Metal) { BaseColor = new Vector3(r, g, b), Metalness = 1, Roughness = roughness };

    public static Material Gold() => Metal("gold", 1.00f, 0.71f, 0.29f, 0.14f);
    // an 18-carat rose alloy: gold reddened by copper, pinker and paler than copper itself
    public static Material RoseGold() => Metal("rose_gold", 0.95f, 0.71f, 0.61f, 0.15f);
    public static Material WhiteGold() => Metal("white_gold", 0.86f, 0.84f, 0.80f, 0.13f);
    public static Material Silver() => Metal("silver", 0.95f, 0.93f, 0.88f, 0.16f);
    public static Material Platinum() => Metal("platinum", 0.67f, 0.64f, 0.59f, 0.12f);
    public static Material Titanium() => Metal("titanium", 0.54f, 0.50f, 0.45f, 0.28f);

    static Material Gem(string name, float r, float g, float b, float ior, float dispersion, float opacity = 0.92f) =>
        new(name, ShaderKind.FacetedGem)
        {
            BaseColor = new Vector3(r, g, b), Ior = ior, Dispersion = dispersion, Roughness = 0.02f, Opacity = opacity,
            Queue = opacity < 1 ? RenderQueue.Transparent : RenderQueue.Opaque,
        };

    public static Material Diamond() => Gem("diamond", 1f, 1f, 1f, 2.42f, 0.044f);
    public static Material Sapphire() => Gem("sapphire", 0.05f, 0.12f, 0.65f, 1.77f, 0.018f);
    public static Material Ruby() => Gem("ruby", 0.70f, 0.02f, 0.06f, 1.77f, 0.018f);
    public static Material Emerald() => Gem("emerald", 0.03f, 0.45f, 0.15f, 1.58f, 0.014f);
    public static Material Amethyst() => Gem("amethyst", 0.40f, 0.10f, 0.60f, 1.55f, 0.013f);
    public static Material Topaz() => Gem("topaz", 0.40f, 0.70f, 0.95f, 1.62f, 0.014f);
    public static Material Aquamarine() => Gem("aquamarine", 0.45f, 0.78f, 0.88f, 1.58f, 0.014f);
    public static Material Citrine() => Gem("citrine", 0.95f, 0.62f, 0.10f, 1.55f, 0.013f);
    public static Material Garnet() => Gem("garnet", 0.40f, 0.02f, 0.03f, 1.79f, 0.024f);
    public static Material Peridot() => Gem("peridot", 0.40f, 0.70f, 0.05f, 1.67f, 0.020f);
    public static Material PinkSapphire() => Gem("pink_sapphire", 0.95f, 0.35f, 0.55f, 1.77f, 0.018f);
    /// <summary>Opaque: all surface sparkle, no light through the stone.</summary>
    public static Material BlackDiamond() => Gem("black_diamond", 0.02f, 0.02f, 0.02f, 2.42f, 0.044f, opacity: 1f);

    static Material Opaque(string name, ShaderKind kind, float r, float g, float b, float roughness, float ior = 1.55f, float opacity = 1f) =>
        new(name, kind)
        {
            BaseColor = new Vector3(r, g, b), Roughness = roughness, Ior = ior, Opacity = opacity,
            Queue = opacity < 1 ? RenderQueue.Transparent : RenderQueue.Opaque,
        };

    // polished stones: a smooth coat (Roughness) over a body that scatters the light
    // waxy: a soft, broad sheen rather than a glassy mirror
    public static Material Turquoise() => Opaque("turquoise", ShaderKind.OpaqueStone, 0.10f, 0.50f, 0.48f, 0.42f, 1.62f);
    public static Material Onyx() => Opaque("onyx", ShaderKind.OpaqueStone, 0.01f, 0.01f, 0.012f, 0.03f, 1.54f);
    /// <summary>Nacre: a soft lustre with a rosy and green orient toward the rim.</summary>
    public static Material Pearl()
    {
        var m = Opaque("pearl", ShaderKind.Cabochon, 0.54f, 0.49f, 0.46f, 0.10f, 1.53f);
        m.Orient = 0.3f;
        return m;
    }
    /// <summary>Translucent, with a strong play of colour.</summary>
    public static Material Opal()
    {
        var m = Opaque("opal", ShaderKind.Cabochon, 0.66f, 0.70f, 0.74f, 0.05f, 1.45f);
        m.Dispersion = 0.06f;
        m.Orient = 1f;
        return m;
    }
    /// <summary>Milky and translucent, with a blue glow floating under the surface.</summary>
    public static Material Moonstone()
    {
        var m = Opaque("moonstone", ShaderKind.Cabochon, 0.20f, 0.21f, 0.24f, 0.04f, 1.52f, 0.9f);
        m.Sheen = new Vector3(0.30f, 0.55f, 2.2f);
        return m;
    }
    public static Material Jade() => Opaque("jade", ShaderKind.Cabochon, 0.03f, 0.19f, 0.065f, 0.06f, 1.66f);
    /// <summary>Colourless glass: refracts like a cut stone, with little fire.</summary>
    public static Material ClearGlass() => Gem("clear_glass", 0.97f, 0.985f, 0.98f, 1.52f, 0.010f);

    /// <summary>Wood with a procedural grain texture (made once per size and shared).</summary>
    public static Material Wood(int textureSize = 256) => new("wood", ShaderKind.Textured)
    {
        BaseColor = Vector3.One, Roughness = 0.5f, TextureKey = $"procedural/wood_{textureSize}",
        TextureImage = WoodTexture(textureSize),
    };

    static readonly Dictionary<int, Image> WoodCache = [];
    static Image WoodTexture(int size)
    {
        lock (WoodCache)
        {
            if (!WoodCache.TryGetValue(size, out var img))
                // oak: honey ground with darker late-wood lines running round the band
                WoodCache[size] = img = ProceduralTextures.WoodGrain(size, size, new Rgba32(184, 136, 84), new Rgba32(96, 60, 30), seed: 11, rings: 13f, alongRows: true);
            return img;
        }
    }

    public static Material Unlit(Vector3 linearColor) => new("unlit", ShaderKind.Unlit) { BaseColor = linearColor, Roughness = 1 };

    static readonly Dictionary<string, Func<Material>> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["gold"] = Gold, ["rose_gold"] = RoseGold, ["white_gold"] = WhiteGold, ["silver"] = Silver,
        ["platinum"] = Platinum, ["titanium"] = Titanium,
        ["diamond"] = Diamond, ["sapphire"] = Sapphire, ["ruby"] = Ruby, ["emerald"] = Emerald, ["amethyst"] = Amethyst,
        ["topaz"] = Topaz, ["aquamarine"] = Aquamarine, ["citrine"] = Citrine, ["garnet"] = Garnet, ["peridot"] = Peridot,
        ["pink_sapphire"] = PinkSapphire, ["black_diamond"] = BlackDiamond,
        ["turquoise"] = Turquoise, ["onyx"] = Onyx, ["pearl"] = Pearl, ["opal"] = Opal, ["moonstone"] = Moonstone, ["jade"] = Jade, ["clear_glass"] = ClearGlass,
        ["wood"] = () => Wood(),
    };

    public static IEnumerable<string> Names => Named.Keys;

    /// <summary>A preset by its name ("gold", "pink_sapphire", ...); unknown names give false.</summary>
    public static bool TryCreate(string name, out Material material)
    {
        if (Named.TryGetValue(name, out var make))
        {
            material = make();
            return true;
        }
        material = null!;
        return false;
    }

    /// <summary>A preset by name, or <paramref name="fallback"/> with a warning.</summary>
    public static Material CreateOr(string name, Func<Material> fallback)
    {
        if (TryCreate(name, out var m)) return m;
        Log.Warning($"Unknown material preset '{name}'; using '{fallback().Name}'.");
        return fallback();
    }
}
