using System.Numerics;
using Atelier.Engine.Logging;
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
    public const int ScreenOrder = 0;
    public const int PopupOrder = 500;
    public const int IndicatorOrder = 20000;

    /// <summary>Registers "FirstScene", and plain "Lobby" and "Game" scenes when nothing else has registered them.</summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(nameof(E_SCENE.FirstScene), Build);
        if (!scenes.IsRegistered(nameof(E_SCENE.Lobby))) scenes.Register(nameof(E_SCENE.Lobby), s => Placeholder<LobbyScene>(s, E_SCENE.Lobby, "Lobby"));
        if (!scenes.IsRegistered(nameof(E_SCENE.Game))) scenes.Register(nameof(E_SCENE.Game), s => Placeholder<GameScene>(s, E_SCENE.Game, "Design studio"));
    }

    static UIFactory Kit(Scene scene)
    {
        var runtime = UIRuntime.For(scene.engine);
        var kit = runtime.FindSprite(UIKit.Panel) is null ? runtime.UseKit() : runtime.atlases[0];
        return new UIFactory(kit);
    }

    public static void Build(Scene scene)
    {
        var services = StartupServices.Current;
        var ui = Kit(scene);
        BuildManagers(scene, services, ui);

        var screen = scene.CreateObject("StartScreen").AddComponent<CanvasObject>();
        screen.sortingOrder = ScreenOrder;
        var first = new FirstScene();
        BuildScreen(screen.gameObject, screen.root, ui, first);
        scene.CreateObject("FirstScene").AddComponent(first);
        // the title's music carries on into the lobby
        scene.CreateObject("Music").AddComponent(new SceneMusic { music = E_BGM.Hx_lobby_bgm });

        var popups = scene.CreateObject("Popups");
        var popupCanvas = popups.AddComponent<CanvasObject>();
        popupCanvas.sortingOrder = PopupOrder;
        var notice = PopupStyle.BuildNotice(scene, popupCanvas.root, ui);
        popups.AddComponent<PopupManager>()._noticePopup = notice;
    }

    static void BuildManagers(Scene scene, StartupServices services, UIFactory ui)
    {
        var root = scene.CreateObject("Managers");
        root.AddComponent<DontDestoryObject>();

        // the pool first: the sound manager makes its registries through it
        root.AddComponent<ObjectGenerator>();
        BuildSound(root, services);
        root.AddComponent<ButtonFeedback>();

        var switcher = root.AddComponent<SceneControlManager>();
        var indicatorObject = root.CreateChild("Indicator");
        var indicatorCanvas = indicatorObject.AddComponent<CanvasObject>();
        indicatorCanvas.sortingOrder = IndicatorOrder;
        var loading = root.AddComponent<SceneLoading>();
        loading.loadingAnimation[(int)LoadingType.Indicator] = BusyIndicatorScreen.Build(indicatorObject, indicatorCanvas.root, ui);
        switcher.sceneLoading = loading;

        var spec = new SpecDataManager { specDataText = SpecDataManager.ReadBuiltInText(services.builtInSpecDataPath) };
        root.AddComponent(spec);
        var texts = root.AddComponent<LocalizingStringManager>();
        if (services.language is { } language) texts.DeviceLanguage = () => language;
        // portraits, backgrounds and currency icons every later screen asks for by name
        if (ThumbnailManager.Instance is null or { IsDestroyed: true })
        {
            var pictures = LobbyPictures.BuildAtlas();
            UIRuntime.For(scene.engine).atlases.Add(pictures);
            var thumbnails = new ThumbnailManager();
            LobbyPictures.Assign(thumbnails, pictures);
            root.AddComponent(thumbnails);
        }
        // the login reply files owned parts by the catalogue, so it comes first and stays
        if (services.catalogueContent is { } prepared && !(PartList.Instance is { IsDestroyed: false } kept && ReferenceEquals(kept.gameObject.Engine, scene.engine)))
            Content.CatalogueFactory.Create(scene, prepared());
        else Content.CatalogueFactory.CreateForStart(scene);
        root.AddComponent<PlayerDataManager>();

        var network = new NetworkManager();
        if (services.makeHttp is { } makeHttp) network.http = makeHttp(scene.engine);
        root.AddComponent(network);
        network.Notice = new PopupNoticeSink();
        var gate = root.AddComponent<IRVManager>();
        if (services.makeReachability is { } make)
        {
            try { gate.reachabilityVerifier = make(scene.engine); }
            catch (Exception e) { Log.Error($"start: reachability verifier not made: {e.Message}"); }
        }
        root.AddComponent<RankingDataManager>();
        root.AddComponent<TasksManager>();
        // designs, thumbnails and profile pictures go to and come from the object store through it
        root.AddComponent<AWSS3Manager>();

        var events = new AppEventManager
        {
            socialLog = services.socialLog, attributionLog = services.attributionLog,
            OperatingSystem = services.operatingSystem, DeviceModel = services.deviceModel,
        };
        root.AddComponent(events);
        root.AddComponent<BIManager>();

        var ads = root.AddComponent<AdNetworkManager>();
        ads.events = new AppEventAdReporter();
        AdNetworkManager.ShowNotice = static (title, message) => PopupManager.Instance?.ShowNotice(title, message);
        if (ads.adNetwork is AdNetworkMediation { Sdk: DesktopAdMediation desktop })
            AdVideoOverlay.Build(root.CreateChild("AdOverlay"), desktop, ui);
        root.AddComponent<HxCrossPromotion>();

        // what requests read from the player, installed once the player state exists
        NetContext.Uid = static () => PlayerDataManager.Instance?.uid ?? -1;
        NetContext.DeviceId = services.deviceId;
        NetContext.UserVersion = services.appVersion;
        var push = services.push;
        NetContext.PushPlayerId = () => push.PlayerId;
        NetContext.UserDocument = static () => PlayerDataManager.Instance?.userData;
        NetContext.SaveUserDocument = static () => PlayerDataManager.Instance?.SaveData();

        services.server ??= new NetStartupServer();
        services.player ??= new PlayerStartupState();
        services.analytics ??= new ManagerStartupAnalytics();
    }

    static Text Caption(Button button) => button.rectTransform.Find("Label")!.GetComponent<Text>()!;

    static void BuildSound(GameObject root, StartupServices services)
    {
        var (effects, music) = services.soundClips?.Invoke() ?? SoundLibrary.AllClips();
        var sfx = new GameObject(nameof(SFXList));
        sfx.AddComponent(new SFXList { listSFXClip = effects });
        var bgm = new GameObject(nameof(BGMList));
        bgm.AddComponent(new BGMList { listMusicClip = music });
        var sound = new SoundManager
        {
            SFXListPrefab = sfx,
            BGMListPrefab = bgm,
            IsSFXOn = static () => PlayerDataManager.Instance is not { IsDestroyed: false } player || player.IsSFXOn(),
            IsBGMOn = static () => PlayerDataManager.Instance is not { IsDestroyed: false } player || player.IsBGMOn(),
        };
        sound.AS_SFX.volume = 0.8f;
        sound.AS_BGM.volume = 0.45f;
        root.AddComponent(sound);
    }

    static void BuildScreen(GameObject owner, RectTransform root, UIFactory ui, FirstScene first)
    {
        var bg = root.AddChild("Background").Stretch().AddComponent<Image>();
        bg.sprite = ui.Sprite(UIKit.White);
        bg.color = UIPalette.Background;
        var halo = ui.Icon(root, "Halo", UIKit.Circle, new Color(1f, 1f, 1f, 0.7f));
        halo.rectTransform.Place(new Vector2(0.5f, 0.62f), new Vector2(640, 640));
        var band = ui.Icon(root, "Band", UIKit.Ring, UIPalette.Gold);
        band.rectTransform.Place(new Vector2(0.5f, 0.7f), new Vector2(150, 150));
        var stone = ui.Icon(band.rectTransform, "Stone", UIKit.Circle, UIPalette.Primary);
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

        var retry = ui.Panel(root, "RetryPanel", UIPalette.Surface, shadow: true);
        retry.rectTransform.Place(new Vector2(0.5f, 0.26f), new Vector2(600, 260));
        var message = ui.Label(retry.rectTransform, "Message", "", 28, UIPalette.Text);
        message.wrap = TextWrap.Wrap;
        message.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(540, 130), new Vector2(0, -20));
        var again = ui.Button(retry.rectTransform, "RetryButton", "");
        Caption(again).Localize(owner, UiTexts.TryAgain);
        again.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(260, 84), new Vector2(0, 28));
        again.onClick.AddListener(first.OnClickRetry);

        var version = ui.Label(root, "Version", "v" + (StartupServices.Current.appVersion is { Length: > 0 } v ? v : "1.0"), 22, UIPalette.TextMuted);
        version.rectTransform.Place(new Vector2(0.5f, 0.03f), new Vector2(400, 40));

        first._designBtn = design.rectTransform;
        first._socialBtn = social.rectTransform;
        first._retryPanel = retry.rectTransform;
        first._retryMessage = message;
    }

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

    /// <summary>The request runner's failure notice through the scene's popup layer.</summary>
    sealed class PopupNoticeSink : INoticeSink
    {
        public void ShowNotice(string title, string message)
        {
            if (PopupManager.Instance is { IsDestroyed: false } popups) popups.ShowNotice(title, message);
            else Log.Warning($"notice: {title}: {message}");
        }
    }
}
