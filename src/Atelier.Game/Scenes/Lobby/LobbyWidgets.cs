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

namespace Atelier.Game;

/// <summary>Pieces the lobby's popups share: the 3D preview square and its spin toggle.</summary>
internal static class LobbyWidgets
{
    /// <summary>The square where a popup shows the 3D preview, over the design's background, with the touch surface.</summary>
    internal static (Image bg, RawImage display) PreviewArea(Scene scene, LobbyLayout L, RectTransform card, LobbyPreviewSystem preview, float size = 620, float top = -20)
    {
        // the background keeps its portrait shape and shows its middle square, as the design screen shows it round the piece
        var frame = L.Node(card, "PreviewFrame", Top, new Vector2(size, size), new Vector2(0, top));
        frame.AddComponent<RectMask>();
        float tall = size * Atelier.Game.Content.BackgroundRecipes.Height / Atelier.Game.Content.BackgroundRecipes.Width;
        var bg = L.Panel(frame, "PreviewBg", Center, new Vector2(size, tall), Vector2.Zero, UIPalette.SurfaceAlt);
        bg.raycastTarget = false;
        var node = L.Node(card, "Display", Top, new Vector2(size, size), new Vector2(0, top));
        var display = node.AddComponent<RawImage>();
        var input = scene.CreateObject("UILobbyPreviewInput").AddComponent(new UILobbyPreviewInput
        {
            _previewCamera = preview._previewCamera, _previewRing = preview._ring,
        });
        input.Attach(node);
        input.gameObject.BindTo(node);
        return (bg, display);
    }

    internal static Toggle SpinToggle(LobbyLayout L, RectTransform card, Action<bool> changed)
    {
        var t = L.Ui.Toggle(card, "Spin360", "360°");
        t.rectTransform.Place(TopLeft, new Vector2(160, 56), new Vector2(34, -34));
        t.isOn = true;
        t.onValueChanged.AddListener(changed);
        return t;
    }
}
