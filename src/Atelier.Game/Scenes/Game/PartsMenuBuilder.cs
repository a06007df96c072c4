using System.Numerics;
using Atelier.Engine.Animation;
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.Sprites;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;
using static Atelier.Game.DesignWidgets;

namespace Atelier.Game;

/// <summary>The radial menu around the piece: one slot button per part kind, each opening its sub-buttons.</summary>
internal static class PartsMenuBuilder
{
    const float MenuRadius = 224f;
    // angle of the first right-hand button, above the horizontal; the left ring mirrors it. Low enough that the
    // sub-buttons opening above the top buttons stay under the wish card.
    const float MenuStartAngle = 40f;
    const float MenuSpacing = 32f;
    // a sub-button is a finger's width on the smallest window; the ring it opens on clears its own slot button
    // (radius 52) and, with the ring's 50 degrees between two sub-buttons, keeps them apart
    const float SubButtonSize = 76f;
    const float RadialSubDistance = 98f;

    public static UIPartsSelector Build(Scene scene, UIFactory ui, SpriteAtlas kit, RectTransform root, out RectTransform lv1)
    {
        var selectorObject = scene.CreateObject("UIPartsSelector");
        var selector = selectorObject.AddComponent<UIPartsSelector>();
        var menu = root.AddChild("PartsMenu").Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10), GameSceneBuilder.PieceCentre);
        selector._rectTransfrom = menu;
        selector._canvasRect = root;
        lv1 = menu.AddChild("Lv1Buttons").Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        selector._lv1ButtonGroup = lv1;
        // the setting, accent and metal buttons go down the left from the top, the stones down the right; each
        // button's sub-buttons open outwards, which the spacing and radius keep inside the portrait screen
        var left = lv1.AddChild("RadialLeft").Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        var right = lv1.AddChild("RadialRight").Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        selector._radianGroup1 = RadialGroup(left, startAngle: 180 - MenuStartAngle, clockwise: false);
        selector._radianGroup2 = RadialGroup(right, startAngle: MenuStartAngle, clockwise: true);
        selector._bezelBtns.Add(SlotButton(ui, kit, left, "Bezel", UiTexts.Bezel, single: true, group: 1));
        selector._acccentStoneBtns.Add(SlotButton(ui, kit, left, "Accent", UiTexts.Accent, single: false, group: 1));
        var shank = SlotButton(ui, kit, left, "Shank", UiTexts.Metal, single: true, group: 1);
        selector._rctShank = shank;
        selector._centerStoneBtns.Add(SlotButton(ui, kit, right, "CenterStone", UiTexts.Gem, single: false, group: 1));
        selector._sideStoneBtns.Add(SlotButton(ui, kit, right, "SideStone", UiTexts.Side, single: false, group: 1));
        // every piece has a shank and a background; the other slots' buttons wait, hidden, until the piece shows it has them
        foreach (var slot in new[] { selector._bezelBtns[0], selector._acccentStoneBtns[0], selector._centerStoneBtns[0], selector._sideStoneBtns[0] })
            slot.rectTransform.SetActive(false);
        selector._rctBG = SlotButton(ui, kit, root, "Backdrop", UiTexts.Scene, single: true, group: 1);
        selector._rctBG.rectTransform.Place(new Vector2(0, 0), new Vector2(104, 104), new Vector2(80, 300));
        // alone in the corner, outside the rings: its one sub-button opens straight up, clear of its badge
        var bgRing = selector._rctBG._subCategoryButtons!;
        bgRing.MinAngle = 0; bgRing.MaxAngle = 100; bgRing.StartAngle = 90;
        var tut1 = Bubble(ui, root, "Tutorial1", UiTexts.TapAPartToChange, new Vector2(70, -300));
        // the tip goes at the next press, on the menu or anywhere else
        scene.CreateObject("Tutorial1Tip").AddComponent(new UITooltip { _rct = tut1 }).gameObject.BindTo(tut1);
        tut1.AddComponent<Button>().onClick.AddListener(() => tut1.SetActive(false));
        selector._tutorial1 = tut1;
        selector._tutorial2 = Bubble(ui, root, "Tutorial2", UiTexts.BuyItToKeepIt, Vector2.Zero);
        // a hint, not a control: a press on it reaches what lies under it
        var hint = new List<Graphic>();
        selector._tutorial2.GetComponentsInChildren(hint, includeInactive: true);
        foreach (var g in hint) g.raycastTarget = false;
        // points at the button the bubble is about, wherever the bubble had to move to stay on screen
        var pointer = ui.Icon(selector._tutorial2, "Arrow", UIKit.Arrow, UIPalette.Text);
        pointer.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(34, 34), new Vector2(0, -12));
        pointer.rectTransform.localRotation = -90;
        // the shank's model list beside its metal, offered only when every part is shown
        var shankModel = SubButton(ui, kit, shank._subCategoryButtons!.rectTransform, "Model", UiTexts.Shape);
        shankModel._button!.onClick.AddListener(() => { shank.OnClick(); selector.OnClickShankModel(); });
        shankModel.rectTransform.SetActive(false);
        selector._shankSelectButton = shankModel.rectTransform;
        // the menu fades in once the piece is on
        DesignUI.Tweens(selector).DelayedCall(0.6f, selector.OnAniComplete, selector);
        return selector;
    }

    static RadialLayoutGroup RadialGroup(RectTransform node, float startAngle, bool clockwise)
    {
        var inner = node.AddComponent<RadialLayout>();
        inner.clockwise = clockwise;
        var group = node.AddComponent<RadialLayoutGroup>();
        group._innerLayout = inner;
        group._spacing = MenuSpacing;
        group._startAngle = startAngle;
        group._innerRadius = MenuRadius;
        return group;
    }

    /// <summary>A slot button: a white disc with its name, a completion badge, a preview badge and its sub-buttons.</summary>
    static UICategorySelectButton SlotButton(UIFactory ui, SpriteAtlas kit, RectTransform parent, string name, string label, bool single, int group)
    {
        var node = parent.AddChild(name);
        node.sizeDelta = new Vector2(104, 104);
        Halo(ui, node, 5);
        var disc = node.AddComponent<Image>();
        disc.sprite = kit.Get(UIKit.Circle);
        disc.color = UIPalette.Surface;
        var ring = ui.Icon(node, "Ring", UIKit.Ring, UIPalette.Primary);
        ring.rectTransform.Stretch();
        var text = ui.Label(node, "Label", label, 22, UIPalette.Text);
        text.rectTransform.Stretch(6, 0, 6, 0);
        text.bold = true;
        var btn = node.AddComponent<UICategorySelectButton>();
        btn._label = text;
        btn._isSingleButton = single;
        btn._toggleGroup = group;
        btn._unfoldDistance = RadialSubDistance;
        // the right-hand ring's sub-buttons open up and to the right: its badges sit at the top left, clear of them
        bool inner = parent.name == "RadialRight";
        btn._fillComplete = Badge(ui, node, "Complete", UIKit.Check, UIPalette.Success, inner);
        btn._previewIcon = Badge(ui, node, "Preview", UIKit.Lock, UIPalette.Accent, inner);
        var subs = node.AddChild("SubButtons").Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        // its angles come from the menu's ring group
        var radial = subs.AddComponent<RadialLayout>();
        btn._subCategoryButtons = radial;
        btn._subButton1 = SubButton(ui, kit, subs, single ? "Pick" : "Cut", single ? UiTexts.Pick : UiTexts.Shape);
        if (!single) btn._subButton2 = SubButton(ui, kit, subs, "Material", UiTexts.Color);
        subs.SetActive(false);
        var press = node.AddComponent<Button>();
        press.onClick.AddListener(btn.OnClick);
        btn._button = press;
        btn.SetState(PartSettingState.None);
        return btn;
    }

    static UIPartSelectButton SubButton(UIFactory ui, SpriteAtlas kit, RectTransform parent, string name, string label)
    {
        var node = parent.AddChild(name);
        node.sizeDelta = new Vector2(SubButtonSize, SubButtonSize);
        var disc = node.AddComponent<Image>();
        disc.sprite = kit.Get(UIKit.Circle);
        disc.color = UIPalette.PrimaryDark;
        var sub = node.AddComponent<UIPartSelectButton>();
        sub._normal = ui.Icon(node, "Normal", UIKit.Ring, UIPalette.TextOnPrimary).rectTransform;
        sub._normal.Stretch(4, 4, 4, 4);
        sub._preview = ui.Icon(node, "Preview", UIKit.Circle, UIPalette.Accent).rectTransform;
        sub._preview.Stretch(4, 4, 4, 4);
        sub._complete = ui.Icon(node, "Complete", UIKit.Circle, UIPalette.Success).rectTransform;
        sub._complete.Stretch(4, 4, 4, 4);
        var text = ui.Label(node, "Label", label, 17, UIPalette.TextOnPrimary);
        text.rectTransform.Stretch(6, 0, 6, 0);
        text.bold = true;
        // the sub-buttons draw one ring for every slot kind
        sub._iconShank = sub._iconBezel = sub._iconCenterStone = sub._iconAccentStone = sub._iconBg = sub._iconSideStone = sub._normal;
        sub._myImage = disc;
        sub._button = node.AddComponent<Button>();
        sub.SetState(PartSettingState.None);
        return sub;
    }
}
