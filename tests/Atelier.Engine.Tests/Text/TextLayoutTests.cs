/*
 * Checks text layout against numbers worked out from the font API or from the box, so the
 * expectations follow the shipped fonts instead of fixed pixel values. Most tests call Generate
 * and then read the lines, quads and flags it wrote into the shared result; the measuring tests
 * use GetPreferredWidth and GetPreferredHeight. Further tests cover the TextLayout cache,
 * allocation on repeat runs, and the composing of decomposed text.
 */
using Atelier.Engine.Text;

namespace Atelier.Engine.Tests.Text;

public class TextLayoutTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the atlas and result start
    /// empty; within a test, each Generate call overwrites the result.
    /// </summary>
    readonly TextGenerator _gen = new(new GlyphAtlas());
    readonly TextLayoutResult _result = new();

    /// <summary>Pen advance computed from the font API alone: advances plus kerning inside one font.</summary>
    static float SumOfAdvances(Font primary, string text, int size)
    {
        float x = 0;
        Font? prevFont = null;
        int prevGlyph = 0;
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            // Resolve returns the font that supplies the glyph, which can differ from the primary
            // one, as for Hangul in a Latin face.
            var font = primary.Resolve(char.ConvertToUtf32(text, i), out int glyph);
            // Glyph numbers mean something only inside their own font, so a pair that crosses
            // fonts gets no kerning. The first glyph gets none either, because prevFont is still
            // null.
            if (ReferenceEquals(font, prevFont)) x += font.GetKerning(prevGlyph, glyph, size);
            x += font.GetAdvance(glyph, size);
            prevFont = font;
            prevGlyph = glyph;
        }
        return x;
    }

    [Theory]
    [InlineData("AVATAR To Wave", 20)]
    [InlineData("Tiệm nhẫn Việt", 17)]
    [InlineData("한글 닉네임", 24)]
    [InlineData("Kim 한글 AV", 31)]
    public void MeasuredWidthIsTheSumOfAdvancesAndKerning(string text, int size)
    {
        var face = TestFonts.Latin;
        // Wrapping is off so that the whole string stays on one line, as the hand-made sum
        // assumes.
        float measured = _gen.GetPreferredWidth(text, TestFonts.Settings(face, size) with { WordWrap = false });
        Assert.Equal(SumOfAdvances(face.Regular, text, size), measured, 3);
    }

    [Fact]
    public void KerningTightensAPair()
    {
        var s = TestFonts.Settings() with { WordWrap = false };
        var f = TestFonts.Latin.Regular;
        // The sum of the bare advances is the width without kerning; the pair must come out more
        // than half a pixel narrower at size 20.
        float plain = f.GetAdvance(f.FindGlyph('A'), 20) + f.GetAdvance(f.FindGlyph('V'), 20);
        Assert.True(_gen.GetPreferredWidth("AV", s) < plain - 0.5f);
    }

    [Fact]
    public void HangulRendersThroughTheLatinFace()
    {
        _gen.Generate("이름 Kim", TestFonts.Settings(TestFonts.Latin), _result);
        Assert.Equal(5, _result.Quads.Length);           // the space draws nothing
        foreach (var q in _result.Quads)
        {
            Assert.True(q.X1 > q.X0 && q.Y1 > q.Y0);
            Assert.True(q.U1 > q.U0 && q.V1 > q.V0);
        }
        // Syllables come from the Korean font: their pixels are really in the atlas.
        var q0 = _result.Quads[0];
        var page = _gen.Atlas.Pages[q0.Page];
        Assert.True(AnyInk(page, q0));
    }

    /// <summary>
    /// Scales the quad's texture coordinates back to atlas pixels and scans that rectangle row by
    /// row, leaving out the right and bottom edges. One non-zero pixel is enough.
    /// </summary>
    static bool AnyInk(AtlasPage page, GlyphQuad q)
    {
        int x0 = (int)(q.U0 * page.Width), y0 = (int)(q.V0 * page.Height);
        int x1 = (int)(q.U1 * page.Width), y1 = (int)(q.V1 * page.Height);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (page.Pixels[y * page.Width + x] > 0) return true;
        return false;
    }

    [Theory]
    [InlineData("\U0001F600")]
    [InlineData("a\uE000b")]
    [InlineData("\u0007\u0000\uFFFF")]
    [InlineData("<color=red>\U0001F600</color>")]
    public void GlyphInNeitherFaceDoesNotCrash(string text)
    {
        _gen.Generate(text, TestFonts.Settings(TestFonts.Korean), _result);
        // Even a text made up only of control characters or missing glyphs still yields its one
        // line.
        Assert.Equal(1, _result.Lines.Length);
        Assert.True(_gen.GetPreferredWidth(text, TestFonts.Settings(TestFonts.Korean)) >= 0);
    }

    [Theory]
    [InlineData(HorizontalAlignment.Left, 0f)]
    [InlineData(HorizontalAlignment.Center, 0.5f)]
    [InlineData(HorizontalAlignment.Right, 1f)]
    public void HorizontalAlignmentPlacesEachLine(HorizontalAlignment align, float share)
    {
        const string text = "short\nmuch longer line";
        _gen.Generate(text, TestFonts.Settings(width: 400) with { Horizontal = align }, _result);
        foreach (var line in _result.Lines)
            Assert.Equal((400 - line.Width) * share, line.X, 3);
        // First quad of the line sits at the line's start (plus the glyph's own side bearing).
        Assert.InRange(_result.Quads[0].X0 - _result.Lines[0].X, -2, 3);
    }

    [Theory]
    [InlineData(VerticalAlignment.Top, 0f)]
    [InlineData(VerticalAlignment.Middle, 0.5f)]
    [InlineData(VerticalAlignment.Bottom, 1f)]
    public void VerticalAlignmentPlacesTheBlock(VerticalAlignment align, float share)
    {
        _gen.Generate("one\ntwo", TestFonts.Settings(height: 300) with { Vertical = align }, _result);
        float top = _result.Lines[0].Top;
        // The block moves as a whole: one 50 high in the 300 box would start at 0, 125 or 250.
        Assert.Equal((300 - _result.Height) * share, top, 3);
        Assert.Equal(top + _result.Height, _result.Lines[^1].Bottom, 3);
        foreach (var q in _result.Quads) Assert.InRange(q.Y0, top - 1, top + _result.Height + 1);
    }

    [Fact]
    public void LineSpacingScalesTheBaselineStep()
    {
        var m = TestFonts.Latin.Regular.GetMetrics(20);
        _gen.Generate("a\nb\nc", TestFonts.Settings() with { LineSpacing = 1.5f }, _result);
        // Spacing scales only the steps between baselines, so the first line still sits one plain
        // ascent below the top.
        Assert.Equal(m.Ascent, _result.Lines[0].Baseline, 3);
        Assert.Equal(m.LineHeight * 1.5f, _result.Lines[1].Baseline - _result.Lines[0].Baseline, 3);
        Assert.Equal(m.LineHeight * 1.5f, _result.Lines[2].Baseline - _result.Lines[1].Baseline, 3);
        Assert.Equal(_result.Height, _gen.GetPreferredHeight("a\nb\nc", TestFonts.Settings() with { LineSpacing = 1.5f }), 3);
    }

    [Fact]
    public void QuadsCarryTagColoursAndVisibleIndices()
    {
        _gen.Generate("a<color=#E700C7>bc</color>d", TestFonts.Settings() with { Color = new TextColor(1, 2, 3) }, _result);
        Assert.Equal(4, _result.CharacterCount);
        var q = _result.Quads;
        // Indices count visible characters and skip the tags: 'b' has index 1, although it stands
        // at position 16 of the raw string.
        Assert.Equal([0, 1, 2, 3], new[] { q[0].CharIndex, q[1].CharIndex, q[2].CharIndex, q[3].CharIndex });
        Assert.Equal(new TextColor(1, 2, 3), q[0].Color);
        Assert.Equal(new TextColor(0xE7, 0x00, 0xC7), q[1].Color);
        Assert.Equal(new TextColor(0xE7, 0x00, 0xC7), q[2].Color);
        Assert.Equal(new TextColor(1, 2, 3), q[3].Color);
    }

    [Fact]
    public void BoldTagUsesTheBoldFontAndSizeTagItsSize()
    {
        var plain = _gen.GetPreferredWidth("WWW", TestFonts.Settings());
        Assert.True(_gen.GetPreferredWidth("<b>WWW</b>", TestFonts.Settings()) > plain);
        // The base size is 20, so a size tag of 40 must double the width.
        Assert.Equal(plain * 2, _gen.GetPreferredWidth("<size=40>WWW</size>", TestFonts.Settings()), 2);
        _gen.Generate("a<size=40>B</size>", TestFonts.Settings(), _result);
        // A bigger glyph in the line pushes its baseline down to fit its ascent.
        Assert.Equal(TestFonts.Latin.Regular.GetMetrics(40).Ascent, _result.Lines[0].Baseline, 3);
    }

    [Fact]
    public void TruncateDropsLinesThatDoNotFit()
    {
        var m = TestFonts.Latin.Regular.GetMetrics(20);
        // Two lines need one baseline step plus the box of the last line. Descent is negative, so
        // subtracting it adds the part below the baseline. The extra pixel absorbs rounding and is
        // far too little for a third line.
        float twoLines = m.LineHeight + (m.Ascent - m.Descent) + 1;
        var s = TestFonts.Settings(height: twoLines) with { Overflow = TextOverflow.Truncate };
        _gen.Generate("one\ntwo\nthree", s, _result);
        Assert.Equal(["one", "two"], TestFonts.LineTexts("one\ntwo\nthree", _result));
        Assert.True(_result.Truncated);

        _gen.Generate("one\ntwo\nthree", s with { Overflow = TextOverflow.Overflow }, _result);
        Assert.Equal(3, _result.Lines.Length);
        Assert.False(_result.Truncated);
    }

    [Fact]
    public void EllipsisEndsTheLastKeptLineWithinTheWidth()
    {
        var m = TestFonts.Latin.Regular.GetMetrics(20);
        const string text = "the first line of text\nthe second one";
        // The box is exactly as wide as the first line, which leaves no room for an ellipsis:
        // characters must be cut to make space for it, even though only the second line fails to
        // fit.
        float width = _gen.GetPreferredWidth("the first line of text", TestFonts.Settings());
        var s = TestFonts.Settings(width: width, height: m.Ascent - m.Descent + 1) with { Overflow = TextOverflow.Ellipsis };
        _gen.Generate(text, s, _result);
        Assert.Single(_result.Lines.ToArray());
        Assert.True(_result.Truncated);
        var last = _result.Quads[^1];
        Assert.Equal(-1, last.CharIndex);                 // the ellipsis is not a character of the text
        Assert.True(last.X1 <= width + 1);
        Assert.True(_result.Lines[0].Width <= width + 0.01f);
    }

    [Fact]
    public void EllipsisWithoutWrapCutsAWideLine()
    {
        const string text = "a rather long nickname";
        // With wrapping off, the width alone has to trigger the cut, as the box is tall enough.
        var s = TestFonts.Settings(width: 80) with { WordWrap = false, Overflow = TextOverflow.Ellipsis };
        _gen.Generate(text, s, _result);
        Assert.True(_result.Truncated);
        Assert.True(_result.Lines[0].Width <= 80.01f);
        // The text has 22 characters, so a smaller end proves that some were removed.
        Assert.True(_result.Lines[0].End < 22);
        Assert.Equal(-1, _result.Quads[^1].CharIndex);
    }

    [Fact]
    public void FittingTextGetsNoEllipsis()
    {
        var s = TestFonts.Settings(width: 500, height: 100) with { Overflow = TextOverflow.Ellipsis };
        _gen.Generate("fits", s, _result);
        Assert.False(_result.Truncated);
        // Four letters give four quads; an ellipsis would add to them.
        Assert.Equal(4, _result.Quads.Length);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        const string text = "Design a ring for the client";
        var s = TestFonts.Settings(width: 200, height: 60) with { BestFit = true, MinSize = 8, MaxSize = 60 };
        _gen.Generate(text, s, _result);
        int chosen = _result.FontSize;
        // A size strictly between the limits shows that it was searched for and not just clamped
        // to MinSize or MaxSize.
        Assert.InRange(chosen, 9, 59);
        Assert.True(_result.Height <= 60.01f && _result.Width <= 200.01f);
        // One size larger must overflow the height, which proves that the chosen size is the
        // largest that fits.
        Assert.True(_gen.GetPreferredHeight(text, s with { BestFit = false, FontSize = chosen + 1 }) > 60);

        // One short line: the line box height alone limits the size.
        var em = TestFonts.Latin.Regular.GetMetrics(1);
        // Metrics at size 1 give the box height per unit of size, and the cast rounds down: a box
        // of 1.25 would allow 60 / 1.25 = 48.
        int tallest = (int)(60 / (em.Ascent - em.Descent));
        _gen.Generate("x", s, _result);
        Assert.Equal(tallest, _result.FontSize);
        _gen.Generate("x", s with { Height = 1000 }, _result);
        // With height to spare, MaxSize is the limit.
        Assert.Equal(60, _result.FontSize);
        _gen.Generate(string.Concat(Enumerable.Repeat("overflowing ", 80)), s, _result);
        // Text that does not fit even at MinSize stays at MinSize.
        Assert.Equal(8, _result.FontSize);
    }

    [Fact]
    public void NullFaceOrTextGivesAnEmptyLayout()
    {
        // The default settings carry no face, so there is nothing to draw with.
        _gen.Generate("x", default, _result);
        Assert.Equal(0, _result.Quads.Length);
        _gen.Generate(null, TestFonts.Settings(), _result);
        Assert.Equal(0, _result.Lines.Length);
    }

    [Fact]
    public void CachedLayoutRunsOnlyOnChange()
    {
        var layout = new TextLayout(_gen);
        var s = TestFonts.Settings(width: 100);
        // Update returns true when it had to lay the text out again, and false when text and
        // settings equal those of the last run.
        Assert.True(layout.Update("score 10", s));
        Assert.False(layout.Update("score 10", s));
        Assert.False(layout.Update(new string("score 10".ToCharArray()), s));    // equal text, other instance
        Assert.True(layout.Update("score 11", s));
        Assert.True(layout.Update("score 11", s with { Width = 120 }));
        Assert.True(layout.Update("score 11", s with { Width = 120, Face = TestFonts.Korean }));
        layout.Invalidate();
        // The inputs equal those of the previous call, so only Invalidate can cause this run.
        Assert.True(layout.Update("score 11", s with { Width = 120, Face = TestFonts.Korean }));
    }

    [Fact]
    public void RepeatLayoutOfTheSameTextDoesNotAllocate()
    {
        const string text = "<color=red>Live</color> 라이브 <b>AV</b> and a wrapped line";
        var s = TestFonts.Settings(width: 120, height: 200) with { Overflow = TextOverflow.Ellipsis };
        // The first runs may grow buffers and fill the atlas, so they stay outside the
        // measurement. GetPreferredWidth gets no such warm-up and must therefore allocate nothing
        // on its first call either.
        _gen.Generate(text, s, _result);
        _gen.Generate(text, s, _result);
        // This counter covers the current thread only, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            _gen.Generate(text, s, _result);
            _gen.GetPreferredWidth(text, s);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData("Vie\u0302\u0323t", "Việt")]                    // decomposed Vietnamese accents
    [InlineData("\u1112\u1161\u11AB\u1100\u1173\u11AF", "한글")]  // conjoining jamo
    public void DecomposedTextDrawsItsComposedGlyphs(string decomposed, string composed)
    {
        _gen.Generate(decomposed, TestFonts.Settings(), _result);
        // Six code units become four characters in the Vietnamese case and two syllables in the
        // Korean one. The Vietnamese marks are also given out of canonical order, so composing has
        // to cope with that.
        Assert.Equal(composed.Length, _result.CharacterCount);
        Assert.Equal(_gen.GetPreferredWidth(composed, TestFonts.Settings()), _gen.GetPreferredWidth(decomposed, TestFonts.Settings()), 3);
    }

    [Fact]
    public void DefaultConstructedSettingsKeepTheirDefaults()
    {
        // Setting only Face must leave the other members at their documented starting values,
        // unlike a zeroed default.
        var s = new TextSettings { Face = TestFonts.Latin };
        Assert.Equal(20, s.FontSize);
        Assert.True(s.WordWrap && s.RichText);
        Assert.Equal(1f, s.LineSpacing);
        Assert.Equal(TextColor.White, s.Color);
    }
}
