/*
 * Holds a text colour and converts it to and from text. TryParse sends values starting with # to
 * the hex reader and the others to the name table; RichTextParser uses it for color tags and
 * leaves the tag as visible text when it returns false. ToString writes the eight-digit hex form,
 * which TryParse reads back to the same colour.
 */
using System.Globalization;

namespace Atelier.Engine.Text;

/// <summary>An 8-bit RGBA colour as text runs carry it (straight alpha).</summary>
public readonly record struct TextColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly TextColor White = new(255, 255, 255);
    public static readonly TextColor Black = new(0, 0, 0);

    public override string ToString() =>
        "#" + R.ToString("X2", CultureInfo.InvariantCulture) + G.ToString("X2", CultureInfo.InvariantCulture)
        + B.ToString("X2", CultureInfo.InvariantCulture) + A.ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>Parses a named colour or #RGB, #RGBA, #RRGGBB, #RRGGBBAA; false for anything else.</summary>
    public static bool TryParse(ReadOnlySpan<char> value, out TextColor color)
    {
        // A failed parse leaves White in color, so callers must go by the return value. Input is
        // not trimmed here.
        color = White;
        if (value.Length == 0) return false;
        if (value[0] == '#') return TryParseHex(value[1..], out color);
        return TryNamed(value, out color);
    }

    static bool TryParseHex(ReadOnlySpan<char> hex, out TextColor color)
    {
        color = White;
        Span<int> n = stackalloc int[8];
        // Rejecting other lengths first also keeps the digit loop within the eight slots of n.
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        for (int i = 0; i < hex.Length; i++)
        {
            int d = HexDigit(hex[i]);
            if (d < 0) return false;
            n[i] = d;
        }
        if (hex.Length <= 4)
        {
            // Multiplying by 17 doubles a digit, as d * 16 + d, so F becomes 255 and 8 becomes
            // 136: #F80 gives 255, 136, 0. Without a fourth digit the colour is opaque.
            byte a = hex.Length == 4 ? (byte)(n[3] * 17) : (byte)255;
            color = new TextColor((byte)(n[0] * 17), (byte)(n[1] * 17), (byte)(n[2] * 17), a);
        }
        else
        {
            // Digits pair up high then low, so #FF800040 gives 255, 128, 0 with alpha 64.
            byte a = hex.Length == 8 ? (byte)(n[6] * 16 + n[7]) : (byte)255;
            color = new TextColor((byte)(n[0] * 16 + n[1]), (byte)(n[2] * 16 + n[3]), (byte)(n[4] * 16 + n[5]), a);
        }
        return true;
    }

    /// <summary>
    /// Gives 0 to 15, or -1 for a character that is not a hex digit, which makes TryParseHex fail.
    /// </summary>
    static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    static bool TryNamed(ReadOnlySpan<char> name, out TextColor color)
    {
        // Case-insensitive without allocating a lowered copy.
        Span<char> lower = stackalloc char[16];
        color = White;
        // A longer name would overrun the buffer in the copy below. The longest name in the table,
        // transparent, has 11 letters, so none is lost.
        if (name.Length > lower.Length) return false;
        for (int i = 0; i < name.Length; i++) lower[i] = char.ToLowerInvariant(name[i]);
        // Only the filled part of the buffer is compared, since a case matches on exact length and
        // content.
        switch (lower[..name.Length])
        {
            case "red": color = new(255, 0, 0); return true;
            // As in CSS, green is the half-strength 128 and lime the full 255.
            case "green": color = new(0, 128, 0); return true;
            case "lime": color = new(0, 255, 0); return true;
            case "blue": color = new(0, 0, 255); return true;
            case "white": color = new(255, 255, 255); return true;
            case "black": color = new(0, 0, 0); return true;
            case "yellow": color = new(255, 255, 0); return true;
            case "cyan": case "aqua": color = new(0, 255, 255); return true;
            case "magenta": case "fuchsia": color = new(255, 0, 255); return true;
            case "orange": color = new(255, 165, 0); return true;
            case "grey": case "gray": color = new(128, 128, 128); return true;
            case "lightgrey": case "lightgray": color = new(211, 211, 211); return true;
            case "darkgrey": case "darkgray": color = new(169, 169, 169); return true;
            case "purple": color = new(128, 0, 128); return true;
            case "brown": color = new(165, 42, 42); return true;
            case "pink": color = new(255, 192, 203); return true;
            // CSS gives this name a blue of 139, so swapping in a CSS colour table would change
            // how existing text looks.
            case "darkblue": color = new(0, 0, 160); return true;
            case "lightblue": color = new(173, 216, 230); return true;
            case "navy": color = new(0, 0, 128); return true;
            case "teal": color = new(0, 128, 128); return true;
            case "olive": color = new(128, 128, 0); return true;
            case "maroon": color = new(128, 0, 0); return true;
            case "silver": color = new(192, 192, 192); return true;
            // The only names with zero alpha; they count as a successful parse, so the tag is
            // consumed and its text gets a fully transparent colour.
            case "clear": case "transparent": color = new(0, 0, 0, 0); return true;
            default: return false;
        }
    }
}
