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
    /// <summary>The largest side a kept picture may have; the game's big thumbnails are far smaller.</summary>
    public const int MaxSide = 4096;

    static readonly string[] TextSlots = { "background", "shankModel", "shankMaterial" };
    static readonly string[] ListSlots = { "bezelModels", "accentStoneModels", "accentStoneMaterials" };
    static readonly string[] GroupSlots = { "centerStoneModels", "centerStoneMaterials" };

    /// <summary>Why the object may not be kept, or null when it may.</summary>
    public static string? Check(SpecCatalog spec, string key, byte[] body)
    {
        var id = ObjectKeys.EpisodeOf(key);
        SpecCatalog.Episode? episode = null;
        if (id != 0 && (episode = spec.FindEpisode(id)) is null) return "episode " + id + " is not in the tables";
        return ObjectKeys.IsRecord(key) ? CheckRecord(spec, episode, body) : CheckPicture(body);
    }

    static string? CheckPicture(byte[] body)
    {
        try
        {
            using var stream = new MemoryStream(body, writable: false);
            var info = ImageInfo.FromStream(stream);
            if (info is not { } i) return "not a picture";
            if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide) return $"picture of {i.Width}x{i.Height} pixels";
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
            if (episode is null || !root.TryGetProperty("userRingData", out var ring) || ring.ValueKind == JsonValueKind.Null) return null;
            if (ring.ValueKind != JsonValueKind.Object) return "design is not an object";
            foreach (var name in SlotNames(ring))
                if (name.Length > 0 && !episode.Parts.Contains(name) && !(spec.PartsByName.TryGetValue(name, out var part) && part.Price <= 0))
                    return "part " + name + " is not one episode " + episode.Id + " offers";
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
