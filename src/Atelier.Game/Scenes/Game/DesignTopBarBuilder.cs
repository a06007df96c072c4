/*
 * Lays out the design screen's top bar and returns the UIGameTop view that holds its wallet texts
 * and animators. The view sits on the canvas object, while the widgets hang under a new bar in
 * root. The bar, back button and wish text go out to the caller, because no click handler or wish
 * is set here.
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

/// <summary>The design screen's top bar: back, the wallet and the client's wish under it.</summary>
internal static class DesignTopBarBuilder
{
    public static UIGameTop Build(UIRuntime runtime, UIFactory ui, SpriteAtlas kit, GameObject canvasObject, RectTransform root,
        out RectTransform top, out Button back, out Text wish)
    {
        top = root.AddChild("Top").Place(new Vector2(0.5f, 1f), new Vector2(720, 120), new Vector2(0, -60));
        back = ui.Button(top, "Back", "");
        back.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(84, 84), new Vector2(62, 0));
        back.GetComponent<Image>()!.sprite = kit.Get(UIKit.Circle);
        back.GetComponent<Image>()!.color = UIPalette.Surface;
        Halo(ui, back.rectTransform, 4);
        var arrow = ui.Icon(back.rectTransform, "Arrow", UIKit.Arrow, UIPalette.Text);
        arrow.rectTransform.Stretch(22, 22, 22, 22);
        // Half a turn, so the arrow points opposite to the way its sprite is drawn.
        arrow.rectTransform.localRotation = 180;
        var topView = canvasObject.AddComponent<UIGameTop>();
        // at the right edge, clear of the back button at the left
        var wallet = top.AddChild("Wallet").Place(new Vector2(1, 0.5f), new Vector2(420, 64), new Vector2(-24, 0));
        // The pills are 190 wide with centres 200 apart, which leaves 10 between them inside the
        // 420 wallet.
        topView._gold = CurrencyPill(ui, kit, wallet, "Gold", CurrencyType.gold, UIPalette.Gold, new Vector2(-100, 0), out topView._goldAnim);
        topView._cash = CurrencyPill(ui, kit, wallet, "Cash", CurrencyType.cash, UIPalette.Cash, new Vector2(100, 0), out topView._cashAnim);
        topView._cashContainer = wallet;
        // CurrencyPill only creates the animators; they are handed to the runtime here.
        foreach (var anim in new[] { topView._goldAnim, topView._cashAnim }) runtime.animators.Add(anim!);

        var wishCard = ui.Panel(top, "WishCard", new Color(1, 1, 1, 0.86f));
        // Hangs from the bar's top edge and reaches below its 120 height, yet as a child it moves
        // and hides with the bar.
        wishCard.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(640, 92), new Vector2(0, -110));
        wish = ui.Label(wishCard.rectTransform, "Wish", "", 24, UIPalette.Text);
        wish.rectTransform.Stretch(24, 8, 24, 8);
        wish.wrap = TextWrap.Wrap;
        return topView;
    }
}
