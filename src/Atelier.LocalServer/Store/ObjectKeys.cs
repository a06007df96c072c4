using System.Globalization;
using System.Text.RegularExpressions;

namespace Atelier.LocalServer.Store;

/// <summary>
/// The only object keys the store accepts: a player's picture, small and big thumbnails and design
/// records under "user/{uid}/". Nothing else can name a file, so no key can leave the store's folder.
/// </summary>
internal static partial class ObjectKeys
{
    // episode ids are written as the game writes them, without padding: "thumb_007.png" names no episode
    [GeneratedRegex(@"^user/(?<uid>[0-9]{1,10})/(?:(?<puid>[0-9]{1,10})_picture\.png|thumb_(?<ep>[1-9][0-9]{0,9})b?\.png|data_(?<ep>[1-9][0-9]{0,9})\.json)\z", RegexOptions.CultureInvariant)]
    private static partial Regex KeyPattern();

    [GeneratedRegex(@"^user/(?<uid>[0-9]{1,10})/", RegexOptions.CultureInvariant)]
    private static partial Regex UserPrefix();

    /// <summary>True for a valid key; <paramref name="owner"/> is the player whose folder it is in.</summary>
    public static bool TryParse(string? key, out int owner)
    {
        owner = 0;
        if (key is null) return false;
        var m = KeyPattern().Match(key);
        if (!m.Success || !TryUid(m.Groups["uid"].Value, out owner)) return false;
        // the picture carries its owner twice; both must agree
        return !m.Groups["puid"].Success || m.Groups["puid"].Value == m.Groups["uid"].Value;
    }

    /// <summary>The episode a thumbnail or record key belongs to; 0 for the player's picture or an invalid key.</summary>
    public static int EpisodeOf(string key)
    {
        var m = KeyPattern().Match(key);
        return m.Success && m.Groups["ep"].Success && int.TryParse(m.Groups["ep"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var ep) ? ep : 0;
    }

    public static bool IsRecord(string key) => key.EndsWith(".json", StringComparison.Ordinal);

    public static bool IsPicture(string key) => key.EndsWith("_picture.png", StringComparison.Ordinal);

    public static bool IsBigThumbnail(string key) => key.EndsWith("b.png", StringComparison.Ordinal) && key.Contains("/thumb_", StringComparison.Ordinal);

    /// <summary>The player folder a listing prefix is confined to, if it names one.</summary>
    public static bool TryUserOfPrefix(string prefix, out int uid)
    {
        uid = 0;
        var m = UserPrefix().Match(prefix);
        return m.Success && TryUid(m.Groups["uid"].Value, out uid);
    }

    static bool TryUid(string digits, out int uid) =>
        int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out uid) && uid > 0 && digits == uid.ToString(CultureInfo.InvariantCulture);

    public static string Picture(int uid) => $"user/{uid}/{uid}_picture.png";
    public static string Thumbnail(int uid, int episodeId, bool big) => $"user/{uid}/thumb_{episodeId}{(big ? "b" : "")}.png";
    public static string DesignRecord(int uid, int episodeId) => $"user/{uid}/data_{episodeId}.json";

    public static string ContentType(string key) =>
        key.EndsWith(".png", StringComparison.Ordinal) ? "image/png"
        : key.EndsWith(".json", StringComparison.Ordinal) ? "application/json"
        : "application/octet-stream";
}
