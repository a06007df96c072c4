using System.Numerics;
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Rendering.Materials;
using Atelier.Engine.Rendering.Meshes;

namespace Atelier.Game.Content;

/// <summary>
/// Everything the part catalogue shows, made at start-up from the recipes: models, materials, backgrounds and
/// list thumbnails. Thumbnails are the slow part, so they are kept in a cache file for the next start.
/// </summary>
public sealed class CatalogueContent
{
    /// <summary>Raise when a recipe or the renderer changes, so old caches are drawn again.</summary>
    public const int RecipeVersion = 6;
    public const string CacheFileName = "catalogue-thumbnails.bin";

    public Dictionary<string, PartModel> Models { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Material> Materials { get; } = new(StringComparer.Ordinal);
    /// <summary>Full-size backgrounds, each drawn the first time it is asked for: most are never shown in a run.</summary>
    public LazyImages Backgrounds { get; } = new();
    public Dictionary<string, Image> Thumbnails { get; } = new(StringComparer.Ordinal);
    public bool LoadedFromCache { get; private set; }

    Atelier.Engine.Sprites.SpriteAtlas? _atlas;

    /// <summary>The thumbnails packed into one atlas, made once.</summary>
    public Atelier.Engine.Sprites.SpriteAtlas Atlas => _atlas ??= BuildAtlas();

    Atelier.Engine.Sprites.SpriteAtlas BuildAtlas()
    {
        var builder = new Atelier.Engine.Sprites.SpriteAtlasBuilder(1024, 2, "catalogue");
        foreach (var (name, image) in Thumbnails) builder.Add(name, image);
        // the content keeps the thumbnails for the run: pages are drawn from them, held on the GPU alone while a
        // screen shows them, and drawn again when the design screen comes back
        var atlas = builder.Build(pagesFromSources: true);
        foreach (var page in atlas.pages) page.UploadOnce = true;
        return atlas;
    }

    static CatalogueContent? _shared;
    static readonly object SharedGate = new();

    /// <summary>
    /// One content for the whole run: the models, materials and pictures never change, so every catalogue
    /// object made later (another engine in tests, a reloaded scene) reuses them.
    /// </summary>
    public static CatalogueContent Shared(string? cacheFolder)
    {
        lock (SharedGate) return _shared ??= Build(cacheFolder);
    }

    /// <summary>Builds every recipe; <paramref name="cacheFolder"/> null makes the thumbnails without a cache.</summary>
    public static CatalogueContent Build(string? cacheFolder)
    {
        var content = new CatalogueContent();
        foreach (var table in new[] { PartRecipes.Shanks, PartRecipes.Bezels, PartRecipes.Cuttings })
            foreach (var (name, make) in table) content.Models[name] = make();
        foreach (var (name, make) in MaterialRecipes.All) content.Materials[name] = make();
        foreach (var (name, recipe) in BackgroundRecipes.All) content.Backgrounds.Add(name, recipe.Draw);

        var cachePath = cacheFolder is null ? null : Path.Combine(cacheFolder, CacheFileName);
        if (cachePath is not null && ImageCacheFile.TryRead(cachePath, RecipeVersion, content.ExpectedNames(), content.Thumbnails)) content.LoadedFromCache = true;
        else
        {
            content.DrawThumbnails();
            if (cachePath is not null) ImageCacheFile.Write(cachePath, RecipeVersion, content.Thumbnails);
        }
        return content;
    }

    IEnumerable<string> ExpectedNames() => Models.Keys.Concat(Materials.Keys).Concat(Backgrounds.Keys);

    static readonly ThumbnailRenderer.Look Platinum = new(new Rgba32(205, 201, 196), 0.6f);
    static readonly ThumbnailRenderer.Look Stone = new(new Rgba32(236, 242, 250), 0.9f, 0.5f);

    // Each thumbnail is drawn on its own, from meshes nothing writes to: on a first start they are drawn side by side,
    // so the start scene's list waits for the slowest few instead of all of them one after another.
    /// <summary>
    /// How a material's list thumbnail is shaded, so it reads as the piece shows it: a stone body as the studio lights
    /// it (a moonstone milky and blue, not its dark base), clear stones see-through.
    /// </summary>
    public static ThumbnailRenderer.Look LookOf(Material m)
    {
        switch (m.Shader)
        {
            case ShaderKind.FacetedGem when m.BaseColor.X > 0.9f && m.BaseColor.Y > 0.9f && m.BaseColor.Z > 0.9f:
                // colourless: a cool, clear body under white highlights
                return new(new Rgba32(188, 204, 222), 1f, 0.35f, Alpha: 0.7f);
            case ShaderKind.Cabochon or ShaderKind.OpaqueStone:
            {
                // lit as the stone shaders light the body: brighter than the base, the glow under the surface added,
                // and a translucent body carrying more light
                var c = m.BaseColor * 1.9f + m.Sheen * 0.12f;
                if (m.Opacity < 1f) c = Vector3.Lerp(c, Vector3.One, 0.3f);
                var srgb = new Rgba32(Material.LinearToSrgb(c.X), Material.LinearToSrgb(c.Y), Material.LinearToSrgb(c.Z));
                return new(srgb, m.Roughness > 0.3f ? 0.35f : 0.8f, 0.5f, Alpha: m.Opacity < 1f ? 0.9f : 1f);
            }
            default:
                return new(MaterialRecipes.SwatchColor(m), m.Shader == ShaderKind.Metal ? 0.6f : 0.8f);
        }
    }

    void DrawThumbnails()
    {
        var jobs = new List<(string name, Func<Image> draw)>();
        var stone = GemBuilder.Build(GemCut.RoundBrilliant, 1f, name: "thumb_stone");
        // A shank is shown with the free default setting on its head holders, as the player first sees it.
        var defaultBezel = Models[Definition.DefaultBezel];
        var defaultStone = Models[Definition.DefaultStoneCutting].Mesh;
        foreach (var (name, model) in Models)
        {
            var parts = new List<(Mesh, Matrix4x4, ThumbnailRenderer.Look)> { (model.Mesh, Matrix4x4.Identity, PartRecipes.Cuttings.ContainsKey(name) ? Stone : Platinum) };
            // a claw setting's claws stand apart from its mesh
            foreach (var claw in model.SeatOf(0)?.Claws ?? []) parts.Add((claw.Mesh, Matrix4x4.CreateFromQuaternion(claw.Rotation), Platinum));
            foreach (var group in model.StoneGroups)
                foreach (var holder in group) parts.Add((stone, holder.ToMatrix(), Stone));
            if (PartRecipes.Shanks.ContainsKey(name))
                foreach (var head in model.BezelHolders)
                {
                    var pose = head.ToMatrix();
                    parts.Add((defaultBezel.Mesh, pose, Platinum));
                    foreach (var seat in defaultBezel.StoneGroups.SelectMany(g => g)) parts.Add((defaultStone, seat.ToMatrix() * pose, Stone));
                }
            var isStone = PartRecipes.Cuttings.ContainsKey(name);
            jobs.Add((name, () => ThumbnailRenderer.Render(parts, pitchDeg: isStone ? 62f : 28f)));
        }

        var band = BandBuilder.Build(BandSpec.DShaped(3f, 1.8f), "thumb_band");
        var cabochon = GemBuilder.Cabochon(CabochonShape.Round, 1f, name: "thumb_cabochon");
        foreach (var (name, material) in Materials)
        {
            var look = LookOf(material);
            var isStoneMaterial = name.StartsWith("fct_", StringComparison.Ordinal) || name.StartsWith("cc_", StringComparison.Ordinal);
            var mesh = isStoneMaterial ? (name.StartsWith("cc_", StringComparison.Ordinal) ? cabochon : stone) : band;
            jobs.Add((name, () => ThumbnailRenderer.Render([(mesh, Matrix4x4.Identity, look)], pitchDeg: isStoneMaterial ? 55f : 28f)));
        }

        foreach (var (name, recipe) in BackgroundRecipes.All)
            jobs.Add((name, () =>
            {
                // drawn here for its thumbnail only, so the full picture is not kept for a background never shown
                var image = recipe.Draw();
                var side = Math.Min(image.Width, image.Height);
                var square = ImageOps.ReadRectBottomUp(image, (image.Width - side) / 2, (image.Height - side) / 2, side, side);
                var thumbnail = ImageOps.Resize(square, ThumbnailRenderer.Size, ThumbnailRenderer.Size);
                // flat colours are a white picture tinted on screen, so the list shows the tint
                if (recipe.IsColor && recipe.Tint is { } tint)
                    thumbnail.Fill(tint);
                return thumbnail;
            }));

        var drawn = new Image[jobs.Count];
        Parallel.For(0, jobs.Count, i => drawn[i] = jobs[i].draw());
        for (int i = 0; i < jobs.Count; i++) Thumbnails[jobs[i].name] = drawn[i];
    }
}

/// <summary>Pictures by name, each made on first use and kept from then on; safe to read from any thread.</summary>
public sealed class LazyImages : IReadOnlyDictionary<string, Image>
{
    // each picture's maker, and what it made once a reader asked to keep it
    readonly Dictionary<string, (Func<Image> Make, Lazy<Image> Kept)> _items = new(StringComparer.Ordinal);

    public void Add(string name, Func<Image> make) => _items.Add(name, (make, new Lazy<Image>(make, LazyThreadSafetyMode.ExecutionAndPublication)));

    /// <summary>The picture made afresh and not kept here (one already kept is given as it is).</summary>
    public Image MakeUnkept(string key)
    {
        var (make, kept) = _items[key];
        return kept.IsValueCreated ? kept.Value : make();
    }

    public Image this[string key] => _items[key].Kept.Value;
    public IEnumerable<string> Keys => _items.Keys;
    public IEnumerable<Image> Values => _items.Values.Select(v => v.Kept.Value);
    public int Count => _items.Count;
    /// <summary>How many have been made so far.</summary>
    public int MadeCount => _items.Values.Count(v => v.Kept.IsValueCreated);
    public bool ContainsKey(string key) => _items.ContainsKey(key);

    public bool TryGetValue(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out Image value)
    {
        if (_items.TryGetValue(key, out var item)) { value = item.Kept.Value; return true; }
        value = null;
        return false;
    }

    public IEnumerator<KeyValuePair<string, Image>> GetEnumerator() =>
        _items.Select(p => new KeyValuePair<string, Image>(p.Key, p.Value.Kept.Value)).GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
