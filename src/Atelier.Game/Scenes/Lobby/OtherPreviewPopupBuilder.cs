/*
 * Builds the popup that shows another player's design, with its maker, title, description, likes
 * and a share button. Build fills a UIPopupOtherUserPreview component, which handles the buttons
 * and the spin toggle. The labels for the design start empty, because one popup serves whichever
 * design is opened. The preview system is shared with the lobby's other design popups, and the
 * lobby scene's builder adds the snapshot component after Build returns.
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

/// <summary>Another player's design in 3D, with its likes.</summary>
internal static class OtherPreviewPopupBuilder
{
    public static UIPopupOtherUserPreview Build(Scene scene, LobbyLayout L, RectTransform popups, LobbyPreviewSystem preview)
    {
        var (root, card) = L.PopupFrame(popups, "UIPopupOtherUserPreview", new Vector2(660, 1040));
        var p = scene.CreateObject("UIPopupOtherUserPreview").AddComponent(new UIPopupOtherUserPreview { _root = root, _card = card });
        p._previewSystem = preview;
        (p._bg, p._displayImage) = PreviewArea(scene, L, card, preview);
        // SpinToggle switches the toggle on before it adds the listener, so the popup gets no call
        // for the starting state.
        p._360Toggle = SpinToggle(L, card, p.OnClickToggleRotate);
        // The preview begins 20 down and is 620 high, so it ends at 640; the maker's row follows
        // 24 below it.
        var frame = L.Node(card, "Frame", TopLeft, new Vector2(72, 72), new Vector2(28, -664));
        p._thumbnailFrame = frame;
        p._userThumbnail = L.Picture(frame, "Picture", Center, new Vector2(72, 72), Vector2.Zero);
        // A button with a fully transparent face, so that only the maker's name shows while the
        // whole strip beside the picture can be pressed. The name is the button's own label, hence
        // the lookup by "Label" and the new colour and alignment.
        var maker = L.Button(card, "Maker", "", TopLeft, new Vector2(360, 72), new Vector2(110, -664), p.OnClickUserProfile, new Color(0, 0, 0, 0));
        p._otherUserName = maker.rectTransform.Find("Label")!.GetComponent<Text>();
        p._otherUserName!.color = UIPalette.Text;
        p._otherUserName.alignment = TextAnchor.MiddleLeft;
        p._epTitle = L.Label(card, "Title", "", 30, TopLeft, new Vector2(600, 44), new Vector2(30, -754), UIPalette.Text, bold: true);
        p._shortDesc = L.Label(card, "Desc", "", 22, TopLeft, new Vector2(600, 80), new Vector2(30, -800), UIPalette.TextMuted, TextAnchor.UpperLeft);
        var like = L.IconButton(card, "Like", UIKit.Star, BottomLeft, 84, new Vector2(30, 30), p.OnToggleLike, UIPalette.SurfaceAlt, UIPalette.TextMuted);
        // The tutorial guide points its last step at this transform, so it has to be set by the
        // time the guide is built.
        p._likeBtn = like.rectTransform;
        // The red star lies over the button's muted one at the same size, as a separate object.
        // The effect disc is 130 wide against 84 and so shows 23 beyond the button on each side.
        p._likeOn = L.Round(like.rectTransform, "On", Center, 84, Vector2.Zero, UIPalette.Danger, UIKit.Star);
        p._likeEffect = L.Round(like.rectTransform, "Effect", Center, 130, Vector2.Zero, new Color(0.85f, 0.33f, 0.31f, 0.3f)).rectTransform;
        p._likesCount = L.Label(card, "Likes", "", 30, BottomLeft, new Vector2(200, 60), new Vector2(130, 42), UIPalette.Text, bold: true);
        p._closePanel = L.Button(card, "Close", UiTexts.Close, BottomRight, new Vector2(220, 80), new Vector2(-30, 32), p.OnClickClose).rectTransform;
        // Close covers 30 to 250 from the right edge and Share starts at 270, which leaves 20
        // between them.
        L.Button(card, "Share", UiTexts.Share, BottomRight, new Vector2(160, 80), new Vector2(-270, 32), p.OnClickShare, UIPalette.Accent);
        return p;
    }
}
