/*
 * Checks how a finished design is scored, submitted and rewarded. The scoring tests call
 * DesignScore with fixed draws, so the random part is known and each result can be worked out by
 * hand. The submission tests drive a DesignWorld from the bill through a fake server to the
 * popups: a save waits in the server until the test calls Answer or Fail, and the player data must
 * not change before it is accepted. The popup tests check the reward, star and level rules on
 * small hand-made tables.
 */
namespace Atelier.Game.Tests;

public sealed class ScoringTests
{
    /// <summary>
    /// The raw materials of the design being scored; a wish counts as met when its material is in
    /// this set.
    /// </summary>
    static readonly HashSet<PartRawMaterial> GoldRound = [PartRawMaterial.gold, PartRawMaterial.round];

    /// <summary>
    /// Outside the first episode the gauss draw is cut to tenths (4.79 gives 4.7), then each met
    /// wish adds 0.1 and each missed one takes 0.1 off. With both wishes met, 4.1 becomes 4.3 and
    /// is raised to the 4.7 floor; with one met and one missed it stays 4.1, without the floor. The
    /// first episode uses the uniform draw and ignores wishes. A 4.8 turns into 5.0 when the pick
    /// is 0.
    /// </summary>
    public static TheoryData<string, bool, PartRawMaterial, PartRawMaterial, float, float, int, float> Designs => new()
    {
        // name, first episode, wish 1, wish 2, uniform, gauss, pick, expected point
        { "first episode ignores wishes", true, PartRawMaterial.silver, PartRawMaterial.None, 4.63f, 3.9f, 1, 4.6f },
        { "first episode at the top", true, PartRawMaterial.None, PartRawMaterial.None, 5.0f, 3.9f, 1, 5.0f },
        { "first episode 4.8 lucky", true, PartRawMaterial.None, PartRawMaterial.None, 4.85f, 3.9f, 0, 5.0f },
        { "no wishes: the truncated draw", false, PartRawMaterial.None, PartRawMaterial.None, 0, 4.79f, 0, 4.7f },
        { "two wishes missed", false, PartRawMaterial.silver, PartRawMaterial.square, 0, 3.8f, 1, 3.6f },
        { "two wishes met, raised to the floor", false, PartRawMaterial.gold, PartRawMaterial.round, 0, 4.1f, 1, 4.7f },
        { "one met one missed cancel, no floor", false, PartRawMaterial.gold, PartRawMaterial.square, 0, 4.1f, 1, 4.1f },
        { "an adjusted 4.8 is eligible for 5.0", false, PartRawMaterial.gold, PartRawMaterial.None, 0, 4.7f, 0, 5.0f },
        { "an adjusted 4.8 stays 4.8 without luck", false, PartRawMaterial.gold, PartRawMaterial.round, 0, 4.6f, 2, 4.8f },
    };

    [Theory, MemberData(nameof(Designs))]
    public void Scores_follow_the_wishes_and_the_draws(string _, bool first, PartRawMaterial w1, PartRawMaterial w2, float uniform, float gauss, int pick, float expected)
    {
        var wishMet = DesignScore.WishComplete(w1, w2, GoldRound);
        // The score is computed in whole tenths, which keeps float error out of the sums and
        // comparisons; ToPoint turns 46 into 4.6 at the end.
        var tenths = DesignScore.ScoreTenths(first, w1, w2, GoldRound, wishMet, 4.7f, new FixedDraws(uniform, gauss, pick));
        Assert.Equal(expected, DesignScore.ToPoint(tenths));
        Assert.Equal(expected.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), DesignScore.Format(DesignScore.ToPoint(tenths)));
    }

    /// <summary>
    /// The draw of 4.0 gains 0.1 for the met wish, is raised to the floor of 9, and must then be
    /// cut back to 50 tenths, or the band lookup would get a point beyond the scale.
    /// </summary>
    [Fact]
    public void A_server_floor_above_the_scale_cannot_push_the_score_past_five()
    {
        var tenths = DesignScore.ScoreTenths(false, PartRawMaterial.gold, PartRawMaterial.None, GoldRound, true, 9f, new FixedDraws(gauss: 4f, pick: 1));
        Assert.Equal(50, tenths);
        Assert.Equal(2, UIPopupCompleteScore.Band(DesignScore.ToPoint(tenths)));
    }

    /// <summary>
    /// A set promises no order, so the ids must take theirs from the task table. A material without
    /// tasks, here titan, adds nothing.
    /// </summary>
    [Fact]
    public void Daily_tasks_are_written_per_raw_material_in_table_order()
    {
        Assert.Equal([3, 4, 7, 8, 13, 14], DesignScore.DailyTaskIds(new HashSet<PartRawMaterial> { PartRawMaterial.faceted, PartRawMaterial.gold, PartRawMaterial.round }));
        Assert.Empty(DesignScore.DailyTaskIds(new HashSet<PartRawMaterial> { PartRawMaterial.titan }));
    }
}

public sealed class SubmissionTests
{
    /// <summary>
    /// Brings a finished ring to an open bill. The draw is fixed before any submit can use it, Done
    /// opens the bill, and three seconds let its rows come in. The optional callback prepares the
    /// player's data.
    /// </summary>
    static DesignWorld Ready(Action<PlayerDataManager>? player = null)
    {
        var w = new DesignWorld(r => r.Finished(), player: player);
        w.Draws.GaussValue = 4.4f;
        w.Canvas.OnClickDone();
        w.Seconds(3);
        return w;
    }

    [Fact]
    public void The_bill_lists_the_parts_in_order_with_a_fifth_of_their_price()
    {
        using var w = Ready();
        var rows = w.Bill._itemList.Take(w.Bill._partIndex).ToList();
        Assert.Equal(["mt_gold_1", "bz_full_2", "fct_ruby_1", "ct_sqr_3", DesignWorld.BgA], rows.Select(r => r.nameKey));
        Assert.Equal(["$100", "$50", "$30", "$20", "$12"], rows.Select(r => r._value!.text));
        // 100 + 50 + 30 + 20 + 12 = 212. The same number is the design experience, so the bill and
        // the save must agree on it.
        Assert.Equal(212, w.Bill._totalValue);
        Assert.Equal(Util.AnalysisExp(w.Ring._ringData), w.Bill._totalValue);
        // the client wishes for gold: only the metal row is checked
        Assert.Equal([true, false, false, false, false], rows.Select(r => r._isWishItem));
        Assert.True(w.Bill._completeWishList);
        Assert.True(DesignWorld.Shown(w.Bill._submittBtn));
    }

    [Fact]
    public void Submit_sends_the_score_and_the_total_with_the_design_experience()
    {
        using var w = Ready(p => p.exp = 90);
        w.Bill.OnClickSubmit();
        w.Seconds(1.2f);
        // the wish is met: 4.4 + 0.1 raised to the 4.7 floor
        Assert.Equal(new FakeDesignServer.Save(2, 1, 4.7f, 90 + 212), Assert.Single(w.Server.Saves));
        Assert.Equal(90, w.Player.exp);
        Assert.Equal(0f, w.Record.resultPoint);
        Assert.False(DesignWorld.Shown(w.Canvas._backBtn));
    }

    /// <summary>
    /// Two attempts fail, one refused with code 7 and one through Fail, before the third succeeds.
    /// Had a failed attempt kept its experience, the next save would send 302 + 212 = 514 instead
    /// of 302.
    /// </summary>
    [Fact]
    public void A_refused_save_then_a_second_submit_counts_the_design_experience_once()
    {
        using var w = Ready(p => p.exp = 90);
        w.Bill.OnClickSubmit();
        w.Seconds(1.2f);
        w.Server.Answer(7);
        Assert.Equal(90, w.Player.exp);
        Assert.Equal(0f, w.Record.resultPoint);
        Assert.Equal(EpisodeState.Waiting, w.Record.state);
        Assert.Empty(w.Server.Uploads);
        Assert.True(DesignWorld.Shown(w.Bill._submittBtn));
        w.Canvas._popupNotice!.OnClickClose();
        w.Bill.OnClickSubmit();
        w.Seconds(1.2f);
        w.Server.Fail();
        w.Bill.OnClickSubmit();
        w.Seconds(1.2f);
        Assert.All(w.Server.Saves, s => Assert.Equal(302, s.Exp));
        // Two entries of the same currency both count: 1000 + 200 + 30 = 1230.
        w.Server.Answer(0, ("gold", 200), ("gold", 30));
        Assert.Equal(302, w.Player.exp);
        Assert.Equal(1230, w.Player.gold);
    }

    [Fact]
    public void A_saved_design_is_stored_completed_uploaded_in_order_and_opens_the_result()
    {
        using var w = Ready(p => p.exp = 90);
        // With the uploads set to fail, the design must still be stored and completed, so
        // completion does not depend on them; their order is checked all the same.
        w.Server.UploadsSucceed = false;
        w.Bill.OnClickSubmit();
        w.Seconds(1.2f);
        w.Server.Answer(0, ("gold", 200), ("cash", 5));
        Assert.Equal((4.7f, 212), (w.Record.resultPoint, w.Record.resultExt));
        Assert.Equal(EpisodeState.Complete, w.Record.state);
        Assert.Equal("mt_gold_1", w.Record.userRingData.shankMaterial);
        Assert.Equal((1200, 55), (w.Player.gold, w.Player.cash));
        Assert.Equal(["data_2", "thumb_2", "thumb_2b"], w.Server.Uploads);
        var saved = w.World.Prefs.GetString(UserDataStore.PrefsKey, "");
        Assert.Contains("\"resultExt\":212", saved);
        Assert.False(w.Bill.IsShowing);
        var score = w.Canvas._popupDesignHistory!._popupScore!;
        Assert.True(DesignWorld.Shown(score._root));
        Assert.Equal(2, score._episodeData!._id);
        Assert.Equal(0, w.LobbyOpened);
    }

    [Fact]
    public void The_result_then_the_experience_then_the_currency_then_the_lobby()
    {
        using var w = Ready(p => p.exp = 90);
        w.Bill.OnClickSubmit();
        w.Seconds(1.2f);
        w.Server.Answer(0, ("gold", 230));
        var score = w.Bill._popupScore!;
        w.Seconds(6);
        Assert.Equal("4.7", score._pointText[1].text);
        // A point of 4.7 lights four full stars and a fifth filled to 0.7, so five stars have a
        // fill above zero.
        Assert.Equal(5, score._startPoint.Count(s => s.fillAmount > 0));
        Assert.Equal(0.7f, score._startPoint[4].fillAmount, 3);
        Assert.Equal(30, score._pickedReward!.reward_amount);
        Assert.True(DesignWorld.Shown(score._nextBtn));
        score.OnClickNext();
        var reward = score._popupReward!;
        Assert.Equal(UIPopupCompleteReward.ExpState, reward._animator!.currentStateName);
        Assert.Equal((CurrencyType.gold, 230, 212), (reward._currencyRewardType, reward._amount, reward._exp));
        w.Seconds(1);
        var exp = reward._pnExp!;
        Assert.True(DesignWorld.Shown(exp._root));
        // A tap on the popup must not skip the experience panel; the flow moves on through the
        // panel's own Next button.
        reward.OnClickAnywhere();
        Assert.Equal(0, w.LobbyOpened);
        // 90 → 302 crosses the level rows at 100 and 250: one change, straight to level 3
        w.Seconds(6);
        Assert.Equal("3", exp._level!.text);
        Assert.True(DesignWorld.Shown(exp._nextBtn));
        exp.OnClickNext();
        Assert.False(DesignWorld.Shown(exp._root));
        Assert.True(DesignWorld.Shown(reward._pnReward));
        reward.OnClickBack();
        Assert.Equal(1, w.LobbyOpened);
        // After a submission the popup stays up when the lobby opens, unlike the popup shown from
        // the lobby, which hides on closing.
        Assert.True(reward.IsShowing);
    }

    [Fact]
    public void Closing_the_bill_returns_to_editing()
    {
        using var w = Ready();
        w.Bill.OnClickClose();
        w.Seconds(1);
        Assert.False(w.Bill.IsShowing);
        Assert.True(w.Menu._showLv1Buttons);
        // The ring here records the calls made to it, so leaving the bill is checked by the calls
        // that hide the duplicate and stop the automatic turning.
        Assert.Contains("HideDuplicate", w.Ring.Calls);
        Assert.Contains("EndAutoRotation", w.Ring.Calls);
    }
}

public sealed class ResultPopupTests
{
    /// <summary>
    /// A row is reached when the point is equal to or above its own: 4.4 passes 4.0 but not 4.5,
    /// while exactly 4.5 takes the third row.
    /// </summary>
    [Theory]
    [InlineData(4.4f, 2)]
    [InlineData(4.5f, 3)]
    [InlineData(3.6f, 1)]
    public void The_reward_row_is_the_last_one_the_score_reaches(float point, int id)
    {
        var rows = new List<SpecCompletedReward> { new() { id = 1, point = 0 }, new() { id = 2, point = 4.0f }, new() { id = 3, point = 4.5f } };
        Assert.Equal(id, UIPopupCompleteScore.PickReward(rows, point)!.id);
    }

    /// <summary>
    /// The whole part gives the full stars and the remainder one partial star: 4.3 is four full and
    /// one at 0.3. A whole number adds no empty star, so 4.0 gives four. A full star takes 0.6
    /// seconds and a partial one its share, here 0.18.
    /// </summary>
    [Theory]
    [InlineData(4.3f, 5, 0.3f, 1)]
    [InlineData(5.0f, 5, 1f, 2)]
    [InlineData(4.0f, 4, 1f, 1)]
    [InlineData(3.6f, 4, 0.6f, 0)]
    public void Stars_fill_to_the_score_with_a_partial_last_one(float point, int stars, float last, int band)
    {
        var plan = UIPopupCompleteScore.StarPlan(point);
        Assert.Equal(stars, plan.Count);
        Assert.Equal(last, plan[^1].fill, 3);
        Assert.Equal(last < 1 ? last * 0.6f : 0.6f, plan[^1].seconds, 3);
        Assert.All(plan.SkipLast(1), s => Assert.Equal((1f, 0.6f), s));
        Assert.Equal(band, UIPopupCompleteScore.Band(point));
    }

    /// <summary>
    /// A row's lv is the level held from its total on. 50 lies below the first row, so the level is
    /// 1 with goal 100; exactly 100 is already level 2. Past the last row the level stays 4 and the
    /// goal equals the total itself.
    /// </summary>
    [Theory]
    [InlineData(50, 1, 100)]
    [InlineData(100, 2, 250)]
    [InlineData(700, 4, 700)]
    public void Levels_come_from_the_first_row_above_the_total(int exp, int level, int goal)
    {
        var rows = new List<SpecLevel> { new() { lv = 2, total_exp = 100 }, new() { lv = 3, total_exp = 250 }, new() { lv = 4, total_exp = 500 } };
        Assert.Equal((level, goal), UITakeExp.LevelOf(exp, rows));
        // A goal of zero counts as a full bar, which avoids dividing by zero.
        Assert.Equal(1f, UITakeExp.Ratio(0, 0));
    }

    [Fact]
    public void From_the_lobby_the_reward_popup_shows_currency_only_and_hides_when_closed()
    {
        using var w = new DesignWorld();
        var reward = w.Canvas._popupReward!;
        int closed = 0;
        // A gain of zero experience skips the experience panel and opens straight in the reward
        // state.
        reward.Show(CurrencyType.cash, 20, 0, () => closed++, null, null);
        Assert.Equal(UIPopupCompleteReward.RewardState, reward._animator!.currentStateName);
        w.Seconds(0.5f);
        Assert.True(DesignWorld.Shown(reward._pnReward));
        Assert.False(DesignWorld.Shown(reward._pnExp!._root));
        reward.OnClickAnywhere();
        reward.OnClickBack();
        // Two closing calls in a row must raise the callback just once.
        Assert.Equal(1, closed);
        Assert.False(reward.IsShowing);
    }

    /// <summary>
    /// Empty and blank names are dropped before the pick. With one usable name left the result is
    /// certain whatever is drawn, and with none left it is null.
    /// </summary>
    [Fact]
    public void Empty_remark_pieces_are_never_picked()
    {
        Assert.Equal("d1_b", UIRewardClientDialog.Pick(["d1_b", "", " "]));
        Assert.Null(UIRewardClientDialog.Pick(["", ""]));
    }
}
