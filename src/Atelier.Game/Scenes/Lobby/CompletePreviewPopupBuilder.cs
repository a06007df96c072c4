/*
 * Lays out the card that shows a finished design as a turning model with its title, description,
 * likes and the Close and Share buttons. The picture is drawn by a preview system that the caller
 * owns and passes in; Build gives it both to the controller and to the preview area, so the two
 * work on the same one. Texts start empty for the controller to fill.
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

/// <summary>The player's own sent design in 3D.</summary>
internal static class CompletePreviewPopupBuilder
{
    public static UIPopupCompletePreview Build(Scene scene, LobbyLayout L, RectTransform popups, LobbyPreviewSystem preview)
    {
        var (root, card) = L.PopupFrame(popups, "UIPopupCompletePreview", new Vector2(660, 1000));
        var p = scene.CreateObject("UIPopupCompletePreview").AddComponent(new UIPopupCompletePreview { _root = root, _card = card });
        // The controller and the preview area below must get the same system, or the controller
        // would steer a model other than the one displayed.
        p._previewSystem = preview;
        (p._bg, p._displayImage) = PreviewArea(scene, L, card, preview);
        p._360Toggle = SpinToggle(L, card, p.OnClickToggleRotate);
        p._epTitle = L.Label(card, "Title", "", 30, TopLeft, new Vector2(600, 44), new Vector2(30, -660), UIPalette.Text, bold: true);
        p._shortDesc = L.Label(card, "Desc", "", 22, TopLeft, new Vector2(600, 80), new Vector2(30, -706), UIPalette.TextMuted, TextAnchor.UpperLeft);
        // The count starts 90 from the card's edge to leave room for the heart, which hangs 56 to
        // its left as a child of this label.
        p._likeCount = L.Label(card, "Likes", "", 30, BottomLeft, new Vector2(200, 60), new Vector2(90, 44), UIPalette.Text, bold: true);
        // the mark goes with the count: a design not yet claimed shows neither
        L.Round(p._likeCount.rectTransform, "Heart", Left, 44, new Vector2(-56, 0), UIPalette.Danger, UIKit.Star);
        p._closePanel = L.Button(card, "Close", UiTexts.Close, BottomRight, new Vector2(220, 80), new Vector2(-30, 32), p.OnClickClose).rectTransform;
        // Close takes the 30 to 250 units from the right edge, so Share at 270 leaves a gap of 20.
        L.Button(card, "Share", UiTexts.Share, BottomRight, new Vector2(160, 80), new Vector2(-270, 32), p.OnClickShare, UIPalette.Accent);
        return p;
    }
}
