using System.Text.Json;
using Atelier.LocalServer.Game;
using StbImageSharp;

namespace Atelier.LocalServer.Store;

/// <summary>
/// What a player's object must be before it is kept: a picture or thumbnail that decodes, a design record that
/// parses and holds only parts its episode allows (or free ones), each under the id of an episode in the tables.
/// </summary>
internal static class ObjectContent
{
    // the sizes the game writes: small thumbnails at 256 x 256, big ones square at the window's shorter side (held
    // to 2048), the player's picture at most 512 wide and 2048 tall
    public const int SmallThumbnailSide = 256;
    public const int BigThumbnailMaxSide = 2048;
    public const int PictureMaxWidth = 512, PictureMaxHeight = 2048;

    static readonly string[] TextSlots = { "background", "shankModel", "shankMaterial" };
    static readonly string[] ListSlots = { "bezelModels", "accentStoneModels", "accentStoneMaterials" };
    static readonly string[] GroupSlots = { "centerStoneModels", "centerStoneMaterials" };

    /// <summary>Why the object may not be kept, or null when it may.</summary>
    public static string? Check(SpecCatalog spec, string key, byte[] body)
    {
        var id = ObjectKeys.EpisodeOf(key);
        SpecCatalog.Episode? episode = null;
        if (id != 0 && (episode = spec.FindEpisode(id)) is null) return "episode " + id + " is not in the tables";
        if (id == 0 && !ObjectKeys.IsPicture(key)) return "key names no episode";
        return ObjectKeys.IsRecord(key) ? CheckRecord(spec, episode, body) : CheckPicture(key, body);
    }

    /// <summary>Why a picture's size is not one the game writes under this key, or null when it is.</summary>
    public static string? SizeRefusal(string key, int width, int height)
    {
        if (width <= 0 || height <= 0) return $"picture of {width}x{height} pixels";
        if (ObjectKeys.IsPicture(key))
            return width <= PictureMaxWidth && height <= PictureMaxHeight ? null : $"picture of {width}x{height} pixels, more than {PictureMaxWidth}x{PictureMaxHeight}";
        if (ObjectKeys.IsBigThumbnail(key))
            return width == height && width <= BigThumbnailMaxSide ? null : $"big thumbnail of {width}x{height} pixels, not a square of at most {BigThumbnailMaxSide}";
        return width == SmallThumbnailSide && height == SmallThumbnailSide ? null : $"thumbnail of {width}x{height} pixels, not {SmallThumbnailSide}x{SmallThumbnailSide}";
    }

    static string? CheckPicture(string key, byte[] body)
    {
        // the size comes from the header before anything is inflated, so a small file cannot ask for a huge picture
        if (PngHeader.Read(body) is not { } png) return "not a PNG picture";
        if (SizeRefusal(key, png.Width, png.Height) is { } refusal) return refusal;
        if (!PngHeader.InflatesWithin(body, png)) return "picture data larger than its size";
        try
        {
            ImageResult.FromMemory(body, ColorComponents.RedGreenBlueAlpha);
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the decoder reports damaged data with plain exceptions
            return "picture does not decode";
        }
    }

    static string? CheckRecord(SpecCatalog spec, SpecCatalog.Episode? episode, byte[] body)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body); }
        catch (JsonException) { return "record is not JSON"; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "record is not an object";
            if (episode is null) return "record names no episode";
            if (RecordShape.Refusal(root, episode.Id) is { } shape) return shape;
            var ring = root.GetProperty("userRingData");
            foreach (var name in SlotNames(ring))
                if (name.Length > 0 && !episode.Parts.Contains(name) && !(spec.PartsByName.TryGetValue(name, out var part) && part.Price <= 0))
                    return "part " + Refusals.Cut(name, 64) + " is not one episode " + episode.Id + " offers";
        }
        return null;
    }

    static IEnumerable<string> SlotNames(JsonElement ring)
    {
        static IEnumerable<string> Texts(JsonElement list) => list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!)
            : Enumerable.Empty<string>();
        foreach (var slot in TextSlots)
            if (ring.TryGetProperty(slot, out var v) && v.ValueKind == JsonValueKind.String) yield return v.GetString()!;
        foreach (var slot in ListSlots)
            if (ring.TryGetProperty(slot, out var v))
                foreach (var n in Texts(v)) yield return n;
        foreach (var slot in GroupSlots)
            if (ring.TryGetProperty(slot, out var groups) && groups.ValueKind == JsonValueKind.Array)
                foreach (var g in groups.EnumerateArray())
                    if (g.ValueKind == JsonValueKind.Object && g.TryGetProperty("elements", out var elements))
                        foreach (var n in Texts(elements)) yield return n;
    }
}
