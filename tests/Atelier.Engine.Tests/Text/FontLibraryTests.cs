/*
 * Checks how a FontLibrary is put together and which face it picks for a language. The Latin and
 * Korean faces serve as fallbacks for each other, so a character absent from one is looked up in
 * the other. Fonts that are missing or unreadable must leave a library that layout can still use.
 */
using Atelier.Engine.Text;

namespace Atelier.Engine.Tests.Text;

public class FontLibraryTests
{
    /// <summary>
    /// "KO" shows that case is ignored, and null, empty and unknown codes go to the Latin face.
    /// </summary>
    [Theory]
    [InlineData("en", "Latin")]
    [InlineData("fr", "Latin")]
    [InlineData("de", "Latin")]
    [InlineData("es", "Latin")]
    [InlineData("id", "Latin")]
    [InlineData("vn", "Latin")]
    [InlineData("ko", "Korean")]
    [InlineData("KO", "Korean")]
    [InlineData("zhtw", "Korean")]
    [InlineData("", "Latin")]
    [InlineData(null, "Latin")]
    [InlineData("xx", "Latin")]
    public void LanguagePicksItsFace(string? language, string face)
    {
        Assert.Equal(face, TestFonts.Library.ForLanguage(language).Name);
    }

    [Fact]
    public void MissingLatinFileFallsBackToTheKoreanFace()
    {
        var dir = Directory.CreateTempSubdirectory("atelier-fonts");
        try
        {
            File.Copy(Path.Combine(TestFonts.Folder, FontLibrary.KoreanRegularFile), Path.Combine(dir.FullName, FontLibrary.KoreanRegularFile));
            // The file exists but holds 100 zero bytes, so the fallback here follows a failed
            // load, not a missing file.
            File.WriteAllBytes(Path.Combine(dir.FullName, FontLibrary.LatinRegularFile), new byte[100]);   // corrupt
            var lib = FontLibrary.LoadFromFolder(dir.FullName);
            Assert.Equal("NanumGothic", lib.Latin.Regular.Name);
            Assert.NotEqual(0, lib.Latin.Regular.FindGlyph('A'));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void NoFontsAtAllStillLaysOutWithoutCrashing()
    {
        var lib = FontLibrary.LoadFromFolder(Path.Combine(TestFonts.Folder, "does-not-exist"));
        // Without files the face still has a font object, marked IsEmpty; layout then gives one
        // line with no quads.
        Assert.True(lib.Latin.Regular.IsEmpty);
        var gen = new TextGenerator(new GlyphAtlas(64, 64));
        var result = new TextLayoutResult();
        gen.Generate("hello 한글", TestFonts.Settings(lib.Korean), result);
        Assert.Equal(0, result.Quads.Length);
        Assert.Equal(1, result.Lines.Length);
    }

    [Fact]
    public void FromBytesLinksFallbacks()
    {
        var lib = FontLibrary.FromBytes(TestFonts.Bytes(FontLibrary.LatinRegularFile), null, TestFonts.Bytes(FontLibrary.KoreanRegularFile));
        Assert.False(lib.Latin.HasBold);
        // Fallback is checked in both directions: Hangul through the Latin face, then a Vietnamese
        // letter through the Korean one.
        Assert.Equal("NanumGothic", lib.Latin.Regular.Resolve(0xD55C, out _).Name);
        Assert.Equal("NotoSans-Regular", lib.Korean.Regular.Resolve(0x1EC7, out _).Name);
    }
}
