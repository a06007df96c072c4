/*
 * Plays the lobby tutorial from end to end against a real local server, in one long test because
 * each step's guide depends on the press before it. The finished tutorial design is put into the
 * local document and saved to the server before the lobby opens, as step 1 claims its reward.
 * GuideShows then waits for a step and checks its target and tip, and Press acts on that target to
 * bring on the next one. Steps 3 and 4 use markers on the tile and popup instead of the shared
 * guide, so they are read from the step flags.
 */
using System.Numerics;
using Atelier.Engine.UI;
using Atelier.Game.Tests.Server;
using static Atelier.Game.Tests.Lobby.LobbyPopupOrderTests;

namespace Atelier.Game.Tests.Lobby;

/// <summary>The lobby tutorial as a new player meets it, steps 0 to 7 in order, each pressed through its guide.</summary>
[Collection(NetCollection.Name)]
public sealed class LobbyTutorialTests : IAsyncLifetime
{
    static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0);
    LocalServerFixture _server = null!;

    /// <summary>
    /// A server is started for the test and awaited first, because the world needs its BaseUrl on
    /// construction.
    /// </summary>
    public async Task InitializeAsync() => _server = await LocalServerFixture.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    static bool[] Steps(LobbyWorld w) => w.Player.userData.tutorialData._lobbyTutorialSteps!;

    /// <summary>The guide shows <paramref name="step"/> over <paramref name="target"/>, its tip wholly on screen.</summary>
    static void GuideShows(LobbyWorld world, int step, RectTransform? target)
    {
        // Waits for the step instead of expecting it at once, since guides appear after slides and
        // popups. The failure message gives the step that was showing.
        var guide = world.Canvas._lobbyTutorialGuid!;
        Assert.True(world.Host.RunUntil(() => guide.shownStep == step, 120), $"guide step {step} never showed (showing {guide.shownStep})");
        Assert.Same(target, guide.shownTarget);
        Assert.True(guide._root!.activeInHierarchy);
        // Two more frames let the tip settle into its place before its corners are measured.
        world.Host.RunFrames(2);
        var corners = new Vector2[4];
        guide._tutorialTips[step]!.GetScreenCorners(corners);
        var screen = new Vector2(world.Host.Engine.Screen.width, world.Host.Engine.Screen.height);
        // Corners 0 and 2 are opposite ones, so checking the low edges on the first and the high
        // edges on the second covers the whole rectangle.
        Assert.True(corners[0].X >= 0 && corners[0].Y >= 0 && corners[2].X <= screen.X && corners[2].Y <= screen.Y,
            $"tip {step} runs off the screen: {corners[0]} - {corners[2]}");
    }

    [Fact]
    public void A_new_player_is_led_through_every_lobby_step_in_order()
    {
        // The lobby stays closed at first, because login and the save must be done before it opens
        // and picks the first guide to show.
        var world = new LobbyWorld(Start, _server.BaseUrl, d =>
        {
            var tutorial = d.contentData.UserEpisodeData[0];
            tutorial.state = EpisodeState.Complete;
            tutorial.resultPoint = 4.5f;
            tutorial.isStarted = true;
            tutorial.startTime = Definition.FormatTime(Start.AddMinutes(-10));
        }, openLobby: false);
        using var _ = world;
        world.Login();
        ResPacketSaveEpisode? saved = null;
        // Sends the same 4.5 score as the local record, so device and server agree. The error
        // callback does nothing, so a failed request shows up as a time-out of the wait below.
        NetRequestSaveEpisode.Request(1, 1, 4.5f, 30, r => saved = r, _ => { });
        Assert.True(world.RunUntil(() => saved is not null));
        world.OpenLobby();
        var canvas = world.Canvas;
        var complete = Named(canvas._activeComplete!.parent, "Complete");

        // 0: the first slide-in points at my designs
        GuideShows(world, 0, complete);
        Press(world, complete);
        Assert.False(canvas.isNewListShown);

        // 1: the tutorial design can be claimed at once
        world.Host.RunSeconds(0.3f);
        var tile = canvas._completeEpidoeScrollView!.GetRowView(0)!.GetComponent<UICompleteEpisodeItem>()!;
        GuideShows(world, 1, tile._claimRewardsBtn);
        Press(world, tile._claimRewardsBtn);
        var evaluation = canvas._eveluationPopup!;
        Assert.True(world.RunUntil(() => evaluation.isShown), "no evaluation");
        // Lets the evaluation card play on before its Next button is pressed. The reward must then
        // be collected before step 2 can appear.
        world.Host.RunSeconds(1.5f);
        Press(world, Named(evaluation._card, "Next"));
        CollectReward(world);

        // 2: back to the requests
        var newTab = Named(canvas._activeNew!.parent, "New");
        GuideShows(world, 2, newTab);
        Press(world, newTab);
        Assert.True(canvas.isNewListShown);

        // 3: the first tile's marker stays through the list's delayed refill until the request is opened
        world.Host.RunSeconds(1f);
        var first = canvas._newEpidoeScrollView!.GetRowView(0)!.GetComponent<UIEpisodeItem>()!;
        Assert.True(Steps(world)[3]);
        Assert.True(first._tutorial1!.activeInHierarchy, "the step-3 marker went away");
        Press(world, first._designButton);
        var start = canvas._episodePopup!;
        Assert.True(world.RunUntil(() => start.isShown));
        world.Host.RunSeconds(0.5f);
        // 4: the start popup's own marker
        Assert.True(Steps(world)[4]);
        Assert.True(start._tutorial2!.activeInHierarchy);
        // Closing the start popup without beginning the request is enough to end step 3: the
        // tile's marker must be gone afterwards.
        Press(world, Named(start._card, "Close"));
        Assert.False(first._tutorial1.activeInHierarchy);

        // 5: the next slide-in of the episodes view points at the ranking tab
        Press(world, canvas._tglShop!.rectTransform);
        Press(world, canvas._tglEpisode!.rectTransform);
        GuideShows(world, 5, canvas._tglRanking!.rectTransform);
        Press(world, canvas._tglRanking.rectTransform);
        Assert.Equal(1, canvas.shownTab);

        // 6: once the ranking is up, the design of the month
        var ranking = UIRanking.Instance!;
        GuideShows(world, 6, ranking._bigThumbnail!.rectTransform);
        Press(world, ranking._bigThumbnail.rectTransform);
        var preview = canvas._otherUserPreview!;
        Assert.True(world.RunUntil(() => preview.isShown));

        // 7: its like button
        GuideShows(world, 7, preview._likeBtn);
        // Read before the press, so the check is for exactly one more like, whatever count the
        // entry starts with.
        int likes = ranking._DOM_UserData!.likeCount;
        Press(world, preview._likeBtn);
        Assert.Equal(likes + 1, ranking._DOM_UserData.likeCount);
        // Covers the whole flag array, so a step that was passed over without being recorded fails
        // here even if its guide was seen.
        Assert.All(Steps(world), Assert.True);
        Assert.False(canvas._lobbyTutorialGuid!._root!.activeSelf);
    }
}
