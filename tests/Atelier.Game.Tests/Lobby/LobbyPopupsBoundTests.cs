/*
 * Puts the lobby popups through one open, close and reopen cycle, driven by a table that says for
 * each name how to find, open and close its popup. The theory receives the name alone and looks
 * the delegates up in the table, so each popup is reported as its own case. Each run builds its
 * own LobbyWorld and takes the panel from that world's canvas.
 */
namespace Atelier.Game.Tests.Lobby;

/// <summary>
/// Each lobby popup's object is awake exactly while its frame shows: it wakes in the frame the popup opens and sleeps
/// in the frame it closes, so what it runs ends with it.
/// </summary>
[Collection(Server.NetCollection.Name)]
public sealed class LobbyPopupsBoundTests
{
    static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0);

    /// <summary>
    /// Changes the player's first record in place and returns that same object, not a copy. The
    /// list must hold a record, or the index throws. The reopening calls it again, which writes the
    /// same values.
    /// </summary>
    static UserEpisodeData Claimed(LobbyWorld world)
    {
        var record = world.Player.userData.contentData.UserEpisodeData[0];
        record.state = EpisodeState.Claimed;
        record.resultPoint = 4f;
        record.userRingData.isTouched = true;
        return record;
    }

    /// <summary>
    /// The delegates take the canvas as an argument because the table is static and exists before
    /// any world does.
    /// </summary>
    sealed record Case(Func<UILobbyCanvas, LobbyPanel> popup, Action<LobbyWorld, UILobbyCanvas> open, Action<UILobbyCanvas> close);

    static readonly Dictionary<string, Case> Cases = new()
    {
        ["episode start"] = new(c => c._episodePopup!, (_, c) => c._episodePopup!.Show(0), c => c._episodePopup!.OnClickClose()),
        ["evaluation"] = new(c => c._eveluationPopup!, (w, c) => c._eveluationPopup!.Show(Claimed(w), CurrencyType.gold, 100),
            c => c._eveluationPopup!.OnCompleteReward()),
        ["daily tasks"] = new(c => c._dailyTasksPopup!, (_, c) => c._dailyTasksPopup!.Show(null), c => c._dailyTasksPopup!.OnClickClose()),
        ["survey"] = new(c => c._surveyPopup!, (_, c) => c._surveyPopup!.Show(), c => c._surveyPopup!.OnClickClose()),
        ["own design"] = new(c => c._completePreview!, (w, c) => c._completePreview!.Show(Claimed(w)), c => c._completePreview!.OnClickClose()),
        ["other player"] = new(c => c._otherUserProfilePopup!, (_, c) => c._otherUserProfilePopup!.Show(new OtherUserData { uid = 77, nickname = "Mira" }),
            c => c._otherUserProfilePopup!.OnClickClose()),
        ["other design"] = new(c => c._otherUserPreview!, (w, c) => c._otherUserPreview!.Show(77, Claimed(w)), c => c._otherUserPreview!.OnClickClose()),
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_popup_wakes_as_it_opens_and_sleeps_as_it_closes(string name)
    {
        using var world = new LobbyWorld(Start);
        var canvas = world.Canvas;
        var (popup, open, close) = Cases[name];
        var panel = popup(canvas);
        Assert.False(panel.gameObject.activeSelf);

        // No frame runs between the call and the asserts below, so the waking has to happen inside
        // the open call itself. Closing is checked in the same way.
        open(world, canvas);
        Assert.True(panel.isShown);
        Assert.True(panel.isActiveAndEnabled);
        world.Host.RunSeconds(0.5f);

        close(canvas);
        Assert.False(panel.isShown);
        Assert.False(panel.gameObject.activeSelf);
        world.Host.RunSeconds(0.3f);

        // and again: a popup opened a second time is as awake as the first
        open(world, canvas);
        Assert.True(panel.isActiveAndEnabled);
    }
}
