using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.UI;
using Atelier.Engine.Services;

namespace Atelier.Game;

/// <summary>
/// The one place the game is put together; the executable, the tool scenes and the tests all go through it.
/// <list type="bullet">
/// <item><see cref="Register"/>: every scene the game opens, by name.</item>
/// <item><see cref="Managers"/>: the managers each scene holds. The start scene's long-lived ones are placed from
/// <see cref="LongLived"/> by <see cref="PlaceManagers"/>; the screen managers by their own scene's builder.</item>
/// </list>
/// A test world gives its engine its <see cref="StartupServices"/> (and sets the preferences), puts its stand-ins into its scene
/// first and then calls <see cref="PlaceManagers"/>: a manager the scene already holds, or one kept from an earlier
/// scene of the same engine, is used as it is.
/// </summary>
public static class GameScenes
{
    /// <summary>
    /// Registers "FirstScene", "Lobby", "Game", "MapTool" and "GameDummyUserMaker". <paramref name="design"/> gives the
    /// design scene its piece and server (tests); <paramref name="toolCatalogue"/> the tools' catalogue, built when null.
    /// </summary>
    public static void Register(SceneManager scenes, GameSceneOptions? design = null, Content.CatalogueContent? toolCatalogue = null)
    {
        LobbySceneBuilder.Register(scenes);
        GameSceneBuilder.Register(scenes, design);
        StartSceneData.Register(scenes);
        scenes.Register(nameof(E_SCENE.MapTool), s => { PlaceToolManagers(s, toolCatalogue); ToolScenes.BuildMapTool(s); });
        scenes.Register(nameof(E_SCENE.GameDummyUserMaker), s => { PlaceToolManagers(s, toolCatalogue); ToolScenes.BuildDummyUserMaker(s); });
    }

    /// <summary>
    /// What a tool scene, opened on its own, needs of the list: game data from the built-in copy merged with the
    /// stored one and built, the texts and the catalogue in the game data's order. Kept ones are used as they are.
    /// </summary>
    static void PlaceToolManagers(Scene scene, Content.CatalogueContent? content)
    {
        // the part lists' and the selected-parts popup's prices show their currency icons from the picture registry
        var root = PlaceManagers(scene, [typeof(SpecDataManager), typeof(LocalizingStringManager), typeof(ThumbnailManager)], "ToolManagers");
        SpecData? order = null;
        if (root.GetComponent<SpecDataManager>() is { } placed) DocumentText.TryRead(placed.specDataText, out order, out _);
        else order = SpecDataManager.Instance?.data;
        if (!Present<PartList>(scene))
            CatalogueFactory.Create(scene, content ?? Content.CatalogueContent.Shared(CatalogueFactory.CacheFolder), order);
    }

    /// <summary>One manager of the list: its type and how the start scene places it.</summary>
    public sealed class Slot
    {
        public required Type type;
        public required Func<Scene, bool> present;
        public required Action<ManagerPlacement> place;

        public override string ToString() => type.Name;
    }

    /// <summary>What a placement works with: the scene, the kept managers' object, the services and the UI kit.</summary>
    public sealed class ManagerPlacement
    {
        public required Scene scene;
        public required GameObject root;
        public required StartupServices services;
        public required UIFactory ui;
    }

    static Slot Place<T>(Action<ManagerPlacement> place) where T : MonoSingleton<T> => new()
    {
        type = typeof(T),
        present = scene => Present<T>(scene),
        place = place,
    };

    static Slot Place<T>() where T : MonoSingleton<T>, new() => Place<T>(p => p.root.AddComponent<T>());

    /// <summary>Whether the scene holds a <typeparamref name="T"/>, or one from an earlier scene of its engine is registered.</summary>
    public static bool Present<T>(Scene scene) where T : MonoSingleton<T>
    {
        if (MonoSingleton<T>.Instance is { IsDestroyed: false } kept && ReferenceEquals(kept.gameObject.Engine, scene.engine)) return true;
        foreach (var root in scene.GetRootGameObjects())
            if (root.GetComponentInChildren<T>(includeInactive: true) is not null) return true;
        return false;
    }

    /// <summary>The long-lived managers, in the order the start scene places them (later ones read earlier ones).</summary>
    public static readonly IReadOnlyList<Slot> LongLived =
    [
        // the pool first: the sound manager makes its registries through it
        Place<ObjectGenerator>(),
        Place<SoundManager>(p => PlaceSound(p.root, p.services)),
        Place<ButtonFeedback>(),
        // the reference size every canvas scales to
        Place<UIManager>(),
        Place<CanvasScalerLinks>(),
        Place<SceneControlManager>(p =>
        {
            var switcher = p.root.AddComponent<SceneControlManager>();
            var indicatorObject = p.root.CreateChild("Indicator");
            var indicatorCanvas = indicatorObject.AddComponent<CanvasObject>();
            indicatorCanvas.sortingOrder = StartSceneData.IndicatorOrder;
            var loading = p.root.AddComponent<SceneLoading>();
            loading.loadingAnimation[(int)LoadingType.Indicator] = BusyIndicatorScreen.Build(indicatorObject, indicatorCanvas.root, p.ui);
            switcher.sceneLoading = loading;
        }),
        Place<SpecDataManager>(p => p.root.AddComponent(new SpecDataManager { specDataText = SpecDataManager.ReadBuiltInText(p.services.builtInSpecDataPath) })),
        Place<LocalizingStringManager>(p =>
        {
            var texts = p.root.AddComponent<LocalizingStringManager>();
            if (p.services.language is { } language) texts.DeviceLanguage = () => language;
        }),
        // portraits, backgrounds and currency icons every later screen asks for by name
        Place<ThumbnailManager>(p =>
        {
            var pictures = p.services.lobbyPictures?.Invoke() ?? LobbyPictures.BuildAtlas();
            UIRuntime.For(p.scene.engine).atlases.Add(pictures);
            var thumbnails = new ThumbnailManager();
            LobbyPictures.Assign(thumbnails, pictures);
            p.root.AddComponent(thumbnails);
        }),
        // the same pictures by name for scene data that asks the second registry
        Place<SpriteManager>(p => p.root.AddComponent(new SpriteManager
        {
            _spriteImages = ThumbnailManager.Instance is { IsDestroyed: false } thumbnails ? [.. thumbnails._thumbnailImages] : [],
        })),
        // the login reply files owned parts by the catalogue, so it comes first and stays
        Place<PartList>(p =>
        {
            if (p.services.catalogueComing is { IsCompleted: false } coming) CatalogueFactory.CreateWhenReady(p.scene, coming);
            else if (p.services.catalogueContent is { } prepared) CatalogueFactory.Create(p.scene, prepared());
            else CatalogueFactory.CreateForStart(p.scene);
        }),
        Place<PlayerDataManager>(),
        Place<NetworkManager>(p =>
        {
            var network = new NetworkManager();
            if (p.services.makeHttp is { } makeHttp) network.http = makeHttp(p.scene.engine);
            p.root.AddComponent(network);
            network.Notice = new PopupNoticeSink();
        }),
        Place<IRVManager>(p =>
        {
            var gate = p.root.AddComponent<IRVManager>();
            if (p.services.makeReachability is { } make)
            {
                try { gate.reachabilityVerifier = make(p.scene.engine); }
                catch (Exception e) { Log.Error($"start: reachability verifier not made: {e.Message}"); }
            }
            // first-play progress is not posted while the same check says the network is down
            if (gate.reachabilityVerifier is { } verifier) GameServices.For(p.scene.engine).Provide<IReachabilityVerifier>(verifier);
        }),
        Place<RankingDataManager>(),
        Place<TasksManager>(),
        // designs, thumbnails and profile pictures go to and come from the object store through it
        Place<AWSS3Manager>(p =>
        {
            var storage = p.root.AddComponent<AWSS3Manager>();
            // restoring designs saved in the cloud shows the busy indicator until they are in
            storage.Busy = new SceneBusyIndicator(storage);
        }),
        Place<AppEventManager>(p => p.root.AddComponent(new AppEventManager
        {
            socialLog = p.services.socialLog, attributionLog = p.services.attributionLog,
            OperatingSystem = p.services.operatingSystem, DeviceModel = p.services.deviceModel,
        })),
        Place<BIManager>(),
        Place<AdNetworkManager>(p =>
        {
            var ads = p.root.AddComponent(new AdNetworkManager(PromoSettings.For(p.scene.engine)));
            ads.events = new AppEventAdReporter();
            ads.showNotice = static (title, message) => PopupManager.Instance?.ShowNotice(title, message);
            if (ads.adNetwork is AdNetworkMediation { Sdk: DesktopAdMediation desktop })
                AdVideoOverlay.Build(p.root.CreateChild("AdOverlay"), desktop, p.ui);
        }),
        Place<HxCrossPromotion>(),
    ];

    static void PlaceSound(GameObject root, StartupServices services)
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

    static readonly Type[] ToolManagers = [typeof(SpecDataManager), typeof(LocalizingStringManager), typeof(ThumbnailManager), typeof(PartList), typeof(PartCategory)];

    /// <summary>
    /// The managers each scene holds once built, by scene name: what the inventory test checks. The start scene's
    /// are <see cref="LongLived"/> (kept across loads) and its popup layer.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, IReadOnlyList<Type>> Managers = new Dictionary<string, IReadOnlyList<Type>>
    {
        [nameof(E_SCENE.FirstScene)] = [.. LongLived.Select(s => s.type), typeof(PartCategory), typeof(PopupManager)],
        [nameof(E_SCENE.Lobby)] = LobbySceneBuilder.Managers,
        [nameof(E_SCENE.Game)] = GameSceneBuilder.Managers,
        [nameof(E_SCENE.MapTool)] = [.. ToolManagers, .. ToolScenes.MapToolManagers],
        [nameof(E_SCENE.GameDummyUserMaker)] = ToolManagers,
    };

    /// <summary>
    /// Places the long-lived managers of the list on one object kept across scenes, skipping those already there,
    /// then installs what requests read from them. Returns the managers' object. With <paramref name="only"/> (the
    /// tool scenes, opened on their own) just those are placed, on an object of the scene named <paramref name="name"/>.
    /// </summary>
    public static GameObject PlaceManagers(Scene scene, IReadOnlyCollection<Type>? only = null, string name = "Managers")
    {
        var services = StartupServices.For(scene.engine);
        var root = scene.CreateObject(name);
        if (only is null) root.AddComponent<DontDestoryObject>();
        var placement = new ManagerPlacement { scene = scene, root = root, services = services, ui = StartSceneData.Kit(scene) };
        foreach (var slot in LongLived)
        {
            if (only is not null && !only.Contains(slot.type)) continue;
            if (!slot.present(scene)) slot.place(placement);
        }
        if (only is not null) return root;

        // what requests read from the player, installed once the player state exists
        PlayerContext.UsePlayerState(scene.engine);
        var net = NetContext.For(scene.engine);
        net.DeviceId = services.deviceId;
        // the settings popup's support code is made from this install's id
        GameServices.For(scene.engine).Provide(new DeviceIdentity(services.deviceId));
        net.UserVersion = services.appVersion;
        var push = services.push;
        net.PushPlayerId = () => push.PlayerId;

        services.server ??= new NetStartupServer();
        services.player ??= new PlayerStartupState();
        services.analytics ??= new ManagerStartupAnalytics();
        return root;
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
