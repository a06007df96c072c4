/*
 * Pins the exact text of the game's analytics events: names, parameter order and value forms.
 * PlayerWorld runs the game with a fixed clock and in-memory logs; tests call AppEventManager, or
 * the player's own currency methods, and compare what was logged, mostly through Line.
 * AppEventManager.Instance belongs to the running world, so it is read only after a world is
 * created, and one world is disposed before the next begins.
 */
using Atelier.Engine.Services;
using Atelier.Engine.Storage;

namespace Atelier.Game.Tests;

public class AppEventManagerTests
{
    // Tuesday 10 March 2026, 14:59 local.
    static readonly DateTime Tuesday = new(2026, 3, 10, 14, 59, 0);
    /// <summary>
    /// Same clock time as Tuesday but marked UTC, so the formatted time does not depend on the
    /// machine's time zone.
    /// </summary>
    static readonly DateTime Stamp = new(2026, 3, 10, 14, 59, 0, DateTimeKind.Utc);

    /// <summary>
    /// Formats one logged event as its JSON line, then cuts off the leading time field by length,
    /// without matching it. The rest starts at the channel key and keeps the closing braces, which
    /// is why the expected strings have an unopened brace at the end.
    /// </summary>
    static string Line(MemoryEventLog log, int index = 0)
    {
        var e = log.Events[index];
        return JsonLinesEventLog.Format(Stamp, e.channel, e.eventName, e.parameters)["{\"time\":\"2026-03-10T14:59:00.000Z\",".Length..];
    }

    /// <summary>
    /// Builds a returning player whose stored numbers reappear in the expected events: registration
    /// three days back gives PLAYER_DAYS_SINCE_INSTALL 3, one payment gives DID_PLAYER_EVER_PAY
    /// YES, and 6 plays with 5 submits give the two request counts. The caller owns the world and
    /// must dispose it.
    /// </summary>
    static PlayerWorld Played()
    {
        var doc = new UserData();
        doc.loginData.RegisterTime = Tuesday.AddDays(-3);
        doc.loginData.LastAccessTime = Tuesday.AddHours(-1);
        doc.loginData.PrevAccessTime = Tuesday.AddDays(-1);
        doc.commonData.gid = 4;
        doc.commonData.episodePlayCount = 6;
        doc.commonData.episodeSubmitCount = 5;
        doc.commonData.payCount = 1;
        doc.commonData.totalPayDallor = 2.5f;
        // Level 2 needs 100 experience in total, so the 40 set below keeps USER_LEVEL at 1.
        var data = new SpecData { specLevel = [new() { lv = 1, total_exp = 0 }, new() { lv = 2, total_exp = 100 }] };
        var world = new PlayerWorld(Tuesday, data, RecordJson.ToDocument(doc));
        // Set on the live player, not in the stored document; the 120 returns as
        // PLAYER_CURRENT_COIN.
        world.Player.gold = 120;
        world.Player.exp = 40;
        return world;
    }

    [Fact]
    public void Episode_and_currency_events_carry_their_golden_parameters()
    {
        using var world = Played();
        var events = AppEventManager.Instance!;
        events.SendAppEventEpisodeStart(5, EpisodeType.Normal);
        // Spending and gaining currency send their own events, with the amount as both _valueToSum
        // and HOW_MANY_CURRENCY.
        world.Player.UseCurrency(CurrencyType.gold, 20, ConsumedBy.BuyingItem);
        world.Player.GainCurrency(CurrencyType.token, 3, EarnedBy.Reward_ep);

        Assert.Equal("\"channel\":\"social\",\"event\":\"EPISODE_START\",\"params\":{\"_valueToSum\":1,\"PLATFORM\":\"Mobile Android\"," +
            "\"DEVICE_MODEL\":\"TestDevice\",\"OS_VERSION\":\"TestOS 1.0\",\"TIME_STAMP_DAY\":\"TUE\",\"TIME_STAMP_TIME_IN_A_DAY\":\"14:30\"," +
            "\"PLAYER_DAYS_SINCE_INSTALL\":3,\"USER_LEVEL\":1,\"REQUEST_PLAYED_COUNT\":6,\"REQUEST_SUBMIT_COUNT\":5,\"DID_PLAYER_EVER_PAY\":\"YES\"," +
            "\"REQUEST_NUMBER\":5,\"EPISODE_TYPE\":\"Normal\"}}", Line(world.Social, 0));
        // Currency events carry a different common set from EPISODE_START: no device, time of day
        // or level, but the purchase count and the total spent.
        Assert.Equal("\"channel\":\"social\",\"event\":\"CURRENCY_CONSUMED\",\"params\":{\"_valueToSum\":20,\"PLATFORM\":\"Mobile Android\"," +
            "\"TIME_STAMP_DAY\":\"TUE\",\"PLAYER_DAYS_SINCE_INSTALL\":3,\"PLAYER_TOTAL_PURCHASE_COUNT\":1,\"PLAYER_TOTAL_SPENT_IN_DOLLAR\":2.5," +
            "\"WHERE_CONSUNED\":\"BuyingItem\",\"CURRENCY_TYPE\":\"gold\",\"HOW_MANY_CURRENCY\":20}}", Line(world.Social, 1));
        Assert.Equal("\"channel\":\"social\",\"event\":\"CURRENCY_EARNED\",\"params\":{\"_valueToSum\":3,\"PLATFORM\":\"Mobile Android\"," +
            "\"TIME_STAMP_DAY\":\"TUE\",\"PLAYER_DAYS_SINCE_INSTALL\":3,\"PLAYER_TOTAL_PURCHASE_COUNT\":1,\"PLAYER_TOTAL_SPENT_IN_DOLLAR\":2.5," +
            "\"WHERE_EAREND\":\"Reward_ep\",\"CURRENCY_TYPE\":\"token\",\"HOW_MANY_CURRENCY\":3}}", Line(world.Social, 2));
    }

    [Fact]
    public void A_rewarded_video_reports_in_order_with_the_scene_and_the_balance()
    {
        using var world = Played();
        var events = AppEventManager.Instance!;
        // These four calls fill two logs: the watching event goes to the social log, the other
        // three to attribution, where their order is checked.
        events.SendAttributionEventRewardADRequest(RewardAdPlacement.DailyFreeCoins);
        events.SendAppEventRewardWatching(RewardAdPlacement.DailyFreeCoins, RewardAdRewardTypeSpecific.ETC, RewardAdRewardType.ETC);
        events.SendAttributionEventAdImpression(AdsType.Rewarded);
        events.SendAttributionEventRewardADInitiated(RewardAdPlacement.DailyFreeCoins);

        // SESSION_COUNT_PLAY is 0 although 6 plays are stored, so it does not come from the saved
        // play count.
        Assert.Equal("\"channel\":\"social\",\"event\":\"REWARD_AD_WATCHING\",\"params\":{\"_valueToSum\":1,\"PLATFORM\":\"Mobile Android\"," +
            "\"SESSION_COUNT_PLAY\":0,\"HIGHST_PLAYABLE_LEVEL\":5,\"PLAYER_DAYS_SINCE_INSTALL\":3,\"TIME_STAMP_DAY\":\"TUE\"," +
            "\"TIME_STAMP_TIME_IN_A_DAY\":\"14:30\",\"DID_PLAYER_EVER_PAY\":\"YES\",\"DID_PLAYER_EVER_WATCH_RV_AD\":\"NO\",\"PLAYER_CURRENT_COIN\":120," +
            "\"WHERE\":\"FirstScene\",\"RV_ACCESSED_BY\":\"DailyFreeCoins\",\"AD_REWARD_TYPE\":\"ETC\",\"AD_REWARD_TYPE_SPECIFIC\":\"ETC\"}}", Line(world.Social));
        Assert.Equal(["\"channel\":\"attribution\",\"event\":\"orv_ad_rv_requested\",\"params\":{\"orv_scene\":\"DailyFreeCoins\"}}",
                "\"channel\":\"attribution\",\"event\":\"sng_ad_impression\",\"params\":{\"sng_ad_type\":\"Rewarded\"}}",
                "\"channel\":\"attribution\",\"event\":\"orv_ad_rv_initiated\",\"params\":{\"orv_scene\":\"DailyFreeCoins\"}}"],
            Enumerable.Range(0, 3).Select(i => Line(world.Attribution, i)));
    }

    [Fact]
    public void Item_ranking_and_clear_bonus_events_keep_their_value_forms()
    {
        using var world = Played();
        var events = AppEventManager.Instance!;
        events.SendAppEventItemEarned(RingPartCat2.StoneCutting, PartRawMaterial.pear, 9, 5, EarnedItemBy.IN_GAME);
        // The same item again, but this source value suppresses the event. Four calls therefore
        // leave three events, and the ranking event sits at index 1.
        events.SendAppEventItemEarned(RingPartCat2.StoneCutting, PartRawMaterial.pear, 9, 5, EarnedItemBy.DO_NOT_SEND_APPEVENT);
        events.SendAppEventRankingEnter(true, 12);
        events.SendAppEventClearBonusOpen(2, new RewardData(RewardType.cash, 7));
        Assert.Equal(3, world.Social.Events.Count);
        // HOW_MANY_ITEMS is written as a number but DESIGN_PARTS_ITEM as text, and the clear bonus
        // below writes its counts as text too. Changing a parameter's type breaks these
        // comparisons.
        Assert.Equal("\"channel\":\"social\",\"event\":\"ITEM_EARNED\",\"params\":{\"_valueToSum\":5,\"PLATFORM\":\"Mobile Android\"," +
            "\"TIME_STAMP_DAY\":\"TUE\",\"PLAYER_DAYS_SINCE_INSTALL\":3,\"WHERE_GET_ITEM\":\"IN_GAME\",\"HOW_MANY_ITEMS\":5," +
            "\"DESIGN_PARTS_CATEGORY\":\"StoneCutting\",\"DESIGN_PARTS_CLASS\":\"pear\",\"DESIGN_PARTS_ITEM\":\"9\"}}", Line(world.Social, 0));
        Assert.EndsWith("\"FRIST_TIME_TO_RANK\":\"YES\",\"COUNT_LIKE\":12}}", Line(world.Social, 1));
        Assert.EndsWith("\"NUMBER_OF_BOX\":\"2\",\"ITEM_TYPE\":\"cash\",\"NUMBER_OF_ITEM\":\"7\"}}", Line(world.Social, 2));
    }

    /// <summary>
    /// Minutes below 30 become 00 and the rest become 30: 14:59 gives 14:30, 9:05 gives 09:00 with
    /// a padded hour, and 00:30, already on the boundary, stays.
    /// </summary>
    [Theory]
    [InlineData(14, 59, "14:30")]
    [InlineData(9, 5, "09:00")]
    [InlineData(0, 30, "00:30")]
    public void Time_of_day_rounds_down_to_the_half_hour(int hour, int minute, string text) =>
        Assert.Equal(text, AppEventCommonParameters.TimeStamp(new DateTime(2026, 3, 10, hour, minute, 0)));

    [Fact]
    public void The_launch_funnel_goes_out_once_per_step_and_only_on_a_first_play()
    {
        // The block ends this world before the returning player's world starts, so the Instance
        // read afterwards is the second world's.
        using (var fresh = new PlayerWorld(Tuesday))
        {
            var events = AppEventManager.Instance!;
            events.SendAppEventInitialLanchFunnel(AppEventManager.InitialLaunchFunnelSteps._01AppLaunched);
            // A repeated step is dropped, so the three calls leave two events.
            events.SendAppEventInitialLanchFunnel(AppEventManager.InitialLaunchFunnelSteps._01AppLaunched);
            events.SendAppEventInitialLanchFunnel(AppEventManager.InitialLaunchFunnelSteps._05_1FirstSummit);
            Assert.Equal(2, fresh.Social.Events.Count);
            var first = fresh.Social.Events[0].parameters;
            // Fixing the key order here is what lets the lines below read STEP at position 2 and
            // the elapsed seconds at position 3.
            Assert.Equal(["_valueToSum", "PLATFORM", "STEP", "TIME_ELAPSED_SINCE_LAUNCH_IN_SECONDS"], first.Select(p => p.Key));
            Assert.Equal("01. App Launched", first[2].Value);
            Assert.Equal("05-1. First Submit", fresh.Social.Events[1].parameters[2].Value);
            Assert.IsType<int>(first[3].Value);
        }
        // The same first step, but for a player with stored history, so nothing is sent at all.
        using var returning = Played();
        AppEventManager.Instance!.SendAppEventInitialLanchFunnel(AppEventManager.InitialLaunchFunnelSteps._01AppLaunched);
        Assert.Empty(returning.Social.Events);
    }

    [Fact]
    public void The_start_scene_managers_outlive_the_start_scene()
    {
        using var world = new PlayerWorld(new DateTime(2026, 3, 10, 9, 0, 0));
        var host = world.Host;
        // The Lobby has to be registered before its load is requested. It holds one object, whose
        // GameScene carries the scene type.
        host.Scenes.Register("Lobby", scene => scene.CreateObject("LobbyScene").AddComponent(new GameScene { sceneType = E_SCENE.Lobby }));
        SceneControlManager.Instance!.LoadSceneAsync(E_SCENE.Lobby, LoadingType.Indicator, 0f, 0f);
        // The load is asynchronous, so frames must run before the new scene can be checked.
        host.RunFrames(120);
        Assert.Equal(E_SCENE.Lobby, SceneControlManager.Instance.currentSceneType);
        Assert.True(Engine.Objects.EngineObject.IsAlive(AppEventManager.Instance));
        Assert.True(Engine.Objects.EngineObject.IsAlive(BIManager.Instance));
        AppEventManager.Instance!.SendAppEventBannerClicked();
        // WHERE must name the scene current at sending, so a manager that survived but still
        // reported the start scene would fail. Single also shows that the scene change itself
        // logged no social event.
        Assert.Equal("Lobby", world.Social.Events.Single().parameters.First(p => p.Key == "WHERE").Value);
    }
}
