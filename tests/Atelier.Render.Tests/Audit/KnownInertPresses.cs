namespace Atelier.Render.Tests.Audit;

/// <summary>
/// The buttons the press audit accepts changing nothing a player sees, by a pattern over the button's stable name, in
/// the tour states named by a pattern over the state's name (regular expressions over the whole name), with why. Whoever makes one of them do something there
/// removes or narrows its line; the audit fails on a line that no longer matches anything.
/// </summary>
public static class KnownInertPresses
{
    /// <param name="MayBeAbsent">whether the press is dead turns on what the run earned (the tour's gold), so a run
    /// where it does something is no sign the line is stale</param>
    public sealed record Entry(string Button, string States, string Reason, bool MayBeAbsent = false)
    {
        public bool Matches(string button, string state) =>
            System.Text.RegularExpressions.Regex.IsMatch(button, "^(?:" + Button + ")$")
            && System.Text.RegularExpressions.Regex.IsMatch(state, "^(?:" + States + ")$");
    }

    public static readonly Entry[] Entries =
    [
        new("GameCanvas/Bottom/Sort", @"design.*|piece\..*",
            "it turns the piece back to its starting turn, and no state of the tour has turned it"),
        new("GameCanvas/Reward", "design.experience",
            "a press beside the card while the experience counts up is ignored: Next moves on"),
        new("LobbyCanvas/Middle/EpisodeView/Slide/SubTabs/New", @"lobby\.guide-done|lobby\.new-designs|lobby\.guide-step\d+",
            "it shows the new requests, which are already shown"),
        new("LobbyCanvas/Middle/EpisodeView/Slide/SubTabs/Complete", @"lobby\.guide-pressed|lobby\.completed|lobby\.guide-step\d+",
            "it shows the finished designs, which are already shown"),
        new("LobbyCanvas/TabBar/TabRanking", "lobby.ranking", "it shows the ranking, which is already shown"),
        new("LobbyCanvas/TabBar/TabShop", "lobby.shop", "it shows the shop, which is already shown"),
        new("LobbyCanvas/TopBar/Token/Plus", "lobby.shop", "it opens the shop, which is already shown"),
        new("LobbyCanvas/TopBar/Cash/Plus", "lobby.shop", "it opens the shop, which is already shown"),
        new("LobbyCanvas/TopBar/LevelCircle", @"lobby\.profile(\.inventory)?", "it opens the profile, which is already shown"),
        new("LobbyCanvas/Middle/ProfileView/MyDesigns", "lobby.profile", "it shows the player's designs, which are already shown"),
        new("LobbyCanvas/Middle/ShopView/Gold_gold_to_.*/Buy", "lobby.shop",
            "with too little gold an exchange is refused without a word (which ones depends on the gold the tour has earned)",
            MayBeAbsent: true),
        new("LobbyPopups/UIPopupDailyTasks/Card/Task#/Claim", @"lobby\.daily-tasks.*",
            "the tour deals these rows itself: the server knows no such task and refuses the claim, and a refused claim changes nothing"),
        new("LobbyCanvas/Middle/ProfileView/Inventory", "lobby.profile.inventory", "it shows the owned parts, which are already shown"),
        new("GameCanvas/PartSheet/PartList/Viewport/Content/Group#/Items/PartItem", @"piece\..*\.sheets\..*",
            "it is the part already fitted, which a tap leaves as it is"),
        new("MakerScreen/Controls/CreateOne", "tool.dummy-user-maker", "with the design number field empty it makes nothing"),
    ];
}
