/*
 * Checks where TextGenerator ends lines in Latin, Hangul, ideographic and tagged text, and what it
 * gives with wrapping off or with no text. A probe measures a sample string, the text is laid out
 * in a rect of that width, and LineTexts turns the result into the visible text of its lines for
 * comparison.
 */
using Atelier.Engine.Text;

namespace Atelier.Engine.Tests.Text;

/// <summary>
/// In the expected strings "|" separates lines, so two in a row, or one at the end, stand for an
/// empty line.
/// </summary>
public class LineBreakTests
{
    /// <summary>
    /// Each case wraps <c>text</c> in a rect as wide as <c>fits</c> measures (plus half a pixel), so the
    /// expectations do not depend on the font's exact advances.
    /// </summary>
    [Theory]
    [InlineData("latin words", "hello world again", "hello world", "hello world|again")]
    [InlineData("spaces hang at line end", "aaaa     aaaa", "aaaa", "aaaa|aaaa")]
    [InlineData("after a hyphen", "well-known fact", "well-kno", "well-|known|fact")]
    [InlineData("leading hyphen is no break", "xxxxxx -55", "xxxxxx -5", "xxxxxx|-55")]
    [InlineData("long word by character", "aaaaaaaaaa", "aaaa", "aaaa|aaaa|aa")]
    [InlineData("long word after a short one", "a bbbbbbbbbb", "bbbb", "a|bbbb|bbbb|bb")]
    [InlineData("hangul words at spaces", "안녕 하세요 친구", "안녕 하세요", "안녕 하세요|친구")]
    [InlineData("hangul word not split", "가나다라 가나다라마바", "가나다라 가나", "가나다라|가나다라마바")]
    [InlineData("hangul run longer than the line", "가가가가가가가", "가가가", "가가가|가가가|가")]
    [InlineData("ideographs anywhere", "大韓民國萬歲", "大韓民", "大韓民|國萬歲")]
    [InlineData("no break before closing mark", "大韓民。國", "大韓民", "大韓|民。國")]
    [InlineData("mixed scripts", "Hi 안녕하세요 friend", "Hi 안녕하세요", "Hi 안녕하세요|friend")]
    [InlineData("tag inside a word", "<color=red>hel</color>lo hello", "hello", "hello|hello")]
    [InlineData("bold inside a word", "wo<b>r</b>d wo<b>r</b>d", "wo<b>r</b>d", "word|word")]
    [InlineData("hard breaks", "ab\ncd", "abcdefgh", "ab|cd")]
    [InlineData("blank line kept", "ab\n\ncd", "abcdefgh", "ab||cd")]
    [InlineData("closing break opens a line", "ab\n", "abcdefgh", "ab|")]
    [InlineData("crlf", "ab\r\ncd", "abcdefgh", "ab|cd")]
    [InlineData("zero-width space", "aaaa\u200Bbbbb", "aaaab", "aaaa\u200B|bbbb")]
    [InlineData("no-break space holds", "aa\u00A0bb cc", "aa\u00A0bb c", "aa\u00A0bb|cc")]
    public void WrapsWhereTheScriptAllows(string label, string text, string fits, string expected)
    {
        // In the closing mark case three ideographs fit, but the mark may not start a line, so 民
        // moves down with it and the first line keeps two. Hangul words move down whole, and are
        // split by character when they are longer than a line.
        var gen = new TextGenerator(new GlyphAtlas());
        // With wrapping on, the probe could break the sample itself and report the width of a
        // shorter line.
        var probe = TestFonts.Settings(TestFonts.Latin) with { WordWrap = false };
        // The half pixel keeps rounding from pushing out the very text that was measured.
        float width = gen.GetPreferredWidth(fits, probe) + 0.5f;
        var result = new TextLayoutResult();
        gen.Generate(text, TestFonts.Settings(TestFonts.Latin, width: width) with { WordWrap = true }, result);
        Assert.True(expected == string.Join("|", TestFonts.LineTexts(text, result)),
            $"{label}: got '{string.Join("|", TestFonts.LineTexts(text, result))}'");
        // A line of one character is exempt, as it cannot be split further however narrow the rect
        // is. Spaces hanging past the edge must not count towards Width.
        foreach (var line in result.Lines)
            if (line.End - line.Start > 1) Assert.True(line.Width <= width, $"{label}: line wider than the rect");
    }

    [Fact]
    public void WithoutWrapALongLineStaysWhole()
    {
        var gen = new TextGenerator(new GlyphAtlas());
        var result = new TextLayoutResult();
        gen.Generate("one two three four", TestFonts.Settings(width: 30) with { WordWrap = false }, result);
        Assert.Equal(["one two three four"], TestFonts.LineTexts("one two three four", result));
        // Width reports the real extent of the text and is not cut to the rect's 30.
        Assert.True(result.Width > 30);
    }

    [Fact]
    public void EmptyTextHasNoLines()
    {
        var gen = new TextGenerator(new GlyphAtlas());
        var result = new TextLayoutResult();
        gen.Generate("", TestFonts.Settings(), result);
        // Empty text has no line at all, unlike a closing line break, which opens an empty one.
        // Null text measures as height 0.
        Assert.Equal(0, result.Lines.Length);
        Assert.Equal(0, gen.GetPreferredHeight(null, TestFonts.Settings()));
    }
}
