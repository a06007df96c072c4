/*
 * Shows one message, given as plain text or chosen by type; Localized, which PopupAsk also uses,
 * turns a key into text.
 */
using Atelier.Engine.UI;

namespace Atelier.Game;

public class PopupNotice : Popup
{
    public enum NoticeMessageType { Copy_Complete = 0, Unused1 = 1, Unused2 = 2, Ad_Not_Loaded = 3 }

    public Text? textDesc;
    /// <summary>
    /// GetNames orders by value, so a type's number is its index while values run from 0 without
    /// gaps: 3 gives "Popup_Notice_Ad_Not_Loaded".
    /// </summary>
    public readonly string[] warningMessage = Enum.GetNames<NoticeMessageType>().Select(n => "Popup_Notice_" + n).ToArray();

    public void SetNoticeDesc(string desc)
    {
        if (textDesc is not null) textDesc.text = desc ?? "";
    }

    public void SetNoticeDesc_Key(NoticeMessageType msgType) => SetNoticeDesc(Localized(this, warningMessage[(int)msgType]));

    // The texts of this engine's localisation; the key itself where none runs.
    internal static string Localized(Popup popup, string key) =>
        LocalizingStringManager.Instance is { IsDestroyed: false } texts && ReferenceEquals(texts.gameObject.Engine, popup.gameObject.Engine)
            ? texts.GetLangValue(key)
            : key;
}
