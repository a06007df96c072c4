/*
 * Tests the atlas that draws glyphs into pages and reports where they landed. GetGlyph looks
 * entries up by font, glyph and size: a repeated request returns the stored entry, and a new one
 * is packed into a page, with another page opened when space runs out. Glyphs that have no pixels
 * or cannot be placed come back as IsEmpty. A page raises Version when it is written and remembers
 * the changed area, which TakeDirtyRect hands over once and then clears.
 */
using Atelier.Engine.Text;

namespace Atelier.Engine.Tests.Text;

public class GlyphAtlasTests
{
    /// <summary>
    /// Yields 94 printable ASCII characters and 60 Hangul syllables at three sizes, 462 requests in
    /// total, which is enough to overflow a 256 by 256 page.
    /// </summary>
    static List<(Font Font, int Glyph, int Size)> ManyGlyphs()
    {
        var list = new List<(Font, int, int)>();
        var latin = TestFonts.Latin.Regular;
        var korean = TestFonts.Korean.Regular;
        foreach (int size in new[] { 11, 24, 37 })
        {
            for (int cp = '!'; cp <= '~'; cp++) list.Add((latin, latin.FindGlyph(cp), size));
            for (int cp = 0xAC00; cp < 0xAC00 + 60; cp++) list.Add((korean, korean.FindGlyph(cp), size));
        }
        return list;
    }

    [Fact]
    public void PackedGlyphsNeverOverlapAndStayInsideTheirPage()
    {
        var atlas = new GlyphAtlas(256, 256, padding: 1);
        var placed = new List<AtlasGlyph>();
        foreach (var (font, glyph, size) in ManyGlyphs())
        {
            var g = atlas.GetGlyph(font, glyph, size);
            if (g.IsEmpty) continue;
            // The padding also holds at the page edge: a glyph 20 wide may start at column 235 at
            // most, covering 235 to 254 and leaving column 255 free.
            Assert.InRange(g.X, 1, 256 - g.Width - 1);
            Assert.InRange(g.Y, 1, 256 - g.Height - 1);
            Assert.Equal((float)g.X / 256, g.U0, 5);
            Assert.Equal((float)(g.Y + g.Height) / 256, g.V1, 5);
            placed.Add(g);
        }
        // With a single page the checks would say nothing about packing after a page change.
        Assert.True(atlas.Pages.Count > 1, "the pages should have filled up");
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
            {
                var a = placed[i];
                var b = placed[j];
                if (a.Page != b.Page) continue;
                // At least the padding apart, so bilinear sampling never bleeds a neighbour in.
                bool apart = a.X + a.Width + 1 <= b.X || b.X + b.Width + 1 <= a.X
                          || a.Y + a.Height + 1 <= b.Y || b.Y + b.Height + 1 <= a.Y;
                Assert.True(apart, $"glyphs {i} and {j} overlap on page {a.Page}");
            }
    }

    [Fact]
    public void ANewPageOpensWhenFullAndOldGlyphsKeepTheirPlace()
    {
        var atlas = new GlyphAtlas(64, 64);
        var font = TestFonts.Korean.Regular;
        var first = atlas.GetGlyph(font, font.FindGlyph(0xAC00), 30);
        Assert.Single(atlas.Pages);
        for (int cp = 0xAC01; cp < 0xAC01 + 20; cp++) atlas.GetGlyph(font, font.FindGlyph(cp), 30);
        Assert.True(atlas.Pages.Count >= 3);
        // Coordinates already handed out must stay valid after more pages open, so the first glyph
        // has to come back with the same page and position.
        Assert.Equal(first, atlas.GetGlyph(font, font.FindGlyph(0xAC00), 30));
        Assert.Equal(0, first.Page);
    }

    [Fact]
    public void VersionRisesOnlyWhenAPageIsWritten()
    {
        var atlas = new GlyphAtlas(128, 128);
        var font = TestFonts.Latin.Regular;
        atlas.GetGlyph(font, font.FindGlyph('A'), 20);
        var page = atlas.Pages[0];
        // Taken after the first glyph, so the checks below measure the rise from here and do not
        // depend on the starting number.
        int v = page.Version;
        Assert.True(page.TakeDirtyRect(out _, out _, out int w, out int h) && w > 0 && h > 0);
        // The first call cleared the changed area, so a second one has nothing to report until the
        // page is written again.
        Assert.False(page.TakeDirtyRect(out _, out _, out _, out _));

        atlas.GetGlyph(font, font.FindGlyph('A'), 20);    // cached
        atlas.GetGlyph(font, font.FindGlyph(' '), 20);    // no pixels
        Assert.Equal(v, page.Version);
        atlas.GetGlyph(font, font.FindGlyph('B'), 20);
        Assert.Equal(v + 1, page.Version);
        Assert.True(page.TakeDirtyRect(out _, out _, out _, out _));
    }

    [Fact]
    public void SizesAndFontsAreCachedApart()
    {
        var atlas = new GlyphAtlas();
        var latin = TestFonts.Latin.Regular;
        var bold = TestFonts.Latin.Bold;
        var a20 = atlas.GetGlyph(latin, latin.FindGlyph('A'), 20);
        var a40 = atlas.GetGlyph(latin, latin.FindGlyph('A'), 40);
        var b20 = atlas.GetGlyph(bold, bold.FindGlyph('A'), 20);
        Assert.NotEqual(a20, a40);
        Assert.NotEqual(a20, b20);
        // Twice the size should give about twice the height; 1.8 leaves room for rounding to whole
        // pixels.
        Assert.True(a40.Height > a20.Height * 1.8);
        Assert.Equal(3, atlas.GlyphCount);
    }

    [Fact]
    public void GlyphLargerThanAPageIsSkippedNotCrashed()
    {
        var atlas = new GlyphAtlas(32, 32);
        var font = TestFonts.Latin.Regular;
        // A glyph that cannot fit even an empty page must be refused before a page is opened, as
        // the last check shows; opening more pages would not help it.
        Assert.True(atlas.GetGlyph(font, font.FindGlyph('W'), 200).IsEmpty);
        Assert.True(atlas.GetGlyph(font, -3, 20).IsEmpty);        // a bad glyph index draws nothing
        Assert.Empty(atlas.Pages);
    }

    [Fact]
    public void NotdefBoxIsDrawnForAMissingGlyph()
    {
        var atlas = new GlyphAtlas();
        var font = TestFonts.Latin.Regular;
        // Glyph 0 is what Resolve gives for an unknown character, so it has to be visible, unlike
        // the invalid index -3.
        var g = atlas.GetGlyph(font, 0, 24);
        Assert.False(g.IsEmpty);   // the shipped Latin face draws .notdef as a box
    }

    [Fact]
    public void GrayAlphaCopyCarriesCoverageAsAlpha()
    {
        var atlas = new GlyphAtlas(128, 128);
        var font = TestFonts.Latin.Regular;
        var g = atlas.GetGlyph(font, font.FindGlyph('M'), 30);
        var page = atlas.Pages[g.Page];
        // Two bytes per pixel: a constant 255 for gray, then the coverage as alpha.
        var buffer = new byte[g.Width * g.Height * 2];
        page.CopyAsGrayAlpha(g.X, g.Y, g.Width, g.Height, buffer);
        for (int i = 0; i < g.Width * g.Height; i++)
        {
            Assert.Equal(255, buffer[i * 2]);
            // The copy is packed tightly while the page has its own row length, so i is split by
            // the glyph's width: at width 20, i = 45 means row 2, column 5.
            Assert.Equal(page.Pixels[(g.Y + i / g.Width) * page.Width + g.X + i % g.Width], buffer[i * 2 + 1]);
        }
        Assert.Contains(buffer, b => b is > 0 and < 255);     // anti-aliased edges, not a hard mask
        // Columns 120 to 135 run past the page width of 128. The buffer has exactly the 32 bytes
        // needed, so the rectangle is what must cause the exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => page.CopyAsGrayAlpha(120, 0, 16, 1, new byte[32]));
    }
}
