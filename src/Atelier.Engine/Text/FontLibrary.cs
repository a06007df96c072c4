using Atelier.Engine.Logging;

namespace Atelier.Engine.Text;

/// <summary>
/// The shipped faces and which one each language uses. The Latin face (with Vietnamese) and the Korean face
/// fall back to each other, so a nickname in either script renders whatever the screen's language.
/// </summary>
public sealed class FontLibrary
{
    public const string LatinRegularFile = "NotoSans-Regular.ttf";
    public const string LatinBoldFile = "NotoSans-Bold.ttf";
    public const string KoreanRegularFile = "NanumGothic.ttf";
    public const string KoreanBoldFile = "NanumGothicBold.ttf";

    public FontLibrary(FontFace latin, FontFace korean)
    {
        Latin = latin;
        Korean = korean;
    }

    /// <summary>Latin, Vietnamese and the other European and Indonesian texts.</summary>
    public FontFace Latin { get; }

    /// <summary>Hangul; also carries the Hanja and the kana the Latin face lacks.</summary>
    public FontFace Korean { get; }

    /// <summary>The folder the executable ships its fonts in.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    /// <summary>The face for a text-table language column ("en", "ko", "zhtw", "vn", "id", "fr", "de", "es").</summary>
    public FontFace ForLanguage(string? language)
    {
        // Traditional Chinese and Japanese have no face of their own yet: the Korean face has the
        // commonest ideographs and kana; the rest come out as boxes rather than failing.
        return language?.ToLowerInvariant() switch
        {
            "ko" or "kr" => Korean,
            "zhtw" or "ja" or "jp" => Korean,
            _ => Latin,
        };
    }

    /// <summary>Loads the shipped files from a folder; any file missing or corrupt is logged and replaced.</summary>
    public static FontLibrary LoadFromFolder(string folder)
    {
        Font? Load(string file) => File.Exists(Path.Combine(folder, file))
            ? Font.TryLoadFile(Path.Combine(folder, file))
            : null;

        var latin = Load(LatinRegularFile);
        var korean = Load(KoreanRegularFile);
        if (latin is null) Log.Warning($"fonts: {LatinRegularFile} missing or unreadable in {folder}");
        if (korean is null) Log.Warning($"fonts: {KoreanRegularFile} missing or unreadable in {folder}");
        // The bold Korean file is optional: it is not shipped by default to keep the download small.
        return Build(latin, Load(LatinBoldFile), korean, Load(KoreanBoldFile));
    }

    /// <summary>Builds the library from file bytes (tests, embedded content); null or bad bytes are replaced.</summary>
    public static FontLibrary FromBytes(byte[]? latinRegular, byte[]? latinBold, byte[]? koreanRegular, byte[]? koreanBold = null)
    {
        Font? Read(byte[]? b, string name) => b is null ? null : Font.TryLoad(name, b);
        return Build(Read(latinRegular, "NotoSans-Regular"), Read(latinBold, "NotoSans-Bold"),
            Read(koreanRegular, "NanumGothic"), Read(koreanBold, "NanumGothicBold"));
    }

    static FontLibrary Build(Font? latin, Font? latinBold, Font? korean, Font? koreanBold)
    {
        // A missing face is replaced by the other one, so every language still gets glyphs.
        if (latin is null && korean is null)
        {
            Log.Error("fonts: no face could be loaded; text will not show");
            latin = Font.CreateEmpty("empty");
        }
        latin ??= korean!;
        korean ??= latin;

        Link(latin, korean);
        Link(korean, latin);
        if (latinBold is not null) Link(latinBold, korean);
        if (koreanBold is not null) Link(koreanBold, latin);

        return new FontLibrary(new FontFace("Latin", latin, latinBold), new FontFace("Korean", korean, koreanBold));
    }

    static void Link(Font font, Font fallback)
    {
        if (!ReferenceEquals(font, fallback) && font.Fallback is null) font.Fallback = fallback;
    }
}
