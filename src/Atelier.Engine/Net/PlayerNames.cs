using System.Globalization;

// One rule for both sides: the game's name field checks with it and the local server, which shares no assembly
// with the game, compiles the same file to refuse what the game would never send.
#if LOCAL_SERVER
namespace Atelier.LocalServer.Game;
#else
namespace Atelier.Engine.Net;
#endif

/// <summary>What a player's shown name may be.</summary>
public static class PlayerNames
{
    public const int MinLength = 3, MaxLength = 16;

    /// <summary>
    /// 3 to 16 characters (UTF-16 units, as the field counts them), not only spaces, no markup brackets, and no
    /// control, format (zero-width, bidirectional overrides) or line-separator characters, which would let a name
    /// pass for another in the rankings.
    /// </summary>
    public static bool IsValid(string? name)
    {
        if (name is null || name.Length < MinLength || name.Length > MaxLength || string.IsNullOrWhiteSpace(name)) return false;
        if (name.IndexOfAny(['<', '>']) >= 0) return false;
        for (var i = 0; i < name.Length; i++)
        {
            var pair = char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]);
            // a lone surrogate is no character at all
            if (!pair && char.IsSurrogate(name[i])) return false;
            if (CharUnicodeInfo.GetUnicodeCategory(name, i) is UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) return false;
            if (pair) i++;
        }
        return true;
    }
}
