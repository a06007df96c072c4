namespace Atelier.Render.Tests.Audit;

/// <summary>
/// The one list of layout findings the screen audit accepts, each with why: an intended case, or the issue that
/// fixes it (13 the frame and shared widgets, 14 the design screen, 15 the lobby, profile and tools). Whoever fixes
/// one removes its line; the audit fails on a line that no longer matches anything.
/// </summary>
public static class KnownLayoutFindings
{
    public sealed record Entry(string Key, string Reason);

    public static readonly Entry[] Entries =
    [
        new("text-overflow LobbyCanvas/Middle/EpisodeView/Slide/NewEpisodeList/Viewport/Content/EpisodeTile/Card/Content",
            "15: an episode tile's request text runs past the bottom of its box in English"),
        new("covered LobbyCanvas/Middle/EpisodeView/Slide/SubTabs/Complete | LobbyPopups/Guide/Press#",
            "intended: the first-visit guide puts its press button over the control it points at"),
        new("covered LobbyCanvas/Middle/EpisodeView/Slide/SubTabs/New | LobbyPopups/Guide/Press#",
            "intended: the first-visit guide puts its press button over the control it points at"),
        new("text-overlap LobbyCanvas/Middle/EpisodeView/Slide/NewEpisodeList/Viewport/Content/EpisodeTile/Card/Content | LobbyCanvas/Middle/EpisodeView/Slide/NewEpisodeList/Viewport/Content/EpisodeTile/Card/Tutorial#/Text",
            "15: the tile's tutorial bubble is drawn over the request text"),
        new("covered LobbyCanvas/Middle/ProfileView/MyDesigns | LobbyCanvas/Middle/ProfileView/Settings",
            "15: the profile's settings window half covers the sub-tabs, which still look pressable"),
        new("covered LobbyCanvas/Middle/ProfileView/Inventory | LobbyCanvas/Middle/ProfileView/Settings",
            "15: the profile's settings window half covers the sub-tabs, which still look pressable"),
        new("covered LobbyCanvas/Middle/ProfileView/MyDesigns | LobbyPopups/PopupLobbySetting/Card",
            "15: the support-code popup has no dimmer; the profile under it looks pressable"),
        new("covered LobbyCanvas/Middle/ProfileView/Inventory | LobbyPopups/PopupLobbySetting/Card",
            "15: the support-code popup has no dimmer; the profile under it looks pressable"),
        new("text-overflow LobbyPopups/UIPopupDailyTasks/Card/Task#/Desc",
            "15: longer task texts (Korean always, some English ones) wrap to a third line past their row"),
        new("text-overlap MakerScreen/Controls/CreateOne/Label | MakerScreen/Controls/ShowStored/Label",
            "15: the dummy-user maker's button captions are wider than their buttons"),
        new("text-overlap MakerScreen/Controls/NamedBatch/Label | MakerScreen/Controls/NewBatch/Label",
            "15: the dummy-user maker's button captions are wider than their buttons"),
    ];
}
