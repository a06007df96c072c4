using System.Text.RegularExpressions;
using Atelier.Engine.UI;
using Atelier.TestSupport;

namespace Atelier.Render.Tests.Audit;

/// <summary>
/// The texts a Korean game may show in Latin letters, each with why: names players chose, and words the game keeps
/// in English on purpose. Anything else in Latin letters is an untranslated text.
/// </summary>
public static class KoreanLatinTexts
{
    public sealed record Entry(string Pattern, string Reason, bool ByPath = false);

    public static readonly Entry[] Entries =
    [
        new(@"(LobbyCanvas/TopBar/Nickname|ProfileView/Card/Name|PlayerCard/Name|RankingView/.*/Name|UIPopupOtherUserProfile/Card/Name|UIPopupOtherUserPreview/Card/Maker/Label)$",
            "a name a player chose", ByPath: true),
        new(@"/Card/Client$|UIPopupEpsodeStart/Card/Client$", "a client's name is shown as the game data writes it", ByPath: true),
        new(@"^(Live |Upcoming )?(\d+d )?\d+h \d+m$", "the tiles' Live and Upcoming marks and the d/h/m countdown are fixed texts of the game"),
        new(@"^StartScreen/Title$", "the game's name", ByPath: true),
        new(@"^Network Error$", "the request runner's notice keeps its fixed English title"),
        new(@"^v\d+(\.\d+)*$", "a version number"),
        new(@"^[^A-Za-z]*ID[^A-Za-z]*$", "ID is written so in Korean"),
        new(@"PopupLobbySetting/Card/Code$", "a support code the player reads out", ByPath: true),
        new(@"^x\d+$", "an amount is written x and its number"),
        new(@"^\d+\s*XP$", "an experience gain is written with XP"),
        new(@"ProfileView/PictureDialog/Card/Title$", "the picture chooser's title is a fixed text of the game", ByPath: true),
        new(@"^[^A-Za-z]*((PNG|JPEG)[^A-Za-z]*)+$", "file format names"),
        new(@"ProfileView/PictureDialog/Card/Path/TextArea/Placeholder$", "an example file path", ByPath: true),
        new(@"^(EpisodeToolScreen|MakerScreen)/", "the developer tools are labelled in English in every language, their notices' title included", ByPath: true),
    ];

    static readonly (Regex regex, Entry entry)[] Compiled = Entries.Select(e => (new Regex(e.Pattern, RegexOptions.CultureInvariant), e)).ToArray();

    /// <summary>Whether <paramref name="text"/> on <paramref name="node"/> may be in Latin letters.</summary>
    public static bool Allows(RectTransform node, string text)
    {
        var path = LayoutAudit.PathOf(node);
        foreach (var (regex, entry) in Compiled)
            if (regex.IsMatch(entry.ByPath ? path : text)) return true;
        return false;
    }
}
