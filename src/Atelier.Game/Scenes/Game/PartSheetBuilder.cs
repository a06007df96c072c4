/*
 * Builds the sliding part list: a panel at the bottom of the root, a scroll view inside it, and
 * nine hidden groups in one vertical column. Build first makes the side menu and list components,
 * then one card template, then the groups, because each group needs both the list and the
 * template. The groups share that single template, so a change to it reaches each of them.
 * Headings, names and prices are created empty, and no part cards are placed in the grids here.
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

/// <summary>The part list: a bottom sheet of part groups, each a grid of part cards with their prices.</summary>
internal static class PartSheetBuilder
{
    /// <summary>
    /// The side menu and the list view share one scene object, while their visuals hang under root.
    /// The close button is handed out unconnected; GameSceneBuilder wires it to the canvas's back
    /// handler and also sets the side menu's _wishCard.
    /// </summary>
    public static UISideMenu Build(Scene scene, UIFactory ui, SpriteAtlas kit, RectTransform root, out UIBottomClassScrollView listView, out Button closeSheet)
    {
        var sideObject = scene.CreateObject("UISideMenu");
        var side = sideObject.AddComponent<UISideMenu>();
        var sheet = ui.Panel(root, "PartSheet", UIPalette.Surface, shadow: true).rectTransform;
        // With both anchors on the same point, sizeDelta is the real size, 720 by 640. Anchor and
        // pivot both sit at bottom centre, so anchoredPosition is the offset of the sheet's lower
        // edge from the bottom of root, and the sheet starts at the menu's hidden position.
        sheet.anchorMin = sheet.anchorMax = new Vector2(0.5f, 0f);
        sheet.pivot = new Vector2(0.5f, 0f);
        sheet.sizeDelta = new Vector2(720, 640);
        sheet.anchoredPosition = UISideMenu.HiddenPosition;
        side._rectTransform = sheet;
        var handle = ui.Icon(sheet, "Handle", UIKit.Pill, UIPalette.SurfaceAlt);
        handle.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(90, 10), new Vector2(0, -20));
        closeSheet = RoundIcon(ui, kit, sheet, "Close", UIKit.Close, Vector2.Zero);
        closeSheet.rectTransform.Place(new Vector2(1, 1), new Vector2(60, 60), new Vector2(-30, -30));
        var scroll = ui.ScrollView(sheet, "PartList");
        // inside the panel's rounded edge, and clear of the part of the panel that stays below the window
        scroll.rectTransform.Stretch(16, 55 + 16, 16, 104);
        scroll.GetComponent<Image>()!.color = UIPalette.Surface;
        listView = sideObject.AddComponent<UIBottomClassScrollView>();
        var content = scroll.content!;
        var vertical = content.AddComponent<VerticalLayoutGroup>();
        vertical.padding = new Padding(24, 24, 6, 24);
        vertical.spacing = 10;
        // Groups are given the full width but only their preferred height, so spare height is not
        // shared out between them.
        vertical.childControlWidth = true; vertical.childControlHeight = true;
        vertical.childForceExpandWidth = true; vertical.childForceExpandHeight = false;
        // Sizes the content to the total preferred height of its groups, so the scrolling range
        // follows what the list holds.
        listView._fitter = content.AddComponent<ContentSizeFitter>();
        listView._fitter.verticalFit = FitMode.PreferredSize;
        listView._content = content;
        listView._scrollView = scroll;
        listView._rectTransform = scroll.rectTransform;
        var itemTemplate = PartItemTemplate(ui, kit, listView);
        // The index only names the node; the position in _itemGroups is the order in which the
        // groups stand in the column.
        for (int g = 0; g < 9; g++) listView._itemGroups.Add(ItemGroup(ui, content, g, itemTemplate, listView));
        return side;
    }

    /// <summary>
    /// Makes the card that the groups keep as their _itemPrefab. It is created without a parent, so
    /// it never takes a place in the list itself.
    /// </summary>
    static UIBottomClassScrollItem PartItemTemplate(UIFactory ui, SpriteAtlas kit, UIBottomClassScrollView list)
    {
        var card = new RectTransform("PartItem") { sizeDelta = new Vector2(150, 200) };
        var bgImg = card.AddComponent<Image>();
        bgImg.sprite = kit.Get(UIKit.Panel); bgImg.type = ImageType.Sliced; bgImg.color = UIPalette.SurfaceAlt;
        var item = card.AddComponent<UIBottomClassScrollItem>();
        item._list = list;
        item._selected = ui.Panel(card, "Selected", UIPalette.Primary).rectTransform;
        // Negative insets push the highlight 4 units past each edge, 158 by 208 behind a 150 by
        // 200 card. As first sibling it is drawn before the other children, so the picture and
        // texts stay visible on it.
        item._selected.Stretch(-4, -4, -4, -4);
        item._selected.SetAsFirstSibling();
        item._selected.SetActive(false);
        var well = ui.Panel(card, "Well", UIPalette.Surface).rectTransform;
        well.Place(new Vector2(0.5f, 1f), new Vector2(132, 100), new Vector2(0, -6));
        item._thumb = ui.Icon(well, "Thumb", UIKit.Circle, Color.White);
        item._thumb.rectTransform.Stretch(8, 8, 8, 8);
        // two lines between the picture and the price row, so a long name never runs under the Buy button
        item._name = ui.Label(card, "Name", "", 17, UIPalette.Text);
        item._name.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(144, 44), new Vector2(0, 48));
        item._name.wrap = TextWrap.Wrap;
        item._priceRoot = card.AddChild("Price").Place(new Vector2(0.5f, 0f), new Vector2(110, 34), new Vector2(0, 8));
        item._priceType = ui.Icon(item._priceRoot, "Icon", UIKit.Circle, UIPalette.Gold);
        item._priceType.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(28, 28), new Vector2(4, 0));
        item._price = ui.Label(item._priceRoot, "Value", "", 22, UIPalette.PrimaryDark, TextAnchor.MiddleLeft);
        item._price.rectTransform.Stretch(40, 0, 0, 0);
        item._price.bold = true;
        // Takes the same strip at the foot of the card as the price row, and the Buy button covers
        // that strip too, so showing one means hiding the others.
        item._ownedRoot = card.AddChild("Owned").Place(new Vector2(0.5f, 0f), new Vector2(140, 34), new Vector2(0, 8));
        // Size 1 and inactive, so it shows nothing, yet the item's field still refers to a real
        // label.
        item._wonedName = ui.Label(item._ownedRoot, "OwnedName", "", 1, UIPalette.Text);
        item._wonedName.rectTransform.SetActive(false);
        item._amount = ui.Label(item._ownedRoot, "Amount", "", 22, UIPalette.Success);
        item._amount.rectTransform.Stretch();
        item._amount.bold = true;
        // its own colour inside a light rim, so it reads as a button on the selected card's colour
        var buy = ui.Button(card, "Buy", "", UIPalette.Surface);
        buy.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(132, 46), new Vector2(0, 3));
        var fill = ui.Icon(buy.rectTransform, "Fill", UIKit.Pill, UIPalette.Accent);
        fill.type = ImageType.Sliced;
        // The pill has to stretch to the button's shape; keeping its aspect would break the even 3
        // unit rim, which leaves a fill of 126 by 40 in the 132 by 46 button.
        fill.preserveAspect = false;
        fill.rectTransform.Stretch(3, 3, 3, 3);
        // Moved behind whatever the button already contains; the icon and price added below then
        // draw over it.
        fill.rectTransform.SetAsFirstSibling();
        buy.onClick.AddListener(item.OnClickBuy);
        item._buyButton = buy.rectTransform;
        item._buyPriceType = ui.Icon(buy.rectTransform, "Icon", UIKit.Circle, UIPalette.Gold);
        item._buyPriceType.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(26, 26), new Vector2(20, 0));
        item._buyPrice = ui.Label(buy.rectTransform, "Label", "", 22, UIPalette.TextOnPrimary, TextAnchor.MiddleLeft);
        item._buyPrice.rectTransform.Stretch(50, 0, 0, 0);
        item._buyPrice.bold = true;
        buy.rectTransform.SetActive(false);
        // The card as a whole is a second button, with its own handler apart from Buy.
        card.AddComponent<Button>().onClick.AddListener(item.OnClickPart);
        return item;
    }

    static UIBottomClassItemGroup ItemGroup(UIFactory ui, RectTransform content, int index, UIBottomClassScrollItem template, UIBottomClassScrollView list)
    {
        var node = content.AddChild("Group" + index);
        var v = node.AddComponent<VerticalLayoutGroup>();
        v.spacing = 8; v.childControlWidth = true; v.childControlHeight = true; v.childForceExpandWidth = true; v.childForceExpandHeight = false;
        var group = node.AddComponent<UIBottomClassItemGroup>();
        group._list = list;
        group._className = ui.Label(node, "Heading", "", 26, UIPalette.PrimaryDark, TextAnchor.MiddleLeft);
        group._className.bold = true;
        // Fixes the heading's row at 40 units, so its height does not depend on the text, which is
        // empty at first.
        var le = group._className.rectTransform.AddComponent<LayoutElement>();
        le.preferredHeight = 40; le.minHeight = 40;
        var grid = node.AddChild("Items");
        var gl = grid.AddComponent<GridLayoutGroup>();
        // The cell must match the template's 150 by 200 size. Four columns with three gaps make a
        // row of 4 × 150 + 3 × 14 = 642 units, to be checked against the 720 wide sheet if any of
        // these change.
        gl.cellSize = new Vector2(150, 200); gl.spacing = new Vector2(14, 14);
        gl.constraint = GridConstraint.FixedColumnCount; gl.constraintCount = 4;
        group._itemParent = grid;
        group._itemPrefab = template;
        // An inactive group takes no room in the column, so unused ones leave no gaps; it has to
        // be activated to appear.
        node.SetActive(false);
        return group;
    }
}
