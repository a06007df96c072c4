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

/// <summary>The lobby's tutorial guide: a tip and a press area per step over the control it points at.</summary>
internal static class LobbyGuideBuilder
{
    /// <summary>The guide, with <paramref name="targets"/> the control each step points at (none for the steps that only talk).</summary>
    public static LobbyTutorialGuid Build(Scene scene, LobbyLayout L, RectTransform popups, IReadOnlyList<RectTransform?> targets)
    {
        var guide = scene.CreateObject("LobbyTutorialGuid").AddComponent<LobbyTutorialGuid>();
        var root = popups.AddChild("Guide").Stretch();
        guide._root = root;
        var messages = new string[]
        {
            UiTexts.YourSubmittedDesignsWaitHere, UiTexts.EvaluationDoneCollectYourReward, UiTexts.NowPickANewRequest, "", "",
            UiTexts.SeeWhatOtherDesignersMade, UiTexts.TapADesignToLook, UiTexts.LikeDesignsYouLove,
        };
        for (int i = 0; i < LobbyTutorialGuid.StepCount; i++)
        {
            int step = i;
            var tip = L.Panel(root, "Tip" + i, Center, new Vector2(440, 96), Vector2.Zero, UIPalette.Accent).rectTransform;
            var text = L.Label(tip, "Text", messages[i], 22, Center, new Vector2(416, 88), new Vector2(0, 0), UIPalette.TextOnPrimary, TextAnchor.MiddleCenter, bold: true);
            text.wrap = TextWrap.Wrap;
            // a tip placed where only one line has room shrinks its words to it
            text.bestFit = true;
            text.minSize = 16;
            text.maxSize = 22;
            text.raycastTarget = false;
            tip.GetComponent<Image>()!.raycastTarget = false;
            // the press area lies over the control, outlined, so the control's own label shows through
            var btn = L.Node(root, "Press" + i, Center, new Vector2(96, 96));
            var ring = btn.AddComponent<Image>();
            ring.sprite = L.Ui.Sprite(UIKit.Panel);
            ring.color = new Color(0.93f, 0.55f, 0.38f, 0.28f);
            var press = btn.AddComponent<Button>();
            press.targetGraphic = ring;
            press.transition = Transition.ColorTint;
            press.onClick.AddListener(() => guide.OnClickButtonTutorial(step));
            tip.SetActive(false);
            btn.SetActive(false);
            guide._tutorialTips.Add(tip);
            guide._tutorialBtns.Add(btn);
            guide._tutorialTargets.Add(targets[i]);
        }
        root.SetActive(false);
        return guide;
    }
}
