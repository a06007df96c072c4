using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.Sprites;

namespace Atelier.Game;

/// <summary>What every lobby screen reaches for: texts, pictures, the reward popup, balances.</summary>
public static class LobbyServices
{
    static bool Alive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static PlayerDataManager? Player => Alive(PlayerDataManager.Instance) ? PlayerDataManager.Instance : null;

    /// <summary>The player's record of episode <paramref name="id"/> (entry id − 1), or null outside the list.</summary>
    public static UserEpisodeData? RecordOf(int id)
    {
        var player = Player;
        if (player is null || id < 1) return null;
        var records = player.userData.contentData.UserEpisodeData;
        return id <= records.Count ? records[id - 1] : null;
    }

    /// <summary>The localised text of <paramref name="key"/>; the key itself when the lobby runs without texts.</summary>
    public static string Lang(string? key)
    {
        var m = LocalizingStringManager.Instance;
        if (!Alive(m) || string.IsNullOrEmpty(key)) return key ?? "";
        var text = m!.GetLangValue(key);
        // a key without a row shows as itself rather than the table's missing-key marker
        return text.StartsWith("Key : ", StringComparison.Ordinal) ? key : text;
    }

    public static Sprite? Picture(string? name) =>
        Alive(ThumbnailManager.Instance) ? ThumbnailManager.Instance!.GetThumbnail(name) : null;

    public static Sprite? CurrencyIcon(CurrencyType type) =>
        Alive(ThumbnailManager.Instance) ? ThumbnailManager.Instance!.GetCurrcySmallIcon(type) : null;

    /// <summary>Opens the scene's shared reward popup; without one the close callback runs at once.</summary>
    public static void ShowReward(CurrencyType type, int amount, Action? onClose)
    {
        var manager = PopupManager.Instance;
        if (Alive(manager) && manager!._rewardPopup is IRewardPopup shared && !manager._rewardPopup.IsDestroyed)
        {
            shared.Show(type, amount, 0, onClose, null, null);
            return;
        }
        Log.Warning($"no reward popup in this scene: {amount} {type}");
        onClose?.Invoke();
    }

    /// <summary>Opens the support address, checked to be a plain e-mail address, without a shell.</summary>
    public static void OpenSupportMail(Atelier.Engine.Services.IUrlOpener? opener)
    {
        var uri = OptionDataManager.GetSupportMailUri();
        if ((opener ?? new Atelier.Engine.Services.DesktopUrlOpener()).Open(uri)) return;
        Log.Warning("support mail not opened: " + uri);
        // without a mail program the player still gets the address, to copy into their own mail
        var address = Uri.UnescapeDataString(uri["mailto:".Length..]);
        PopupManager.Instance?.ShowNotice(Lang("Popup_Notice_Info"), LobbyFormat.F(UiTexts.NoMailProgram, address));
    }

    /// <summary>The server's balances after an exchange, then the currency events for gold, cash and token.</summary>
    public static void ApplyUserInfo(UserInfo? info)
    {
        var player = Player;
        if (player is null || info is null) return;
        player.exp = info.exp;
        player.gold = info.gold;
        player.cash = info.cash;
        player.token = info.token;
        player.RaiseAllCurrencies();
    }
}
