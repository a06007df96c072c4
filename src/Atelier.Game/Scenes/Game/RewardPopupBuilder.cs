/*
 * Builds one card that holds two panels in the same place, a reward panel and an experience panel,
 * each driven by its own controller object. Build creates the widgets, stores them in the
 * controllers' fields and hooks the buttons to the controllers' methods. Inside the reward panel,
 * the currency view and the part view share a title label and a close button. Both panels are left
 * hidden, and the experience controller is reachable from the popup through _pnExp, so the caller
 * gets one object back. Binding comes last, once the fields are filled.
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

/// <summary>The reward popup: the currency or part paid, then the experience gained; shared with the lobby.</summary>
internal static class RewardPopupBuilder
{
    /// <summary>
    /// Returns a popup whose texts for reward, amount, price and level are still empty: the
    /// controllers have to fill them before a panel is shown. The card and the blocker are both
    /// placed under root, so root decides which screen the popup belongs to.
    /// </summary>
    public static UIPopupCompleteReward Build(Scene scene, UIFactory ui, SpriteAtlas kit, RectTransform root)
    {
        var obj = scene.CreateObject("UIPopupCompleteReward");
        // The object stays inactive while its widgets are made and assigned, and is switched on
        // near the end. Keep new field assignments between the two calls, so that the component is
        // not active with half of its fields empty.
        obj.SetActive(false);
        var popup = obj.AddComponent(new UIPopupCompleteReward { _root = Card(ui, root, "Reward", new Vector2(620, 760), out var card) });
        popup._card = card;
        // The blocker is a sister of the popup's frame under root, not a child of it, so hiding
        // the frame does not hide the blocker. It starts inactive, because an active one would
        // stretch over all of root and take the clicks.
        popup._blocker = root.AddChild("RewardBlocker").Stretch();
        popup._blocker.AddComponent<RaycastBlocker>();
        popup._blocker.SetActive(false);
        // The frame itself is the button here, apart from the close button further down, so a
        // click on the frame reaches OnClickAnywhere.
        popup._root.AddComponent<Button>().onClick.AddListener(popup.OnClickAnywhere);
        var pnReward = card.AddChild("Currency").Stretch();
        popup._pnReward = pnReward;
        popup._className = ui.Label(pnReward, "Class", "", 26, UIPalette.TextMuted);
        popup._className.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(500, 40), new Vector2(0, -60));
        popup._rewardName = ui.Label(pnReward, "Name", "", PopupStyle.TitleSize, UIPalette.Text);
        popup._rewardName.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(500, 60), new Vector2(0, -110));
        popup._rewardCurrencyRoot = pnReward.AddChild("CurrencyRoot").Stretch();
        var colors = new[] { UIPalette.Gold, UIPalette.Token, UIPalette.Cash };
        // The index is also the currency: i is cast to CurrencyType and picks the colour, the big
        // picture's name and the slot in both icon arrays. The order of colors must therefore
        // follow the enum's values 0, 1 and 2.
        for (int i = 0; i < 3; i++)
        {
            var big = ui.Icon(popup._rewardCurrencyRoot, "Big" + i, UIKit.Circle, colors[i]);
            // The three big icons are stacked on one spot, and the small ones likewise, so showing
            // one currency means hiding the other two.
            big.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(180, 180), new Vector2(0, 70));
            var star = ui.Icon(big.rectTransform, "Star", UIKit.Star, new Color(1, 1, 1, 0.9f));
            // An inset of 40 on each side leaves a star of 100 by 100 inside the 180 by 180 disc.
            star.rectTransform.Stretch(40, 40, 40, 40);
            CurrencyIcon(big, star, (CurrencyType)i);
            // the small icon blown up to this size shows its pixels: the large drawing is made for it
            if (EngineObject.IsAlive(ThumbnailManager.Instance) && ThumbnailManager.Instance!.GetThumbnail(LobbyPictures.CurrencyBigIconNames[i]) is { } large)
            {
                // The tint goes back to white because the drawing brings its own colours, and the
                // star is hidden because it would lie on top. If the manager is not alive or has
                // no such picture, the tinted disc and star made above remain.
                big.sprite = large;
                big.color = Color.White;
                star.rectTransform.SetActive(false);
            }
            // Icons are stored by index, not appended, so the array must already have room for
            // three.
            popup._currencyBigIcon[i] = big;
            var small = ui.Icon(popup._rewardCurrencyRoot, "Small" + i, UIKit.Circle, colors[i]);
            DesignUI.CurrencyIcon(small, (CurrencyType)i);
            small.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(-90, -150));
            popup._currencySmallIcon[i] = small;
        }
        popup._currencyAmount = ui.Label(popup._rewardCurrencyRoot, "Amount", "", 52, UIPalette.PrimaryDark);
        popup._currencyAmount.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 70), new Vector2(0, -70));
        popup._currencyAmount.bold = true;
        // The container of the total is the whole currency root, so hiding it also hides the big
        // icon and the amount.
        popup._currencyTotalContainer = popup._rewardCurrencyRoot;
        popup._currencyTotal = ui.Label(popup._rewardCurrencyRoot, "Total", "", 32, UIPalette.Text, TextAnchor.MiddleLeft);
        popup._currencyTotal.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 50), new Vector2(40, -150));
        // part rewards: the part's picture where the coin stands, how many are left on its corner, its price below
        var parts = pnReward.AddChild("PartsRoot").Stretch();
        // The parts root and the currency root lie over each other in the same panel. Parts start
        // hidden and currency stays active, so a switch of mode has to change both.
        popup._rewardPartsRoot = parts;
        var frame = ui.Panel(parts, "Frame", UIPalette.SurfaceAlt);
        frame.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(0, 70));
        popup._partThumbnail = ui.Icon(frame.rectTransform, "Thumbnail", UIKit.Circle, Color.White);
        popup._partThumbnail.rectTransform.Stretch(16, 16, 16, 16);
        var countBadge = ui.Icon(frame.rectTransform, "CountBadge", UIKit.Circle, UIPalette.PrimaryDark);
        // The positive offset pushes the badge up and to the right, past the frame's corner, so
        // that it covers less of the picture.
        countBadge.rectTransform.Place(new Vector2(1, 1), new Vector2(56, 56), new Vector2(18, 18));
        popup._partCount = ui.Label(countBadge.rectTransform, "Count", "", 26, UIPalette.TextOnPrimary);
        popup._partCount.rectTransform.Stretch();
        popup._partCount.bold = true;
        popup._partPriceType = ui.Icon(parts, "PriceType", UIKit.Circle, UIPalette.Gold);
        popup._partPriceType.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(-60, -80));
        popup._partPrice = ui.Label(parts, "Price", "", 32, UIPalette.Text, TextAnchor.MiddleLeft);
        popup._partPrice.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 50), new Vector2(50, -80));
        // the part's name takes the title line the currency's name has in the other mode
        popup._partName = popup._rewardName;
        parts.SetActive(false);
        // The label is read once, while building. It falls back to "OK" when there is no string
        // manager or it returns null.
        var close = ui.Button(pnReward, "Close", LocalizingStringManager.Instance?.GetLangValue(TextKeys.Popup_Button_OK) ?? "OK");
        close.rectTransform.Place(new Vector2(0.5f, 0), PopupStyle.ButtonSize, new Vector2(0, 80));
        close.onClick.AddListener(popup.OnClickBack);
        popup._closeBtn = close.rectTransform;
        // Hidden until the controller shows it. The close button sits inside this panel, so it
        // disappears with it when the experience panel takes the card.
        pnReward.SetActive(false);

        // The experience panel has its own controller on its own object, which lets it wake and
        // sleep apart from the reward panel although both share the card.
        var expObj = scene.CreateObject("UITakeExp");
        var exp = expObj.AddComponent<UITakeExp>();
        var pnExp = card.AddChild("Experience").Stretch();
        exp._root = pnExp;
        // gauge and picture in the middle, the level on its left and the gain on its right, each clear of the ring
        var gaugeAt = new Vector2(0, 170);
        var gaugeBack = ui.Icon(pnExp, "GaugeBack", UIKit.Ring, UIPalette.SurfaceAlt);
        gaugeBack.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(240, 240), gaugeAt);
        exp._circleGauge = ui.Icon(pnExp, "Gauge", UIKit.Ring, UIPalette.Primary);
        // Same size and centre as GaugeBack and made after it, so the filled part covers the pale
        // ring and the rest of that ring shows what is still missing.
        exp._circleGauge.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(240, 240), gaugeAt);
        // The ring fills round the circle starting from the top. The amount is not set here, as it
        // depends on the player's experience.
        exp._circleGauge.type = ImageType.Filled;
        exp._circleGauge.fillMethod = FillMethod.Radial360;
        exp._circleGauge.fillOrigin = (int)FillOrigin.RadialTop;
        var userObj = scene.CreateObject("UIUserInfo");
        exp._userInfo = userObj.AddComponent<UIUserInfo>();
        exp._userInfo._picture = ui.Icon(pnExp, "Picture", UIKit.Circle, UIPalette.SurfaceAlt);
        // The picture is 156 wide inside a ring of 240, which leaves 42 on each side for the
        // ring's band.
        exp._userInfo._picture.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(156, 156), gaugeAt);
        var levelBadge = ui.Icon(pnExp, "LevelBadge", UIKit.Circle, UIPalette.PrimaryDark);
        // The ring reaches 120 from its centre, and this badge's inner edge lies at 190 - 50 =
        // 140, so 20 stays free between them.
        levelBadge.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100), gaugeAt + new Vector2(-190, 0));
        exp._level = ui.Label(levelBadge.rectTransform, "Level", "", 44, UIPalette.TextOnPrimary);
        exp._level.rectTransform.Stretch();
        exp._level.bold = true;
        exp._levelProgressPrefix = ui.Label(pnExp, "Now", "", 28, UIPalette.Text, TextAnchor.MiddleRight);
        // The two halves of the progress text meet in the middle: each is 200 wide and centred 100
        // to one side, this one right-aligned and the goal left-aligned. They read as one text
        // around x = 0 however many digits each has.
        exp._levelProgressPrefix.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 40), new Vector2(-100, 22));
        exp._levelProgressSubfix = ui.Label(pnExp, "Goal", "", 28, UIPalette.TextMuted, TextAnchor.MiddleLeft);
        exp._levelProgressSubfix.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 40), new Vector2(100, 22));
        // the gain reads "N" over "XP": a round badge holds both lines, so the break reads as meant, not as a wrap
        var gainBadge = ui.Icon(pnExp, "GainBadge", UIKit.Circle, UIPalette.Success);
        // This badge is wider than the level's, so its gap to the ring is smaller: 190 - 55 - 120
        // = 15.
        gainBadge.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(110, 110), gaugeAt + new Vector2(190, 0));
        exp._addedExpText = ui.Label(gainBadge.rectTransform, "Added", "", 28, UIPalette.TextOnPrimary);
        exp._addedExpText.rectTransform.Stretch(6, 6, 10, 10);
        exp._addedExpText.bold = true;
        // The field keeps the label's transform, not the label: the wording is fixed, so the
        // controller can only show, hide or move it.
        exp._levelupText = ui.Label(pnExp, "LevelUp", UiTexts.LevelUp, 32, UIPalette.Gold).rectTransform;
        exp._levelupText.Place(new Vector2(0.5f, 1), new Vector2(300, 50), new Vector2(0, -40));
        var lvRt = exp._level.rectTransform;
        exp._levelAnimator = new Animator(lvRt);
        // The level number grows from 1 to 1.4 in the first 0.2 seconds and is back at 1 after
        // 0.5. The last key returns it to exactly 1, so the number does not stay enlarged between
        // level changes.
        exp._levelAnimator.AddState("ChangeLevel", 0.5f).Vector3(v => lvRt.localScale = v,
            new Key<Vector3>(0, Vector3.One), new Key<Vector3>(0.2f, new Vector3(1.4f, 1.4f, 1), Ease.OutQuad), new Key<Vector3>(0.5f, Vector3.One, Ease.OutBack));
        // The animator is a plain object and not a component, so it has to be handed to the UI
        // runtime of this scene's engine to be driven.
        UIRuntime.For(scene.engine).animators.Add(exp._levelAnimator);
        // the remark and Next one above the other, with room between
        exp._clientDialog = Dialog(scene, ui, pnExp, "ExpDialog", new Vector2(0, -112));
        var next = ui.Button(pnExp, "Next", UiTexts.Next);
        next.rectTransform.Place(new Vector2(0.5f, 0), PopupStyle.ButtonSize, new Vector2(0, 36));
        next.onClick.AddListener(exp.OnClickNext);
        exp._nextBtn = next.rectTransform;
        exp._textContinue = ui.Label(pnExp, "Continue", "", 20, UIPalette.TextMuted).rectTransform;
        pnExp.SetActive(false);
        // This is the popup's link to the second step: the controller of the reward panel reaches
        // the experience panel through it.
        popup._pnExp = exp;
        obj.SetActive(true);
        // each popup's object wakes with its frame and sleeps when it closes, so its tasks end with it
        obj.BindTo(popup._root);
        // The experience object follows its own panel, not the popup's frame, so it can sleep
        // while the reward is shown. The panel lies inside the card, so closing the frame takes it
        // along.
        expObj.BindTo(pnExp);
        return popup;
    }
}
