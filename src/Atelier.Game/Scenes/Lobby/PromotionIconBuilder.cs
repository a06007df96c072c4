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

/// <summary>The cross-promotion icon above the tab bar: hidden unless a promotion is on and its picture arrived.</summary>
internal static class PromotionIconBuilder
{
    public static HxCrossPromotionImage Build(Scene scene, LobbyLayout L, RectTransform root)
    {
        var frame = L.Node(root, "PromotionIcon", BottomRight, new Vector2(112, 112), new Vector2(-20, 150));
        frame.pivot = new Vector2(1, 0);
        var picture = frame.AddChild("Picture");
        picture.anchorMin = picture.anchorMax = new Vector2(0.5f, 0.5f);
        // the served pictures are square; scaled to the frame whatever their native size
        picture.localScale = new System.Numerics.Vector3(112f / 256f);
        var image = picture.AddComponent<RawImage>();
        var view = scene.CreateObject("PromotionIconView").AddComponent(new HxCrossPromotionImage
        {
            Source = HxVZTSource.Icon, ActiveOrDeactiveObject = frame, TargetImage = image,
        });
        var press = frame.AddComponent<Button>();
        press.onClick.AddListener(view.OnPressDownloadButton);
        frame.AddComponent<RaycastBlocker>();
        frame.SetActive(false);
        return view;
    }
}
