/*
 * Runs the lobby's purchases, claims and questionnaire against a local server and checks what the
 * replies do to balances, records and popups. Open logs in and waits for the entry requests; a
 * test then calls a click handler or clicks a control, and RunUntil keeps frames going until the
 * reply has changed something visible. Most steps call handlers directly, so these tests say
 * nothing about whether a button is covered. Several end by checking that ServerExchange has no
 * request left.
 */
using Atelier.Game.Tests.Server;

namespace Atelier.Game.Tests.Lobby;

/// <summary>The lobby's exchanges answered by the real local server on loopback.</summary>
[Collection(NetCollection.Name)]
public sealed class LobbyServerTests : IAsyncLifetime
{
    static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0);
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own server and a
    /// gift or task claimed in one is not already taken in the next.
    /// </summary>
    LocalServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await LocalServerFixture.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    LobbyWorld Open()
    {
        var world = new LobbyWorld(Start, _server.BaseUrl, openLobby: false);
        world.Login();
        world.OpenLobby();
        // the entry requests (tasks, daily gift) are answered before a test starts its own
        Assert.True(world.RunUntil(() => TasksManager.Instance!._activedTasksData.Count > 0));
        // The task list has a condition to wait for, the remaining entry replies have none here,
        // so they are given 300 ms of real time while frames run.
        var settle = DateTime.UtcNow.AddMilliseconds(300);
        world.RunUntil(() => DateTime.UtcNow > settle);
        return world;
    }

    static UIPopupCompleteReward Reward() => (UIPopupCompleteReward)PopupManager.Instance!._rewardPopup!;

    [Fact]
    public void Gold_buys_tokens_when_there_is_enough_and_nothing_is_sent_when_there_is_too_little()
    {
        using var world = Open();
        world.Canvas.OpenShop();
        world.Host.RunFrames(3);
        var shop = world.Canvas._middleView[2];
        var item = world.Find<UIShop>("UIShop");
        // Single fails both when the product is missing and when it is listed twice.
        var row = item._shopGoldItems.Single(i => i._productName == "gold_to_token_10");
        Assert.Equal("1000", row._price!.text);
        Assert.Equal("x10", row._amount!.text);
        int gold = world.Player.gold, token = world.Player.token;
        // The starting balance has to cover one purchase and not a second. The first half needs at
        // least 1000, and the second half counts on less than 1000 being left, so a starting
        // balance of 2000 or more would break it.
        Assert.True(gold >= 1000);

        world.Click(row._button!.rectTransform);
        // The purchase counts as answered once the tokens arrive; gold and the reward popup are
        // read only after that.
        Assert.True(world.RunUntil(() => world.Player.token == token + 10), "no tokens arrived");
        Assert.Equal(gold - 1000, world.Player.gold);
        Assert.True(Reward().IsShowing);
        Assert.Equal((CurrencyType.token, 10), (Reward()._currencyRewardType, Reward()._amount));
        Assert.Contains(world.Social.Events, e => e.eventName.Contains("CURRENCY_EARNED", StringComparison.OrdinalIgnoreCase));
        // The reward is closed so that the later check for a hidden popup can tell whether the
        // second press raised a new one.
        Reward().OnClickBack();

        // too little gold now: the press does nothing at all
        int events = world.Social.Events.Count;
        world.Click(row._button.rectTransform);
        // There is nothing to wait for when a press should do nothing, so 30 frames are run to
        // give an unwanted effect time to show.
        world.Host.RunFrames(30);
        Assert.Equal(token + 10, world.Player.token);
        Assert.False(Reward().IsShowing);
        Assert.Equal(events, world.Social.Events.Count);
        // Not even a notice appears: a lack of gold is passed over silently, unlike a refusal by
        // the server.
        Assert.Empty(world.Notice.Shown);
        _ = shop;
    }

    [Fact]
    public void A_gold_exchange_the_server_refuses_says_the_purchase_failed_and_leaves_nothing_standing()
    {
        using var world = Open();
        world.Canvas.OpenShop();
        world.Host.RunFrames(3);
        var row = world.Find<UIShop>("UIShop")._shopGoldItems.Single(i => i._productName == "gold_to_token_60");
        // the screen believes it can pay; the server's balance says otherwise
        int token = world.Player.token;
        // Only the client's balance is raised, so the request gets past the shop's own check and
        // it is the server that refuses it.
        world.Player.gold = 1_000_000;
        world.Click(row._button!.rectTransform);
        var notice = PopupManager.Instance!._noticePopup!;
        Assert.True(world.RunUntil(() => notice.gameObject.activeSelf), "no notice of the refusal");
        Assert.Equal(LobbyServices.Lang("Popup_Notice_Purchase_Fail"), notice._msg!.text);
        Assert.Equal(token, world.Player.token);
        Assert.False(Reward().IsShowing);
        // Nothing in progress and nothing queued: a refused exchange must be cleared like an
        // answered one, or it could hold up later requests.
        Assert.Equal((0, 0), (ServerExchange.For(world.Host.Engine).busy, ServerExchange.For(world.Host.Engine).pending));
        // the shop takes the next press again
        notice.OnClickClose();
        // The notice was closed just before, so seeing it active again proves that a second
        // request went out and was refused.
        world.Click(row._button.rectTransform);
        Assert.True(world.RunUntil(() => notice.gameObject.activeSelf), "the second press was not sent");
    }

    [Fact]
    public void The_daily_gift_is_claimed_once_and_then_counts_down_to_utc_midnight()
    {
        using var world = Open();
        // Whether the gift is available comes from the server, so the badge is waited for and not
        // read at once.
        Assert.True(world.RunUntil(() => world.Canvas._dailyRewardNewBadge!.activeSelf));
        world.Canvas.OpenShop();
        world.Host.RunFrames(3);
        var shop = world.Find<UIShop>("UIShop");
        Assert.True(shop._claimDailyRewardBtn!.activeSelf);
        shop.OnClickDailyRewardClaim();
        // The flag on the player's daily data is the sign that the claim was answered; the button,
        // countdown and badge below must already agree with it.
        Assert.True(world.RunUntil(() => world.Player.userData.dailyData.hadGotDailyReward));
        Assert.False(shop._claimDailyRewardBtn.activeSelf);
        Assert.True(shop._timeDailyRewardRoot!.activeSelf);
        // The world starts at 09:00, and the next UTC midnight is 15 hours away.
        Assert.Equal("15h : 0m", shop._dailyRewardWaitingTime!.text);
        Assert.False(world.Canvas._dailyRewardNewBadge!.activeSelf);
        Assert.True(Reward().IsShowing);
        Assert.Equal(0, ServerExchange.For(world.Host.Engine).busy);
    }

    [Fact]
    public void A_finished_task_is_claimed_from_the_task_popup_with_the_servers_balances()
    {
        using var world = Open();
        var menu = world.Find<UIPnDailyTasksMenu>("UIPnDailyTasksMenu");
        var popup = world.Canvas._dailyTasksPopup!;
        menu.OnClickTasksBtn();
        Assert.True(world.RunUntil(() => popup.isShown), "the task popup did not open");
        var tasks = TasksManager.Instance!;
        Assert.NotEmpty(tasks._activedTasksData);
        var task = tasks._activedTasksData[0];
        // The popup's rows follow the order of the active tasks, so row 0 belongs to the first
        // task.
        int index = 0;
        Assert.True(popup._taskProgressSlider[index]!.rectTransform.activeSelf);
        Assert.Equal(LobbyFormat.F(UIPopupDailyTasks.ProgressFormat, 0, task.goal), popup._taskProgressText[index]!.text);

        int updates = 0;
        tasks.UpdateTaskHandler += () => updates++;
        for (int i = 0; i < task.goal; i++)
        {
            tasks.WriteDailyTask(task.taskId);
            tasks.SendToServerDailyTask();
            // Each step waits for its own update before the next is written, so no two steps are
            // on their way at once.
            Assert.True(world.RunUntil(() => updates > i));
        }
        // The task object was fetched before the steps were sent, so this also requires the
        // updates to be written into that same object and not into a replacement.
        Assert.Equal(UserTaskState.Complete, task.state);
        Assert.True(menu._notiIcon!.activeSelf);

        // The popup was open while the task progressed; it is closed and opened again before its
        // claim button is looked for.
        popup.OnClickClose();
        menu.OnClickTasksBtn();
        Assert.True(world.RunUntil(() => popup.isShown && popup._taskClaimBtn[index]!.activeSelf));
        int cash = world.Player.cash, gold = world.Player.gold;
        world.Click(popup._taskClaimBtn[index]!);
        Assert.True(world.RunUntil(() => Reward().IsShowing), "no reward popup");
        var spec = SpecDataManager.Instance!.GetDailyTask(task.taskId)!;
        Assert.Equal(spec.reward_amount, Reward()._amount);
        // Both currencies are checked whichever one the task pays: the paid one must rise by
        // exactly the listed amount and the other must stay as it was.
        Assert.Equal(spec.reward_type == "cash" ? cash + spec.reward_amount : cash, world.Player.cash);
        Assert.Equal(spec.reward_type == "gold" ? gold + spec.reward_amount : gold, world.Player.gold);
        Assert.True(popup._taskDoneBtn[index]!.activeSelf);
        Assert.False(popup._taskClaimBtn[index]!.activeSelf);
        Reward().OnClickBack();
        // The bonus counter is read after the reward popup has been closed, when it must count the
        // claimed task.
        Assert.Equal(LobbyFormat.F(UIPopupDailyTasks.FinalFormat, 1), popup._finalRewardText!.text);
        Assert.Equal(0, ServerExchange.For(world.Host.Engine).busy);
    }

    [Fact]
    public void A_designs_score_and_its_marks_show_only_once_it_is_evaluated_and_claimed()
    {
        using var world = Open();
        world.SaveFinishedDesign(Start);
        world.Canvas.OnClickComplete();
        world.Host.RunSeconds(0.2f);
        var tile = world.Canvas._completeEpidoeScrollView!.GetRowView(0)!.GetComponent<UICompleteEpisodeItem>()!;
        var point = tile._resultPoint!.rectTransform;
        var star = point.Find("Star")!;
        Assert.True(point.activeInHierarchy && star.activeInHierarchy && tile._resultBtn!.IsInteractable());
        // its preview before the claim: no like count, and no mark beside an empty place
        tile._resultBtn.onClick.Invoke();
        var likes = world.Canvas._completePreview!._likeCount!.rectTransform;
        Assert.True(world.Canvas._completePreview.isShown);
        // Neither part may show: a heart without a number beside it would fail just as a number
        // would.
        Assert.False(likes.activeInHierarchy || likes.Find("Heart")!.activeInHierarchy);
        world.Canvas._completePreview.OnClickClose();

        // the same tile showing a design still evaluated: a plain label, no score and no star
        tile._state = EpisodeState.Complete;
        // The tile is changed directly, with no server involved: a deadline 30 minutes ahead makes
        // the design one that is still being evaluated, and RefreshTimeUI then redraws the tile
        // from these fields.
        tile._deadlineTime = world.Player.Now.AddMinutes(30);
        tile.RefreshTimeUI();
        Assert.False(point.activeInHierarchy || star.activeInHierarchy || tile._resultBtn.IsInteractable());
    }

    [Fact]
    public void A_submitted_design_is_claimed_once_and_its_reward_credited()
    {
        using var world = Open();
        // Kept for the whole test: the preview must show this very object, and the claim must
        // change its state and like count in place.
        var record = world.Player.userData.contentData.UserEpisodeData[0];
        // An error code of 0 means that the save was accepted; without it there would be nothing
        // to claim.
        Assert.Equal(0, world.SaveFinishedDesign(Start).error_code);

        world.Canvas.OnClickComplete();
        world.Host.RunSeconds(0.2f);
        Assert.True(world.Canvas._completeNewBadge!.activeSelf);
        var tile = world.Canvas._completeEpidoeScrollView!.GetRowView(0)!.GetComponent<UICompleteEpisodeItem>()!;
        Assert.Equal(1, tile._episodeId);
        Assert.Equal("4.5", tile._resultPoint!.text);
        Assert.True(tile._claimRewardsBtn!.activeSelf);
        // the evaluated design's result shows it, before and apart from the claim
        tile._resultBtn!.onClick.Invoke();
        var preview = world.Canvas._completePreview!;
        Assert.True(preview.isShown, "the result showed nothing");
        Assert.Same(record, preview._record);
        preview.OnClickClose();
        world.Host.RunSeconds(0.5f);
        int gold = world.Player.gold;

        tile.OnClickClaimRewards();
        tile.OnClickClaimRewards(); // a second press while the first is on its way sends nothing
        // The button hides at once, before any reply, and no frame has run since the two calls.
        Assert.False(tile._claimRewardsBtn.activeSelf);
        var evaluation = world.Canvas._eveluationPopup!;
        Assert.True(world.RunUntil(() => evaluation.isShown), "no evaluation popup");
        Assert.Equal(EpisodeState.Claimed, record.state);
        // The like count is not fixed, so only its range is checked, with 9 and 30 both allowed.
        Assert.InRange(record.likeCount, 9, 30);
        Assert.True(world.Player.gold > gold);
        // The amount on the evaluation popup must equal what was really added to the balance, not
        // merely be above zero.
        Assert.Equal(world.Player.gold - gold, evaluation._rewardAmount);
        // The like count's text is only required to match the record after a second has passed.
        world.Host.RunSeconds(1f);
        Assert.Equal(record.likeCount.ToString(), evaluation._likeCount!.text);

        evaluation.OnClickNext();
        Assert.True(Reward().IsShowing);
        Reward().OnClickBack();
        world.Host.RunSeconds(0.2f);
        Assert.False(evaluation.isShown);
        // A claimed design leaves the list; it was the only one, so the row count drops to 0 and
        // the message for an empty list appears.
        Assert.Equal(0, world.Canvas._completeEpidoeScrollView.rowCount);
        Assert.True(world.Canvas._completeMessgage!.activeSelf);
    }

    [Fact]
    public void The_questionnaire_pays_once_and_a_second_run_is_answered_without_a_reward()
    {
        using var world = Open();
        var survey = world.Canvas._surveyPopup!;
        int cash = world.Player.cash;
        // The same steps run twice in one session. The reward popup opens both times, so the
        // balance is what tells the runs apart: 3000 more after the first and still only 3000 more
        // after the second.
        for (int run = 0; run < 2; run++)
        {
            survey.Show();
            Assert.Equal("3000", survey._rewardAmount!.text);
            survey.OnClickServeyStart();
            while (survey._endRoot is { activeSelf: false })
            {
                Assert.True(world.RunUntil(() => survey.answersShown, 5), "answers never showed");
                // The second answer brings up no follow-up question, which is why exactly eight
                // answers are expected below.
                survey.OnClickSelectAswer(2);
                survey.OnClickNext();
            }
            Assert.Equal(8, survey._answers.Count);
            survey.OnClickCollectReward();
            Assert.True(world.RunUntil(() => Reward().IsShowing), "no reward");
            Assert.True(world.Player.didSurvey);
            Reward().OnClickBack();
            survey.OnClickClose();
            // Compared with the balance from before both runs, so a second payment would show as
            // 6000.
            Assert.Equal(cash + 3000, world.Player.cash);
            // Sending again after the collect was answered must leave no resend prompt standing.
            survey.OnClickReSend();
            Assert.False(survey._resendRoot!.activeSelf);
        }
    }
}
