using System.Numerics;

namespace Atelier.Engine.UI;

public enum TextWrap { Wrap, Overflow }

/// <summary>How a text is set; compared to decide whether a cached layout still holds.</summary>
public record struct TextStyle
{
    public string? font;
    public int fontSize;
    public TextAnchor alignment;
    public TextWrap wrap;
    public bool richText;
    public bool bold;
    public float lineSpacing;
    public Color color;
    public bool bestFit;
    public int minSize, maxSize;
    /// <summary>What does not fit the box ends in "…" instead of running past it.</summary>
    public bool ellipsis;
}

/// <summary>One glyph: a rect in the text box's space (origin top-left, y down, pixels) and its page UVs.</summary>
public struct TextGlyph
{
    public int Page;
    public float X0, Y0, X1, Y1;
    public float U0, V0, U1, V1;
    public Color Color;

    /// <summary>Index among visible characters, for typewriter reveals.</summary>
    public int CharIndex;
}

/// <summary>
/// The text system as the toolkit sees it: lays a string out in a box. Untagged glyphs take
/// <see cref="TextStyle.color"/>; the toolkit multiplies in the graphic's alpha.
/// </summary>
public interface ITextLayouter
{
    void Layout(string text, in TextStyle style, float width, float height, List<TextGlyph> output, out Vector2 size, out int visibleCharacters);

    /// <summary>The size the text needs; width ≤ 0 means unbounded (no wrapping).</summary>
    Vector2 Measure(string text, in TextStyle style, float width);

    /// <summary>The x offset of the caret before visible character <paramref name="index"/> on a single line.</summary>
    float CaretX(string text, in TextStyle style, int index);
}
