/*
 * Adapts the text generator to the toolkit's ITextLayouter. Both Layout and Measure turn the
 * toolkit's style into TextSettings through Settings; Layout then copies the generated quads into
 * the caller's list.
 */
using System.Numerics;
using Atelier.Engine.Text;
using Atelier.Engine.UI;

namespace Atelier.Render.Tests.Fixtures;

/// <summary>The text system behind the toolkit's layouter interface, for the UI render scene.</summary>
public sealed class GeneratorLayouter(FontLibrary fonts, TextGenerator generator) : ITextLayouter
{
    /// <summary>
    /// Reused by every Layout call, so calls on one instance must not overlap.
    /// </summary>
    readonly TextLayoutResult _result = new();

    TextSettings Settings(in TextStyle style, float width, float height)
    {
        // The alignment number is row * 3 + column: 5 gives column 2 and row 1. This relies on
        // both target enums being in the same order.
        int a = (int)style.alignment;
        var c = style.color;
        // A line spacing of zero or less counts as 1. Adding 0.5 before the cast rounds colours to
        // the nearest byte, so 0.5 becomes 128 and not 127.
        return new TextSettings(fonts.ForLanguage(style.font), style.fontSize, width, height)
        {
            Horizontal = (HorizontalAlignment)(a % 3),
            Vertical = (VerticalAlignment)(a / 3),
            WordWrap = style.wrap == TextWrap.Wrap,
            RichText = style.richText,
            LineSpacing = style.lineSpacing > 0 ? style.lineSpacing : 1f,
            Color = new TextColor((byte)(c.R * 255 + 0.5f), (byte)(c.G * 255 + 0.5f), (byte)(c.B * 255 + 0.5f), (byte)(c.A * 255 + 0.5f)),
        };
    }

    public void Layout(string text, in TextStyle style, float width, float height, List<TextGlyph> output, out Vector2 size, out int visibleCharacters)
    {
        // The list is replaced, not appended to.
        output.Clear();
        generator.Generate(text, Settings(style, width, height), _result);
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
        return new Vector2(generator.GetPreferredWidth(text, s), generator.GetPreferredHeight(text, s));
    }

    public float CaretX(string text, in TextStyle style, int index) => 0;
}
