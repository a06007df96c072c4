namespace Atelier.Render.Tests.Audit;

/// <summary>
/// The one list of layout findings the screen audit accepts, each with why: an intended case, or the issue that
/// fixes it (13 the frame and shared widgets, 14 the design screen, 15 the lobby, profile and tools). Whoever fixes
/// one removes its line; the audit fails on a line that no longer matches anything.
/// </summary>
public static class KnownLayoutFindings
{
    /// <param name="MayBeAbsent">the finding turns on timing the tour does not fix (which guide step is up when a
    /// state is audited), so a run without it is no sign the line is stale</param>
    public sealed record Entry(string Key, string Reason, bool MayBeAbsent = false);

    public static readonly Entry[] Entries =
    [
        new("covered LobbyCanvas/Middle/EpisodeView/Slide/SubTabs/Complete | LobbyPopups/Guide/Press#",
            "intended: the first-visit guide puts its press button over the control it points at", MayBeAbsent: true),
        new("covered LobbyCanvas/Middle/EpisodeView/Slide/CompleteEpisodeList/Viewport/Content/CompleteTile/Card/Claim | LobbyPopups/Guide/Press#",
            "intended: the first-visit guide puts its press button over the control it points at", MayBeAbsent: true),
        new("covered LobbyCanvas/Middle/EpisodeView/Slide/SubTabs/New | LobbyPopups/Guide/Press#",
            "intended: the first-visit guide puts its press button over the control it points at", MayBeAbsent: true),
    ];
}
