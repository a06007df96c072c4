using System.Numerics;
using Atelier.Engine.Sprites;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The layers behind and under the design screen's piece, bottom first: the background, its copy for the capture
/// camera (never drawn), the glow round the piece, the floor reflection and the piece's own picture.
/// </summary>
public static class PieceBackdropBuilder
{
    public static (Image background, Image backgroundForSnapshot, Image glow, RawImage reflection, RawImage piece) Build(UIFactory ui, SpriteAtlas kit, RectTransform root)
    {
        var bg = root.AddChild("IngameBg").Stretch().AddComponent<Image>();
        bg.sprite = kit.Get(UIKit.White);
        bg.color = UIPalette.Background;
        bg.raycastTarget = false;
        // the capture camera's copy: never drawn on screen, its sprite and tint go to the capture's background
        var bgForSnapshot = root.AddChild("IngameBgForSnapshot").Stretch().AddComponent<Image>();
        bgForSnapshot.sprite = bg.sprite;
        bgForSnapshot.color = bg.color;
        bgForSnapshot.raycastTarget = false;
        bgForSnapshot.rectTransform.SetActive(false);
        // a soft light round the piece, its strength set by each background
        var glow = ui.Icon(root, "PieceGlow", UIKit.Glow, BackgroundGroup.LightHalo);
        glow.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(680, 680), GameSceneBuilder.PieceCentre);
        // the piece's reflection in the floor, under the piece and over the background
        var reflectionView = root.AddChild("Reflection").Stretch().AddComponent<RawImage>();
        var pieceView = root.AddChild("Piece").Stretch().AddComponent<RawImage>();
        pieceView.raycastTarget = false;
        return (bg, bgForSnapshot, glow, reflectionView, pieceView);
    }
}
