/*
 * Builds the popup that offers currency for a video: a component on its own scene object, and a
 * card of labels, a coin and two buttons under the given root. Build stores each widget in the
 * popup's fields and connects both buttons to the popup's handlers, and GameSceneBuilder hands the
 * result to the canvas. The title and both messages are created empty, so their text has to be set
 * later.
 */
using System.Numerics;
using Atelier.Engine.Animation;
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.Sprites;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;
using static Atelier.Game.DesignWidgets;

namespace Atelier.Game;

/// <summary>The offer of free currency for watching a video.</summary>
internal static class FreeCurrencyPopupBuilder
{
    public static UIPopupFreeCurrencyByAd Build(Scene scene, UIFactory ui, SpriteAtlas kit, RectTransform root)
    {
        var popupObject = scene.CreateObject("UIPopupFreeCurrencyByAd");
        // The initializer is evaluated before AddComponent is called, so the popup already holds
        // _root when it is attached; _card is filled in only afterwards.
        var popup = popupObject.AddComponent(new UIPopupFreeCurrencyByAd { _root = Card(ui, root, "FreeCurrency", new Vector2(600, 600), out var card) });
        popup._card = card;
        // the title keeps clear of the close button in the corner
        popup._title = ui.Label(card, "Title", "", PopupStyle.TitleSize, UIPalette.Text);
        popup._title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(380, 60), new Vector2(0, -60));
        popup._title.bestFit = true;
        popup._title.minSize = 24;
        popup._title.maxSize = PopupStyle.TitleSize;
        popup._msg = ui.Label(card, "Message", "", PopupStyle.BodySize, UIPalette.TextMuted);
        popup._msg.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 110), new Vector2(0, 110));
        popup._msg.wrap = TextWrap.Wrap;
        popup._coin = ui.Icon(card, "Coin", UIKit.Circle, UIPalette.Gold);
        popup._coin.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(70, 70), new Vector2(0, 10));
        // room for two lines above the button
        popup._AdMsg = ui.Label(card, "AdMessage", "", PopupStyle.CaptionSize, UIPalette.Text);
        // Measured from the card's centre the rows stack without overlap: message 165 to 55, coin
        // 45 to -25, this label -40 to -116.
        popup._AdMsg.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 76), new Vector2(0, -78));
        popup._AdMsg.wrap = TextWrap.Wrap;
        popup._AdButton = ui.Button(card, "Watch", UiTexts.WatchVideo, UIPalette.Accent);
        popup._AdButton.rectTransform.Place(new Vector2(0.5f, 0), PopupStyle.ButtonSize, new Vector2(0, 70));
        popup._AdButton.onClick.AddListener(popup.OnClickAd);
        var close = RoundIcon(ui, kit, card, "Close", UIKit.Close, Vector2.Zero);
        close.rectTransform.Place(new Vector2(1, 1), new Vector2(60, 60), new Vector2(-44, -44));
        close.onClick.AddListener(popup.OnClickClose);
        // The component lives on popupObject, not on the card, so this call ties the two together.
        popup.gameObject.BindTo(popup._root);
        return popup;
    }
}
