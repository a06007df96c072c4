/*
 * Builds the popup for an evaluated design: a framed card with the preview, the likes and a Next
 * button. Build hangs the widgets on the card, stores the ones the popup works with in a
 * UIPopupEveluation component on a scene object of its own, and returns that component for the
 * lobby canvas. The preview system must exist before the call.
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

/// <summary>The evaluation of a sent design: its preview and its likes.</summary>
internal static class EvaluationPopupBuilder
{
    public static UIPopupEveluation Build(Scene scene, LobbyLayout L, RectTransform popups, LobbyPreviewSystem preview)
    {
        var (root, card) = L.PopupFrame(popups, "UIPopupEveluation", new Vector2(620, 800));
        var p = scene.CreateObject("UIPopupEveluation").AddComponent(new UIPopupEveluation { _root = root, _card = card });
        L.Label(card, "Title", UiTexts.Evaluation, 38, Top, new Vector2(560, 60), new Vector2(0, -30), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        // One preview system serves this popup and the two design preview popups, so what one of
        // them changes on it reaches the others too.
        p._previewSystem = preview;
        (p._bg, p._displayImage) = PreviewArea(scene, L, card, preview, 460, -100);
        // Drawn with the star sprite in spite of its name. The 460 preview starts 100 down, which
        // leaves 240 of the 800 card; the heart fills 170 to 230 of it.
        p._heart = L.Round(card, "Heart", Bottom, 60, new Vector2(-90, 170), UIPalette.Danger, UIKit.Star).rectTransform;
        p._likeCount = L.Label(card, "Likes", "0", 56, Bottom, new Vector2(160, 80), new Vector2(30, 160), UIPalette.Text, TextAnchor.MiddleLeft, bold: true);
        L.Button(card, "Next", UiTexts.Next, Bottom, new Vector2(300, 84), new Vector2(0, 40), p.OnClickNext);
        return p;
    }
}
