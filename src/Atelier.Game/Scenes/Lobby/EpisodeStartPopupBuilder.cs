/*
 * Lays out the card a player sees before starting a request: background and client's portrait on
 * top, then name, title, wish and description, with reward, deadline and the start button at the
 * bottom. Build places the widgets and gives those that change to the controller, which fills them
 * for the chosen episode. The upper part is measured from the card's top edge and the lower part
 * from its bottom edge, so a change of card height alters the gap between them. Paint order
 * follows creation order, which the layered background and portrait rely on.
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

/// <summary>The request's card, with Start designing.</summary>
internal static class EpisodeStartPopupBuilder
{
    public static UIPopupEpsodeStart Build(Scene scene, LobbyLayout L, RectTransform popups)
    {
        var (root, card) = L.PopupFrame(popups, "UIPopupEpsodeStart", new Vector2(640, 1040));
        var p = scene.CreateObject("UIPopupEpsodeStart").AddComponent(new UIPopupEpsodeStart { _root = root, _card = card });
        p._episodeBG = L.Picture(card, "Background", Top, new Vector2(600, 330), new Vector2(0, -20));
        // Covers the lower third of the main background: that picture runs from 20 to 350 below
        // the top, and this strip from 240 to 350.
        p._episodeBG2 = L.Picture(card, "Background2", Top, new Vector2(600, 110), new Vector2(0, -240));
        // An alpha of 0.55 lets the main background show through the strip. The controller should
        // change the sprite, not the colour, to keep this.
        p._episodeBG2.color = new Color(1, 1, 1, 0.55f);
        // The ring must come before the portrait to lie under it. Being 16 wider and starting 8
        // higher, it shows as an even rim of 8 around the picture.
        L.Round(card, "PortraitRing", Top, 212, new Vector2(0, -76), UIPalette.Surface);
        p._clientPicture = L.Round(card, "Portrait", Top, 196, new Vector2(0, -84), Color.White);
        p._clientName = L.Label(card, "Client", "", 26, Top, new Vector2(560, 40), new Vector2(0, -366), UIPalette.Primary, TextAnchor.MiddleCenter, bold: true);
        p._episodeTitle = L.Label(card, "Title", "", 36, Top, new Vector2(560, 54), new Vector2(0, -410), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        // The box ends at 480 + 150 = 630, and the description starts 16 below it. A taller wish
        // box means moving the description too.
        var wish = L.Panel(card, "WishBox", Top, new Vector2(580, 150), new Vector2(0, -480), UIPalette.SurfaceAlt).rectTransform;
        p._clientWish = L.Label(wish, "Wish", "", 24, Center, new Vector2(540, 130), Vector2.Zero, UIPalette.Text, TextAnchor.MiddleCenter);
        p._episodeContent = L.Label(card, "Content", "", 22, Top, new Vector2(560, 110), new Vector2(0, -646), UIPalette.TextMuted, TextAnchor.UpperCenter);
        // the row stands clear above the guide tip that points at Start designing
        var info = L.Node(card, "Info", Bottom, new Vector2(580, 60), new Vector2(0, 196));
        var coin = L.Picture(info, "Coin", Left, new Vector2(48, 48), new Vector2(10, 0));
        // The sprite is looked up in the UI runtime first, and the lobby's own pictures are asked
        // only when that finds nothing. The coin is fixed to the first currency name, so the
        // reward line suits that currency.
        coin.sprite = UIRuntime.For(scene.engine).FindSprite(LobbyPictures.CurrencyIconNames[0]) ?? LobbyServices.Picture(LobbyPictures.CurrencyIconNames[0]);
        p._reward = L.Label(info, "Reward", "", 30, Left, new Vector2(200, 50), new Vector2(66, 0), UIPalette.Text, bold: true);
        L.Round(info, "Clock", Right, 34, new Vector2(-214, 0), UIPalette.Primary, UIKit.Ring);
        p._deadline = L.Label(info, "Deadline", "", 28, Right, new Vector2(200, 50), new Vector2(-10, 0), UIPalette.Text, TextAnchor.MiddleRight, bold: true);
        L.Button(card, "Design", UiTexts.StartDesigning, Bottom, new Vector2(360, 84), new Vector2(0, 30), p.OnClickDesign);
        L.IconButton(card, "Close", UIKit.Close, TopRight, 64, new Vector2(-12, -12), p.OnClickClose, UIPalette.Surface, UIPalette.Text);
        // The tip fits between the button and the info row: the button ends at 30 + 84 = 114, the
        // tip runs from 124 to 174 and the row starts at 196.
        var tip = L.Panel(card, "Tutorial2", Bottom, new Vector2(300, 50), new Vector2(0, 124), UIPalette.Accent).rectTransform;
        L.Label(tip, "Text", UiTexts.LetSDesign, 22, Center, new Vector2(300, 50), Vector2.Zero, UIPalette.TextOnPrimary, TextAnchor.MiddleCenter, bold: true);
        // Hidden by default, so the tip appears only when something activates it through
        // _tutorial2.
        tip.SetActive(false);
        p._tutorial2 = tip;
        return p;
    }
}
