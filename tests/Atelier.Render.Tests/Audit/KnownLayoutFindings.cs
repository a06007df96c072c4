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
        new("covered LobbyCanvas/Middle/EpisodeView/Slide/SubTabs/Complete | LobbyPopups/Guide/Press#",
            "intended: the first-visit guide puts its press button over the control it points at"),
        new("covered LobbyCanvas/Middle/EpisodeView/Slide/CompleteEpisodeList/Viewport/Content/CompleteTile/Card/Claim | LobbyPopups/Guide/Press#",
            "intended: the first-visit guide puts its press button over the control it points at"),
        new("text-covered GameCanvas/FreeCurrency/Card/Title | GameCanvas/FreeCurrency/Card/Close",
            "a text partly under a picture drawn over it: to be fixed"),
        new("text-covered GameCanvas/FreeCurrency/Card/AdMessage | GameCanvas/FreeCurrency/Card/Watch",
            "a text partly under a picture drawn over it: to be fixed"),
        new("text-covered GameCanvas/DesignBill/Body/Rows/Viewport/Content/BillRow/Value | GameCanvas/DesignBill/Body/Rows/Viewport/Content/BillRow/Wish",
            "a text partly under a picture drawn over it: to be fixed"),
        new("text-covered LobbyCanvas/Middle/EpisodeView/Slide/NewTopMsg | LobbyPopups/Guide/Tip#",
            "a text partly under a picture drawn over it: to be fixed"),
        new("latin-text AdOverlay/RewardedVideo/Screen/Sponsor",
            "English where the Korean game must be Korean: to be fixed"),
        new("latin-text GameCanvas/UIPopupNotice/Card/Close/Label",
            "English where the Korean game must be Korean: to be fixed"),
        new("latin-text LobbyCanvas/Middle/ShopView/DailyReward/Title",
            "English where the Korean game must be Korean: to be fixed"),
        new("latin-text LobbyCanvas/Middle/ShopView/DailyReward/Caption",
            "English where the Korean game must be Korean: to be fixed"),
        new("latin-text LobbyCanvas/Middle/ShopView/DailyReward/Button/Label",
            "English where the Korean game must be Korean: to be fixed"),
        new("latin-text LobbyCanvas/Middle/ShopView/FreeCash/Title",
            "English where the Korean game must be Korean: to be fixed"),
        new("latin-text LobbyCanvas/Middle/ShopView/FreeCash/Caption",
            "English where the Korean game must be Korean: to be fixed"),
        new("latin-text LobbyCanvas/Middle/ShopView/FreeCash/Button/Label",
            "English where the Korean game must be Korean: to be fixed"),
        new("latin-text LobbyCanvas/Middle/ShopView/Gold_gold_to_token_10/Name",
            "English where the Korean game must be Korean: to be fixed"),
        new("latin-text LobbyCanvas/Middle/ShopView/Gold_gold_to_token_60/Name",
            "English where the Korean game must be Korean: to be fixed"),
        new("latin-text LobbyCanvas/Middle/ShopView/Gold_gold_to_cash_20/Name",
            "English where the Korean game must be Korean: to be fixed"),
        new("latin-text LobbyCanvas/Middle/ShopView/Gold_gold_to_cash_120/Name",
            "English where the Korean game must be Korean: to be fixed"),
        new("latin-text LobbyPopups/UIPopupOtherUserProfile/Card/DesignsCaption",
            "English where the Korean game must be Korean: to be fixed"),
        new("latin-text LobbyPopups/UIPopupOtherUserProfile/Card/StarsCaption",
            "English where the Korean game must be Korean: to be fixed"),
        new("latin-text LobbyPopups/UIPopupOtherUserProfile/Card/LikesCaption",
            "English where the Korean game must be Korean: to be fixed"),
    ];
}
