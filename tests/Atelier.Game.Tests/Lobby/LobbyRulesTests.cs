/*
 * Checks the lobby's own rules: questionnaire branching, the bonus box, task rows, claim
 * crediting, the shop countdown and the free cash reset. Tests that need a lobby build a
 * LobbyWorld without a server address, write the state they want straight into the managers or the
 * player's data, and then read what the popup or shop shows. State has to be written before the
 * popup or shop is opened. The countdown test needs no world and calls LobbyFormat directly.
 */
namespace Atelier.Game.Tests.Lobby;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. That matters here, as
/// the tests work through static state such as TasksManager.Instance and OptionDataManager.options.
/// </summary>
[Collection(Server.NetCollection.Name)]
public sealed class LobbyRulesTests
{
    static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0);

    /// <summary>
    /// Each inner array holds the presses for one question. In the second script question 3 is
    /// answered 1, which brings up 3-1; there 2 and then 1 are pressed and "2,1" is sent, in press
    /// order. In the third script question 4 gets 2 and then 1; only "1" is kept, and that last
    /// answer brings up 4-1.
    /// </summary>
    public static TheoryData<string, int[][], string[], string[]> SurveyScripts => new()
    {
        // name, answers pressed per question shown, question numbers shown, answers sent
        { "no follow-ups", [[2], [1], [2], [2], [1], [2], [1], [1]], ["1", "2", "3", "4", "5", "6", "7", "8"],
            ["2", "1", "2", "2", "1", "2", "1", "1"] },
        { "3 leads to 3-1, sent in the order chosen", [[1], [1], [1], [2, 1], [2], [1], [2], [3, 1], [2]],
            ["1", "2", "3", "3-1", "4", "5", "6", "7", "8"], ["1", "1", "1", "2,1", "2", "1", "2", "3,1", "2"] },
        { "single choice keeps the last press", [[1], [1], [2], [2, 1], [1], [1], [1], [1], [1], [1], [1]],
            ["1", "2", "3", "4", "4-1", "5", "6", "6-1", "7", "8"], ["1", "1", "2", "1", "1", "1", "1", "1", "1", "1"] },
    };

    [Theory]
    [MemberData(nameof(SurveyScripts))]
    public void Questionnaire_follow_ups_come_from_the_last_answer(string name, int[][] presses, string[] shown, string[] sent)
    {
        using var world = new LobbyWorld(Start);
        var survey = world.Canvas._surveyPopup!;
        survey.Show();
        survey.OnClickServeyStart();
        var seen = new List<string>();
        int q = 0;
        // Two conditions end the loop: the end page, or the script running out, which keeps
        // presses[q] within range.
        while (survey._endRoot is { activeSelf: false } && q < presses.Length)
        {
            Assert.True(world.RunUntil(() => survey.answersShown, 5), name);
            seen.Add(survey._currentServeyItem!._number);
            foreach (var a in presses[q]) survey.OnClickSelectAswer(a);
            survey.OnClickNext();
            q++;
        }
        // The question numbers prove the branching and the answers below prove what is kept, so a
        // wrong follow-up and a wrong selection fail at different lines.
        Assert.Equal(shown, seen);
        Assert.Equal(sent, survey._answers.Select(a => string.Join(",", a._answer)));
    }

    /// <summary>
    /// Five finished tasks keep the box closed. Six open it, and then either the claim button or
    /// the done mark shows, depending on whether the final reward was already taken.
    /// </summary>
    [Theory]
    [InlineData(5, false, false, true)]
    [InlineData(6, false, true, false)]
    [InlineData(6, true, false, false)]
    public void The_final_box_opens_at_six_finished_tasks(int finished, bool gotFinal, bool claimShown, bool boxClosed)
    {
        using var world = new LobbyWorld(Start);
        var tasks = TasksManager.Instance!;
        // Eight tasks with ids 1 to 8: the first ones up to the finished count are Finish, the
        // rest are Doing at step 3 of 5. The list is replaced before popup.Show so that the popup
        // is filled from it.
        tasks._activedTasksData = Enumerable.Range(1, 8).Select(i => new UserTaskData
        {
            taskId = i, goal = 5, step = 3, state = i <= finished ? UserTaskState.Finish : UserTaskState.Doing,
        }).ToList();
        tasks._didGetFinalReward = gotFinal;
        var popup = world.Canvas._dailyTasksPopup!;
        popup.Show(null);
        Assert.Equal(claimShown, popup._finalClaimBtn!.activeSelf);
        Assert.Equal(boxClosed, popup._finalClosedBox!.activeSelf);
        Assert.Equal(gotFinal, popup._finalDoneBtn!.activeSelf);
        if (finished < 6)
        {
            // Five of the six needed gives 5 / 6, about 0.833; the bar is measured against six and
            // not against the eight active tasks.
            Assert.Equal(5 / 6f, popup._finalRewardSlider!.value, 3);
            Assert.Equal("<color=#E700C7>5</color> / 6", popup._finalRewardText!.text);
        }
        // every active task has its row, the doing ones a 3 of 5 bar
        Assert.All(popup._rows, r => Assert.True(r!.activeSelf));
        // Row 7 is the task with id 8, which is still Doing in every case, so its bar stands at 3
        // / 5 = 0.6.
        Assert.Equal(0.6f, popup._taskProgressSlider[7]!.value, 3);
        Assert.Equal("<color=#E700C7>3</color> / 5", popup._taskProgressText[7]!.text);
    }

    [Fact]
    public void Rows_past_the_active_tasks_hide_and_the_close_callback_runs_once()
    {
        using var world = new LobbyWorld(Start);
        // A single active task that is complete but not claimed, so row 0 offers its claim button
        // and row 1 has nothing to show.
        TasksManager.Instance!._activedTasksData = [new UserTaskData { taskId = 1, goal = 1, state = UserTaskState.Complete }];
        int closed = 0;
        var popup = world.Canvas._dailyTasksPopup!;
        popup.Show(() => closed++);
        Assert.True(popup._rows[0]!.activeSelf);
        Assert.False(popup._rows[1]!.activeSelf);
        Assert.True(popup._taskClaimBtn[0]!.activeSelf);
        popup.OnClickClaimTask(3); // no such row: nothing sent
        Assert.Equal(0, ServerExchange.For(world.Host.Engine).busy);
        popup.OnClickClose();
        popup.OnClickClose();
        // The second close finds the popup already closed and must not run the callback again.
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// The shown reward is the first one in a known currency, while crediting covers all known
    /// ones. Cash 5 with gold 100 shows cash 5 and credits both; ruby 50 with gold 10 shows gold 10
    /// and credits only that. An empty list shows gold 0.
    /// </summary>
    public static TheoryData<string, (string type, int amount)[], CurrencyType, int, int, int> Claims => new()
    {
        // name, rewards, shown type, shown amount, gold credited, cash credited
        { "none", [], CurrencyType.gold, 0, 0, 0 },
        { "one", [("gold", 120)], CurrencyType.gold, 120, 120, 0 },
        { "two currencies, each its own", [("cash", 5), ("gold", 100)], CurrencyType.cash, 5, 100, 5 },
        { "an unknown currency is not credited", [("ruby", 50), ("gold", 10)], CurrencyType.gold, 10, 10, 0 },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void Claim_rewards_are_credited_in_their_own_currencies(string name, (string type, int amount)[] rewards,
        CurrencyType shownType, int shownAmount, int gold, int cash)
    {
        using var world = new LobbyWorld(Start);
        int gold0 = world.Player.gold, cash0 = world.Player.cash;
        // CreditClaim does two things: it adds the rewards to the player's balances and returns
        // the pair to show. The balances are therefore read beforehand and compared as
        // differences.
        var (type, amount) = UICompleteEpisodeItem.CreditClaim(rewards.Select(r => new PacketReward { reward_type = r.type, reward_amount = r.amount }).ToList());
        Assert.True((shownType, shownAmount) == (type, amount), name);
        Assert.Equal(gold0 + gold, world.Player.gold);
        Assert.Equal(cash0 + cash, world.Player.cash);
    }

    /// <summary>
    /// Besides a plain evening, the cases cross a month's end, a year's end and the step from 28 to
    /// 29 February in a leap year, where adding a day by hand easily goes wrong.
    /// </summary>
    [Theory]
    [InlineData("2026-03-10T21:15:00", "2026-03-11T00:00:00", "2h : 45m")]
    [InlineData("2026-01-31T08:00:00", "2026-02-01T00:00:00", "16h : 0m")]
    [InlineData("2026-12-31T23:59:00", "2027-01-01T00:00:00", "0h : 1m")]
    [InlineData("2028-02-28T12:00:00", "2028-02-29T00:00:00", "12h : 0m")]
    public void The_shop_counts_down_to_the_next_utc_midnight(string now, string midnight, string text)
    {
        // Parsing a text without an offset leaves the kind unspecified; SpecifyKind marks it as
        // UTC without shifting the hours.
        var utc = DateTime.SpecifyKind(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        var next = LobbyFormat.NextUtcMidnight(utc);
        // DateTime equality compares ticks and ignores the kind, so the unspecified expected value
        // can match a UTC one.
        Assert.Equal(DateTime.Parse(midnight, System.Globalization.CultureInfo.InvariantCulture), next);
        Assert.Equal(text, LobbyFormat.ShopCountdown(next - utc));
    }

    [Fact]
    public void Free_cash_used_up_comes_back_after_midnight_and_the_limit_is_the_servers()
    {
        using var world = new LobbyWorld(new DateTime(2026, 3, 10, 23, 50, 0));
        OptionDataManager.options["AD_FREE_CASH_LIMIT_COUNT"] = "3";
        // Three used out of a limit of 3 leaves nothing, which is why the button starts disabled.
        world.Player.userData.dailyData.freeCashCount = 3;
        world.Canvas.OpenShop();
        world.Host.RunFrames(3);
        var shop = world.Find<UIShop>("UIShop");
        Assert.False(shop._freeCashBtn!.interactable);
        Assert.Equal("0h : 10m", shop._freeCashWaitingTime!.text);

        // From 23:50:00 this brings the clock to 00:00:05 on the next day.
        world.Advance(TimeSpan.FromMinutes(10).Add(TimeSpan.FromSeconds(5)));
        world.Host.RunSeconds(31);
        Assert.False(shop._freeCashBtn.interactable); // only 5 s past midnight
        // Now 00:00:35. The button must come back between the two checks, so passing midnight is
        // not enough by itself.
        world.Advance(TimeSpan.FromSeconds(30));
        world.Host.RunSeconds(31);
        Assert.True(shop._freeCashBtn.interactable);
        Assert.Equal("0/3", shop._freeCashRemminCount!.text);
        // The stored count is reset too, not only the label.
        Assert.Equal(0, world.Player.userData.dailyData.freeCashCount);
    }
}
