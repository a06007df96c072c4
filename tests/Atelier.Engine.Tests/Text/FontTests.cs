/*
 * Covers font loading, glyph lookup with fallback, kerning and the refusal of damaged files.
 * Resolve gives back a font together with a glyph index that is valid for that font, so the two
 * must be used as a pair; index 0 means the character was not found. BadFiles supplies damaged
 * data to both loading paths, TryLoad on bytes and TryLoadFile on a mapped file, and both must
 * answer null. The last test compares the two paths on good files down to the atlas pixels.
 */
using Atelier.Engine.Text;

namespace Atelier.Engine.Tests.Text;

public class FontTests
{
    [Fact]
    public void ShippedFacesLoadWithSaneMetrics()
    {
        foreach (var font in new[] { TestFonts.Latin.Regular, TestFonts.Latin.Bold, TestFonts.Korean.Regular })
        {
            Assert.False(font.IsEmpty, font.Name);
            var m = font.GetMetrics(20);
            Assert.InRange(m.Ascent, 10, 30);
            // Descent is negative because it is measured downwards from the baseline.
            Assert.InRange(m.Descent, -12, -1);
            Assert.True(m.LineHeight > 20 && m.LineHeight < 40, $"{font.Name}: {m.LineHeight}");
        }
        Assert.True(TestFonts.Latin.HasBold);
        // HasBold alone would not show that the bold slot holds a font of its own, so the two
        // objects are compared as well.
        Assert.NotSame(TestFonts.Latin.Regular, TestFonts.Latin.Bold);
    }

    [Theory]
    [InlineData('A', "NotoSans-Regular")]
    [InlineData(0x1EC7, "NotoSans-Regular")]   // Vietnamese e with circumflex and dot below
    [InlineData(0x0111, "NotoSans-Regular")]   // Vietnamese d with stroke
    [InlineData(0xD55C, "NanumGothic")]        // Hangul syllable han
    [InlineData(0xAC00, "NanumGothic")]        // first Hangul syllable
    [InlineData(0xD7A3, "NanumGothic")]        // last Hangul syllable
    public void LatinFaceResolvesEveryScriptThroughItsFallback(int codepoint, string expectedFont)
    {
        var font = TestFonts.Latin.Regular.Resolve(codepoint, out int glyph);
        Assert.NotEqual(0, glyph);
        Assert.Equal(expectedFont, font.Name);
    }

    [Theory]
    [InlineData(0xD55C, "NanumGothic")]
    [InlineData('A', "NanumGothic")]
    [InlineData(0x1EC7, "NotoSans-Regular")]   // not in the Korean face: comes from the Latin one
    public void KoreanFaceFallsBackToTheLatinFace(int codepoint, string expectedFont)
    {
        // 'A' exists in both faces and must come from the Korean one: a font's own glyph wins over
        // its fallback.
        var font = TestFonts.Korean.Regular.Resolve(codepoint, out int glyph);
        Assert.NotEqual(0, glyph);
        Assert.Equal(expectedFont, font.Name);
    }

    [Fact]
    public void BoldLatinStillShowsHangul()
    {
        // Lookup for bold text starts at the bold font, so that font needs a Fallback of its own;
        // linking the regular one alone would lose Hangul in bold.
        var font = TestFonts.Latin.Bold.Resolve(0xD55C, out int glyph);
        Assert.NotEqual(0, glyph);
        Assert.Equal("NanumGothic", font.Name);
    }

    /// <summary>
    /// The values -5 and 0x7FFFFFFF lie outside the Unicode range, which ends at 0x10FFFF, and must
    /// count as missing characters too.
    /// </summary>
    [Theory]
    [InlineData(0xE000)]     // private use
    [InlineData(0x1F600)]    // emoji, in neither face
    [InlineData(0x10FFFF)]
    [InlineData(-5)]
    [InlineData(0x7FFFFFFF)]
    public void CodepointInNeitherFaceGivesTheNotdefOfThePrimary(int codepoint)
    {
        var font = TestFonts.Latin.Regular.Resolve(codepoint, out int glyph);
        Assert.Same(TestFonts.Latin.Regular, font);
        Assert.Equal(0, glyph);
        // An unknown character still takes up room on the line, so its advance must be positive.
        Assert.True(font.GetAdvance(glyph, 20) > 0);
    }

    [Fact]
    public void FallbackCycleDoesNotLoop()
    {
        // Fresh fonts are loaded because the test rewires Fallback, which would otherwise change
        // the shared TestFonts faces for other tests.
        var a = Font.TryLoad("a", TestFonts.Bytes(FontLibrary.LatinRegularFile))!;
        var b = Font.TryLoad("b", TestFonts.Bytes(FontLibrary.LatinBoldFile))!;
        a.Fallback = b;
        b.Fallback = a;
        // Neither font has this syllable, so the search goes from a to b and must stop there,
        // returning the font it started from with glyph 0.
        Assert.Same(a, a.Resolve(0xD55C, out int glyph));
        Assert.Equal(0, glyph);
    }

    [Fact]
    public void LatinFaceHasKerningForClassicPairs()
    {
        var f = TestFonts.Latin.Regular;
        // A negative value pulls the second letter closer to the first.
        Assert.True(f.GetKerningUnits(f.FindGlyph('A'), f.FindGlyph('V')) < 0);
        Assert.True(f.GetKerningUnits(f.FindGlyph('T'), f.FindGlyph('o')) < 0);
        Assert.Equal(0, f.GetKerningUnits(f.FindGlyph('l'), f.FindGlyph('l')));
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var real = TestFonts.Bytes(FontLibrary.LatinRegularFile);
        var truncated = real[..(real.Length / 2)];
        // 64 bytes hold the 12-byte header, three whole 16-byte table records and the first 4
        // bytes of a fourth.
        var headerOnly = real[..64];
        var garbage = new byte[4096];
        // The fixed seed yields the same garbage on every run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        // "ttcf" marks a font collection. The rest of the copy stays an intact font, so the tag
        // alone must lead to refusal.
        var collection = (byte[])real.Clone();
        "ttcf"u8.CopyTo(collection);
        var badOffsets = (byte[])real.Clone();
        // first table record's offset pointed far past the end
        badOffsets[12 + 8] = 0x7F;
        var badCmap = (byte[])real.Clone();
        // The count is a big-endian 16-bit number at byte 2 of the table, so 0x7F in its high byte
        // claims at least 32,512 subtables.
        CorruptTable(badCmap, "cmap", cmapOffset => { badCmap[cmapOffset + 2] = 0x7F; });   // subtable count far too big
        var badLoca = (byte[])real.Clone();
        // With 2-byte entries this sets the third offset to 65,535; with 4-byte entries it lifts
        // the second to at least 0xFFFF0000. Either way a later offset is smaller.
        CorruptTable(badLoca, "loca", locaOffset => { badLoca[locaOffset + 4] = 0xFF; badLoca[locaOffset + 5] = 0xFF; });
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "truncated", truncated },
            { "header only", headerOnly },
            { "garbage", garbage },
            { "collection", collection },
            { "table past end", badOffsets },
            { "character map past its table", badCmap },
            { "glyph offsets out of order", badLoca },
        };
    }

    /// <summary>
    /// Finds the table by its tag and hands the callback its position from the start of the file.
    /// An absent tag throws, so a case cannot quietly go on with an undamaged font.
    /// </summary>
    static void CorruptTable(byte[] font, string tag, Action<int> corrupt)
    {
        int tables = font[4] << 8 | font[5];
        for (int i = 0; i < tables; i++)
        {
            // A record takes 16 bytes after the 12-byte header, so the one at index 2 starts at
            // byte 44.
            int rec = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(font, rec, 4) != tag) continue;
            corrupt(font[rec + 8] << 24 | font[rec + 9] << 16 | font[rec + 10] << 8 | font[rec + 11]);
            return;
        }
        throw new InvalidOperationException("no " + tag + " table");
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void UnreadableBytesAreRefusedWithoutCrashing(string label, byte[] data)
    {
        Assert.True(Font.TryLoad(label, data) is null, label);
    }

    [Fact]
    public void MissingFileIsRefusedWithoutCrashing()
    {
        Assert.Null(Font.TryLoadFile(Path.Combine(TestFonts.Folder, "no-such-font.ttf")));
    }

    // files are mapped, not read: the checks must hold on the mapping as they do on bytes
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void UnreadableFilesAreRefusedWithoutCrashing(string label, byte[] data)
    {
        // The unique name keeps test runs at the same time from writing to one another's file.
        var path = Path.Combine(Path.GetTempPath(), $"atelier-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, data);
        // Windows will not delete a file that is still mapped, so there the deletion also fails if
        // a refused load keeps its mapping open.
        try { Assert.True(Font.TryLoadFile(path) is null, label); }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData(FontLibrary.LatinRegularFile, "Ag", 'A', 'V')]
    [InlineData(FontLibrary.KoreanRegularFile, "한글", 0xD55C, 0xAE00)]
    public void A_mapped_face_reads_as_the_same_face_from_bytes(string file, string text, int left, int right)
    {
        var mapped = Font.TryLoadFile(Path.Combine(TestFonts.Folder, file))!;
        var read = Font.TryLoad(file, TestFonts.Bytes(file))!;
        Assert.Equal(read.GetMetrics(20), mapped.GetMetrics(20));
        int l = mapped.FindGlyph(left), r = mapped.FindGlyph(right);
        Assert.NotEqual(0, l);
        Assert.Equal(read.FindGlyph(left), l);
        Assert.Equal(read.GetAdvanceUnits(l), mapped.GetAdvanceUnits(l));
        Assert.Equal(read.GetKerningUnits(l, r), mapped.GetKerningUnits(l, r));
        // Both atlases have the same size and receive the same glyphs in the same order, so
        // placement must match and whole pages can be compared byte for byte.
        var atlasA = new GlyphAtlas(256, 256);
        var atlasB = new GlyphAtlas(256, 256);
        foreach (var c in text)
        {
            var a = atlasA.GetGlyph(mapped, mapped.FindGlyph(c), 32);
            var b = atlasB.GetGlyph(read, read.FindGlyph(c), 32);
            Assert.Equal((b.Width, b.Height, b.OffsetX, b.OffsetY), (a.Width, a.Height, a.OffsetX, a.OffsetY));
        }
        // Two blank pages would be equal as well, so some strongly covered pixels are required
        // first.
        Assert.Contains(atlasA.Pages[0].Pixels, v => v > 128);
        Assert.Equal(atlasB.Pages[0].Pixels, atlasA.Pages[0].Pixels);
    }
}
