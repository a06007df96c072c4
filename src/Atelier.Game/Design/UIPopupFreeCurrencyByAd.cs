/*
 * Offers a rewarded video when the player lacks currency and credits what the server grants. Show
 * stores the currency and fills in the texts; OnClickAd starts the video, whose completion leads
 * through OnCompleteAd and RequestAdReward to ResAdReward. _rewardPending carries the state
 * between the video and the reply, so a failed request can be repeated from the same button.
 */
using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The offer that opens when a purchase is short: how much is missing, and a fixed amount of that currency for
/// watching a rewarded video.
/// </summary>
public sealed class UIPopupFreeCurrencyByAd : ScreenPopup
{
    public Text? _title;
    public Text? _msg;
    public Button? _AdButton;
    public Text? _AdMsg;
    /// <summary>The picture of the currency offered.</summary>
    public Image? _coin;
    public CurrencyType _cType;
    /// <summary>A video was watched but its reward has not arrived yet: the ad button asks again without a new video.</summary>
    public bool _rewardPending;

    public bool IsShowing => DesignUI.Showing(_root);

    public void Show(CurrencyType cType, int needAmount)
    {
        _cType = cType;
        var currencyName = DesignUI.Lang(cType.ToString());
        if (_title is not null) _title.text = DesignUI.Lang("title_sorry");
        if (_msg is not null) _msg.text = DesignUI.LangFormat("need_currency", needAmount, currencyName);
        // The amount shown here comes from the options, with 100 passed as the default; the amount
        // credited later is the one in the server's reply.
        if (_AdMsg is not null)
            _AdMsg.text = DesignUI.LangFormat("Popup_Free_Currency", OptionDataManager.GetIntOption("AD_LACK_REWARD_AMOUNT", 100), currencyName);
        if (_coin is not null && ThumbnailManager.Instance is { IsDestroyed: false } pictures && pictures.GetCurrcySmallIcon(cType) is { } icon)
        {
            _coin.sprite = icon;
            _coin.color = Color.White;
        }
        DesignUI.Show(_root, true);
    }

    public void OnClickClose() => DesignUI.Show(_root, false);

    public void OnClickAd()
    {
        if (_rewardPending)
        {
            RequestAdReward();
            return;
        }
        AdNetworkManager.Instance?.ShowRewardAd(RewardAdPlacement.DailyFreeCoins, RewardAdRewardTypeSpecific.ETC, RewardAdRewardType.ETC, OnCompleteAd);
    }

    public void OnCompleteAd()
    {
        // Set before the request goes out: the failure handler only logs, so the flag stays true
        // and the next click sends the request again.
        _rewardPending = true;
        RequestAdReward();
    }

    public void RequestAdReward()
    {
        var server = UIGameCanvas.Instance?.server ?? new NetDesignServer();
        ServerExchange.For(Engine).Send<ResPacketLackCurrencyReward>(this, (reply, failed) => server.LackCurrencyReward(_cType, reply, failed),
            ResAdReward, ExchangeRules.Quiet, e => Log.Warning("free currency reward not received: " + e));
    }

    public void ResAdReward(ResPacketLackCurrencyReward res)
    {
        // Any reply handled here ends the pending state, even one with an error code, so the next
        // click starts a new video.
        _rewardPending = false;
        DesignUI.Show(_root, false);
        if (res.error_code != 0 || res.data is null) return;
        if (DesignUI.ReadCurrency(res.data.reward_currency) is not { } currency) return;
        int amount = res.data.reward_amount;
        UIGameCanvas.Instance?._popupReward.Show(currency, amount, 0, null, null, null);
        var player = PlayerDataManager.Instance;
        if (player is null) return;
        // The local balance grows by the replied amount: 250 gold and a reply of 100 give 350.
        switch (currency)
        {
            case CurrencyType.gold: player.gold += amount; break;
            case CurrencyType.token: player.token += amount; break;
            case CurrencyType.cash: player.cash += amount; break;
        }
        player.RaiseAllCurrencies();
    }
}
