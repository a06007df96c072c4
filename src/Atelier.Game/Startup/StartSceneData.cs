using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.Sprites;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The start scene as data: the long-lived managers on one object kept across scenes, the busy indicator and the
/// ad overlay on their own top canvases, and the start screen with its guest and social buttons and its retry panel.
/// </summary>
public static class StartSceneData
{
    /// <summary>
    /// Canvas sorting orders, which must stay ascending: screen 0, popups 500, and the busy
    /// indicator, whose canvas GameScenes creates, at 20000.
    /// </summary>
    public const int ScreenOrder = 0;
    public const int PopupOrder = 500;
    public const int IndicatorOrder = 20000;

    /// <summary>Registers "FirstScene", and plain "Lobby" and "Game" scenes when nothing else has registered them.</summary>
    public static void Register(SceneManager scenes)
    {
        // The real lobby and game builders have to register before this runs, as
        // GameScenes.Register does, or the placeholders below take their names.
        scenes.Register(nameof(E_SCENE.FirstScene), Build);
        if (!scenes.IsRegistered(nameof(E_SCENE.Lobby))) scenes.Register(nameof(E_SCENE.Lobby), s => Placeholder<LobbyScene>(s, E_SCENE.Lobby, "Lobby"));
        if (!scenes.IsRegistered(nameof(E_SCENE.Game))) scenes.Register(nameof(E_SCENE.Game), s => Placeholder<GameScene>(s, E_SCENE.Game, "Design studio"));
    }

    /// <summary>
    /// Asks for the panel sprite to tell whether the engine already has the kit, so repeated calls
    /// reuse one atlas. The reuse branch takes atlases[0], so the kit must be added before any
    /// other atlas; placing the thumbnail manager appends the lobby pictures behind it.
    /// </summary>
    internal static UIFactory Kit(Scene scene)
    {
        var runtime = UIRuntime.For(scene.engine);
        var kit = runtime.FindSprite(UIKit.Panel) is null ? runtime.UseKit() : runtime.atlases[0];
        return new UIFactory(kit);
    }

    public static void Build(Scene scene)
    {
        var ui = Kit(scene);
        // Comes before FirstScene is attached: this call fills in the server, player and analytics
        // services where none were given, and managers kept from an earlier scene are reused.
        GameScenes.PlaceManagers(scene);

        var screen = scene.CreateObject("StartScreen").AddComponent<CanvasObject>();
        screen.sortingOrder = ScreenOrder;
        // Created unattached so that BuildScreen can bind its handlers and fill its fields first;
        // the same instance must then be added to the scene.
        var first = new FirstScene();
        BuildScreen(screen.gameObject, screen.root, ui, first, StartupServices.For(scene.engine).appVersion);
        scene.CreateObject("FirstScene").AddComponent(first);
        // the title's music carries on into the lobby
        scene.CreateObject("Music").AddComponent(new SceneMusic { music = E_BGM.Hx_lobby_bgm });

        // The popup layer is not among the long-lived managers, so each start scene builds its
        // own. While no live PopupManager exists, network notices go to the log.
        var popups = scene.CreateObject("Popups");
        var popupCanvas = popups.AddComponent<CanvasObject>();
        popupCanvas.sortingOrder = PopupOrder;
        var notice = PopupStyle.BuildNotice(scene, popupCanvas.root, ui);
        popups.AddComponent<PopupManager>()._noticePopup = notice;
    }

    /// <summary>
    /// Relies on the button having a child named "Label" that holds a Text; without one this
    /// throws.
    /// </summary>
    static Text Caption(Button button) => button.rectTransform.Find("Label")!.GetComponent<Text>()!;

    static void BuildScreen(GameObject owner, RectTransform root, UIFactory ui, FirstScene first, string appVersion)
    {
        var bg = root.AddChild("Background").Stretch().AddComponent<Image>();
        bg.sprite = ui.Sprite(UIKit.White);
        bg.color = UIPalette.Background;
        var halo = ui.Icon(root, "Halo", UIKit.Circle, new Color(1f, 1f, 1f, 0.7f));
        halo.rectTransform.Place(new Vector2(0.5f, 0.62f), new Vector2(640, 640));
        var band = ui.Icon(root, "Band", UIKit.Ring, UIPalette.Gold);
        band.rectTransform.Place(new Vector2(0.5f, 0.7f), new Vector2(150, 150));
        var stone = ui.Icon(band.rectTransform, "Stone", UIKit.Circle, UIPalette.Primary);
        // Placed relative to the band, at its top centre with an offset of 10, so it follows the
        // ring if that moves.
        stone.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(40, 40), new Vector2(0, 10));

        var title = ui.Label(root, "Title", "Atelier", 110, UIPalette.Text);
        title.bold = true;
        title.rectTransform.Place(new Vector2(0.5f, 0.56f), new Vector2(640, 150));
        var tag = ui.Label(root, "Tagline", "", 28, UIPalette.TextMuted).Localize(owner, UiTexts.RINGDESIGNSTUDIO);
        tag.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(640, 50));

        var design = ui.Button(root, "DesignButton", "");
        Caption(design).Localize(owner, UiTexts.StartDesigning);
        design.rectTransform.Place(new Vector2(0.5f, 0.3f), new Vector2(420, 96));
        design.onClick.AddListener(first.OnClickDesign);
        var social = ui.Button(root, "SocialButton", "", UIPalette.Accent);
        Caption(social).Localize(owner, UiTexts.SignInWithASocial);
        social.rectTransform.Place(new Vector2(0.5f, 0.21f), new Vector2(420, 80));
        social.onClick.AddListener(first.OnClickSocialLogin);

        // Its centre at 0.26 lies between the buttons' 0.3 and 0.21, so the panel takes up the
        // same area as they do.
        var retry = ui.Panel(root, "RetryPanel", UIPalette.Surface, shadow: true);
        retry.rectTransform.Place(new Vector2(0.5f, 0.26f), new Vector2(600, 260));
        var message = ui.Label(retry.rectTransform, "Message", "", 28, UIPalette.Text);
        message.wrap = TextWrap.Wrap;
        message.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(540, 130), new Vector2(0, -20));
        var again = ui.Button(retry.rectTransform, "RetryButton", "");
        Caption(again).Localize(owner, UiTexts.TryAgain);
        again.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(260, 84), new Vector2(0, 28));
        again.onClick.AddListener(first.OnClickRetry);

        // A null or empty version shows as "v1.0"; "2.3" would show as "v2.3".
        var version = ui.Label(root, "Version", "v" + (appVersion is { Length: > 0 } v ? v : "1.0"), 22, UIPalette.TextMuted);
        version.rectTransform.Place(new Vector2(0.5f, 0.03f), new Vector2(400, 40));

        // Hands over the parts FirstScene works with; a rebuilt layout must still set all four.
        first._designBtn = design.rectTransform;
        first._socialBtn = social.rectTransform;
        first._retryPanel = retry.rectTransform;
        first._retryMessage = message;
    }

    /// <summary>
    /// Makes two objects named from the enum value, for example "LobbyScreen" for the canvas and
    /// "Lobby" for the scene component. It places no managers itself, and sets sceneType before
    /// attaching the component.
    /// </summary>
    static void Placeholder<T>(Scene scene, E_SCENE type, string label) where T : SceneClass, new()
    {
        var ui = Kit(scene);
        var canvas = scene.CreateObject(type + "Screen").AddComponent<CanvasObject>();
        var bg = canvas.root.AddChild("Background").Stretch().AddComponent<Image>();
        bg.sprite = ui.Sprite(UIKit.White);
        bg.color = UIPalette.SurfaceAlt;
        ui.Label(canvas.root, "Title", label, 56, UIPalette.Text).rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(640, 100));
        var sceneObject = new T { sceneType = type };
        scene.CreateObject(type.ToString()).AddComponent(sceneObject);
    }
}
