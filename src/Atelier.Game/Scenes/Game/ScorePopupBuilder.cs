/*
 * Builds the card that shows a design's score: five stars that can fill by fractions, three
 * coloured bands for the points, the client's dialog and a Next button. Build fills the
 * controller's lists in step, so that one index finds a star and its glow, or a band and its text.
 * The reward popup must exist first, because it is passed in and kept for the step that follows.
 * Glows and bands start hidden and the stars empty, leaving the controller to reveal them.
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

/// <summary>The result: the stars the design earned and the client's remark.</summary>
internal static class ScorePopupBuilder
{
    public static UIPopupCompleteScore Build(Scene scene, UIFactory ui, SpriteAtlas kit, RectTransform root, UIPopupCompleteReward reward)
    {
        var popupObject = scene.CreateObject("UIPopupCompleteScore");
        var popup = popupObject.AddComponent(new UIPopupCompleteScore { _root = Card(ui, root, "Score", new Vector2(640, 820), out var card) });
        popup._card = card;
        popup._popupReward = reward;
        var title = ui.Label(card, "Title", UiTexts.YourDesign, PopupStyle.TitleSize, UIPalette.Text);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 60), new Vector2(0, -60));
        // The stars stand 112 apart around the middle one: i = 0 gives x = -224, i = 2 gives 0 and
        // i = 4 gives 224.
        for (int i = 0; i < 5; i++)
        {
            // the glow round a full star keeps inside its own step, clear of its neighbours
            var at = new Vector2((i - 2) * 112, 230);
            var back = ui.Icon(card, "StarBack" + i, UIKit.Star, UIPalette.SurfaceAlt);
            back.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(92, 92), at);
            var star = ui.Icon(card, "Star" + i, UIKit.Star, UIPalette.Gold);
            star.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(92, 92), at);
            // The gold star starts empty over the pale one behind it. A fill of 0.5 shows half of
            // it in gold, which is how half a star can be drawn.
            star.type = ImageType.Filled; star.fillMethod = FillMethod.Horizontal; star.fillAmount = 0;
            popup._startPoint.Add(star);
            var fx = ui.Icon(card, "StarFx" + i, UIKit.Ring, new Color(1f, 0.85f, 0.4f, 0.8f));
            // At 106 wide the glow stays 6 below the step of 112, so glows on neighbouring stars
            // do not touch. Check both numbers when changing either.
            fx.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(106, 106), at);
            fx.rectTransform.SetActive(false);
            popup._starFx.Add(fx.rectTransform);
        }
        var bandColors = new[] { UIPalette.Accent, UIPalette.Primary, UIPalette.Gold };
        // The three bands share one place and differ in colour, so one at a time is meant to be
        // active. Each has its own text: the number must go into the text with the same index as
        // the band shown.
        for (int b = 0; b < 3; b++)
        {
            var band = ui.Panel(card, "Band" + b, bandColors[b]);
            band.sprite = kit.Get(UIKit.Pill);
            band.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(240, 110), new Vector2(0, 90));
            var text = ui.Label(band.rectTransform, "Point", "", 64, UIPalette.TextOnPrimary);
            text.rectTransform.Stretch();
            text.bold = true;
            band.rectTransform.SetActive(false);
            popup._pointBg.Add(band.rectTransform);
            popup._pointText.Add(text);
        }
        popup._clientDialog = Dialog(scene, ui, card, "ScoreDialog", new Vector2(0, -110));
        var next = ui.Button(card, "Next", UiTexts.Next);
        next.rectTransform.Place(new Vector2(0.5f, 0), PopupStyle.ButtonSize, new Vector2(0, 80));
        next.onClick.AddListener(popup.OnClickNext);
        popup._nextBtn = next.rectTransform;
        // Bound after the lists and buttons are set, so the controller finds them complete when
        // the frame wakes it.
        popup.gameObject.BindTo(popup._root);
        return popup;
    }
}
