/*
 * Supplies the text tests with fonts, default settings and a way to read a layout back as strings.
 * The library loads from the content folder beside the test binaries on first use, and the faces
 * are taken from that one instance.
 */
using System.Text;
using Atelier.Engine.Text;

namespace Atelier.Engine.Tests.Text;

/// <summary>The shipped fonts, read once for the whole test run.</summary>
internal static class TestFonts
{
    static readonly Lazy<FontLibrary> s_library = new(() => FontLibrary.LoadFromFolder(Folder));

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "fonts");
    public static FontLibrary Library => s_library.Value;
    public static FontFace Latin => Library.Latin;
    public static FontFace Korean => Library.Korean;

    public static byte[] Bytes(string file) => File.ReadAllBytes(Path.Combine(Folder, file));

    public static TextSettings Settings(FontFace? face = null, int size = 20, float width = 1000, float height = 1000) =>
        new(face ?? Latin, size, width, height);

    /// <summary>The visible characters of each laid-out line, trailing spaces dropped.</summary>
    public static string[] LineTexts(string text, TextLayoutResult result, bool richText = true)
    {
        var chars = new List<StyledChar>();
        // Line ranges index the parsed characters, not the raw string, so the text is parsed
        // again; richText must match the setting the layout ran with, or the indices point at
        // other characters.
        new RichTextParser().Parse(text, richText, TextColor.White, chars);
        var lines = new string[result.Lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            var sb = new StringBuilder();
            for (int c = result.Lines[i].Start; c < result.Lines[i].End; c++) sb.Append(char.ConvertFromUtf32(chars[c].Codepoint));
            lines[i] = sb.ToString().TrimEnd(' ', '\r');
        }
        return lines;
    }
}
