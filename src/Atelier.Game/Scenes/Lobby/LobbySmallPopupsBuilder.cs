/*
 * Builds two small framed popups in one call, one showing a support code to copy and one asking
 * for a rating. Each gets its frame from PopupStyle.BuildFramed, then its type and the service its
 * button needs, then its labels and buttons. The clipboard and the address opener come from the
 * lobby scene's builder, which supplies fallbacks when none are registered. Both components are
 * returned as a pair for the lobby canvas.
 */
using System.Numerics;
using Atelier.Engine.Animation;
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.Services;
using Atelier.Engine.Sprites;
using Atelier.Engine.Storage;
using Atelier.Engine.UI;
using static Atelier.Game.LobbyLayout;
using static Atelier.Game.LobbySceneBuilder;
using static Atelier.Game.LobbyWidgets;

namespace Atelier.Game;

/// <summary>The support-code and rating popups.</summary>
internal static class LobbySmallPopupsBuilder
{
    public static (PopupLobbySetting, PopupRate) Build(Scene scene, LobbyLayout L, RectTransform popups, IClipboard clipboard, IUrlOpener urlOpener)
    {
        var setting = PopupStyle.BuildFramed<PopupLobbySetting>(scene, popups, L.Ui, "PopupLobbySetting");
        setting.type = PopupType.PopupLobbySetting;
        setting.clipboard = clipboard;
        var card = setting.rect!;
        L.Label(card, "Title", UiTexts.SupportCode, 36, Top, new Vector2(520, 60), new Vector2(0, -40), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        L.Label(card, "Text", UiTexts.TellSupportThisCodeWhen, 24, Top, new Vector2(520, 70), new Vector2(0, -110), UIPalette.TextMuted, TextAnchor.MiddleCenter);
        // The label starts empty, since the code is not known while the scene is built;
        // TextDeviceID holds the label, and the popup holds TextDeviceID.
        var code = L.Label(card, "Code", "", 40, Center, new Vector2(520, 70), new Vector2(0, 10), UIPalette.Primary, TextAnchor.MiddleCenter, bold: true);
        setting.textDeviceID = setting.gameObject.AddComponent(new TextDeviceID { textUID = code });
        // Two buttons 230 wide, centred at -130 and 130, end at -15 and 15, so 30 stays free
        // between them. The rating popup uses the same places.
        L.Button(card, "Copy", UiTexts.Copy, Bottom, new Vector2(230, 80), new Vector2(-130, 40), setting.CopyDeviceID, UIPalette.Accent);
        L.Button(card, "Close", UiTexts.Close, Bottom, new Vector2(230, 80), new Vector2(130, 40), setting.OnClickClose);

        var rate = PopupStyle.BuildFramed<PopupRate>(scene, popups, L.Ui, "PopupRate");
        rate.type = PopupType.PopupRate;
        rate.urlOpener = urlOpener;
        // The variable now points at the second popup's card, so anything meant for the
        // support-code popup has to be added above this line.
        card = rate.rect!;
        L.Label(card, "Title", UiTexts.EnjoyingTheAtelier, 36, Top, new Vector2(520, 60), new Vector2(0, -40), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        L.Label(card, "Text", UiTexts.ARatingHelpsOtherDesigners, 24, Center, new Vector2(520, 120), new Vector2(0, 30), UIPalette.TextMuted, TextAnchor.MiddleCenter);
        L.Button(card, "Rate", UiTexts.Rate, Bottom, new Vector2(230, 80), new Vector2(-130, 40), rate.GoToRate);
        // a light button needs dark text, or "Later" all but disappears
        L.Button(card, "Close", UiTexts.Later, Bottom, new Vector2(230, 80), new Vector2(130, 40), rate.OnClickClose, UIPalette.SurfaceAlt)
            .rectTransform.Find("Label")!.GetComponent<Text>()!.color = UIPalette.Text;
        return (setting, rate);
    }
}
