/*
 * Runs the shop tab's three offers, each as a request to the server followed by a handler that
 * shows the reward and applies the returned user info. OnEnable sets the daily reward and free
 * cash to either their button or their countdown, from the player's daily data. The two countdowns
 * share one target, _tommorw, and one timer, _ticker, which Update advances while at least one of
 * them is used up. Once midnight has passed, Update asks the server about the daily reward but
 * reopens free cash by itself, then moves the target on a day.
 */
using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The shop tab: currencies for gold, the daily reward and free cash by video, both counting down to the next
/// UTC midnight once taken.
/// </summary>
public sealed class UIShop : Component
{
    public const float TickSeconds = 30f;
    /// <summary>
    /// Negative because the time left drops below zero after midnight. With a target of 00:00:00, a
    /// tick at 00:00:05 has -5 left and waits; the next, about 30 seconds later, has -35 and
    /// reopens.
    /// </summary>
    public const double ReopenAfterSeconds = -10;

    /// <summary>The gold exchange runs without the busy indicator; a refusal says the purchase failed.</summary>
    public static readonly ExchangeRules GoldPayment = new() { busy = false, refusal = new("Popup_Notice_System", "Popup_Notice_Purchase_Fail") };

    public List<UIShopItem> _shopGoldItems = new();
    public Text? _dailyRewardWaitingTime;
    public RectTransform? _claimDailyRewardBtn;
    public RectTransform? _timeDailyRewardRoot;
    public Text? _freeCashRemminCount;
    public Text? _freeCashWaitingTime;
    public Button? _freeCashBtn;
    public RectTransform? _timeFreeCashRoot;
    public DateTime _tommorw;
    public float _ticker;
    public int _freeCachChanceCount;
    /// <summary>
    /// True from sending a gold purchase until its answer or failure; further purchase clicks are
    /// ignored meanwhile.
    /// </summary>
    bool _buying;

    DateTime UtcNow => Clock.UtcNow;
    static UserDailyData? Daily => LobbyServices.Player?.userData.dailyData;

    protected override void Start()
    {
        foreach (var item in _shopGoldItems)
        {
            if (item is UIShopGoldItem gold) gold.Init();
            // A local of its own for each pass, so every button's listener keeps the name of its
            // own item.
            var name = item._productName;
            item._button?.onClick.AddListener(() => OnClickBuyGoldItem(name));
        }
    }

    protected override void OnEnable()
    {
        var daily = Daily;
        if (daily is null) return;
        if (daily.hadGotDailyReward) ShowDailyCountdown();
        else
        {
            _claimDailyRewardBtn?.SetActive(true);
            _timeDailyRewardRoot?.SetActive(false);
        }
        // Must be read before ShowFreeCash, which compares the used count with it.
        _freeCachChanceCount = OptionDataManager.GetIntOption("AD_FREE_CASH_LIMIT_COUNT", 5);
        ShowFreeCash(daily.freeCashCount);
    }

    void ShowDailyCountdown()
    {
        _claimDailyRewardBtn?.SetActive(false);
        _timeDailyRewardRoot?.SetActive(true);
        // Gives the freshly written text a full interval before Update rewrites it.
        _ticker = 0;
        _tommorw = LobbyFormat.NextUtcMidnight(UtcNow);
        SetText(_dailyRewardWaitingTime, LobbyFormat.ShopCountdown(_tommorw - UtcNow));
    }

    void ShowFreeCash(int count)
    {
        // The count is of chances used, not left: with a limit of 5, a count of 3 shows "3/5" with
        // the button on, and 5 turns it off and shows the countdown.
        if (count < _freeCachChanceCount)
        {
            if (_freeCashBtn is not null) _freeCashBtn.interactable = true;
            _timeFreeCashRoot?.SetActive(false);
            SetText(_freeCashRemminCount, LobbyFormat.F("{0}/{1}", count, _freeCachChanceCount));
        }
        else
        {
            _tommorw = LobbyFormat.NextUtcMidnight(UtcNow);
            SetText(_freeCashWaitingTime, LobbyFormat.ShopCountdown(_tommorw - UtcNow));
            if (_freeCashBtn is not null) _freeCashBtn.interactable = false;
            _timeFreeCashRoot?.SetActive(true);
        }
    }

    protected override void Update()
    {
        var daily = Daily;
        if (daily is null) return;
        // Taken once, before the free cash branch resets the count, so the whole tick works from
        // one state.
        bool cashOut = daily.freeCashCount >= _freeCachChanceCount;
        if (!cashOut && !daily.hadGotDailyReward) return;
        // Unscaled time keeps the countdown going when the game's time scale is zero.
        _ticker += Time.unscaledDeltaTime;
        if (_ticker <= TickSeconds) return;
        _ticker = 0;
        var left = _tommorw - UtcNow;
        bool passed = left.TotalSeconds <= ReopenAfterSeconds;
        if (daily.hadGotDailyReward)
        {
            SetText(_dailyRewardWaitingTime, LobbyFormat.ShopCountdown(left));
            // Only the server decides whether the reward is open again; the button returns in
            // ResDailyRewardData if the answer says it is not taken.
            if (passed) NetRequestGetDailyReward.Request(ResDailyRewardData);
        }
        if (cashOut)
        {
            SetText(_freeCashWaitingTime, LobbyFormat.ShopCountdown(left));
            if (passed)
            {
                daily.freeCashCount = 0;
                SetText(_freeCashRemminCount, LobbyFormat.F("{0}/{1}", 0, _freeCachChanceCount));
                if (_freeCashBtn is not null) _freeCashBtn.interactable = true;
                _timeFreeCashRoot?.SetActive(false);
            }
        }
        // Done last, after both branches have used the old target; without it every later tick
        // would count as past midnight and repeat the request.
        if (passed) _tommorw = LobbyFormat.NextUtcMidnight(UtcNow);
    }

    public void ResDailyRewardData(ResPacketGetDailyReward res)
    {
        if (res.error_code != 0 || res.data is null) return;
        bool taken = res.data.isDailyRewarded != 0;
        LobbyServices.Player?.SetDailyRewardState(taken);
        if (!taken)
        {
            _claimDailyRewardBtn?.SetActive(true);
            _timeDailyRewardRoot?.SetActive(false);
        }
    }

    public void OnClickDailyRewardClaim()
    {
        ServerExchange.For(Engine).Send<ResPacketSetDailyReward>(this, (reply, failed) => NetRequestSetDailyReward.Request(reply.Invoke, failed.Invoke), ResDailyReward);
    }

    public void ResDailyReward(ResPacketSetDailyReward res)
    {
        if (res.error_code != 0 || res.data is null) return;
        // Marks the reward taken in the player's data, which Update checks before it advances the
        // countdown.
        LobbyServices.Player?.SetDailyRewardState(true);
        LobbyServices.ShowReward(CurrencyNames.Parse(res.data.reward_type), res.data.reward_amount, null);
        LobbyServices.ApplyUserInfo(res.data.userInfo);
        ShowDailyCountdown();
    }

    public void OnClickBuyGoldItem(string productName)
    {
        var row = SpecDataManager.Instance?.GetGoldShopProduct(productName);
        var player = LobbyServices.Player;
        if (row is null || player is null) return;
        // Nothing here is sold for real money; a store-priced row is not a gold offer.
        if (row.price_type == "iap")
        {
            Log.Warning("gold shop row " + productName + " is priced for the store; not sold for gold");
            return;
        }
        // The price is checked against the gold held on the client, so an offer the player cannot
        // afford sends no request.
        if (player.GetGoldAmount() < row.price || _buying) return;
        _buying = true;
        // Both ways out must clear _buying, the answer in OnResGoldPayment and the failed callback
        // here; if either left it set, no further purchase could be made on this tab.
        ServerExchange.For(Engine).Send<ResPacketGoldPayment>(this, (reply, failed) => NetRequestGoldPayment.Request(row.gid, reply.Invoke, failed.Invoke),
            OnResGoldPayment, GoldPayment, failed: _ => _buying = false);
    }

    public void OnResGoldPayment(ResPacketGoldPayment res)
    {
        _buying = false;
        // a refusal's notice comes with the exchange; an answer without its data fails the same way
        if (res.error_code != 0) return;
        if (res.data is null)
        {
            PopupManager.Instance?.ShowNotice(LobbyServices.Lang(GoldPayment.refusal!.Value.titleKey), LobbyServices.Lang(GoldPayment.refusal.Value.messageKey));
            return;
        }
        var pay = res.data.payinfo;
        // Only cash and token get the reward display and the earned event; for another item type
        // the user info applied below is the only effect.
        if (pay.item_type is "cash" or "token")
        {
            var type = pay.item_type == "cash" ? CurrencyType.cash : CurrencyType.token;
            LobbyServices.ShowReward(type, pay.item_amount, null);
            if (IsAlive(AppEventManager.Instance)) AppEventManager.Instance.SendAppEventCurrencyEarned(type, pay.item_amount, EarnedBy.Exchange);
        }
        LobbyServices.ApplyUserInfo(res.data.userInfo);
    }

    public void OnClickDailyFreeCash()
    {
        // The free cash is requested only from the advert's completion callback; without a living
        // ad manager the click does nothing.
        if (IsAlive(AdNetworkManager.Instance))
            AdNetworkManager.Instance.ShowRewardAd(RewardAdPlacement.DailyFreeCoins, RewardAdRewardTypeSpecific.ETC, RewardAdRewardType.ETC, OnCompleteRewardADFreeCash);
    }

    public void OnCompleteRewardADFreeCash()
    {
        ServerExchange.For(Engine).Send<ResPacketDailyFreeCash>(this, (reply, failed) => NetRequestDailyFreeCash.Request(reply.Invoke, failed.Invoke), ResDailyFreeCash);
    }

    public void ResDailyFreeCash(ResPacketDailyFreeCash res)
    {
        if (res.error_code != 0 || res.data is null) return;
        LobbyServices.ShowReward(CurrencyNames.Parse(res.data.reward_currency), res.data.reward_amount, null);
        LobbyServices.ApplyUserInfo(res.data.userInfo);
        var daily = Daily;
        if (daily is null) return;
        // Takes the server's count of used chances instead of adding one here, then lets
        // ShowFreeCash choose between button and countdown.
        daily.freeCashCount = res.data.countUserFreeCash;
        ShowFreeCash(daily.freeCashCount);
    }

    static void SetText(Text? t, string v) { if (t is not null) t.text = v; }
}
