/*
 * A popup holding item name and description labels, whose overridden open and layer hooks do
 * nothing.
 */
using Atelier.Engine.UI;

namespace Atelier.Game;

public class PopupItemShop : Popup
{
    public bool isItemBuy;
    public Text? textItemDesc;
    public Text? textItemName;

    public override void OnOpenAnimationStart() { }
    public override void OnOpenAnimationEnd() { }
    public override void SetUILayer() { }

    public void BuyItem() { }
}
