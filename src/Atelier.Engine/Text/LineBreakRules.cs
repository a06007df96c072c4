namespace Atelier.Engine.Text;

/// <summary>
/// Where a line may end. Latin and Korean break at spaces (and after a hyphen); Chinese and Japanese may break
/// between any two characters, except before closing punctuation or after opening punctuation.
/// A word longer than the line is broken between characters as a last resort.
/// </summary>
internal static class LineBreakRules
{
    /// <summary>Looks like a space and keeps the words on both sides on one line.</summary>
    public const int NoBreakSpace = 0x00A0;

    public static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000 or 0x200B || (cp >= 0x2000 && cp <= 0x200A);

    /// <summary>Characters that take no room and draw nothing.</summary>
    public static bool IsInvisible(int cp) => cp is '\r' or '\n' or 0x200B or 0x00AD or 0xFEFF or 0x200C or 0x200D
        || (cp < 0x20 && cp != '\t');

    public static bool IsHangul(int cp) =>
        (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0x1100 && cp <= 0x11FF) || (cp >= 0x3130 && cp <= 0x318F)
        || (cp >= 0xA960 && cp <= 0xA97F) || (cp >= 0xD7B0 && cp <= 0xD7FF);

    /// <summary>Ideographs, kana and full-width forms: scripts written without spaces between words.</summary>
    public static bool IsBreakAnywhere(int cp)
    {
        if (IsHangul(cp)) return false;
        return (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFFEF)
            || (cp >= 0x20000 && cp <= 0x3FFFF);
    }

    static bool NoBreakBefore(int cp) => cp switch
    {
        ')' or ']' or '}' or ',' or '.' or '!' or '?' or ':' or ';' or '%' => true,
        0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF09 or 0x300D or 0x300F or 0x3011 or 0x3015 or 0x3009 or 0x300B
            or 0xFF01 or 0xFF1F or 0xFF1A or 0xFF1B or 0x30FC or 0x3005 or 0x2026 or 0x00BB or 0x201D or 0x2019 => true,
        0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087 or 0x308E => true,
        0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3 or 0x30E5 or 0x30E7 or 0x30EE => true,
        _ => false,
    };

    static bool NoBreakAfter(int cp) => cp switch
    {
        '(' or '[' or '{' => true,
        0xFF08 or 0x300C or 0x300E or 0x3010 or 0x3014 or 0x3008 or 0x300A or 0x00AB or 0x201C or 0x2018 => true,
        _ => false,
    };

    static bool IsHyphen(int cp) => cp is '-' or 0x2010 or 0x2013;

    /// <summary>May a line end between <paramref name="before2"/>, <paramref name="before"/> and <paramref name="cp"/>?
    /// (<paramref name="before2"/> is the character before <paramref name="before"/>, or -1.)</summary>
    public static bool CanBreakBetween(int before2, int before, int cp)
    {
        if (IsSpace(cp)) return false;                  // spaces hang at the end of the line
        if (IsSpace(before)) return true;
        if (NoBreakBefore(cp) || NoBreakAfter(before)) return false;
        if (IsHyphen(before)) return before2 >= 0 && !IsSpace(before2) && !IsHyphen(before2);
        return IsBreakAnywhere(before) || IsBreakAnywhere(cp);
    }
}
