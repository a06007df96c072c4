/*
 * Builds the bar at the top of the lobby: the level circle and name on the left, three balances on
 * the right. The labels are split between two components on objects of their own: UILobbyCard
 * holds level and name, UILobbyTop the amounts, their containers and their animators. UILobbyTop
 * is created before the widgets because the buttons take its methods as handlers. Pill makes each
 * balance, and BounceAnim then gives its amount a short pulse.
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

/// <summary>The lobby's top bar: the player card and the three balances.</summary>
internal static class LobbyTopBarBuilder
{
    public static UILobbyTop Build(Scene scene, LobbyLayout L, RectTransform root)
    {
        var bar = L.Panel(root, "TopBar", Top, new Vector2(696, 104), new Vector2(0, -14), UIPalette.Surface, shadow: true).rectTransform;
        var top = scene.CreateObject("UILobbyTop").AddComponent<UILobbyTop>();

        var level = L.IconButton(bar, "LevelCircle", UIKit.Star, Left, 80, new Vector2(14, 0), top.OnClickLevelCircle, UIPalette.Primary, UIPalette.TextOnPrimary);
        // The level number takes the middle of the circle, so the icon that comes with an icon
        // button is hidden.
        level.rectTransform.Find("Icon")?.SetActive(false);
        var lv = L.Label(level.rectTransform, "Level", "1", 34, Center, new Vector2(80, 80), Vector2.Zero, UIPalette.TextOnPrimary, TextAnchor.MiddleCenter, bold: true);
        var nick = L.Label(bar, "Nickname", UiTexts.Designer, 24, Left, new Vector2(120, 36), new Vector2(102, 12), UIPalette.Text, bold: true);
        // a long name shrinks to its room beside the balances instead of running under them
        nick.wrap = TextWrap.Overflow;
        nick.bestFit = true;
        nick.minSize = 14;
        nick.maxSize = 24;
        // The size goes down to 14 at the least; a name still too long at that size is cut with an
        // ellipsis.
        nick.ellipsis = true;
        L.Label(bar, "Caption", UiTexts.Jeweller, 18, Left, new Vector2(120, 28), new Vector2(102, -18), UIPalette.TextMuted);
        scene.CreateObject("TopCard").AddComponent(new UILobbyCard { _level = lv, _name = nick });

        // Makes one balance: a pill with its icon, its amount and, when a handler is given, a plus
        // button. With a plus the pill is 150 wide, the amount spans 52 to 102 and the button
        // starts at 106; without one the pill is 140 and the amount may reach 136.
        Text Pill(string name, string icon, float x, Action? plus, out RectTransform container)
        {
            var pill = L.Panel(bar, name, Right, new Vector2(plus is null ? 140 : 150, 58), new Vector2(x, 0), UIPalette.SurfaceAlt).rectTransform;
            pill.GetComponent<Image>()!.sprite = L.Ui.Sprite(UIKit.Pill);
            var img = L.Picture(pill, "Icon", Left, new Vector2(46, 46), new Vector2(4, 0));
            img.sprite = runtimeSprite(icon);
            // beside a plus the amount keeps a gap to it: four digits shrink rather than touch it
            var t = L.Label(pill, "Amount", "0", 22, Left, new Vector2(plus is null ? 84 : 50, 40), new Vector2(52, 0), UIPalette.Text, bold: true);
            t.wrap = TextWrap.Overflow;
            t.bestFit = true;
            t.minSize = 14;
            t.maxSize = 22;
            if (plus is not null) L.IconButton(pill, "Plus", UIKit.Plus, Right, 38, new Vector2(-6, 0), plus, UIPalette.Primary, UIPalette.TextOnPrimary);
            container = pill;
            return t;
        }
        // Looks in the loaded atlases first and falls back to the lobby's pictures; the result is
        // null when neither has the name.
        Sprite? runtimeSprite(string n) => UIRuntime.For(scene.engine).FindSprite(n) ?? ThumbnailManagerSprite(n);

        // Offsets count from the bar's right edge: cash covers 18 to 168, token 176 to 326 and
        // gold 334 to 474, with 8 between them. Gold thus starts 222 from the left, just where the
        // name's room ends (102 + 120). Gold has no plus, and its container is not kept.
        top._gold = Pill("Gold", LobbyPictures.CurrencyIconNames[0], -334, null, out _);
        top._token = Pill("Token", LobbyPictures.CurrencyIconNames[1], -176, top.OnClickTokenPlus, out var tokenBox);
        top._cash = Pill("Cash", LobbyPictures.CurrencyIconNames[2], -18, top.OnClickCurreycnPlus, out var cashBox);
        top._tokenContainer = tokenBox;
        top._cashContainer = cashBox;
        // The animators take the amounts' transforms, so the three pills must be made first.
        top._goldAnim = BounceAnim(scene, top._gold.rectTransform);
        top._tokenAnim = BounceAnim(scene, top._token.rectTransform);
        top._cashAnim = BounceAnim(scene, top._cash.rectTransform);
        return top;
    }

    static Sprite? ThumbnailManagerSprite(string name) => LobbyServices.Picture(name);

    /// <summary>
    /// Scales the target from 1 to 1.25 at 0.12 s and back to 1 at 0.3 s. It starts and ends at
    /// normal size, so a finished pulse leaves the label as it was. The animator is also added to
    /// the runtime's list.
    /// </summary>
    static Animator BounceAnim(Scene scene, RectTransform target)
    {
        var a = new Animator(target);
        a.AddState(UILobbyTop.Bounce, 0.3f).Vector3(v => target.localScale = v,
            new Key<Vector3>(0, Vector3.One), new Key<Vector3>(0.12f, new Vector3(1.25f), Engine.Tweening.Ease.OutQuad), new Key<Vector3>(0.3f, Vector3.One, Engine.Tweening.Ease.OutBack));
        UIRuntime.For(scene.engine).animators.Add(a);
        return a;
    }
}
