using System.Numerics;
using System.Text;
using Atelier.Engine.Logging;
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Rendering.Materials;
using Atelier.Engine.Rendering.Meshes;
using Atelier.Engine.Storage;

namespace Atelier.Game.Content;

/// <summary>
/// Everything the part catalogue shows, made at start-up from the recipes: models, materials, backgrounds and
/// list thumbnails. Thumbnails are the slow part, so they are kept in a cache file for the next start.
/// </summary>
public sealed class CatalogueContent
{
    /// <summary>Raise when a recipe or the renderer changes, so old caches are drawn again.</summary>
    public const int RecipeVersion = 1;
    public const string CacheFileName = "catalogue-thumbnails.bin";

    public Dictionary<string, PartModel> Models { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Material> Materials { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Image> Backgrounds { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Image> Thumbnails { get; } = new(StringComparer.Ordinal);
    public bool LoadedFromCache { get; private set; }

    /// <summary>Builds every recipe; <paramref name="cacheFolder"/> null makes the thumbnails without a cache.</summary>
    public static CatalogueContent Build(string? cacheFolder)
    {
        var content = new CatalogueContent();
        foreach (var table in new[] { PartRecipes.Shanks, PartRecipes.Bezels, PartRecipes.Cuttings })
            foreach (var (name, make) in table) content.Models[name] = make();
        foreach (var (name, make) in MaterialRecipes.All) content.Materials[name] = make();
        foreach (var (name, recipe) in BackgroundRecipes.All) content.Backgrounds[name] = recipe.Draw();

        var cachePath = cacheFolder is null ? null : Path.Combine(cacheFolder, CacheFileName);
        if (cachePath is not null && TryReadCache(cachePath, content.ExpectedNames(), content.Thumbnails)) content.LoadedFromCache = true;
        else
        {
            content.DrawThumbnails();
            if (cachePath is not null) WriteCache(cachePath, content.Thumbnails);
        }
        return content;
    }

    IEnumerable<string> ExpectedNames() => Models.Keys.Concat(Materials.Keys).Concat(Backgrounds.Keys);

    static readonly ThumbnailRenderer.Look Platinum = new(new Rgba32(205, 201, 196), 0.6f);
    static readonly ThumbnailRenderer.Look Stone = new(new Rgba32(236, 242, 250), 0.9f, 0.5f);

    void DrawThumbnails()
    {
        var stone = GemBuilder.Build(GemCut.RoundBrilliant, 1f, name: "thumb_stone");
        foreach (var (name, model) in Models)
        {
            var parts = new List<(Mesh, Matrix4x4, ThumbnailRenderer.Look)> { (model.Mesh, Matrix4x4.Identity, PartRecipes.Cuttings.ContainsKey(name) ? Stone : Platinum) };
            foreach (var group in model.StoneGroups)
                foreach (var holder in group) parts.Add((stone, holder.ToMatrix(), Stone));
            var isStone = PartRecipes.Cuttings.ContainsKey(name);
            Thumbnails[name] = ThumbnailRenderer.Render(parts, pitchDeg: isStone ? 62f : 28f);
        }

        var band = BandBuilder.Build(BandSpec.DShaped(3f, 1.8f), "thumb_band");
        var cabochon = GemBuilder.Cabochon(CabochonShape.Round, 1f, name: "thumb_cabochon");
        foreach (var (name, material) in Materials)
        {
            var look = new ThumbnailRenderer.Look(MaterialRecipes.SwatchColor(material), material.Shader == ShaderKind.Metal ? 0.6f : 0.8f);
            var isStoneMaterial = name.StartsWith("fct_", StringComparison.Ordinal) || name.StartsWith("cc_", StringComparison.Ordinal);
            var mesh = isStoneMaterial ? (name.StartsWith("cc_", StringComparison.Ordinal) ? cabochon : stone) : band;
            Thumbnails[name] = ThumbnailRenderer.Render([(mesh, Matrix4x4.Identity, look)], pitchDeg: isStoneMaterial ? 55f : 28f);
        }

        foreach (var (name, image) in Backgrounds)
        {
            var side = Math.Min(image.Width, image.Height);
            var square = ImageOps.ReadRectBottomUp(image, (image.Width - side) / 2, (image.Height - side) / 2, side, side);
            Thumbnails[name] = ImageOps.Resize(square, ThumbnailRenderer.Size, ThumbnailRenderer.Size);
        }
    }

    // Cache file: "ATLC", version, count, then per entry name, width, height and RGBA bytes.
    static bool TryReadCache(string path, IEnumerable<string> expected, Dictionary<string, Image> into)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using var reader = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
            if (reader.ReadUInt32() != 0x434C5441 || reader.ReadInt32() != RecipeVersion) return false;
            var count = reader.ReadInt32();
            var read = new Dictionary<string, Image>(StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var name = reader.ReadString();
                int w = reader.ReadInt32(), h = reader.ReadInt32();
                if (w <= 0 || h <= 0 || w > 1024 || h > 1024) return false;
                read[name] = new Image(w, h, reader.ReadBytes(w * h * 4));
            }
            if (!expected.All(read.ContainsKey)) return false;
            foreach (var (name, image) in read) into[name] = image;
            return true;
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Warning("thumbnail cache unreadable, drawing again: " + e.Message);
            return false;
        }
    }

    static void WriteCache(string path, Dictionary<string, Image> thumbnails)
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
            {
                writer.Write(0x434C5441u);
                writer.Write(RecipeVersion);
                writer.Write(thumbnails.Count);
                foreach (var (name, image) in thumbnails)
                {
                    writer.Write(name);
                    writer.Write(image.Width);
                    writer.Write(image.Height);
                    writer.Write(image.Pixels);
                }
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("thumbnail cache not written: " + e.Message);
        }
    }
}
