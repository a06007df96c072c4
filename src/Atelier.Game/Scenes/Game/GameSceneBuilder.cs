using System.Numerics;
using Atelier.Engine.Animation;
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.Sprites;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;
using static Atelier.Game.DesignWidgets;

namespace Atelier.Game;

/// <summary>What the design scene is built with; tests replace the piece, the server, the draws and the capture.</summary>
public sealed class GameSceneOptions
{
    /// <summary>Makes the piece; the 3D piece on its stage when none is given.</summary>
    public Func<GameObject, IDesignRing>? ring;
    public IDesignServer? server;
    public IScoreDraws? draws;
    public IDesignCapture? capture;
}

/// <summary>
/// The design scene ("Game") as data: the piece on its background in the middle, the radial menu around it, the
/// part list as a bottom sheet, the top bar, Done, and the bill, result, reward and free-currency popups.
/// Laid out at the 720 × 1280 reference.
/// </summary>
public static class GameSceneBuilder
{
    public const string SceneName = nameof(E_SCENE.Game);
    public static readonly Vector2 PieceCentre = new(0, 90);

    public static void Register(SceneManager scenes, GameSceneOptions? options = null) =>
        scenes.Register(SceneName, scene => Build(scene, options ?? new GameSceneOptions()));

    /// <summary>The scene's own managers, which the inventory test looks for.</summary>
    public static readonly IReadOnlyList<Type> Managers = [typeof(GameManager), typeof(UIGameCanvas), typeof(UIPartsSelector), typeof(CameraManager), typeof(PopupManager)];

    public static void Build(Scene scene, GameSceneOptions options)
    {
        var runtime = UIRuntime.For(scene.engine);
        var kit = runtime.atlases.FirstOrDefault(a => a.Get(UIKit.White) is not null) ?? runtime.UseKit();
        var ui = new UIFactory(kit);

        scene.CreateObject("GameScene").AddComponent<GameScene>().sceneType = E_SCENE.Game;
        scene.CreateObject("Music").AddComponent(new SceneMusic { music = E_BGM.Hx_ingame_bgm });
        var canvasObject = scene.CreateObject("GameCanvas");
        var canvasHost = canvasObject.AddComponent<CanvasObject>();
        canvasHost.sortingOrder = 10;
        var root = canvasHost.root;

        // ---- the piece on its background ----
        var (bg, bgForSnapshot, glow, reflectionView, pieceView) = PieceBackdropBuilder.Build(ui, kit, root);
        var input = root.AddChild("TouchArea").Stretch();
        input.AddComponent<RaycastBlocker>();
        input.AddComponent<UIInput>();

        var managers = scene.CreateObject("GameManager");
        var gm = managers.AddComponent<GameManager>();
        gm._ingameBg = bg;
        gm._ingameBgFroSnapshot = bgForSnapshot;
        gm._pieceGlow = glow;
        scene.CreateObject("CameraManager").AddComponent<CameraManager>();
        List<DesignVcam> ringVcams = [], earRingVcams = [], broochVcams = [];
        IDesignCapture? capture = options.capture;
        GameObject? snapshotCamera = null;
        RectTransform? reflectionUI = null;
        FloorReflection? floor = null;
        if (options.ring is not null)
        {
            gm._ring = options.ring(managers);
            (ringVcams, earRingVcams, broochVcams) = (Presets("ring"), Presets("earring"), Presets("brooch"));
        }
        else
        {
            var stage = DesignStage.Build(scene, pieceView, ringVcams, earRingVcams, broochVcams);
            gm._ring = new RingDesignPiece(stage._ring!, stage._camera!.transform, stage);
            capture ??= new StageCapture(stage);
            snapshotCamera = stage._snapshotCamera!.gameObject;
            stage._backdrop!._source = bgForSnapshot;
            stage.AddReflection(root.GetComponent<Canvas>()!, reflectionView);
            gm._reflectionCamera = stage._reflectionCamera!.gameObject;
            gm._lightingGroup = stage._lightingTurn;
            reflectionUI = reflectionView.rectTransform;
            floor = stage._floor;
        }

        // ---- top bar ----
        var topView = DesignTopBarBuilder.Build(runtime, ui, kit, canvasObject, root, out var top, out var back, out var wish);

        // ---- radial menu ----
        var selector = PartsMenuBuilder.Build(scene, ui, kit, root, out var lv1);

        // ---- Done and rotation buttons ----
        var bottom = root.AddChild("Bottom").Place(new Vector2(0.5f, 0f), new Vector2(720, 200), new Vector2(0, 120));
        var done = ui.Button(bottom, "Done", UiTexts.Done);
        done.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 96), new Vector2(0, 0));
        done.rectTransform.Find("Label")!.GetComponent<Text>()!.fontSize = 36;
        // the floor's reflection ends above Done
        if (floor is not null) floor._keepAbove = done.rectTransform;
        var fx = ui.Icon(bottom, "FinishEffect", UIKit.Star, UIPalette.Gold);
        fx.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(56, 56), new Vector2(120, 40));
        fx.rectTransform.SetActive(false);
        // two lines: the lead and the parts still missing; set right of centre so the Scene button beside it stays clear
        var tip = Bubble(ui, bottom, "DoneTip", UiTexts.FinishEveryPartFirst, new Vector2(56, 120));
        tip.sizeDelta = new Vector2(440, 96);
        var tipText = tip.Find("Text")!.GetComponent<Text>()!;
        tipText.wrap = TextWrap.Wrap;
        // a long list of missing parts shrinks inside the bubble's margins rather than filling it edge to edge
        tipText.rectTransform.Stretch(22, 8, 22, 8);
        tipText.bestFit = true;
        tipText.minSize = 16;
        tipText.maxSize = 24;
        var tutorial3 = Bubble(ui, bottom, "Tutorial3", UiTexts.AllSetPressDone, new Vector2(25, 110));
        tutorial3.sizeDelta = new Vector2(340, 64);
        // it turns the piece back to where it started: a circling arrow, not a "next"
        var sort = RoundIcon(ui, kit, bottom, "Sort", UIKit.Reset, new Vector2(290, 0));
        var autoCard = ui.Panel(bottom, "AutoRotateCard", UIPalette.Surface, shadow: true);
        autoCard.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 88), new Vector2(-270, 0));
        var auto = ui.Toggle(autoCard.rectTransform, "AutoRotate", UiTexts.Spin);
        auto.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 56), new Vector2(2, 0));

        // ---- part list (bottom sheet) ----
        var side = PartSheetBuilder.Build(scene, ui, kit, root, out var listView, out var closeSheet);
        side._wishCard = top.Find("WishCard");
        selector._wishCard = side._wishCard;

        // ---- popups ----
        var notice = PopupStyle.BuildNotice(scene, root, ui);
        var reward = RewardPopupBuilder.Build(scene, ui, kit, root);
        var freeCurrency = FreeCurrencyPopupBuilder.Build(scene, ui, kit, root);
        var score = ScorePopupBuilder.Build(scene, ui, kit, root, reward);
        var bill = BillPopupBuilder.Build(scene, ui, kit, root, top, lv1, score, options.draws, capture, snapshotCamera, reflectionUI);
        // the scene's notice layer: a failed request or an ad without a video says so on this screen
        var popupManager = scene.CreateObject("PopupManager").AddComponent<PopupManager>();
        popupManager._noticePopup = notice;
        popupManager._rewardPopup = reward;
        var backKey = scene.CreateObject("BackKey");

        var canvas = canvasObject.AddComponent(new UIGameCanvas
        {
            _ringVcams = ringVcams, _earRingVcams = earRingVcams, _broochVcams = broochVcams,
            _reflectionCamera = new DesignVcam("reflection"),
            _sideMenu = side, _bottomClassScrollView = listView,
            _doneButton = done.GetComponent<Image>()!, _doneTip = tip, _finishEffect = fx.rectTransform, _tutorial3 = tutorial3,
            _popupDesignHistory = bill, _popupNotice = notice, _popupReward = reward, _popupFreeCurrency = freeCurrency,
            _backBtn = back.rectTransform, _backKey = backKey,
        });
        if (options.server is not null) canvas.server = options.server;
        back.onClick.AddListener(canvas.OnClickBackButton);
        closeSheet.onClick.AddListener(canvas.OnClickBackButton);
        done.onClick.AddListener(canvas.OnClickDone);
        sort.onClick.AddListener(canvas.OnClickSort);
        auto.onValueChanged.AddListener(canvas.OnClickAutoRotate);

        // the menu's tutorial steps; the Done pointer shows on every complete design and the bill is modal already
        foreach (var bubble in new[] { selector._tutorial1, selector._tutorial2 })
        {
            if (bubble is null) continue;
            scene.CreateObject("TutorialBubble_" + bubble.name).AddComponent(new TutorialBubble { _backKey = backKey, _bubble = bubble })
                .gameObject.BindTo(bubble);
        }
        GuideLine(scene, root);
        canvasObject.AddComponent<WishLine>()._text = wish;
        notice.rect?.SetAsLastSibling();
    }

    /// <summary>Shows the client's wish in the card under the top bar once the canvas has read it.</summary>
    sealed class WishLine : Component
    {
        public Text? _text;
        protected override void Start()
        {
            if (_text is not null) _text.text = UIGameCanvas.Instance?._clientWish ?? "";
        }
    }

    /// <summary>The guide line's two points and its line, hidden until something draws it.</summary>
    static void GuideLine(Scene scene, RectTransform root)
    {
        var node = root.AddChild("GuideLine").Stretch();
        var guide = new UIGuidLine
        {
            _stPoint = node.AddChild("Start").Place(new Vector2(0.5f, 0.5f), new Vector2(8, 8)),
            _endPoint = node.AddChild("End").Place(new Vector2(0.5f, 0.5f), new Vector2(8, 8)),
        };
        var line = node.AddChild("Line");
        line.AddComponent<Image>().color = UIPalette.Primary;
        line.GetComponent<Image>()!.raycastTarget = false;
        guide._lineRenderer = line.AddComponent<GuideLineRenderer>();
        scene.CreateObject("UIGuidLine").AddComponent(guide);
    }

    static List<DesignVcam> Presets(string kind) =>
        Enumerable.Range(0, 5).Select(i => new DesignVcam(kind + "_" + i)).ToList();
}
