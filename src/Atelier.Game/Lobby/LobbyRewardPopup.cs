/*
 * Shows one reward as an icon, a localised title and an amount, and holds the caller's close
 * callback until the collect button hides the panel and runs it.
 */
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The lobby's reward panel: the currency and amount received, closed by its collect button.</summary>
public sealed class LobbyRewardPopup : LobbyPanel, IRewardPopup
{
    public Image? _icon;
    public Text? _amount, _title;
    Action? _onClose;

    public CurrencyType shownType { get; private set; }
    public int shownAmount { get; private set; }

    public void Show(CurrencyType type, int amount, int exp, Action? onClose)
    {
        shownType = type;
        shownAmount = amount;
        _onClose = onClose;
        if (_icon is not null) _icon.sprite = LobbyServices.CurrencyIcon(type);
        if (_amount is not null) _amount.text = "X" + LobbyFormat.Grouped(amount);
        if (_title is not null) _title.text = LobbyServices.Lang("Reward_" + type);
        ShowPanel();
    }

    public void OnClickCollect()
    {
        HidePanel();
        // The field is cleared before the call, so a second press does not run the callback again,
        // and a callback that calls Show anew keeps the one it sets.
        var callback = _onClose;
        _onClose = null;
        callback?.Invoke();
    }
}
