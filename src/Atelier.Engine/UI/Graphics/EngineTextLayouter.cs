/*
 * Turns the toolkit's text styles into text generator settings, to lay out text, measure it, place
 * a caret and find characters that cannot be drawn. Layout, Measure and CaretX all build their
 * settings through Settings, which also resolves the font name; MissingGlyphs parses the text
 * itself and asks the face directly. The layout result, the parser and its character list are
 * reused from call to call, so calls on one instance must not overlap.
 */
using System.Numerics;
using Atelier.Engine.Text;

namespace Atelier.Engine.UI;

/// <summary>The toolkit's text interface over the engine's text generator and glyph atlas.</summary>
public sealed class EngineTextLayouter : ITextLayouter
{
    readonly TextGenerator _generator;
    readonly Func<string?, FontFace?> _faces;
    readonly TextLayoutResult _result = new();

    /// <param name="faces">Resolves a text's font name (null for the default) to a face.</param>
    public EngineTextLayouter(TextGenerator generator, Func<string?, FontFace?> faces)
    {
        _generator = generator;
        _faces = faces;
    }

    public GlyphAtlas Atlas => _generator.Atlas;

    TextSettings Settings(in TextStyle s, float width, float height)
    {
        var face = _faces(s.font);
        var c = s.color;
        // The anchor is read as a 3 by 3 grid, row by row: 5 % 3 = 2 gives right and 5 / 3 = 1
        // gives middle. A line spacing of zero or less, as in a default style, becomes 1.
        return new TextSettings
        {
            Face = face,
            FontSize = s.fontSize,
            Width = width,
            Height = height,
            LineSpacing = s.lineSpacing > 0 ? s.lineSpacing : 1f,
            Horizontal = ((int)s.alignment % 3) switch { 0 => HorizontalAlignment.Left, 1 => HorizontalAlignment.Center, _ => HorizontalAlignment.Right },
            Vertical = ((int)s.alignment / 3) switch { 0 => VerticalAlignment.Top, 1 => VerticalAlignment.Middle, _ => VerticalAlignment.Bottom },
            WordWrap = s.wrap == TextWrap.Wrap,
            RichText = s.richText,
            Color = new TextColor(B(c.R), B(c.G), B(c.B), B(c.A)),
            BestFit = s.bestFit,
            MinSize = s.minSize,
            MaxSize = s.maxSize,
            Overflow = s.ellipsis ? TextOverflow.Ellipsis : TextOverflow.Overflow,
        };
    }

    /// <summary>
    /// Clamps before the cast, which would otherwise wrap: 1.2 gives 306, held at 255 instead of
    /// becoming 50.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Layout(string text, in TextStyle style, float width, float height, List<TextGlyph> output, out Vector2 size, out int visibleCharacters)
    {
        output.Clear();
        _generator.Generate(text, Settings(style, width, height), _result);
        // Copied out because the next call refills the shared result.
        foreach (var q in _result.Quads)
            output.Add(new TextGlyph
            {
                Page = q.Page, X0 = q.X0, Y0 = q.Y0, X1 = q.X1, Y1 = q.Y1, U0 = q.U0, V0 = q.V0, U1 = q.U1, V1 = q.V1,
                Color = Color.FromBytes(q.Color.R, q.Color.G, q.Color.B, q.Color.A), CharIndex = q.CharIndex,
            });
        size = new Vector2(_result.Width, _result.Height);
        visibleCharacters = _result.CharacterCount;
    }

    public Vector2 Measure(string text, in TextStyle style, float width)
    {
        var s = Settings(style, width, 0);
        if (width <= 0) s = s with { WordWrap = false };
        float w = _generator.GetPreferredWidth(text, s);
        float h = _generator.GetPreferredHeight(text, s);
        // A bounded width caps the answer: text needing 300 in a width of 200 reports 200.
        return new Vector2(width > 0 ? MathF.Min(w, width) : w, h);
    }

    readonly RichTextParser _parser = new();
    readonly List<StyledChar> _styled = new();

    /// <summary>The characters of <paramref name="text"/> that neither its face nor the faces it falls back to can draw.</summary>
    public List<int> MissingGlyphs(string text, in TextStyle style)
    {
        var missing = new List<int>();
        var face = _faces(style.font);
        // An unresolved face also gives an empty list, so empty does not prove the text can be
        // drawn.
        if (face is null || string.IsNullOrEmpty(text)) return missing;
        // the generator composes decomposed accents and jamo before it looks glyphs up
        if (!text.IsNormalized(System.Text.NormalizationForm.FormC)) text = text.Normalize(System.Text.NormalizationForm.FormC);
        _parser.Parse(text, style.richText, TextColor.White, _styled);
        foreach (var c in _styled)
        {
            int cp = c.Codepoint;
            if (LineBreakRules.IsInvisible(cp) || LineBreakRules.IsSpace(cp) || cp == LineBreakRules.NoBreakSpace || missing.Contains(cp)) continue;
            // Bold from the style or from a tag selects the face variant; glyph 0 means nothing
            // was found.
            face.Get(style.bold || c.Bold).Resolve(cp, out int glyph);
            if (glyph == 0) missing.Add(cp);
        }
        return missing;
    }

    public float CaretX(string text, in TextStyle style, int index)
    {
        int end = 0, n = 0;
        // Counts a surrogate pair as one character: with a letter, an emoji and a letter, index 2
        // stops at end = 3. An index past the text measures all of it.
        while (end < text.Length && n < index) { end += char.IsSurrogatePair(text, end) ? 2 : 1; n++; }
        var s = Settings(style, 0, 0) with { WordWrap = false, RichText = false };
        return _generator.GetPreferredWidth(text[..end], s);
    }
}
