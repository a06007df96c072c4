namespace Atelier.Engine.Text;

/// <summary>One visible character after tags are taken out, with the style in force where it stood.</summary>
internal struct StyledChar
{
    public int Codepoint;
    public int Source;          // index in the original string
    public TextColor Color;
    public bool Bold;
    public int Size;            // from a size tag, 0 for the layout's size
}

/// <summary>
/// Strips the rich-text tags the screens use (color, b, size) and records the style of every character.
/// A tag it does not know, or one it cannot read, stays in the text as typed. Buffers are reused between calls.
/// </summary>
internal sealed class RichTextParser
{
    readonly List<TextColor> _colors = new();
    readonly List<int> _sizes = new();

    public void Parse(string text, bool richText, TextColor baseColor, List<StyledChar> output)
    {
        output.Clear();
        _colors.Clear();
        _sizes.Clear();
        int boldDepth = 0;
        var color = baseColor;
        int size = 0;

        for (int i = 0; i < text.Length;)
        {
            if (richText && text[i] == '<' && TryTag(text, i, ref boldDepth, ref color, ref size, out int tagEnd))
            {
                i = tagEnd;
                continue;
            }
            int cp;
            int start = i;
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i += 2;
            }
            else
            {
                cp = char.IsSurrogate(c) ? 0xFFFD : c;
                i++;
            }
            output.Add(new StyledChar { Codepoint = cp, Source = start, Color = color, Bold = boldDepth > 0, Size = size });
        }
    }

    /// <summary>Applies the tag at <paramref name="at"/> when it is one we know; false leaves it as text.</summary>
    bool TryTag(string text, int at, ref int boldDepth, ref TextColor color, ref int size, out int end)
    {
        end = at;
        int close = -1;
        for (int j = at + 1; j < text.Length && j - at <= 64; j++)
        {
            if (text[j] == '>') { close = j; break; }
            if (text[j] == '<') break;
        }
        if (close < 0) return false;
        var body = text.AsSpan(at + 1, close - at - 1);
        end = close + 1;

        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { boldDepth++; return true; }
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (boldDepth == 0) return false;
            boldDepth--;
            return true;
        }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (_colors.Count == 0) return false;
            color = _colors[^1];
            _colors.RemoveAt(_colors.Count - 1);
            return true;
        }
        if (body.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (_sizes.Count == 0) return false;
            size = _sizes[^1];
            _sizes.RemoveAt(_sizes.Count - 1);
            return true;
        }
        if (StartsWithName(body, "color", out var value))
        {
            if (!TextColor.TryParse(value, out var parsed)) return false;
            _colors.Add(color);
            color = parsed;
            return true;
        }
        if (StartsWithName(body, "size", out value))
        {
            if (!TryParseSize(value, out int px)) return false;
            _sizes.Add(size);
            size = px;
            return true;
        }
        return false;
    }

    /// <summary>Matches name=value, with the value optionally in single or double quotes.</summary>
    static bool StartsWithName(ReadOnlySpan<char> body, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (body.Length <= name.Length + 1 || body[name.Length] != '=' ||
            !body[..name.Length].Equals(name, StringComparison.OrdinalIgnoreCase)) return false;
        value = body[(name.Length + 1)..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
            value = value[1..^1];
        return true;
    }

    static bool TryParseSize(ReadOnlySpan<char> value, out int px)
    {
        px = 0;
        if (value.Length == 0 || value.Length > 4) return false;
        foreach (char c in value)
        {
            if (c < '0' || c > '9') return false;
            px = px * 10 + (c - '0');
        }
        return px is >= 1 and <= 512;
    }
}
