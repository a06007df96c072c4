/*
 * Builds the bar with the lobby's four tabs and returns the parts the lobby canvas drives:
 * toggles, animators and two badges. A single table describes the tabs, and one loop turns each
 * row into a toggle with its fill, icon, label and animator. A toggle group ties the tabs
 * together, and each tab reports to the handler the caller passed for it. Those handlers reach the
 * canvas, which is made after this bar, and do nothing until then.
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

/// <summary>The four tabs at the bottom of the lobby.</summary>
internal static class LobbyTabBarBuilder
{
    /// <summary>The four tabs, their press animations and the badges on the requests and shop tabs.</summary>
    public sealed record View(Toggle Episode, Toggle Ranking, Toggle Shop, Toggle Profile, List<Animator?> Animators,
        RectTransform RequestsBadge, RectTransform ShopBadge);

    public static View Build(Scene scene, LobbyLayout L, RectTransform root, Action onEpisode, Action onRanking, Action onShop, Action onProfile)
    {
        var bar = L.Panel(root, "TabBar", Bottom, new Vector2(696, 112), new Vector2(0, 12), UIPalette.Surface, shadow: true).rectTransform;
        var group = bar.AddComponent<ToggleGroup>();
        // The order of the rows matters: the position sets the place in the bar, the toggle's slot
        // in View, the animator's index and which tabs get a badge (0 and 2). It also matches the
        // order of the lobby's views.
        var tabs = new (string name, string label, string icon, Action handler)[]
        {
            ("TabEpisode", UiTexts.Requests, UIKit.Ring, onEpisode),
            ("TabRanking", UiTexts.Ranking, UIKit.Star, onRanking),
            ("TabShop", UiTexts.Shop, UIKit.Plus, onShop),
            ("TabProfile", UiTexts.Profile, UIKit.Circle, onProfile),
        };
        var toggles = new List<Toggle>();
        var animators = new List<Animator?>();
        RectTransform? requestsBadge = null, shopBadge = null;
        for (int i = 0; i < tabs.Length; i++)
        {
            // Unpacked inside the loop, so that each tab's listeners capture their own handler and
            // not one shared by all four.
            var (name, label, icon, handler) = tabs[i];
            // Tabs of 168 start at 12, 180, 348 and 516; the last ends at 684, which leaves 12 at
            // the right of the 696 bar as at the left.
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
            // Pressing the tab that is already on changes no value, so the press is listened to as
            // well as the change. A handler can therefore run for the current tab and must bear
            // being repeated. Switching off calls nothing.
            t.onPress.AddListener(() => { if (t.isOn) handler(); });
            t.onValueChanged.AddListener(on => { if (on) handler(); });
            toggles.Add(t);
            // The animator scales the fill alone, from 0.6 to full size in a quarter of a second
            // with a slight overshoot; icon and label keep their size.
            var anim = new Animator(fill);
            anim.AddState(UILobbyCanvas.FillAnimation, 0.25f).Vector3(v => fill.localScale = v,
                new Key<Vector3>(0, new Vector3(0.6f, 0.6f, 1)), new Key<Vector3>(0.25f, Vector3.One, Engine.Tweening.Ease.OutBack));
            // The same animator goes into the runtime's list and into the view's list, where the
            // canvas finds it by tab index.
            UIRuntime.For(scene.engine).animators.Add(anim);
            animators.Add(anim);
            if (i == 0) requestsBadge = L.Badge(n, "Badge", TopRight, new Vector2(-24, -6));
            if (i == 2) shopBadge = L.Badge(n, "Badge", TopRight, new Vector2(-24, -6));
        }
        // The first tab starts selected to match the one view the lobby leaves active, and without
        // a notification, so no handler runs during the build.
        toggles[0].SetIsOnWithoutNotify(true);
        requestsBadge!.SetActive(false);
        return new View(toggles[0], toggles[1], toggles[2], toggles[3], animators, requestsBadge, shopBadge!);
    }
}
