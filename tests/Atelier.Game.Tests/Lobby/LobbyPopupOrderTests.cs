/*
 * Opens the lobby's popups by clicking where a player would and checks that each click reaches its
 * button. A test calls Open for a logged-in world on the local server, then goes through Press,
 * which runs a few frames, raycasts the button's centre and fails if something else is hit.
 * CollectReward builds on Press to dismiss the reward popup, and Named finds buttons by their path
 * in the scene. Press and Named are also imported by the preview tests, so a change to either
 * reaches beyond this class.
 */
using System.Numerics;
using Atelier.Engine.UI;
using Atelier.Game.Tests.Server;

namespace Atelier.Game.Tests.Lobby;

/// <summary>
/// Every lobby popup opens above what raised it: each one is opened from each tab with the player's own presses
/// and left again the same way, and a press only counts when nothing else covers the button.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class LobbyPopupOrderTests : IAsyncLifetime
{
    static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0);
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs, so test code does
    /// not see the null.
    /// </summary>
    LocalServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await LocalServerFixture.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Logging in has to come before the lobby opens, so the world is built with openLobby off and
    /// both steps are made here in order. The optional document action goes into the constructor,
    /// which lets a test shape the player's data before the login.
    /// </summary>
    LobbyWorld Open(Action<UserData>? document = null)
    {
        var world = new LobbyWorld(Start, _server.BaseUrl, document, openLobby: false);
        world.Login();
        world.OpenLobby();
        // Tests index the first active task straight away, so the list must have arrived from the
        // server first.
        Assert.True(world.RunUntil(() => TasksManager.Instance!._activedTasksData.Count > 0));
        // The server answers over a real connection, so this wait is measured on the real clock
        // and not on the world's start date. Frames keep running for 300 ms to let remaining entry
        // replies come in; the result is ignored because the condition is only a timer.
        var settle = DateTime.UtcNow.AddMilliseconds(300);
        world.RunUntil(() => DateTime.UtcNow > settle);
        return world;
    }

    /// <summary>
    /// Looked up anew on each call, so it follows the current PopupManager instance and not one
    /// left from an earlier world.
    /// </summary>
    internal static UIPopupCompleteReward Reward() => (UIPopupCompleteReward)PopupManager.Instance!._rewardPopup!;

    /// <summary>Presses <paramref name="button"/> the way a player does; fails when something else would take the press.</summary>
    internal static void Press(LobbyWorld world, RectTransform? button)
    {
        Assert.NotNull(button);
        world.Host.RunFrames(2);
        Assert.True(button!.activeInHierarchy, button.name + " is not showing");
        var corners = new Vector2[4];
        button.GetScreenCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre: (100, 200) and
        // (300, 260) give (200, 230).
        var centre = (corners[0] + corners[2]) / 2;
        var hit = UIRuntime.For(world.Host.Engine).ui.Raycast(centre);
        // the tutorial guide's press button stands over the control it points at and presses it for the player
        var guide = world.Canvas._lobbyTutorialGuid!;
        // The guide counts only when it points at this very button; standing over the button while
        // pointing at another one is still a cover. The shownStep test comes first because the
        // step indexes _tutorialBtns on the next line.
        bool viaGuide = hit is not null && guide.shownStep >= 0 && guide.shownTarget == button
            && hit.rectTransform.IsChildOf(guide._tutorialBtns[guide.shownStep]!);
        // The hit may be a label or image inside the button, hence IsChildOf and not equality. On
        // failure the message names what was hit and its parent, which tells which popup is in the
        // way.
        Assert.True(hit is not null && (hit.rectTransform.IsChildOf(button) || viaGuide),
            $"'{button.name}' is covered by '{hit?.rectTransform.name}' under '{hit?.rectTransform.parent?.name}'");
        // Clicks the screen point that was raycast instead of calling the button's handler, so the
        // click itself is subject to what lies on top.
        world.Host.Click(centre);
    }

    /// <summary>
    /// A missing root and a missing path both end in the exception, so a renamed scene object fails
    /// with its path and not with a null reference later on.
    /// </summary>
    internal static RectTransform Named(RectTransform? root, string path) =>
        root?.Find(path) ?? throw new InvalidOperationException("no " + path + " under " + root?.name);

    /// <summary>
    /// The array order must match the numbers in shownTab, since tests compare the two directly.
    /// </summary>
    static RectTransform Tab(LobbyWorld world, int tab) =>
        new[] { world.Canvas._tglEpisode, world.Canvas._tglRanking, world.Canvas._tglShop, world.Canvas._tglProfile }[tab]!.rectTransform;

    /// <summary>Waits out the pop-in, then presses the reward's OK and checks it went.</summary>
    internal static void CollectReward(LobbyWorld world)
    {
        // Showing alone is not enough: the OK button has to be active as well before it can be
        // pressed.
        Assert.True(world.RunUntil(() => Reward().IsShowing && Reward()._closeBtn!.activeSelf), "no reward popup");
        world.Host.RunSeconds(0.5f);
        Press(world, Reward()._closeBtn);
        Assert.False(Reward().IsShowing);
    }

    [Fact]
    public void A_claim_walks_from_my_designs_through_evaluation_and_reward_back_to_the_list()
    {
        using var world = Open();
        // The design is saved before the list is opened, so row 0 of the list holds it when the
        // tile is read.
        world.SaveFinishedDesign(Start);

        Press(world, Named(world.Canvas._activeComplete!.parent, "Complete"));
        world.Host.RunSeconds(0.3f);
        var tile = world.Canvas._completeEpidoeScrollView!.GetRowView(0)!.GetComponent<UICompleteEpisodeItem>()!;
        // Taken before the claim because the reward's size is not fixed here; the later check only
        // asks that the balance has grown.
        int gold = world.Player.gold;
        Press(world, tile._claimRewardsBtn);
        var evaluation = world.Canvas._eveluationPopup!;
        Assert.True(world.RunUntil(() => evaluation.isShown), "no evaluation popup");
        world.Host.RunSeconds(1.5f);
        Press(world, Named(evaluation._card, "Next"));
        CollectReward(world);
        world.Host.RunSeconds(0.3f);
        // Nothing was pressed on the evaluation popup after Next, so closing the reward must be
        // what takes it away.
        Assert.False(evaluation.isShown);
        Assert.True(world.Player.gold > gold);
        // and the lobby answers presses again
        Press(world, Tab(world, 1));
        Assert.Equal(1, world.Canvas.shownTab);
    }

    [Fact]
    public void A_task_claim_shows_its_reward_and_the_bonus_counter_counts_it_when_the_reward_closes()
    {
        using var world = Open();
        var tasks = TasksManager.Instance!;
        var task = tasks._activedTasksData[0];
        int updates = 0;
        tasks.UpdateTaskHandler += () => updates++;
        // One step is written and sent per pass, and the pass ends only when its update has come
        // back. With a goal of 2, the first pass waits for updates to reach 1 and the second for
        // 2, which leaves the task ready to claim.
        for (int i = 0; i < task.goal; i++)
        {
            tasks.WriteDailyTask(task.taskId);
            tasks.SendToServerDailyTask();
            Assert.True(world.RunUntil(() => updates > i));
        }
        var popup = world.Canvas._dailyTasksPopup!;
        Press(world, Named(world.Canvas._middleView[0], "Slide/TasksButton"));
        Assert.True(world.RunUntil(() => popup.isShown && popup._taskClaimBtn[0]!.activeSelf), "the task popup did not open");
        world.Host.RunSeconds(0.4f);
        // Still 0 although the task is complete: finishing it does not move the bonus counter,
        // claiming it does.
        Assert.Equal(LobbyFormat.F(UIPopupDailyTasks.FinalFormat, 0), popup._finalRewardText!.text);
        Press(world, popup._taskClaimBtn[0]);
        CollectReward(world);
        Assert.Equal(LobbyFormat.F(UIPopupDailyTasks.FinalFormat, 1), popup._finalRewardText.text);
        Press(world, Named(popup._card, "Close"));
        Assert.False(popup.isShown);
    }

    [Fact]
    public void The_questionnaire_collect_shows_its_reward_above_the_questionnaire()
    {
        using var world = Open(doc =>
        {
            // With the first four episodes claimed, the questionnaire is expected to open by
            // itself when the lobby is entered; no press raises it.
            for (int i = 0; i < 4; i++) doc.contentData.UserEpisodeData[i].state = EpisodeState.Claimed;
        });
        var survey = world.Canvas._surveyPopup!;
        Assert.True(world.RunUntil(() => survey.isShown), "the questionnaire did not open on entry");
        world.Host.RunSeconds(0.4f);
        Press(world, Named(survey._startRoot, "Start"));
        // Runs until the end page appears, so the number of questions is not assumed. The pattern
        // is also false for a null end root, which ends the loop instead of throwing.
        while (survey._endRoot is { activeSelf: false })
        {
            Assert.True(world.RunUntil(() => survey.answersShown, 5), "answers never showed");
            Press(world, survey._answerBtns[1]!.rectTransform);
            Press(world, survey._nextBtn!.rectTransform);
        }
        Press(world, survey._collectBtn!.rectTransform);
        CollectReward(world);
        Press(world, survey._closeBtn);
        Assert.False(survey.isShown);
    }

    /// <summary>The popups every tab can reach, each opened and left by presses; the tab stays usable after each.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_popup_a_tab_reaches_opens_on_top_and_is_left_by_its_own_buttons(int tab)
    {
        using var world = Open();
        var canvas = world.Canvas;
        Press(world, Tab(world, tab));
        world.Host.RunSeconds(0.4f);
        Assert.Equal(tab, canvas.shownTab);
        switch (tab)
        {
            case 0:
                // a second press on the episodes tab showed my designs: back to the requests
                Press(world, Named(canvas._activeNew!.parent, "New"));
                world.Host.RunSeconds(0.3f);
                var list = canvas._newEpidoeScrollView!;
                // A row may have no view, or a view whose design button is hidden, so the first
                // one that can really be pressed is taken. First throws if there is none.
                var live = Enumerable.Range(0, list.rowCount).Select(i => list.GetRowView(i)?.GetComponent<UIEpisodeItem>())
                    .First(t => t?._designButton is { activeInHierarchy: true })!;
                Press(world, live._designButton);
                Assert.True(world.RunUntil(() => canvas._episodePopup!.isShown));
                Press(world, Named(canvas._episodePopup!._card, "Close"));
                Assert.False(canvas._episodePopup.isShown);

                Press(world, Named(canvas._middleView[0], "Slide/NoticeButton"));
                Assert.True(canvas._noticeOfficialPopup!.activeSelf);
                Press(world, Named(canvas._noticeOfficialPopup, "Card/Close"));
                Assert.False(canvas._noticeOfficialPopup.activeSelf);

                Press(world, Named(canvas._middleView[0], "Slide/TasksButton"));
                Assert.True(world.RunUntil(() => canvas._dailyTasksPopup!.isShown));
                Press(world, Named(canvas._dailyTasksPopup!._card, "Close"));
                Assert.False(canvas._dailyTasksPopup.isShown);
                break;
            case 1:
                // the design of the month in its preview
                var ranking = world.Find<UIRanking>("UIRanking");
                var preview = canvas._otherUserPreview!;
                Press(world, ranking._bigThumbnail!.rectTransform);
                Assert.True(world.RunUntil(() => preview.isShown), "no design preview");
                world.Host.RunSeconds(0.4f);
                Press(world, preview._closePanel);
                Assert.False(preview.isShown);
                break;
            case 2:
                var shop = world.Find<UIShop>("UIShop");
                // The gift can be claimed here because this case runs against a server started for
                // it alone.
                Press(world, shop._claimDailyRewardBtn);
                CollectReward(world);
                break;
            case 3:
                var profile = canvas._panelProfile!;
                Press(world, Named(canvas._middleView[3], "Card/Settings"));
                Assert.True(profile._settingWindow!.activeSelf);
                // Support and Rate are opened from the settings window, which stays open beneath
                // them. Pressing Rate after Support has closed, and Close after Rate has, shows
                // that the window takes presses again each time.
                Press(world, Named(profile._settingWindow, "Card/Support"));
                Assert.True(canvas._popupLobbySetting!.gameObject.activeSelf);
                world.Host.RunSeconds(0.5f);
                Press(world, Named(canvas._popupLobbySetting.rect, "Close"));
                world.Host.RunSeconds(0.5f);
                Assert.False(canvas._popupLobbySetting.gameObject.activeSelf);
                Press(world, Named(profile._settingWindow, "Card/Rate"));
                world.Host.RunSeconds(0.5f);
                Press(world, Named(canvas._popupRate!.rect, "Close"));
                world.Host.RunSeconds(0.5f);
                Assert.False(canvas._popupRate.gameObject.activeSelf);
                Press(world, Named(profile._settingWindow, "Card/Close"));
                Assert.False(profile._settingWindow.activeSelf);
                break;
        }
        // whatever was opened, the tab bar still takes presses
        int next = (tab + 1) % 4;
        // The next tab wraps round, so tab 3 goes on to tab 0, and the tab pressed is always a
        // different one from the tab under test.
        Press(world, Tab(world, next));
        Assert.Equal(next, canvas.shownTab);
    }
}
