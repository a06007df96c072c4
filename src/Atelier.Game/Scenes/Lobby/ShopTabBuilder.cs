/*
 * Lays out the shop page and hands its changing parts to the UIShop component it returns. The two
 * offers at the top come from the local function Offer, which draws a card and gives back its
 * button; Build then adds a countdown on the same spot as that button. Below them a loop turns a
 * small product table into a two-column grid, where a UIShopGoldItem per card receives the labels
 * and button it works with. Amounts, prices and remaining times are not computed here.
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

/// <summary>The shop tab: the daily gift, free cash and the gold exchange.</summary>
internal static class ShopTabBuilder
{
    public static UIShop Build(Scene scene, LobbyLayout L, RectTransform view)
    {
        var shopObject = scene.CreateObject("UIShop");
        var shop = shopObject.AddComponent<UIShop>();
        shopObject.BindTo(view);

        L.Label(view, "Title", UiTexts.Shop, 40, TopLeft, new Vector2(400, 60), new Vector2(30, -14), UIPalette.Text, bold: true);

        // Returns the card so the caller can add more to it, and the button through btn because
        // the shop has to keep hold of it. The y value is the card's top edge: the cards are 150
        // high, so -90 and -262 leave 22 px between them.
        RectTransform Offer(string name, float y, string icon, string title, string caption, out Button btn, string btnLabel, Action click)
        {
            var card = L.Panel(view, name, Top, new Vector2(672, 150), new Vector2(0, y), UIPalette.Surface, shadow: true).rectTransform;
            L.Round(card, "IconBack", Left, 108, new Vector2(22, 0), UIPalette.SurfaceAlt);
            var img = L.Picture(card, "Icon", Left, new Vector2(76, 76), new Vector2(38, 0));
            // Looks among the runtime's sprites first and asks LobbyServices only when none has
            // that name; the product icons and coins below use the same order.
            img.sprite = UIRuntime.For(scene.engine).FindSprite(icon) ?? LobbyServices.Picture(icon);
            L.Label(card, "Title", title, 30, TopLeft, new Vector2(300, 44), new Vector2(150, -26), UIPalette.Text, bold: true);
            L.Label(card, "Caption", caption, 22, TopLeft, new Vector2(300, 36), new Vector2(150, -72), UIPalette.TextMuted);
            btn = L.Button(card, "Button", btnLabel, Right, new Vector2(170, 66), new Vector2(-22, 0), click);
            return card;
        }

        var daily = Offer("DailyReward", -90, LobbyPictures.CurrencyIconNames[0], UiTexts.DailyGift, UiTexts.APresentEveryDay, out var claim, UiTexts.Claim, shop.OnClickDailyRewardClaim);
        // The shop keeps just the node of this button, while for free cash it keeps the Button
        // component itself.
        shop._claimDailyRewardBtn = claim.rectTransform;
        // Replaces the Claim button while the player waits. Both are centred 107 px from the
        // card's right edge (12 + 190 / 2 and 22 + 170 / 2), so they must not be visible together.
        var dailyWait = L.Node(daily, "Waiting", Right, new Vector2(190, 90), new Vector2(-12, 0));
        L.Label(dailyWait, "Caption", UiTexts.NextGiftIn, 20, Top, new Vector2(190, 30), Vector2.Zero, UIPalette.TextMuted, TextAnchor.MiddleCenter);
        shop._dailyRewardWaitingTime = L.Label(dailyWait, "Time", "", 30, Bottom, new Vector2(190, 50), Vector2.Zero, UIPalette.Primary, TextAnchor.MiddleCenter, bold: true);
        shop._timeDailyRewardRoot = dailyWait;

        var free = Offer("FreeCash", -262, LobbyPictures.CurrencyIconNames[2], UiTexts.FreeCash, UiTexts.WatchAShortVideo, out var freeBtn, UiTexts.Watch, shop.OnClickDailyFreeCash);
        shop._freeCashBtn = freeBtn;
        // The text is only a starting value; the shop holds the label in order to rewrite it.
        shop._freeCashRemminCount = L.Label(free, "Count", "0/5", 22, TopLeft, new Vector2(120, 30), new Vector2(150, -104), UIPalette.Primary, bold: true);
        var freeWait = L.Node(free, "Waiting", Right, new Vector2(190, 90), new Vector2(-12, 0));
        L.Label(freeWait, "Caption", UiTexts.BackIn, 20, Top, new Vector2(190, 30), Vector2.Zero, UIPalette.TextMuted, TextAnchor.MiddleCenter);
        shop._freeCashWaitingTime = L.Label(freeWait, "Time", "", 30, Bottom, new Vector2(190, 50), Vector2.Zero, UIPalette.Primary, TextAnchor.MiddleCenter, bold: true);
        shop._timeFreeCashRoot = freeWait;
        // Both countdowns start hidden, so the two buttons are what shows until the shop swaps
        // them.
        freeWait.SetActive(false);
        dailyWait.SetActive(false);

        L.Label(view, "ExchangeTitle", UiTexts.ExchangeGold, 30, TopLeft, new Vector2(400, 44), new Vector2(30, -430), UIPalette.Text, bold: true);
        // Product key, caption and index into CurrencyIconNames. The key is what ties a card to
        // its product; the caption and icon only say what the player receives.
        var products = new[] { ("gold_to_token_10", UiTexts.TokenName, 1), ("gold_to_token_60", UiTexts.TokenName, 1), ("gold_to_cash_20", UiTexts.CashName, 2), ("gold_to_cash_120", UiTexts.CashName, 2) };
        for (int i = 0; i < products.Length; i++)
        {
            var (product, label, icon) = products[i];
            // Column from the remainder, row from the integer division. For i = 3 that is the
            // right column and row 1: x = 172, y = -490 - 224 = -714. Cards of 328 by 204 leave 16
            // px between columns and 20 px between rows.
            var pos = new Vector2(i % 2 == 0 ? -172 : 172, -490 - (i / 2) * 224);
            var card = L.Panel(view, "Gold_" + product, Top, new Vector2(328, 204), pos, UIPalette.Surface, shadow: true).rectTransform;
            var img = L.Picture(card, "Icon", TopLeft, new Vector2(72, 72), new Vector2(24, -22));
            img.sprite = UIRuntime.For(scene.engine).FindSprite(LobbyPictures.CurrencyIconNames[icon]) ?? LobbyServices.Picture(LobbyPictures.CurrencyIconNames[icon]);
            // The product name is set in the initializer, so the item already has it when it is
            // attached to the card.
            var item = card.AddComponent(new UIShopGoldItem { _productName = product });
            // Left blank like the button's caption: amount and price belong to the item, which has
            // the product name to find them by.
            item._amount = L.Label(card, "Amount", "", 36, TopLeft, new Vector2(200, 50), new Vector2(108, -24), UIPalette.Text, bold: true);
            L.Label(card, "Name", label, 22, TopLeft, new Vector2(200, 30), new Vector2(110, -72), UIPalette.TextMuted);
            // the price pill keeps a margin to the card's edges, clear of its shadow
            var buy = L.Button(card, "Buy", "", Bottom, new Vector2(264, 58), new Vector2(0, 26), () => { }, UIPalette.Gold);
            var coin = L.Picture(buy.rectTransform, "Coin", Left, new Vector2(40, 40), new Vector2(18, 0));
            // The pill shows the first currency's icon on all cards, as the price is paid in it
            // whatever the product gives.
            coin.sprite = UIRuntime.For(scene.engine).FindSprite(LobbyPictures.CurrencyIconNames[0]) ?? LobbyServices.Picture(LobbyPictures.CurrencyIconNames[0]);
            // The button's own caption serves as the price label. It is found by the child name
            // "Label", so that name must stay as the button helper sets it.
            item._price = buy.rectTransform.Find("Label")!.GetComponent<Text>();
            item._button = buy;
            shop._shopGoldItems.Add(item);
        }
        return shop;
    }
}
