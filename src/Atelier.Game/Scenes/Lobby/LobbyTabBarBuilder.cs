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

/// <summary>The four tabs at the bottom of the lobby.</summary>
internal static class LobbyTabBarBuilder
{
    public static RectTransform Build(Scene scene, LobbyLayout L, RectTransform root, UILobbyCanvas lobby)
    {
        var bar = L.Panel(root, "TabBar", Bottom, new Vector2(696, 112), new Vector2(0, 12), UIPalette.Surface, shadow: true).rectTransform;
        var group = bar.AddComponent<ToggleGroup>();
        var tabs = new (string name, string label, string icon, Action handler)[]
        {
            ("TabEpisode", UiTexts.Requests, UIKit.Ring, lobby.OnToggleMenuEpisode),
            ("TabRanking", UiTexts.Ranking, UIKit.Star, lobby.OnToggleMenuRanking),
            ("TabShop", UiTexts.Shop, UIKit.Plus, lobby.OnToggleMenuShop),
            ("TabProfile", UiTexts.Profile, UIKit.Circle, lobby.OnToggleMenuProfile),
        };
        var toggles = new List<Toggle>();
        for (int i = 0; i < tabs.Length; i++)
        {
            var (name, label, icon, handler) = tabs[i];
            var n = L.Node(bar, name, Left, new Vector2(168, 100), new Vector2(12 + i * 168, 0));
            n.AddComponent<RaycastBlocker>();
            var fill = L.Panel(n, "Fill", Center, new Vector2(150, 92), Vector2.Zero, new Color(0.72f, 0.43f, 0.47f, 0.16f)).rectTransform;
            var iconImg = L.Ui.Icon(n, "Icon", icon, UIPalette.Primary);
            iconImg.rectTransform.Place(Top, new Vector2(40, 40), new Vector2(0, -12));
            L.Label(n, "Label", label, 20, Bottom, new Vector2(160, 34), new Vector2(0, 10), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
            var t = n.AddComponent<Toggle>();
            t.graphic = fill.GetComponent<Image>();
            t.transition = Transition.Scale;
            t.group = group;
            t.onPress.AddListener(() => { if (t.isOn) handler(); });
            t.onValueChanged.AddListener(on => { if (on) handler(); });
            toggles.Add(t);
            var anim = new Animator(fill);
            anim.AddState(UILobbyCanvas.FillAnimation, 0.25f).Vector3(v => fill.localScale = v,
                new Key<Vector3>(0, new Vector3(0.6f, 0.6f, 1)), new Key<Vector3>(0.25f, Vector3.One, Engine.Tweening.Ease.OutBack));
            UIRuntime.For(scene.engine).animators.Add(anim);
            lobby._toggleAnimator.Add(anim);
            if (i == 0) lobby._completeNewBadge2 = L.Badge(n, "Badge", TopRight, new Vector2(-24, -6));
            if (i == 2) lobby._dailyRewardNewBadge = L.Badge(n, "Badge", TopRight, new Vector2(-24, -6));
        }
        lobby._tglEpisode = toggles[0];
        lobby._tglRanking = toggles[1];
        lobby._tglShop = toggles[2];
        lobby._tglProfile = toggles[3];
        toggles[0].SetIsOnWithoutNotify(true);
        lobby._completeNewBadge2?.SetActive(false);
        return bar;
    }
}
