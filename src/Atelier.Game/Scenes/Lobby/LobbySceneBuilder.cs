using System.Numerics;
using Atelier.Engine.Animation;
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.Services;
using Atelier.Engine.Sprites;
using Atelier.Engine.UI;
using static Atelier.Game.LobbyLayout;

namespace Atelier.Game;

/// <summary>The lobby scene's data: its objects, their references and the screens laid out at 720 × 1280.</summary>
public static class LobbySceneBuilder
{
    public const string SceneName = "Lobby";
    public const float EpisodeRowHeight = 360f, CompleteRowHeight = 320f, RowSpacing = 22f;

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, Build);

    /// <summary>The scene's own managers, which the inventory test looks for.</summary>
    public static readonly IReadOnlyList<Type> Managers = [typeof(UILobbyCanvas), typeof(UIRanking), typeof(UIPanelProfile), typeof(PopupManager), typeof(CameraManager)];

    public static void Build(Scene scene)
    {
        var runtime = UIRuntime.For(scene.engine);
        var kit = runtime.atlases.FirstOrDefault(a => a.Get(UIKit.Panel) is not null) ?? runtime.UseKit();
        var L = new LobbyLayout(new UIFactory(kit));
        // the desktop's services the executable provides: addresses open in the browser, the id goes to the clipboard
        var services = GameServices.For(scene.engine);
        var urlOpener = services.GetOr<IUrlOpener>(() => new DesktopUrlOpener());
        var clipboard = services.GetOr<IClipboard>(() => new MemoryClipboard());

        scene.CreateObject("LobbyScene").AddComponent(new LobbyScene { sceneType = E_SCENE.Lobby });
        scene.CreateObject("Music").AddComponent(new SceneMusic { music = E_BGM.Hx_lobby_bgm });

        var canvasObject = scene.CreateObject("LobbyCanvas");
        var canvasView = canvasObject.AddComponent<CanvasObject>();
        var root = canvasView.root;
        // the canvas is made last, from the views below; the controls made before it reach it through this
        UILobbyCanvas? made = null;
        Action To(Action<UILobbyCanvas> act) => () => { if (made is not null) act(made); };

        L.Fill(root, "Background", UIPalette.Background);
        // a soft rose wash behind the top of the screen
        L.Panel(root, "Wash", Top, new Vector2(900, 520), new Vector2(0, 160), new Color(0.93f, 0.84f, 0.84f, 1f));

        var content = root.AddChild("Middle").Stretch(0, 132, 0, 132);
        var views = new[] { "EpisodeView", "RankingView", "ShopView", "ProfileView" }
            .Select(n => content.AddChild(n).Stretch()).ToList();

        var popupsObject = scene.CreateObject("LobbyPopups");
        var popupCanvas = popupsObject.AddComponent<CanvasObject>();
        popupCanvas.sortingOrder = 20;
        var popups = popupCanvas.root;

        var popupManager = BuildPopupManager(scene, L, popups);
        LobbyTopBarBuilder.Build(scene, L, root);
        var episodes = EpisodeTabBuilder.Build(scene, L, views[0], To(c => c.OnClickNew()), To(c => c.OnClickComplete()), To(c => c.OnClickOfficialNotice()));
        var ranking = RankingTabBuilder.Build(scene, L, views[1]);
        ShopTabBuilder.Build(scene, L, views[2]);
        var profile = ProfileTabBuilder.Build(scene, L, views[3], clipboard, To(c => c.OnClickOpenLobbySetting()), To(c => c.OnClickOpenRate()));
        PromotionIconBuilder.Build(scene, L, root);
        var tabs = LobbyTabBarBuilder.Build(scene, L, root, To(c => c.OnToggleMenuEpisode()), To(c => c.OnToggleMenuRanking()),
            To(c => c.OnToggleMenuShop()), To(c => c.OnToggleMenuProfile()));

        var episodePopup = EpisodeStartPopupBuilder.Build(scene, L, popups);
        var cameras = scene.CreateObject("CameraManager").AddComponent<CameraManager>();
        var preview = LobbyPreviewSystem.Build(scene);
        // the preview camera sleeps until a popup shows a design, so it is the base camera from the start
        cameras._baseCam = preview._previewCamera?.GetComponent<BaseCamera>();
        preview.AddReflection(popups.GetComponent<Canvas>()!);
        var evaluation = EvaluationPopupBuilder.Build(scene, L, popups, preview);
        var dailyTasks = DailyTasksPopupBuilder.Build(scene, L, popups);
        var survey = SurveyPopupBuilder.Build(scene, L, popups);
        var ownPreview = CompletePreviewPopupBuilder.Build(scene, L, popups, preview);
        var otherProfile = OtherProfilePopupBuilder.Build(scene, L, popups);
        var otherPreview = OtherPreviewPopupBuilder.Build(scene, L, popups, preview);
        var notice = OfficialNoticeBuilder.Build(L, popups, To(c => c.OnClickSendEmail()), To(c => c.OnClickClose()));
        var guide = LobbyGuideBuilder.Build(scene, L, popups,
        [
            episodes.CompleteButton, episodes.CompleteButton, episodes.NewButton, null, null,
            tabs.Ranking.rectTransform, ranking._bigThumbnail?.rectTransform, otherPreview._likeBtn,
        ]);
        var (supportCode, rate) = LobbySmallPopupsBuilder.Build(scene, L, popups, clipboard, urlOpener);
        // a lobby popup's object wakes with its frame and sleeps when it closes, so its tasks end with it
        foreach (var popupObject in scene.GetRootGameObjects())
            if (popupObject.GetComponent<LobbyPanel>() is { } panel) popupObject.BindTo(panel._root);
        var share = preview.gameObject.AddComponent<SnapShot>();
        if (preview._previewCamera is not null) share._cameraList.Add(preview._previewCamera);
        share._framedPiece = preview._ring;
        share._backdrop = preview._shareBackdrop;
        ownPreview._snapShot = share;
        otherPreview._snapShot = share;

        // the shared reward popup, above every other lobby popup
        var reward = RewardPopupBuilder.Build(scene, L.Ui, kit, popups);
        popupManager._rewardPopup = reward;

        made = canvasObject.AddComponent(new UILobbyCanvas
        {
            urlOpener = urlOpener,
            _middleView = views,
            _newEpidoeScrollView = episodes.NewList, _completeEpidoeScrollView = episodes.CompleteList,
            _newEpisodeTopMsg = episodes.NewTopMessage, _completeEpisodeTopMsg = episodes.CompleteTopMessage, _completeMessgage = episodes.CompleteEmpty,
            _activeNew = episodes.ActiveNew, _activeComplete = episodes.ActiveComplete,
            _completeNewBadge = episodes.CompleteBadge, _noticeIcon = episodes.NoticeIcon,
            _toggleAnimator = tabs.Animators, _completeNewBadge2 = tabs.RequestsBadge, _dailyRewardNewBadge = tabs.ShopBadge,
            _tglEpisode = tabs.Episode, _tglRanking = tabs.Ranking, _tglShop = tabs.Shop, _tglProfile = tabs.Profile,
            _panelProfile = profile,
            _episodePopup = episodePopup, _eveluationPopup = evaluation, _dailyTasksPopup = dailyTasks, _surveyPopup = survey,
            _completePreview = ownPreview, _otherUserProfilePopup = otherProfile, _otherUserPreview = otherPreview,
            _noticeOfficialPopup = notice, _lobbyTutorialGuid = guide, _popupLobbySetting = supportCode, _popupRate = rate,
            // the design screen's result popup stands in the lobby as well; nothing here opens it
            _completeScore = ScorePopupBuilder.Build(scene, L.Ui, kit, popups, reward),
        });

        views[0].SetActive(true);
        for (int i = 1; i < views.Count; i++) views[i].SetActive(false);
    }

    // ---- shared managers of the scene ----

    static PopupManager BuildPopupManager(Scene scene, LobbyLayout L, RectTransform popups)
    {
        var manager = scene.CreateObject("PopupManager").AddComponent<PopupManager>();
        manager._noticePopup = PopupStyle.BuildNotice(scene, popups, L.Ui);
        return manager;
    }

    /// <summary>The made-up design the sample shows: one of the seed designs that ship with the game, with its picture.</summary>
    internal const string SampleRecord = "RingData/1.json", SamplePicture = "RingThumbnail/1.png";

    internal static string SeedFile(string name) => Path.Combine(AppContext.BaseDirectory, "content", "seed", name);

    /// <summary>The sample design of the month shown until players have sent their own.</summary>
    public static UserEpisodeData SampleDesign()
    {
        var sample = new UserEpisodeData
        {
            id = 1, state = EpisodeState.Claimed, resultPoint = 4.8f, likeCount = 128, userName = UIRanking.dummyUserNames[0],
            userRingData = new UserRingData { shankModel = Definition.DefaultShank, background = Definition.DefaultBg, bezelModels = [Definition.DefaultBezel] },
        };
        // the ring of the sample's picture, so its preview shows the same design
        try
        {
            if (DocumentText.TryRead<UserEpisodeData>(File.ReadAllText(SeedFile(SampleRecord)), out var seed, out var error) && seed?.userRingData is { } ring)
                sample.userRingData = ring;
            else Atelier.Engine.Logging.Log.Warning("sample design of the month: seed record not readable: " + error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Atelier.Engine.Logging.Log.Warning("sample design of the month: seed record missing: " + e.Message);
        }
        return sample;
    }
}
