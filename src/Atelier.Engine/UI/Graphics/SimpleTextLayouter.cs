/*
 * Lays out text by counting columns, with no font involved. Measure counts the visible characters
 * of each hard line and turns them into a box size. Layout calls Measure first, because vertical
 * alignment needs the total height, then walks the runes once and shifts each finished row into
 * place. Both compute advance, line height and columns per line with the same formulas, so a
 * change to one must be made in the other too.
 */
using System.Numerics;

namespace Atelier.Engine.UI;

/// <summary>
/// A fixed-advance stand-in for the text system: each codepoint is half the font size wide, lines 1.2 times the
/// size, wrapping at spaces. Headless tests and the benchmark use it; glyphs land on page 0 with empty UVs.
/// </summary>
public sealed class SimpleTextLayouter : ITextLayouter
{
    public float AdvanceFactor { get; init; } = 0.5f;
    public float LineFactor { get; init; } = 1.2f;

    /// <summary>Visible characters of text[start..end) (tags left out).</summary>
    static int Count(string text, int start, int end, bool rich)
    {
        int n = 0;
        bool inTag = false;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            // Skipping the second half of a surrogate pair makes an emoji count once, as it does
            // in Layout's rune loop.
            if (char.IsLowSurrogate(c)) continue;
            if (rich && c == '<') { inTag = true; continue; }
            if (inTag) { if (c == '>') inTag = false; continue; }
            n++;
        }
        return n;
    }

    public Vector2 Measure(string text, in TextStyle style, float width)
    {
        float adv = style.fontSize * AdvanceFactor, lh = style.fontSize * LineFactor * (style.lineSpacing > 0 ? style.lineSpacing : 1);
        if (string.IsNullOrEmpty(text)) return new Vector2(0, lh);
        // No positive width, or wrapping off, means no column limit. With the default factor, size
        // 20 gives an advance of 10, so width 95 holds 9 columns.
        int perLine = width > 0 && style.wrap == TextWrap.Wrap ? Math.Max(1, (int)(width / adv)) : int.MaxValue;
        int lines = 0, longest = 0, start = 0;
        // The <= lets text that ends in a newline count its empty last line.
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            int n = Count(text, start, end, style.richText);
            // Rounds up: 20 characters at 9 per line give (20 + 8) / 9 = 3 lines, and an empty
            // line still takes one. The unlimited case is separate because the sum would overflow
            // int.MaxValue.
            lines += perLine == int.MaxValue ? 1 : Math.Max(1, (n + perLine - 1) / perLine);
            longest = Math.Max(longest, Math.Min(n, perLine));
            start = end + 1;
        }
        return new Vector2(longest * adv, lines * lh);
    }

    public float CaretX(string text, in TextStyle style, int index) => index * style.fontSize * AdvanceFactor;

    public void Layout(string text, in TextStyle style, float width, float height, List<TextGlyph> output, out Vector2 size, out int visibleCharacters)
    {
        output.Clear();
        float adv = style.fontSize * AdvanceFactor, lh = style.fontSize * LineFactor * (style.lineSpacing > 0 ? style.lineSpacing : 1);
        size = Measure(text, style, width);
        int perLine = width > 0 && style.wrap == TextWrap.Wrap ? Math.Max(1, (int)(width / adv)) : int.MaxValue;
        // The anchor's number is split into column and row: MiddleRight is 5, so ax = 2 * 0.5 = 1
        // and ay = 1 * 0.5 = 0.5.
        float ax = ((int)style.alignment % 3) * 0.5f, ay = ((int)style.alignment / 3) * 0.5f;
        float top = (height - size.Y) * ay;
        int col = 0, row = 0, index = 0;
        bool inTag = false;
        int lineStart = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (style.richText && r.Value == '<') { inTag = true; continue; }
            if (inTag) { if (r.Value == '>') inTag = false; continue; }
            // The finished row must be aligned before lineStart moves on. A newline ends here
            // without using an index, while a character that merely overflowed goes on to become
            // the first of the new row.
            if (r.Value == '\n' || col >= perLine) { AlignLine(output, lineStart, col, adv, width, ax); lineStart = output.Count; row++; col = 0; if (r.Value == '\n') continue; }
            if (r.Value != ' ')
                output.Add(new TextGlyph
                {
                    Page = 0, X0 = col * adv, Y0 = top + row * lh, X1 = col * adv + adv * 0.9f, Y1 = top + row * lh + style.fontSize,
                    Color = style.color, CharIndex = index,
                });
            col++; index++;
        }
        AlignLine(output, lineStart, col, adv, width, ax);
        visibleCharacters = index;
    }

    static void AlignLine(List<TextGlyph> output, int start, int cols, float adv, float width, float ax)
    {
        if (ax == 0 || width <= 0) return;
        // Spaces count in cols although they have no glyph, so trailing ones affect centred and
        // right-aligned rows.
        float shift = (width - cols * adv) * ax;
        for (int i = start; i < output.Count; i++)
        {
            var g = output[i]; g.X0 += shift; g.X1 += shift; output[i] = g;
        }
    }

}
