/*
 * Builds named events and passes them to two optional logs, one for app events and one for
 * attribution. An app-event method picks a name, a value to sum, a set of common parameters and
 * its own pairs; Send merges them and SendAppEvent puts the value first in the list. Attribution
 * events take a separate path and carry only text attributes. AnalyticsSetup fills the logs and
 * device fields just after adding the component, and an event sent while its log is null is
 * dropped. The instance also registers itself as the engine's ICurrencyEvents in Awake and
 * withdraws in OnDestroy.
 */
using System.Globalization;
using Atelier.Engine.Services;
using Atelier.Game.AppEventCommonParam;
using static Atelier.Game.AppEventCommonParam.ParamType;

namespace Atelier.Game;

/// <summary>
/// Turns gameplay, economy, ranking, first-launch and ad happenings into app events (the social network's
/// event log) and attribution events. Each call builds one event and hands it over at once.
/// </summary>
public sealed class AppEventManager : MonoSingleton<AppEventManager>, ICurrencyEvents
{
    /// <summary>
    /// Passed along with the event name, so that one log object set in both fields can still tell
    /// the two kinds of event apart.
    /// </summary>
    public const string SocialChannel = "social";
    public const string AttributionChannel = "attribution";
    /// <summary>The key under which an app event's value to sum travels, ahead of its parameters.</summary>
    public const string ValueToSumKey = "_valueToSum";


    /// <summary>
    /// The number in a member's name is not its value: _01AppLaunched is 0, _05_1FirstSummit is 5
    /// and _06FirstDesignFinished is 6. The text sent comes from the dictionary below, so a new
    /// step needs an entry there too.
    /// </summary>
    public enum InitialLaunchFunnelSteps
    {
        _01AppLaunched = 0,
        _02FirstGameScreenIsDisplayed = 1,
        _03FirstTouched = 2,
        _04SecondTouched = 3,
        _05FirstDone = 4,
        _05_1FirstSummit = 5,
        _06FirstDesignFinished = 6,
    }

    /// <summary>
    /// Read with the indexer when a step is sent, so a step with no entry would throw. All seven
    /// current steps have one.
    /// </summary>
    public readonly Dictionary<InitialLaunchFunnelSteps, string> IntialLaunchFunnel_Steps_Dic = new()
    {
        [InitialLaunchFunnelSteps._01AppLaunched] = "01. App Launched",
        [InitialLaunchFunnelSteps._02FirstGameScreenIsDisplayed] = "02. First Game Screen is Displayed",
        [InitialLaunchFunnelSteps._03FirstTouched] = "03. First Touched",
        [InitialLaunchFunnelSteps._04SecondTouched] = "04. Second Touched",
        [InitialLaunchFunnelSteps._05FirstDone] = "05. First Done",
        [InitialLaunchFunnelSteps._05_1FirstSummit] = "05-1. First Submit",
        [InitialLaunchFunnelSteps._06FirstDesignFinished] = "06. First Design Finished",
    };

    /// <summary>
    /// Steps already handled in this run. It is held in memory only, so after a restart IsFirstPlay
    /// alone decides whether a step may be sent again.
    /// </summary>
    public List<InitialLaunchFunnelSteps> pastStep = new();

    /// <summary>The social SDK's app-event log and the attribution SDK, as the executable chose them.</summary>
    public IEventLog? socialLog;
    public IEventLog? attributionLog;
    public string? OperatingSystem;
    public string? DeviceModel;

    /// <summary>
    /// Prefers the engine's wall clock, so events follow the same clock as the game, and falls back
    /// to the system clock when the object has no engine.
    /// </summary>
    internal DateTime Now => gameObject.Engine?.WallClock.Now ?? DateTime.Now;

    // The switcher's scene type when it runs, else the engine's active scene (their names agree).
    internal string CurrentSceneName() =>
        SceneControlManager.Instance is { IsDestroyed: false } switcher && ReferenceEquals(switcher.gameObject.Engine, gameObject.Engine)
            ? switcher.currentSceneType.ToString()
            : gameObject.Engine?.Scenes.activeScene?.name ?? "";

    /// <summary>
    /// Real time since the engine started, or 0 when the object has no engine.
    /// </summary>
    float SecondsSinceStart => gameObject.Engine?.Time.realtimeSinceStartup ?? 0f;

    protected override void Awake()
    {
        base.Awake();
        // A duplicate stops here: it is not kept across scene loads and does not offer itself as
        // the currency event receiver. The test has to follow base.Awake, which comes before any
        // use of Instance here.
        if (!ReferenceEquals(Instance, this)) return;
        DontDestroyOnLoad(gameObject);
        // the player state reports its currency events here
        GameServices.For(Engine).Provide<ICurrencyEvents>(this);
    }

    protected override void OnDestroy()
    {
        // A duplicate reaches this line too, although it registered nothing in Awake; passing this
        // says whose registration is meant.
        GameServices.For(Engine).Withdraw<ICurrencyEvents>(this);
        base.OnDestroy();
    }

    /// <summary>
    /// Copies the parameters into a new list, so the log gets its own collection and not the
    /// caller's dictionary. Two parameters give three pairs, with the value to sum in front. The
    /// dictionary must not be null, even when there is no log.
    /// </summary>
    public void SendAppEvent(string name, float valToSum, Dictionary<string, object?> parameters)
    {
        var sent = new List<KeyValuePair<string, object?>>(parameters.Count + 1) { new(ValueToSumKey, valToSum) };
        sent.AddRange(parameters);
        socialLog?.Send(SocialChannel, name, sent);
    }

    /// <summary>
    /// Common parameters go in first and the event's own pairs second, so an own pair replaces a
    /// common one with the same key. Keys are compared ordinally, so a difference in case makes a
    /// different parameter.
    /// </summary>
    void Send(string name, float valToSum, ParamType[] common, params (string key, object? value)[] own)
    {
        var parameters = new Dictionary<string, object?>(StringComparer.Ordinal);
        AppEventCommonParameters.SetCommonParamList(parameters, common);
        foreach (var (key, value) in own) parameters[key] = value;
        SendAppEvent(name, valToSum, parameters);
    }

    /// <summary>
    /// Shared by EPISODE_START and EPISODE_SUBMIT; a change here alters both events.
    /// </summary>
    static readonly ParamType[] EpisodeParams =
        [PLATFORM, DEVICE_MODEL, OS_VERSION, TIME_STAMP_DAY, TIME_STAMP_TIME_IN_A_DAY, PLAYER_DAYS_SINCE_INSTALL, USER_LEVEL,
         REQUEST_PLAYED_COUNT, REQUEST_SUBMIT_COUNT, DID_PLAYER_EVER_PAY];
    /// <summary>
    /// Shared by CURRENCY_EARNED and CURRENCY_CONSUMED, so both sides of the economy carry the same
    /// player data.
    /// </summary>
    static readonly ParamType[] CurrencyParams =
        [PLATFORM, TIME_STAMP_DAY, PLAYER_DAYS_SINCE_INSTALL, PLAYER_TOTAL_PURCHASE_COUNT, PLAYER_TOTAL_SPENT_IN_DOLLAR];
    /// <summary>
    /// The small set for item and ranking events, which add their details as own pairs.
    /// </summary>
    static readonly ParamType[] ShortParams = [PLATFORM, TIME_STAMP_DAY, PLAYER_DAYS_SINCE_INSTALL];
    /// <summary>
    /// Shared by the start and the completion of a rewarded video, so the two events can be
    /// compared field by field.
    /// </summary>
    static readonly ParamType[] RewardAdParams =
        [PLATFORM, SESSION_COUNT_PLAY, HIGHST_PLAYABLE_LEVEL, PLAYER_DAYS_SINCE_INSTALL, TIME_STAMP_DAY, TIME_STAMP_TIME_IN_A_DAY,
         DID_PLAYER_EVER_PAY, DID_PLAYER_EVER_WATCH_RV_AD, PLAYER_CURRENT_COIN, WHERE];
    /// <summary>
    /// Shared by the opening of a bonus box and the closing of the bonus screen events.
    /// </summary>
    static readonly ParamType[] ClearBonusParams =
        [PLATFORM, PLAYER_DAYS_SINCE_INSTALL, TIME_STAMP_DAY, TIME_STAMP_TIME_IN_A_DAY, DID_PLAYER_EVER_PAY,
         PLAYER_TOTAL_PURCHASE_COUNT, PLAYER_TOTAL_SPENT_IN_DOLLAR];

    /// <summary>Sent only on a first play and once per step in this run.</summary>
    public void SendAppEventInitialLanchFunnel(InitialLaunchFunnelSteps step)
    {
        // With no player nothing is recorded, so the same step can still be sent later in the run
        // once a player exists.
        if (PlayerDataManager.Instance is not { } player || !player.IsFirstPlay() || pastStep.Contains(step)) return;
        // Marked before sending, so the step counts as done even if socialLog is null at this
        // moment.
        pastStep.Add(step);
        // Read once so that both figures describe the same instant: 12.7 seconds goes out as a
        // value to sum of 12.7 and a whole-second parameter of 12.
        var seconds = SecondsSinceStart;
        Send("INITIAL_LAUNCH_FUNNEL", seconds, [PLATFORM],
            ("STEP", IntialLaunchFunnel_Steps_Dic[step]), ("TIME_ELAPSED_SINCE_LAUNCH_IN_SECONDS", (int)seconds));
    }

    /// <summary>
    /// The value to sum is 1, so adding up the events gives the number of episode starts.
    /// </summary>
    public void SendAppEventEpisodeStart(int episodeId, EpisodeType episodeType) =>
        Send("EPISODE_START", 1, EpisodeParams, ("REQUEST_NUMBER", episodeId), ("EPISODE_TYPE", episodeType.ToString()));

    public void SendAppEventEpisodeSubmit(int episodeId, EpisodeType episodeType) =>
        Send("EPISODE_SUBMIT", 1, EpisodeParams, ("REQUEST_NUMBER", episodeId), ("EPISODE_TYPE", episodeType.ToString()));

    public void SendAppEventCurrencyEarned(CurrencyType currencyType, int amount, EarnedBy earnedBy)
    {
        // This enum member is a switch for callers that grant currency without wanting an event;
        // it is never sent as a source.
        if (earnedBy == EarnedBy.DO_NOT_SEND_APPEVENT) return;
        Send("CURRENCY_EARNED", amount, CurrencyParams,
            ("WHERE_EAREND", earnedBy.ToString()), ("CURRENCY_TYPE", currencyType.ToString()), ("HOW_MANY_CURRENCY", amount));
    }

    /// <summary>
    /// The amount is both the value to sum and a parameter, passed on with its sign unchanged.
    /// Unlike the earning event, this one has no source value that suppresses it.
    /// </summary>
    public void SendAppEventCurrencyConsumed(CurrencyType currencyType, int amount, ConsumedBy consumedBy) =>
        Send("CURRENCY_CONSUMED", amount, CurrencyParams,
            ("WHERE_CONSUNED", consumedBy.ToString()), ("CURRENCY_TYPE", currencyType.ToString()), ("HOW_MANY_CURRENCY", amount));

    public void SendAppEventItemEarned(RingPartCat2 cat2, PartRawMaterial rawMaterial, int itemId, int amount, EarnedItemBy earnedBy)
    {
        // Item grants can be kept out of the log in the same way as currency grants.
        if (earnedBy == EarnedItemBy.DO_NOT_SEND_APPEVENT) return;
        Send("ITEM_EARNED", amount, ShortParams,
            ("WHERE_GET_ITEM", earnedBy.ToString()), ("HOW_MANY_ITEMS", amount), ("DESIGN_PARTS_CATEGORY", cat2.ToString()),
            ("DESIGN_PARTS_CLASS", rawMaterial.ToString()), ("DESIGN_PARTS_ITEM", itemId.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The value to sum is 0 because the like count is a running total: summing 3, 4 and 5 would
    /// give 12 for a player who gave five likes. The count travels as a parameter instead.
    /// </summary>
    public void SendAppEventRankingEnter(bool isFirst, int likeTotalCountByMe) =>
        Send("RANKING_ENTER", 0, ShortParams, ("FRIST_TIME_TO_RANK", isFirst ? "YES" : "NO"), ("COUNT_LIKE", likeTotalCountByMe));

    public void SendAppEventRankingLike(int likeTotalCountByMe) =>
        Send("RANKING_LIKE", 0, ShortParams, ("COUNT_LIKE", likeTotalCountByMe));

    public void SendAppEventRewardWatching(RewardAdPlacement placement, RewardAdRewardTypeSpecific typeSpecific, RewardAdRewardType rewardType) =>
        Send("REWARD_AD_WATCHING", 1, RewardAdParams,
            ("RV_ACCESSED_BY", placement.ToString()), ("AD_REWARD_TYPE", rewardType.ToString()),
            ("AD_REWARD_TYPE_SPECIFIC", typeSpecific.ToString()));

    /// <summary>
    /// Has no pairs of its own; the common parameters say everything about the click.
    /// </summary>
    public void SendAppEventBannerClicked() =>
        Send("BANNER_AD_CLICKED", 1,
            [PLATFORM, PLAYER_DAYS_SINCE_INSTALL, TIME_STAMP_DAY, TIME_STAMP_TIME_IN_A_DAY, DID_PLAYER_EVER_PAY, DID_PLAYER_EVER_WATCH_RV_AD, WHERE]);

    public void SendAppEventInterstitialWatching(InterstitalPlacement placement) =>
        Send("INTERSTITIAL_AD_WATCHING", 1,
            [PLATFORM, PLAYER_DAYS_SINCE_INSTALL, TIME_STAMP_DAY, TIME_STAMP_TIME_IN_A_DAY, DID_PLAYER_EVER_PAY, WHERE],
            ("INT_ACCESSED_BY", placement.ToString()));

    /// <summary>
    /// The caller must read beforeCoin before paying the reward and send the event after paying it,
    /// because the later balance is read here. With 100 coins and a reward of 50 that gives 100 and
    /// 150; sent before payment, both would be 100. Without a player the later balance is 0.
    /// </summary>
    public void SendAppEventRewardWatchingComplete(RewardAdPlacement placement, RewardAdRewardTypeSpecific typeSpecific,
        RewardAdRewardType rewardType, int beforeCoin) =>
        Send("REWARD_AD_WATCHING_COMPLETED", 1, RewardAdParams,
            ("RV_ACCESSED_BY", placement.ToString()), ("AD_REWARD_TYPE", rewardType.ToString()),
            ("AD_REWARD_TYPE_SPECIFIC", typeSpecific.ToString()), ("PLAYER_COIN_BALANCE_BEFORE_EVENT", beforeCoin),
            ("PLAYER_COIN_BALANCE_AFTER_EVENT", PlayerDataManager.Instance?.GetCurrencyAmount(CurrencyType.gold) ?? 0));

    /// <summary>
    /// The amount is the value to sum, so the total counts items used and not calls. The item id is
    /// passed as an integer here.
    /// </summary>
    public void SendAppEventItemUsed(RingPartCat2 cat2, PartRawMaterial rawMaterial, int itemId, int amount, ConsumedItemBy consumedBy) =>
        Send("ITEM_USED", amount, ShortParams,
            ("WHERE_GET_ITEM", consumedBy.ToString()), ("DESIGN_PARTS_CATEGORY", cat2.ToString()),
            ("DESIGN_PARTS_CLASS", rawMaterial.ToString()), ("DESIGN_PARTS_ITEM", itemId), ("HOW_MANY_ITEMS", amount));

    /// <summary>
    /// One event for one box, with a value of 1, so the sum counts boxes. Numbers are formatted
    /// with the invariant culture, which keeps the text the same on every system language.
    /// </summary>
    public void SendAppEventClearBonusOpen(int boxIndex, RewardData reward) =>
        Send("CLEARBONUS_OPEN", 1, ClearBonusParams,
            ("NUMBER_OF_BOX", boxIndex.ToString(CultureInfo.InvariantCulture)), ("ITEM_TYPE", reward.type.ToString()),
            ("NUMBER_OF_ITEM", reward.amount.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// The value to sum counts closings; the number of boxes opened is only a text parameter.
    /// </summary>
    public void SendAppEventClearBonusClose(int boxOpenCount) =>
        Send("CLEARBONUS_CLOSE", 1, ClearBonusParams, ("HOW_MANY_BOXES_OPENED", boxOpenCount.ToString(CultureInfo.InvariantCulture)));

    public void SendAppEventDailySpinCollected(bool isAutoOpen, int spinType, int spin_no, RewardData reward) { }

    public static int RewardToCoinCost(RewardData reward) => reward.amount;

    /// <summary>
    /// Turns RANKING_LIKE into RANKING LIKE; null gives an empty string.
    /// </summary>
    public static string ReplaceUnderBar(string msg) => (msg ?? "").Replace('_', ' ');

    // ---- attribution

    void Attribution(string name, params (string key, string value)[] attributes) =>
        attributionLog?.Send(AttributionChannel, name, attributes.Select(a => new KeyValuePair<string, object?>(a.key, a.value)).ToList());

    /// <summary>
    /// The events from here on bypass Send, so they carry no common parameters and no value to sum,
    /// only the attributes written beside the name.
    /// </summary>
    public void SendAttributionEventRewardADRequest(RewardAdPlacement placement) => Attribution("orv_ad_rv_requested", ("orv_scene", placement.ToString()));
    public void SendAttributionEventAdImpression(AdsType adsType) => Attribution("sng_ad_impression", ("sng_ad_type", adsType.ToString()));
    public void SendAttributionEventRewardADInitiated(RewardAdPlacement placement) => Attribution("orv_ad_rv_initiated", ("orv_scene", placement.ToString()));
    public void SendAttributionEventRewardADPrompt(RewardAdPlacement placement) => Attribution("orv_ad_rv_prompt", ("orv_scene", placement.ToString()));
    public void SendAttributionEventRewardADCompleted(RewardAdPlacement placement) => Attribution("orv_ad_rv_completed", ("orv_scene", placement.ToString()));
    /// <summary>
    /// With no attributes given, the log receives an empty list and not null.
    /// </summary>
    public void SendAttributionEventBannerImpression() => Attribution("orv_ad_banner_impression");
    public void SendAttributionEventBannerClicked() => Attribution("orv_ad_banner_click");
    public void SendAttributionEventInterstitalADReqeust(InterstitalPlacement placement) => Attribution("orv_ad_interstitial_requested", ("orv_scene", placement.ToString()));
    public void SendAttributionEventInterstitalADImpression(InterstitalPlacement placement) => Attribution("orv_ad_interstitial_impression", ("orv_scene", placement.ToString()));
    public void SendAttributionEventInterstitalADExit(InterstitalPlacement placement) => Attribution("orv_ad_interstitial_exit", ("orv_scene", placement.ToString()));
}
