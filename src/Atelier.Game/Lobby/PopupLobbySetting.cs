using Atelier.Engine.Services;

namespace Atelier.Game;

/// <summary>The lobby's small settings popup: the support code, copied for a message to support.</summary>
public sealed class PopupLobbySetting : Popup
{
    public TextDeviceID? textDeviceID;
    public IClipboard? clipboard;

    public static string SupportCode(string deviceId) => TextDeviceID.SupportCode(deviceId);

    public override void OnPopupShow()
    {
        base.OnPopupShow();
        if (textDeviceID?.textUID is { } text) text.text = SupportCode(TextDeviceID.DeviceIdOf(Engine));
    }

    // the code is worked out again: the text widget may still show whatever it started with
    public void CopyDeviceID()
    {
        clipboard?.SetText(SupportCode(TextDeviceID.DeviceIdOf(Engine)));
        PopupManager.Instance?.ShowNotice(LobbyServices.Lang("Popup_Notice_Info"), LobbyServices.Lang("Popup_Notice_Copy_Complete"));
    }

    public void OnClickClose() { PlayCloseSound(); PlayCloseAnimation(); }
}

/// <summary>Asks the player to rate the game and opens its store page.</summary>
public sealed class PopupRate : Popup
{
    /// <summary>The store page address; the bundle identifier fills its placeholder.</summary>
    public const string StorePageFormat = "https://store.atelier.example/app/{0}";
    public IUrlOpener? urlOpener;

    public void GoToRate()
    {
        OnPopupClose();
        LobbyServices.Player?.RateGame();
        var url = string.Format(System.Globalization.CultureInfo.InvariantCulture, StorePageFormat, Uri.EscapeDataString(GameDefine.bundleName));
        (urlOpener ?? new DesktopUrlOpener()).Open(url);
    }

    public void OnClickClose() { PlayCloseSound(); PlayCloseAnimation(); }
}
