using System.Text.RegularExpressions;

namespace Atelier.Game;

/// <summary>
/// File names the promotion service hands out become cache files, so only bare names are taken: letters, digits,
/// dot, dash and underscore, no "..", and the full path must stay inside the cache folder.
/// </summary>
public static partial class PromotionFileName
{
    [GeneratedRegex("^[A-Za-z0-9._-]{1,64}$")]
    private static partial Regex BareName();

    public static bool IsBare(string? name) =>
        !string.IsNullOrEmpty(name) && BareName().IsMatch(name) && !name.Contains("..", StringComparison.Ordinal) && name != ".";

    /// <summary>The cache path of <paramref name="name"/> in <paramref name="folder"/>, or null for a name that is not bare.</summary>
    public static string? PathIn(string folder, string? name)
    {
        if (!IsBare(name)) return null;
        var root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, name!));
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length ? full : null;
    }
}
