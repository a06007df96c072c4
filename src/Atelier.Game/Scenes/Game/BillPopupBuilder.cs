/*
 * Builds the bill popup in one pass: a UIPopupDesignHistory component on its own scene object, and
 * the widgets it drives on a full-size layer under the given root. Build fills the component's
 * fields as it creates each widget, hooks Submit and the close button to the component's handlers,
 * and hands back the bill with its layer switched off. The part rows are not made here; Build
 * leaves only an empty grid and one template row from BillRow. The wish, row and total texts start
 * as empty or "0" and are written later through the stored fields.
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

/// <summary>The bill: the wish, the parts used with their values, the total and Submit.</summary>
internal static class BillPopupBuilder
{
    /// <summary>
    /// The bars, camera and reflection passed in belong to the design screen; the bill only keeps
    /// references to them. The layer is added under root at the moment of the call, so call order
    /// decides where it lands among root's children.
    /// </summary>
    public static UIPopupDesignHistory Build(Scene scene, UIFactory ui, SpriteAtlas kit, RectTransform root, RectTransform top, RectTransform middle,
        UIPopupCompleteScore score, IScoreDraws? draws, IDesignCapture? capture, GameObject? snapshotCamera, RectTransform? reflection)
    {
        var billObject = scene.CreateObject("UIPopupDesignHistory");
        var layer = root.AddChild("DesignBill").Stretch();
        layer.AddComponent<RaycastBlocker>();
        var bill = billObject.AddComponent(new UIPopupDesignHistory { _root = layer });
        // A null draws leaves the component's own value in place, while capture, snapshotCamera
        // and reflection are stored even when null.
        if (draws is not null) bill.draws = draws;
        bill._snapShot = capture;
        bill._popupScore = score;
        // the screen's bars the bill hides while it is up, and the capture's camera and the reflection it leaves
        bill._topUI = top;
        bill._middleUI = middle;
        bill._snapshotCamera = snapshotCamera;
        bill._originalReflectUI = reflection;
        var body = ui.Panel(layer, "Body", UIPalette.Surface, shadow: true).rectTransform;
        body.Place(new Vector2(0.5f, 0f), new Vector2(680, 700), UIPopupDesignHistory.AwayPosition);
        // With the pivot on the bottom edge, the card's position measures how far that edge stands
        // from the bottom of the layer.
        body.pivot = new Vector2(0.5f, 0f);
        bill._rctContent = body;
        bill._card = body;
        // A child of the layer and not of the card, so it keeps its spot 20 above the bottom while
        // the card moves.
        bill._innerAnchor = layer.AddChild("InnerAnchor").Place(new Vector2(0.5f, 0f), new Vector2(10, 10), new Vector2(0, 20));
        var title = ui.Label(body, "Title", UiTexts.DesignBill, PopupStyle.TitleSize, UIPalette.Text);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(500, 60), new Vector2(0, -50));
        // the wish shows first as the client said it, then again as the line the marks judge; one spot for both
        var wishBox = ui.Panel(body, "WishBox", UIPalette.SurfaceAlt).rectTransform;
        wishBox.Place(new Vector2(0.5f, 1), new Vector2(620, 84), new Vector2(0, -112));
        bill._clientWish = ui.Label(wishBox, "ClientWish", "", 21, UIPalette.Text);
        // The 64 on the right keeps the text off the verdict badge, which needs at most 12 + 44 =
        // 56. The second wish label must keep the same insets, or the text would jump when one
        // replaces the other.
        bill._clientWish.rectTransform.Stretch(18, 6, 64, 6);
        bill._clientWish.wrap = TextWrap.Wrap;
        bill._wishListDesc = ui.Label(wishBox, "WishDesc", "", 21, UIPalette.Text);
        bill._wishListDesc.rectTransform.Stretch(18, 6, 64, 6);
        bill._wishListDesc.wrap = TextWrap.Wrap;
        // Badge returns a hidden 34-wide disc in the corner, so both verdicts are placed again,
        // larger and on one spot. Only one of the two should be switched on at a time.
        bill._wishListSuccess = Badge(ui, wishBox, "WishMet", UIKit.Check, UIPalette.Success);
        bill._wishListSuccess.Place(new Vector2(1, 0.5f), new Vector2(44, 44), new Vector2(-12, 0));
        bill._wishListFail = Badge(ui, wishBox, "WishMissed", UIKit.Close, UIPalette.Danger);
        bill._wishListFail.Place(new Vector2(1, 0.5f), new Vector2(44, 44), new Vector2(-12, 0));
        // three rows of four show between the wish and the total; a longer bill scrolls, so the total stays clear
        var rowsView = ui.ScrollView(body, "Rows");
        rowsView.GetComponent<Image>()!.color = UIPalette.Surface;
        var view = rowsView.rectTransform;
        view.anchorMin = new Vector2(0, 1); view.anchorMax = new Vector2(1, 1); view.pivot = new Vector2(0.5f, 1);
        // As wide as the card less 60, so 620, which holds four cells and three gaps (4 × 140 + 3
        // × 10 = 590). The window starts 204 down and ends at 454, 246 above the card's bottom,
        // just over the total, which reaches 240 at most.
        view.sizeDelta = new Vector2(-60, BillRowsHeight); view.anchoredPosition = new Vector2(0, -204);
        var rows = rowsView.content!;
        bill._rowsView = rowsView;
        var grid = rows.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(140, 78); grid.spacing = new Vector2(10, 8);
        grid.constraint = GridConstraint.FixedColumnCount; grid.constraintCount = 4;
        // The content grows with its rows, which gives the view something to scroll. Twelve parts
        // fill the 250 window exactly; thirteen need a fourth row, 4 × 78 + 3 × 8 = 336, leaving
        // 86 to scroll.
        rows.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        bill._content = rows;
        bill._itemPrefab = BillRow(ui, kit);
        bill._totalValueText = ui.Label(body, "Total", "0", 56, UIPalette.PrimaryDark);
        bill._totalValueText.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(300, 70), new Vector2(0, 170));
        bill._totalValueText.bold = true;
        var submit = ui.Button(body, "Submit", UiTexts.Submit);
        submit.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(300, 90), new Vector2(0, 80));
        submit.onClick.AddListener(bill.OnClickSubmit);
        bill._submittBtn = submit.rectTransform;
        // The position given here does not matter: the next line sets the corner and shrinks the
        // button from 76 to 60.
        var close = RoundIcon(ui, kit, body, "Back", UIKit.Close, Vector2.Zero);
        close.rectTransform.Place(new Vector2(1, 1), new Vector2(60, 60), new Vector2(-44, -44));
        close.onClick.AddListener(bill.OnClickClose);
        bill._backButton = close.rectTransform;
        bill._tutorial4 = Bubble(ui, body, "Tutorial4", UiTexts.SendItToTheClient, new Vector2(0, -60));
        // Hidden only after the whole tree is built, so the bill stays out of sight until its
        // layer is activated.
        layer.SetActive(false);
        bill.gameObject.BindTo(layer);
        return bill;
    }

    /// <summary>The bill's part rows' window: three rows of 78 with 8 between, ending above the total.</summary>
    public const float BillRowsHeight = 3 * 78 + 2 * 8;

    /// <summary>
    /// Makes the template for one part of the bill, with no picture or value of its own yet. Its
    /// node has no parent, so it is not shown itself.
    /// </summary>
    static UIDesignedItem BillRow(UIFactory ui, SpriteAtlas kit)
    {
        // The same size as the grid's cell in Build; change both together, and BillRowsHeight with
        // them.
        var node = new RectTransform("BillRow") { sizeDelta = new Vector2(140, 78) };
        var bg = node.AddComponent<Image>();
        bg.sprite = kit.Get(UIKit.Panel); bg.type = ImageType.Sliced; bg.color = UIPalette.SurfaceAlt;
        var row = node.AddComponent<UIDesignedItem>();
        row._thumb = ui.Icon(node, "Thumb", UIKit.Circle, Color.White);
        row._thumb.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(8, 0));
        row._value = ui.Label(node, "Value", "", 24, UIPalette.PrimaryDark, TextAnchor.MiddleLeft);
        // The picture takes at most 8 + 64 = 72 from the left, so the value starts just after it
        // at 78.
        row._value.rectTransform.Stretch(78, 0, 4, 0);
        row._value.bold = true;
        // on the picture's corner, clear of the value
        row._wishItemCheck = Badge(ui, node, "Wish", UIKit.Check, UIPalette.Success);
        row._wishItemCheck.Place(new Vector2(0, 1), new Vector2(28, 28), new Vector2(46, -4));
        return row;
    }
}

