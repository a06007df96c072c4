/*
 * Builds the design scene as a tree of objects in one synchronous pass. Register gives the scene
 * manager a callback that runs Build, which lays out the backdrop and piece, then the top bar,
 * radial menu, bottom row, part sheet and popups. The private helpers make single widgets or whole
 * popups and return them with handlers attached, and Build stores the results in fields of
 * UIGameCanvas, GameManager, UIPartsSelector and the bill popup, through which the running scene
 * reaches them. Order matters: a child added later lies over its earlier siblings, the canvas must
 * exist before the stage fills its camera lists, and the reward popup is built before the score
 * popup and the score before the bill, since each is passed to the next.
 */
using System.Numerics;
using Atelier.Engine.Animation;
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.Sprites;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>What the design scene is built with; tests replace the piece, the server, the draws and the capture.</summary>
public sealed class GameSceneOptions
{
    /// <summary>Makes the piece; the 3D piece on its stage when none is given.</summary>
    public Func<GameObject, IDesignRing>? ring;
    /// <summary>
    /// Left null, the canvas keeps the server it already has; Build assigns this only when one is
    /// given.
    /// </summary>
    public IDesignServer? server;
    /// <summary>
    /// Reaches the bill popup through BuildBill, which likewise leaves its own draws in place when
    /// this is null.
    /// </summary>
    public IScoreDraws? draws;
    /// <summary>
    /// A given capture wins in both modes. Without one, the 3D stage supplies a StageCapture, while
    /// a scene with a replaced piece hands null to the bill.
    /// </summary>
    public IDesignCapture? capture;
}

/// <summary>
/// The design scene ("Game") as data: the piece on its background in the middle, the radial menu around it, the
/// part list as a bottom sheet, the top bar, Done, and the bill, result, reward and free-currency popups.
/// Laid out at the 720 × 1280 reference.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>
    /// Taken from the enum member's name, so the key the scene is registered under follows that
    /// member if it is renamed.
    /// </summary>
    public const string SceneName = nameof(E_SCENE.Game);
    /// <summary>
    /// Offset from the middle of the screen, 90 units up. The glow and the radial menu are both
    /// placed with it, which keeps the buttons circling the same point; move the piece and this has
    /// to follow.
    /// </summary>
    public static readonly Vector2 PieceCentre = new(0, 90);
    const float MenuRadius = 236f;
    // angle of the first right-hand button, above the horizontal; the left ring mirrors it
    const float MenuStartAngle = 50f;
    /// <summary>
    /// RadialGroup copies this into both rings, so a change moves the left and right buttons alike.
    /// </summary>
    const float MenuSpacing = 32f;
    // where the ring group puts each sub-button from its slot button's centre
    const float RadialSubDistance = 80f;

    /// <summary>
    /// The options object is captured by the callback and used again whenever the scene is rebuilt,
    /// so a ring factory in it runs once per build and should return a new piece each time. With
    /// null options a fresh default object is made per build.
    /// </summary>
    public static void Register(SceneManager scenes, GameSceneOptions? options = null) =>
        scenes.Register(SceneName, scene => Build(scene, options ?? new GameSceneOptions()));

    /// <summary>The scene's own managers, which the inventory test looks for.</summary>
    public static readonly IReadOnlyList<Type> Managers = [typeof(GameManager), typeof(UIGameCanvas), typeof(UIPartsSelector), typeof(CameraManager)];

    /// <summary>
    /// Expects an engine on the scene, from which the UI runtime is looked up. Sections hand
    /// objects on through locals (root, top, menu, lv1, capture), so a block can move only if the
    /// locals it uses are still set before it and the sibling order on root still stacks correctly.
    /// </summary>
    public static void Build(Scene scene, GameSceneOptions options)
    {
        var runtime = UIRuntime.For(scene.engine);
        // An atlas counts as the kit when it holds the white sprite. One that is already loaded is
        // reused, and UseKit runs only when FirstOrDefault finds none and gives null.
        var kit = runtime.atlases.FirstOrDefault(a => a.Get(UIKit.White) is not null) ?? runtime.UseKit();
        var ui = new UIFactory(kit);

        // The scene type is set on the component right after it is added, still inside Build.
        scene.CreateObject("GameScene").AddComponent<GameScene>().sceneType = E_SCENE.Game;
        scene.CreateObject("Music").AddComponent(new SceneMusic { music = E_BGM.Hx_ingame_bgm });
        var canvasObject = scene.CreateObject("GameCanvas");
        var canvasHost = canvasObject.AddComponent<CanvasObject>();
        canvasHost.sortingOrder = 10;
        // Parent of all that is drawn here. Its children stack in the order they are added:
        // background, glow, reflection, piece, touch area, then controls and finally popups.
        var root = canvasHost.root;

        // ---- the piece on its background ----
        var bg = root.AddChild("IngameBg").Stretch().AddComponent<Image>();
        bg.sprite = kit.Get(UIKit.White);
        bg.color = UIPalette.Background;
        // The background takes no presses; TouchArea, added further down, is the layer meant to
        // receive them.
        bg.raycastTarget = false;
        // the capture camera's copy: never drawn on screen, its sprite and tint go to the capture's background
        var bgForSnapshot = root.AddChild("IngameBgForSnapshot").Stretch().AddComponent<Image>();
        bgForSnapshot.sprite = bg.sprite;
        bgForSnapshot.color = bg.color;
        bgForSnapshot.raycastTarget = false;
        // Switched off but still referenced: GameManager holds it beside the visible background,
        // and the 3D stage's backdrop gets it as its source. Changing the background for captures
        // therefore means setting this image's sprite and tint as well.
        bgForSnapshot.rectTransform.SetActive(false);
        var glow = ui.Icon(root, "PieceGlow", UIKit.Circle, new Color(1, 1, 1, 0.55f));
        // The disc has a radius of 280 against the menu radius of 236, so the centres of the ring
        // buttons lie within the glow.
        glow.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 560), PieceCentre);
        // the piece's reflection in the floor, under the piece and over the background
        var reflectionView = root.AddChild("Reflection").Stretch().AddComponent<RawImage>();
        // Comes after the reflection so that the piece covers it. Only the 3D branch below passes
        // this view on to a stage; a piece made by options.ring does not receive it.
        var pieceView = root.AddChild("Piece").Stretch().AddComponent<RawImage>();
        pieceView.raycastTarget = false;
        // A full-screen input layer above the piece and below every control added later, so a
        // press on a button meets the button first and a press elsewhere reaches UIInput.
        var input = root.AddChild("TouchArea").Stretch();
        input.AddComponent<RaycastBlocker>();
        input.AddComponent<UIInput>();

        var managers = scene.CreateObject("GameManager");
        // Shares its object with the piece when options.ring is used, because the factory receives
        // that same object and can put its components there.
        var gm = managers.AddComponent<GameManager>();
        gm._ingameBg = bg;
        gm._ingameBgFroSnapshot = bgForSnapshot;
        scene.CreateObject("CameraManager").AddComponent<CameraManager>();
        // Added before the piece is made, since the stage below is given this canvas's camera
        // lists and the buttons further down bind to its handlers.
        var canvas = canvasObject.AddComponent<UIGameCanvas>();
        if (options.server is not null) canvas.server = options.server;
        canvas._reflectionCamera = new DesignVcam("reflection");
        IDesignCapture? capture = options.capture;
        // This and the reflection rectangle stay null when the piece is replaced. They are passed
        // to the bill in that state, so code there has to cope with a scene that has neither.
        GameObject? snapshotCamera = null;
        RectTransform? reflectionUI = null;
        // Two ways to get a piece. A supplied factory gives one without a stage, so plain named
        // camera presets stand in for it; otherwise the 3D stage is built and also provides
        // capture, snapshot camera, reflection and lighting.
        if (options.ring is not null)
        {
            gm._ring = options.ring(managers);
            // The lists are replaced here, whereas the stage branch passes the canvas's existing
            // lists in as arguments. Code that kept a reference to the earlier lists would not see
            // these.
            canvas._ringVcams = Presets("ring");
            canvas._earRingVcams = Presets("earring");
            canvas._broochVcams = Presets("brooch");
        }
        else
        {
            // Takes the three camera lists that already exist on the canvas, together with the
            // view that shows the piece.
            var stage = DesignStage.Build(scene, pieceView, canvas._ringVcams, canvas._earRingVcams, canvas._broochVcams);
            gm._ring = new RingDesignPiece(stage._ring!, stage._camera!.transform);
            // Assigned only when no capture came with the options, so a test can use the real
            // stage and still replace the pictures.
            capture ??= new StageCapture(stage);
            snapshotCamera = stage._snapshotCamera!.gameObject;
            stage._backdrop!._source = bgForSnapshot;
            stage.AddReflection(root.GetComponent<Canvas>()!, reflectionView);
            gm._reflectionCamera = stage._reflectionCamera!.gameObject;
            gm._lightingGroup = stage._lightingTurn;
            reflectionUI = reflectionView.rectTransform;
        }

        // ---- top bar ----
        var top = root.AddChild("Top").Place(new Vector2(0.5f, 1f), new Vector2(720, 120), new Vector2(0, -60));
        // The factory's button is given an empty caption, then its sprite and colour are swapped
        // to make a round one. It does not use RoundIcon because its size and its turned arrow
        // differ.
        var back = ui.Button(top, "Back", "");
        back.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(84, 84), new Vector2(62, 0));
        back.GetComponent<Image>()!.sprite = kit.Get(UIKit.Circle);
        back.GetComponent<Image>()!.color = UIPalette.Surface;
        Halo(ui, back.rectTransform, 4);
        var arrow = ui.Icon(back.rectTransform, "Arrow", UIKit.Arrow, UIPalette.Text);
        arrow.rectTransform.Stretch(22, 22, 22, 22);
        // The arrow drawing faces right, so half a turn makes it point back. The tutorial pointer
        // uses -90 for the same reason, to point down.
        arrow.rectTransform.localRotation = 180;
        // The part sheet's Close button calls this handler too, so the canvas must work out from
        // its own state what going back means.
        back.onClick.AddListener(canvas.OnClickBackButton);
        canvas._backBtn = back.rectTransform;
        var topView = canvasObject.AddComponent<UIGameTop>();
        // at the right edge, clear of the back button at the left
        var wallet = top.AddChild("Wallet").Place(new Vector2(1, 0.5f), new Vector2(420, 64), new Vector2(-24, 0));
        // The pills are 190 wide and centred at -100 and 100, so they span -195 to -5 and 5 to
        // 195: a gap of 10 between them, inside the 420 wide wallet. The animator comes back
        // through the out argument straight into the field.
        topView._gold = CurrencyPill(ui, kit, wallet, "Gold", CurrencyType.gold, UIPalette.Gold, new Vector2(-100, 0), out topView._goldAnim);
        topView._cash = CurrencyPill(ui, kit, wallet, "Cash", CurrencyType.cash, UIPalette.Cash, new Vector2(100, 0), out topView._cashAnim);
        topView._cashContainer = wallet;
        // CurrencyPill creates the animators but leaves registration to its caller; this loop adds
        // both to the runtime's list.
        foreach (var anim in new[] { topView._goldAnim, topView._cashAnim }) runtime.animators.Add(anim!);

        var wishCard = ui.Panel(top, "WishCard", new Color(1, 1, 1, 0.86f));
        // Hangs from the top bar, so whatever moves or hides the bar takes the wish card with it.
        // The bill popup is given that same bar as _topUI.
        wishCard.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(640, 92), new Vector2(0, -110));
        // Empty for now, because the wish is not known while the scene is being built. The
        // WishLine component added near the end of Build fills it in its Start.
        var wish = ui.Label(wishCard.rectTransform, "Wish", "", 24, UIPalette.Text);
        wish.rectTransform.Stretch(24, 8, 24, 8);
        wish.wrap = TextWrap.Wrap;

        // ---- radial menu ----
        var selectorObject = scene.CreateObject("UIPartsSelector");
        var selector = selectorObject.AddComponent<UIPartsSelector>();
        // The small size has no visual meaning: this node is an origin, and the slot buttons are
        // laid out around its centre, well outside its 10 × 10 box.
        var menu = root.AddChild("PartsMenu").Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10), PieceCentre);
        selector._rectTransfrom = menu;
        selector._canvasRect = root;
        var lv1 = menu.AddChild("Lv1Buttons").Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        // Also handed to the bill as _middleUI further down, so both the selector and the bill can
        // act on this group as one. The backdrop button is not part of it.
        selector._lv1ButtonGroup = lv1;
        // the setting, accent and metal buttons go down the left from the top, the stones down the right; each
        // button's sub-buttons open outwards, which the spacing and radius keep inside the portrait screen
        var left = lv1.AddChild("RadialLeft").Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        var right = lv1.AddChild("RadialRight").Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        // 180 - 50 = 130, the mirror image of the right ring's 50 across the vertical axis. The
        // direction is flipped as well, so counterclockwise from 130 and clockwise from 50 both
        // run downwards from the top.
        selector._radianGroup1 = RadialGroup(left, startAngle: 180 - MenuStartAngle, clockwise: false);
        selector._radianGroup2 = RadialGroup(right, startAngle: MenuStartAngle, clockwise: true);
        // Added in the order the ring shows them from the top: setting, accent, metal. A single
        // slot has one sub-button and the others two, so the flag has to match what the part
        // offers.
        selector._bezelBtns.Add(SlotButton(ui, kit, left, "Bezel", UiTexts.Bezel, single: true, group: 1));
        selector._acccentStoneBtns.Add(SlotButton(ui, kit, left, "Accent", UiTexts.Accent, single: false, group: 1));
        // Stored in a field of its own rather than in a list like the setting and stone buttons,
        // as is the backdrop button below.
        selector._rctShank = SlotButton(ui, kit, left, "Shank", UiTexts.Metal, single: true, group: 1);
        selector._centerStoneBtns.Add(SlotButton(ui, kit, right, "CenterStone", UiTexts.Gem, single: false, group: 1));
        selector._sideStoneBtns.Add(SlotButton(ui, kit, right, "SideStone", UiTexts.Side, single: false, group: 1));
        // Parented to the root rather than to a ring, so no ring group places it or sets the
        // angles of its sub-button; the next lines do both by hand.
        selector._rctBG = SlotButton(ui, kit, root, "Backdrop", UiTexts.Scene, single: true, group: 1);
        selector._rctBG.rectTransform.Place(new Vector2(0, 0), new Vector2(104, 104), new Vector2(80, 300));
        // alone in the corner, outside the rings: its one sub-button opens straight up, clear of its badge
        var bgRing = selector._rctBG._subCategoryButtons!;
        // Ring slots get these angles from their RadialLayoutGroup. This slot has none, so a range
        // of 0 to 100 and a start at 90, straight up, are set directly.
        bgRing.MinAngle = 0; bgRing.MaxAngle = 100; bgRing.StartAngle = 90;
        var tut1 = Bubble(ui, root, "Tutorial1", UiTexts.TapAPartToChange, new Vector2(70, -300));
        // the tip goes at the next press, on the menu or anywhere else
        scene.CreateObject("Tutorial1Tip").AddComponent(new UITooltip { _rct = tut1 }).gameObject.BindTo(tut1);
        // Pressing the bubble itself hides it. The tooltip object bound to it above covers presses
        // made elsewhere.
        tut1.AddComponent<Button>().onClick.AddListener(() => tut1.SetActive(false));
        selector._tutorial1 = tut1;
        // Starts at zero because its final place depends on the button it refers to, which is not
        // known until the scene runs.
        selector._tutorial2 = Bubble(ui, root, "Tutorial2", UiTexts.BuyItToKeepIt, Vector2.Zero);
        // points at the button the bubble is about, wherever the bubble had to move to stay on screen
        var pointer = ui.Icon(selector._tutorial2, "Arrow", UIKit.Arrow, UIPalette.Text);
        pointer.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(34, 34), new Vector2(0, -12));
        pointer.rectTransform.localRotation = -90;
        selector._shankSelectButton = null;
        // the menu fades in once the piece is on
        DesignUI.Tweens(canvas).DelayedCall(0.6f, selector.OnAniComplete, selector);

        // ---- Done and rotation buttons ----
        var bottom = root.AddChild("Bottom").Place(new Vector2(0.5f, 0f), new Vector2(720, 200), new Vector2(0, 120));
        var done = ui.Button(bottom, "Done", UiTexts.Done);
        done.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 96), new Vector2(0, 0));
        // Relies on the factory naming the caption child "Label". If that name changes, Find gives
        // null and the build fails here.
        done.rectTransform.Find("Label")!.GetComponent<Text>()!.fontSize = 36;
        done.onClick.AddListener(canvas.OnClickDone);
        // The canvas keeps the button's image, not the Button component, so through this field it
        // can change how Done looks but does not reach its click event.
        canvas._doneButton = done.GetComponent<Image>();
        var fx = ui.Icon(bottom, "FinishEffect", UIKit.Star, UIPalette.Gold);
        fx.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(56, 56), new Vector2(120, 40));
        // Hidden at build time; the canvas holds the rectangle and switches the star on when it
        // wants the effect.
        fx.rectTransform.SetActive(false);
        canvas._finishEffect = fx.rectTransform;
        // two lines: the lead and the parts still missing; set right of centre so the Scene button beside it stays clear
        var tip = Bubble(ui, bottom, "DoneTip", UiTexts.FinishEveryPartFirst, new Vector2(56, 120));
        // Widens the standard 380 × 64 bubble to make room for two lines. Centred at 56, it now
        // reaches from -164 to 276 across the bottom row.
        tip.sizeDelta = new Vector2(440, 96);
        // "Text" is the name Bubble gives its label, so the two must be changed together.
        tip.Find("Text")!.GetComponent<Text>()!.wrap = TextWrap.Wrap;
        canvas._doneTip = tip;
        canvas._tutorial3 = Bubble(ui, bottom, "Tutorial3", UiTexts.AllSetPressDone, new Vector2(25, 110));
        // Overrides the bubble's default width of 380. Centred at 25, it spans -145 to 195.
        canvas._tutorial3.sizeDelta = new Vector2(340, 64);
        var sort = RoundIcon(ui, kit, bottom, "Sort", UIKit.Arrow, new Vector2(290, 0));
        sort.onClick.AddListener(canvas.OnClickSort);
        var autoCard = ui.Panel(bottom, "AutoRotateCard", UIPalette.Surface, shadow: true);
        // The bottom row is laid out by hand: this card covers -345 to -195, Done -150 to 150 and
        // Sort 252 to 328, all within the 360 on either side of the centre. Widening one means
        // checking its neighbours.
        autoCard.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 76), new Vector2(-270, 0));
        var auto = ui.Toggle(autoCard.rectTransform, "AutoRotate", UiTexts.Spin);
        auto.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 56), new Vector2(2, 0));
        // The listener receives the toggle's new value, so the canvas handler need not read the
        // control.
        auto.onValueChanged.AddListener(canvas.OnClickAutoRotate);

        // ---- part list (bottom sheet) ----
        var sideObject = scene.CreateObject("UISideMenu");
        // Lives on an object apart from the sheet it moves, and so does the list view added to the
        // same object below. Both reach their graphics through the fields set here.
        var side = sideObject.AddComponent<UISideMenu>();
        var sheet = ui.Panel(root, "PartSheet", UIPalette.Surface, shadow: true).rectTransform;
        sheet.anchorMin = sheet.anchorMax = new Vector2(0.5f, 0f);
        // Pivot and anchors both sit on the lower edge, so anchoredPosition is the distance of the
        // sheet's bottom from the bottom of the screen. The menu slides the sheet by changing that
        // one value.
        sheet.pivot = new Vector2(0.5f, 0f);
        sheet.sizeDelta = new Vector2(720, 640);
        // Begins at the menu's own hidden position, so the sheet is out of view from the first
        // frame and the first opening starts from where a closing ends.
        sheet.anchoredPosition = UISideMenu.HiddenPosition;
        side._rectTransform = sheet;
        var handle = ui.Icon(sheet, "Handle", UIKit.Pill, UIPalette.SurfaceAlt);
        handle.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(90, 10), new Vector2(0, -20));
        var closeSheet = RoundIcon(ui, kit, sheet, "Close", UIKit.Close, Vector2.Zero);
        closeSheet.rectTransform.Place(new Vector2(1, 1), new Vector2(60, 60), new Vector2(-30, -30));
        // Uses the top bar's back handler, so closing the sheet and pressing Back go through the
        // same path in the canvas.
        closeSheet.onClick.AddListener(canvas.OnClickBackButton);
        var scroll = ui.ScrollView(sheet, "PartList");
        // inside the panel's rounded edge, and clear of the part of the panel that stays below the window
        scroll.rectTransform.Stretch(16, 55 + 16, 16, 104);
        scroll.GetComponent<Image>()!.color = UIPalette.Surface;
        var listView = sideObject.AddComponent<UIBottomClassScrollView>();
        var content = scroll.content!;
        // Stacks the groups and sets their width and height itself. Height is not force-expanded,
        // so a short list keeps its groups at their natural size instead of spreading them over
        // the sheet.
        var vertical = content.AddComponent<VerticalLayoutGroup>();
        vertical.padding = new Padding(24, 24, 6, 24);
        vertical.spacing = 10;
        vertical.childControlWidth = true; vertical.childControlHeight = true;
        vertical.childForceExpandWidth = true; vertical.childForceExpandHeight = false;
        // Sizes the content to the preferred height of its groups, which is what gives the scroll
        // view its range. Without it the content would keep a fixed height however many parts are
        // listed.
        listView._fitter = content.AddComponent<ContentSizeFitter>();
        listView._fitter.verticalFit = FitMode.PreferredSize;
        listView._content = content;
        listView._scrollView = scroll;
        listView._rectTransform = scroll.rectTransform;
        // One card serves as template for all the groups created on the next line.
        var itemTemplate = PartItemTemplate(ui, kit, listView);
        // The nine groups are made once, hidden and without a heading text. The list view has
        // these to fill, so a class with more groups than this needs a higher count here.
        for (int g = 0; g < 9; g++) listView._itemGroups.Add(ItemGroup(ui, content, g, itemTemplate, listView));
        canvas._sideMenu = side;
        canvas._bottomClassScrollView = listView;

        // ---- popups ----
        var notice = PopupStyle.BuildNotice(scene, root, ui);
        canvas._popupNotice = notice;
        // Built first because the score popup takes it as an argument, and the score popup is then
        // passed to the bill. After a submission, control can thus move from bill to score to
        // reward through direct references.
        var reward = BuildReward(scene, ui, kit, root);
        canvas._popupReward = reward;
        canvas._popupFreeCurrency = BuildFreeCurrency(scene, ui, kit, root);
        var score = BuildScore(scene, ui, kit, root, reward);
        // The capture is the one from the options, the stage's own, or null when a replaced piece
        // came without one.
        canvas._popupDesignHistory = BuildBill(scene, ui, kit, root, top, menu, score, options.draws, capture);
        canvas._popupDesignHistory._topUI = top;
        // These references are set after BuildBill returns, not inside it. Code that runs while
        // the bill is being built must not count on them.
        canvas._popupDesignHistory._snapshotCamera = snapshotCamera;
        canvas._popupDesignHistory._originalReflectUI = reflectionUI;
        canvas._popupDesignHistory._middleUI = lv1;
        _ = wish;
        // One shared object: the canvas and both tutorial bubbles get the same reference, so a
        // step that is showing and the canvas can act on the same back key.
        var backKey = scene.CreateObject("BackKey");
        canvas._backKey = backKey;
        // the menu's tutorial steps; the Done pointer shows on every complete design and the bill is modal already
        foreach (var bubble in new[] { selector._tutorial1, selector._tutorial2 })
        {
            // The selector's bubble fields are nullable, so an unset one is passed over instead of
            // being bound.
            if (bubble is null) continue;
            // Every bubble gets its own controller object whose name ends in the bubble's name,
            // for example TutorialBubble_Tutorial1. Binding it to the bubble ties its active state
            // to the bubble being shown.
            scene.CreateObject("TutorialBubble_" + bubble.name).AddComponent(new TutorialBubble { _backKey = backKey, _bubble = bubble })
                .gameObject.BindTo(bubble);
        }
        // Added after the popups, so its points and line would lie over them were the notice not
        // moved last below.
        GuideLine(scene, root);
        canvasObject.AddComponent<WishLine>()._text = wish;
        // The notice was built before the other popups and would be covered by them. Moving it to
        // the end of the root keeps messages on top, so this must stay after the last child added
        // to root.
        notice.rect?.SetAsLastSibling();
    }

    /// <summary>Shows the client's wish in the card under the top bar once the canvas has read it.</summary>
    sealed class WishLine : Component
    {
        /// <summary>
        /// Set by Build straight after the component is added, which is before Start uses it.
        /// </summary>
        public Text? _text;
        protected override void Start()
        {
            // Read once, at Start: a wish that changes later is not picked up. With no canvas
            // instance, or no wish on it, the card shows an empty text.
            if (_text is not null) _text.text = UIGameCanvas.Instance?._clientWish ?? "";
        }
    }

    /// <summary>The guide line's two points and its line, hidden until something draws it.</summary>
    static void GuideLine(Scene scene, RectTransform root)
    {
        // Stretched over the whole root, so the two points and the line share the full screen as
        // their coordinate space.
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
        // Attached last, so the component enters the scene with its points and line renderer
        // already set.
        scene.CreateObject("UIGuidLine").AddComponent(guide);
    }

    /// <summary>
    /// Five named cameras numbered from 0: "ring" gives ring_0 to ring_4. Used when the piece comes
    /// from the options and there is no stage to provide them.
    /// </summary>
    static List<DesignVcam> Presets(string kind) =>
        Enumerable.Range(0, 5).Select(i => new DesignVcam(kind + "_" + i)).ToList();

    /// <summary>The currency's own icon; without the picture registry a tinted disc with <paramref name="mark"/> stands in.</summary>
    static void CurrencyIcon(Image icon, Image mark, CurrencyType type)
    {
        // Remembered so that the check below can tell whether DesignUI.CurrencyIcon put another
        // picture in its place.
        var disc = icon.sprite;
        DesignUI.CurrencyIcon(icon, type);
        // Compares references. A different sprite means the real icon was found and the star mark
        // would only cover it; the same sprite means the tinted disc is still standing in, so the
        // mark stays.
        if (!ReferenceEquals(icon.sprite, disc)) mark.rectTransform.SetActive(false);
    }

    /// <summary>
    /// Returns the amount label for the caller to write to, and hands out the animator for the
    /// caller to register with the runtime; an animator left unregistered is not in the list the
    /// runtime holds.
    /// </summary>
    static Text CurrencyPill(UIFactory ui, SpriteAtlas kit, RectTransform parent, string name, CurrencyType type, Color tint, Vector2 at, out Animator bounce)
    {
        var pill = ui.Panel(parent, name, UIPalette.Surface, shadow: true);
        pill.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(190, 60), at);
        var icon = ui.Icon(pill.rectTransform, "Icon", UIKit.Circle, tint);
        icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(32, 0));
        var mark = ui.Icon(icon.rectTransform, "Mark", UIKit.Star, new Color(1, 1, 1, 0.9f));
        mark.rectTransform.Stretch(10, 10, 10, 10);
        CurrencyIcon(icon, mark, type);
        var amount = ui.Label(pill.rectTransform, "Amount", "0", 28, UIPalette.Text, TextAnchor.MiddleRight);
        amount.rectTransform.Stretch(64, 0, 22, 0);
        amount.bold = true;
        var rt = pill.rectTransform;
        bounce = new Animator(rt);
        // Scales the whole pill from 1 to 1.15 at 0.12 seconds and back to 1 at 0.35, which is
        // also the length of the state. Ending on exactly 1 lets the bounce be replayed without
        // the pill growing. The scale in z stays 1 throughout.
        bounce.AddState("Bounce", 0.35f).Vector3(v => rt.localScale = v,
            new Key<Vector3>(0, Vector3.One), new Key<Vector3>(0.12f, new Vector3(1.15f, 1.15f, 1), Ease.OutQuad), new Key<Vector3>(0.35f, Vector3.One, Ease.OutBack));
        return amount;
    }

    /// <summary>
    /// Makes a 76 wide round button at the parent's centre plus an offset. Close buttons pass a
    /// zero offset and then call Place again with their own corner and size.
    /// </summary>
    static Button RoundIcon(UIFactory ui, SpriteAtlas kit, RectTransform parent, string name, string icon, Vector2 at)
    {
        var b = ui.Button(parent, name, "");
        b.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(76, 76), at);
        var img = b.GetComponent<Image>()!;
        img.sprite = kit.Get(UIKit.Circle);
        img.color = UIPalette.Surface;
        Halo(ui, b.rectTransform, 4);
        var glyph = ui.Icon(b.rectTransform, "Icon", icon, UIPalette.PrimaryDark);
        // The inset is fixed, so the glyph shrinks faster than the button: 36 wide in the standard
        // 76, but 20 wide in the close buttons of 60.
        glyph.rectTransform.Stretch(20, 20, 20, 20);
        return b;
    }

    /// <summary>
    /// Puts the layout and the group that drives it on one node. Radius and spacing come from the
    /// shared constants, so the two rings can differ only in start angle and direction.
    /// </summary>
    static RadialLayoutGroup RadialGroup(RectTransform node, float startAngle, bool clockwise)
    {
        var inner = node.AddComponent<RadialLayout>();
        inner.clockwise = clockwise;
        var group = node.AddComponent<RadialLayoutGroup>();
        group._innerLayout = inner;
        group._spacing = MenuSpacing;
        group._startAngle = startAngle;
        group._innerRadius = MenuRadius;
        return group;
    }

    /// <summary>
    /// Returns a hidden text bubble centred on its parent plus an offset; whoever keeps the
    /// rectangle decides when it shows. Its label does not wrap unless the caller turns that on, as
    /// Build does for the Done tip.
    /// </summary>
    static RectTransform Bubble(UIFactory ui, RectTransform parent, string name, string text, Vector2 at)
    {
        var card = ui.Panel(parent, name, UIPalette.Text);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(380, 64), at);
        var label = ui.Label(card.rectTransform, "Text", text, 24, UIPalette.TextOnPrimary);
        label.rectTransform.Stretch(12, 0, 12, 0);
        card.rectTransform.SetActive(false);
        return card.rectTransform;
    }

    /// <summary>A slot button: a white disc with its name, a completion badge, a preview badge and its sub-buttons.</summary>
    static UICategorySelectButton SlotButton(UIFactory ui, SpriteAtlas kit, RectTransform parent, string name, string label, bool single, int group)
    {
        var node = parent.AddChild(name);
        // Fixed here for the ring slots. The backdrop button is placed again by Build with the
        // same 104.
        node.sizeDelta = new Vector2(104, 104);
        Halo(ui, node, 5);
        var disc = node.AddComponent<Image>();
        disc.sprite = kit.Get(UIKit.Circle);
        disc.color = UIPalette.Surface;
        var ring = ui.Icon(node, "Ring", UIKit.Ring, UIPalette.Primary);
        ring.rectTransform.Stretch();
        var text = ui.Label(node, "Label", label, 22, UIPalette.Text);
        text.rectTransform.Stretch(6, 0, 6, 0);
        text.bold = true;
        var btn = node.AddComponent<UICategorySelectButton>();
        btn._label = text;
        // Must agree with the sub-buttons made below: a single slot has the first one only.
        btn._isSingleButton = single;
        btn._toggleGroup = group;
        btn._unfoldDistance = RadialSubDistance;
        // the right-hand ring's sub-buttons open up and to the right: its badges sit at the top left, clear of them
        bool inner = parent.name == "RadialRight";
        // The side is decided by the parent's name, so renaming the "RadialRight" node in Build
        // would silently move these badges to the other corner, over the area where the
        // sub-buttons open.
        btn._fillComplete = Badge(ui, node, "Complete", UIKit.Check, UIPalette.Success, inner);
        btn._previewIcon = Badge(ui, node, "Preview", UIKit.Lock, UIPalette.Accent, inner);
        var subs = node.AddChild("SubButtons").Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        // its angles come from the menu's ring group
        var radial = subs.AddComponent<RadialLayout>();
        btn._subCategoryButtons = radial;
        // A single slot gets one "Pick" button here. The others get "Cut" here and "Material" on
        // the next line.
        btn._subButton1 = SubButton(ui, kit, subs, single ? "Pick" : "Cut", single ? UiTexts.Pick : UiTexts.Shape);
        // Stays unset for single slots, so users of the second button must check for null.
        if (!single) btn._subButton2 = SubButton(ui, kit, subs, "Material", UiTexts.Color);
        // Folded until the slot is pressed. The sub-buttons belong to this node, so hiding it
        // hides them together.
        subs.SetActive(false);
        var press = node.AddComponent<Button>();
        press.onClick.AddListener(btn.OnClick);
        btn._button = press;
        // Comes after the badges, sub-buttons and button are assigned, so that the starting state
        // is applied to a complete slot.
        btn.SetState(PartSettingState.None);
        return btn;
    }

    /// <summary>A soft shadow disc under a round control, so it reads on light backgrounds.</summary>
    static void Halo(UIFactory ui, RectTransform node, float spread)
    {
        var halo = ui.Icon(node, "Halo", UIKit.Circle, new Color(0.23f, 0.17f, 0.25f, 0.12f));
        // Grows past the control on all sides and is shifted 4 down. With a spread of 5 it reaches
        // 5 out at the sides, 9 below and 1 above, which reads as light from the top.
        halo.rectTransform.Stretch(-spread, -spread - 4, -spread, -spread + 4);
        // Sent behind the node's other children, so glyphs and labels stay clear whether they were
        // added before or after it.
        halo.rectTransform.SetAsFirstSibling();
    }

    /// <summary>
    /// Returns a hidden 34 wide badge in a top corner, 4 in from both edges. The bill calls Place
    /// on the result to move and resize it; the glyph follows, since it is stretched with an inset
    /// of 8.
    /// </summary>
    static RectTransform Badge(UIFactory ui, RectTransform parent, string name, string icon, Color color, bool topLeft = false)
    {
        var badge = ui.Icon(parent, name, UIKit.Circle, color);
        // on the rim at the top, clear of the slot's name
        badge.rectTransform.Place(new Vector2(topLeft ? 0 : 1, 1), new Vector2(34, 34), new Vector2(topLeft ? 4 : -4, -4));
        var glyph = ui.Icon(badge.rectTransform, "Glyph", icon, UIPalette.TextOnPrimary);
        glyph.rectTransform.Stretch(8, 8, 8, 8);
        badge.rectTransform.SetActive(false);
        return badge.rectTransform;
    }

    /// <summary>
    /// Neighbouring centres on the ring of 80 are 2 × 80 × sin 25° = 67.6 apart, so discs of 64
    /// leave a gap of about 3.6. A larger disc, or a smaller RadialSubDistance, would make them
    /// touch.
    /// </summary>
    static UIPartSelectButton SubButton(UIFactory ui, SpriteAtlas kit, RectTransform parent, string name, string label)
    {
        var node = parent.AddChild(name);
        // two sub-buttons stand 50 degrees apart on a ring of 80: this size keeps them clear of each other
        node.sizeDelta = new Vector2(64, 64);
        var disc = node.AddComponent<Image>();
        disc.sprite = kit.Get(UIKit.Circle);
        disc.color = UIPalette.PrimaryDark;
        var sub = node.AddComponent<UIPartSelectButton>();
        // Normal, Preview and Complete lie on one another with the same inset, and the component's
        // state picks between them. The label is added after all three so that it stays readable
        // on top.
        sub._normal = ui.Icon(node, "Normal", UIKit.Ring, UIPalette.TextOnPrimary).rectTransform;
        sub._normal.Stretch(4, 4, 4, 4);
        sub._preview = ui.Icon(node, "Preview", UIKit.Circle, UIPalette.Accent).rectTransform;
        sub._preview.Stretch(4, 4, 4, 4);
        sub._complete = ui.Icon(node, "Complete", UIKit.Circle, UIPalette.Success).rectTransform;
        sub._complete.Stretch(4, 4, 4, 4);
        var text = ui.Label(node, "Label", label, 17, UIPalette.TextOnPrimary);
        text.rectTransform.Stretch(3, 0, 3, 0);
        text.bold = true;
        sub._button = node.AddComponent<Button>();
        // Last, because the three state images have to exist before a state can be applied.
        sub.SetState(PartSettingState.None);
        return sub;
    }

    static UIBottomClassScrollItem PartItemTemplate(UIFactory ui, SpriteAtlas kit, UIBottomClassScrollView list)
    {
        // Created without a parent, so it is never shown itself; the groups receive it as
        // _itemPrefab. A change here alters the look of the part cards as a whole.
        var card = new RectTransform("PartItem") { sizeDelta = new Vector2(150, 200) };
        var bgImg = card.AddComponent<Image>();
        bgImg.sprite = kit.Get(UIKit.Panel); bgImg.type = ImageType.Sliced; bgImg.color = UIPalette.SurfaceAlt;
        var item = card.AddComponent<UIBottomClassScrollItem>();
        item._list = list;
        item._selected = ui.Panel(card, "Selected", UIPalette.Primary).rectTransform;
        // Sticks out 4 beyond the card on every side, so selection shows as a coloured rim around
        // it. It is sent behind the other children in the next line for that reason.
        item._selected.Stretch(-4, -4, -4, -4);
        item._selected.SetAsFirstSibling();
        item._selected.SetActive(false);
        var well = ui.Panel(card, "Well", UIPalette.Surface).rectTransform;
        well.Place(new Vector2(0.5f, 1f), new Vector2(132, 100), new Vector2(0, -6));
        item._thumb = ui.Icon(well, "Thumb", UIKit.Circle, Color.White);
        item._thumb.rectTransform.Stretch(8, 8, 8, 8);
        // two lines between the picture and the price row, so a long name never runs under the Buy button
        item._name = ui.Label(card, "Name", "", 17, UIPalette.Text);
        item._name.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(144, 44), new Vector2(0, 48));
        item._name.wrap = TextWrap.Wrap;
        // Price, Owned and Buy all occupy the bottom row of the card. They overlap by design, and
        // the item switches them according to the state of its part.
        item._priceRoot = card.AddChild("Price").Place(new Vector2(0.5f, 0f), new Vector2(110, 34), new Vector2(0, 8));
        item._priceType = ui.Icon(item._priceRoot, "Icon", UIKit.Circle, UIPalette.Gold);
        item._priceType.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(28, 28), new Vector2(4, 0));
        item._price = ui.Label(item._priceRoot, "Value", "", 22, UIPalette.PrimaryDark, TextAnchor.MiddleLeft);
        item._price.rectTransform.Stretch(40, 0, 0, 0);
        item._price.bold = true;
        item._ownedRoot = card.AddChild("Owned").Place(new Vector2(0.5f, 0f), new Vector2(140, 34), new Vector2(0, 8));
        item._wonedName = ui.Label(item._ownedRoot, "OwnedName", "", 1, UIPalette.Text);
        // The item has this field, but the card shows no such text: the label exists so that it
        // can be written to and is kept inactive.
        item._wonedName.rectTransform.SetActive(false);
        item._amount = ui.Label(item._ownedRoot, "Amount", "", 22, UIPalette.Success);
        item._amount.rectTransform.Stretch();
        item._amount.bold = true;
        // its own colour inside a light rim, so it reads as a button on the selected card's colour
        var buy = ui.Button(card, "Buy", "", UIPalette.Surface);
        buy.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(132, 46), new Vector2(0, 3));
        var fill = ui.Icon(buy.rectTransform, "Fill", UIKit.Pill, UIPalette.Accent);
        fill.type = ImageType.Sliced;
        // The pill has to fill 126 × 40, the button less its rim of 3, so it must not keep the
        // proportions of its drawing; slicing keeps the round ends in shape.
        fill.preserveAspect = false;
        fill.rectTransform.Stretch(3, 3, 3, 3);
        // Placed beneath the caption the factory already added, and so beneath the icon and price
        // that follow.
        fill.rectTransform.SetAsFirstSibling();
        buy.onClick.AddListener(item.OnClickBuy);
        item._buyButton = buy.rectTransform;
        item._buyPriceType = ui.Icon(buy.rectTransform, "Icon", UIKit.Circle, UIPalette.Gold);
        item._buyPriceType.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(26, 26), new Vector2(20, 0));
        item._buyPrice = ui.Label(buy.rectTransform, "Label", "", 22, UIPalette.TextOnPrimary, TextAnchor.MiddleLeft);
        item._buyPrice.rectTransform.Stretch(50, 0, 0, 0);
        item._buyPrice.bold = true;
        // Hidden in the template, so a copied card offers no purchase until its item turns the
        // button on.
        buy.rectTransform.SetActive(false);
        // The whole card is pressable as well. The Buy button lies on top as a child with a
        // handler of its own, so buying and choosing a part are separate presses.
        card.AddComponent<Button>().onClick.AddListener(item.OnClickPart);
        return item;
    }

    /// <summary>
    /// The index only names the node; the list view gives the group its heading and items when it
    /// fills it.
    /// </summary>
    static UIBottomClassItemGroup ItemGroup(UIFactory ui, RectTransform content, int index, UIBottomClassScrollItem template, UIBottomClassScrollView list)
    {
        var node = content.AddChild("Group" + index);
        var v = node.AddComponent<VerticalLayoutGroup>();
        v.spacing = 8; v.childControlWidth = true; v.childControlHeight = true; v.childForceExpandWidth = true; v.childForceExpandHeight = false;
        var group = node.AddComponent<UIBottomClassItemGroup>();
        group._list = list;
        group._className = ui.Label(node, "Heading", "", 26, UIPalette.PrimaryDark, TextAnchor.MiddleLeft);
        group._className.bold = true;
        var le = group._className.rectTransform.AddComponent<LayoutElement>();
        // The group's layout controls heights, so the heading needs a stated one. With minimum and
        // preferred both at 40, the line keeps its height even while the text is empty.
        le.preferredHeight = 40; le.minHeight = 40;
        var grid = node.AddChild("Items");
        var gl = grid.AddComponent<GridLayoutGroup>();
        // A full row is 4 × 150 + 3 × 14 = 642 wide. The cell matches the size of the card
        // template, and the two have to change together.
        gl.cellSize = new Vector2(150, 200); gl.spacing = new Vector2(14, 14);
        gl.constraint = GridConstraint.FixedColumnCount; gl.constraintCount = 4;
        group._itemParent = grid;
        group._itemPrefab = template;
        // Hidden groups take no room in the vertical layout, so unused ones leave no gaps in the
        // list.
        node.SetActive(false);
        return group;
    }

    /// <summary>
    /// Returns the dimming full-screen layer and gives the panel through the out argument. Popups
    /// keep the layer as _root, since showing or hiding it covers both the dimmer and the panel,
    /// and add their widgets to the card. The layer starts hidden.
    /// </summary>
    static RectTransform Card(UIFactory ui, RectTransform root, string name, Vector2 size, out RectTransform card)
    {
        var layer = root.AddChild(name).Stretch();
        var dim = layer.AddComponent<Image>();
        dim.color = UIPalette.Dimmer;
        card = ui.Panel(layer, "Card", UIPalette.Surface, shadow: true).rectTransform;
        card.Place(new Vector2(0.5f, 0.5f), size);
        layer.SetActive(false);
        return layer;
    }

    static UIPopupFreeCurrencyByAd BuildFreeCurrency(Scene scene, UIFactory ui, SpriteAtlas kit, RectTransform root)
    {
        // The popup's logic sits on a scene object of its own, apart from its graphics under the
        // root.
        var popup = scene.CreateObject("UIPopupFreeCurrencyByAd").AddComponent<UIPopupFreeCurrencyByAd>();
        popup._root = Card(ui, root, "FreeCurrency", new Vector2(600, 520), out var card);
        popup._title = ui.Label(card, "Title", "", PopupStyle.TitleSize, UIPalette.Text);
        popup._title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 60), new Vector2(0, -60));
        popup._msg = ui.Label(card, "Message", "", PopupStyle.BodySize, UIPalette.TextMuted);
        popup._msg.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 110), new Vector2(0, 80));
        popup._msg.wrap = TextWrap.Wrap;
        var coin = ui.Icon(card, "Coin", UIKit.Circle, UIPalette.Gold);
        coin.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(70, 70), new Vector2(0, -20));
        popup._AdMsg = ui.Label(card, "AdMessage", "", PopupStyle.CaptionSize, UIPalette.Text);
        popup._AdMsg.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 60), new Vector2(0, -85));
        popup._AdButton = ui.Button(card, "Watch", UiTexts.WatchVideo, UIPalette.Accent);
        popup._AdButton.rectTransform.Place(new Vector2(0.5f, 0), PopupStyle.ButtonSize, new Vector2(0, 80));
        popup._AdButton.onClick.AddListener(popup.OnClickAd);
        var close = RoundIcon(ui, kit, card, "Close", UIKit.Close, Vector2.Zero);
        close.rectTransform.Place(new Vector2(1, 1), new Vector2(60, 60), new Vector2(-44, -44));
        close.onClick.AddListener(popup.OnClickClose);
        // Ties the object to the layer that Card left hidden, so the popup sleeps until the layer
        // is shown. It comes last, after the fields and listeners are in place.
        popup.gameObject.BindTo(popup._root);
        return popup;
    }

    /// <summary>
    /// Builds one card with two pages, Currency and Experience, both hidden at first. The page
    /// logic is split: this popup drives the currency or part reward, and UITakeExp drives the
    /// experience page.
    /// </summary>
    internal static UIPopupCompleteReward BuildReward(Scene scene, UIFactory ui, SpriteAtlas kit, RectTransform root)
    {
        var obj = scene.CreateObject("UIPopupCompleteReward");
        // Kept asleep while its fields are filled and switched on again near the end, just before
        // it is bound to its frame, so the popup cannot wake half built.
        obj.SetActive(false);
        var popup = obj.AddComponent<UIPopupCompleteReward>();
        popup._root = Card(ui, root, "Reward", new Vector2(620, 760), out var card);
        // An invisible full-screen layer added after the card, so while it is active it takes
        // presses meant for the popup's buttons.
        popup._blocker = root.AddChild("RewardBlocker").Stretch();
        popup._blocker.AddComponent<RaycastBlocker>();
        popup._blocker.SetActive(false);
        // The whole layer acts as a button, so a press on the dimmed area around the card also
        // counts.
        popup._root.AddComponent<Button>().onClick.AddListener(popup.OnClickAnywhere);
        var pnReward = card.AddChild("Currency").Stretch();
        popup._pnReward = pnReward;
        popup._className = ui.Label(pnReward, "Class", "", 26, UIPalette.TextMuted);
        popup._className.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(500, 40), new Vector2(0, -60));
        popup._rewardName = ui.Label(pnReward, "Name", "", PopupStyle.TitleSize, UIPalette.Text);
        popup._rewardName.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(500, 60), new Vector2(0, -110));
        popup._rewardCurrencyRoot = pnReward.AddChild("CurrencyRoot").Stretch();
        // Listed in the order of the CurrencyType values 0 to 2, because the loop below casts its
        // index to that type.
        var colors = new[] { UIPalette.Gold, UIPalette.Token, UIPalette.Cash };
        // One index runs through the colour, the currency type, the large icon's name and both
        // icon arrays of the popup, so these must stay in the same order. The three icons of a
        // size share one spot and the popup shows the one it needs.
        for (int i = 0; i < 3; i++)
        {
            var big = ui.Icon(popup._rewardCurrencyRoot, "Big" + i, UIKit.Circle, colors[i]);
            big.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(180, 180), new Vector2(0, 70));
            var star = ui.Icon(big.rectTransform, "Star", UIKit.Star, new Color(1, 1, 1, 0.9f));
            star.rectTransform.Stretch(40, 40, 40, 40);
            CurrencyIcon(big, star, (CurrencyType)i);
            // the small icon blown up to this size shows its pixels: the large drawing is made for it
            if (EngineObject.IsAlive(ThumbnailManager.Instance) && ThumbnailManager.Instance!.GetThumbnail(LobbyPictures.CurrencyBigIconNames[i]) is { } large)
            {
                // The large drawing brings its own colours, so the tint is reset to white and the
                // star mark goes. With no thumbnail manager or no such picture, the icon chosen by
                // CurrencyIcon stays.
                big.sprite = large;
                big.color = Color.White;
                star.rectTransform.SetActive(false);
            }
            popup._currencyBigIcon[i] = big;
            var small = ui.Icon(popup._rewardCurrencyRoot, "Small" + i, UIKit.Circle, colors[i]);
            DesignUI.CurrencyIcon(small, (CurrencyType)i);
            small.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(-90, -150));
            popup._currencySmallIcon[i] = small;
        }
        popup._currencyAmount = ui.Label(popup._rewardCurrencyRoot, "Amount", "", 52, UIPalette.PrimaryDark);
        popup._currencyAmount.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 70), new Vector2(0, -70));
        popup._currencyAmount.bold = true;
        // The container is the whole currency block and not a node of its own, so hiding it also
        // hides the icons and the amount.
        popup._currencyTotalContainer = popup._rewardCurrencyRoot;
        popup._currencyTotal = ui.Label(popup._rewardCurrencyRoot, "Total", "", 32, UIPalette.Text, TextAnchor.MiddleLeft);
        popup._currencyTotal.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 50), new Vector2(40, -150));
        // part rewards: the part's picture where the coin stands, how many are left on its corner, its price below
        var parts = pnReward.AddChild("PartsRoot").Stretch();
        // Takes the same place on the card as the currency block; the popup turns on one of the
        // two. It starts off.
        popup._rewardPartsRoot = parts;
        var frame = ui.Panel(parts, "Frame", UIPalette.SurfaceAlt);
        frame.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(0, 70));
        popup._partThumbnail = ui.Icon(frame.rectTransform, "Thumbnail", UIKit.Circle, Color.White);
        popup._partThumbnail.rectTransform.Stretch(16, 16, 16, 16);
        var countBadge = ui.Icon(frame.rectTransform, "CountBadge", UIKit.Circle, UIPalette.PrimaryDark);
        countBadge.rectTransform.Place(new Vector2(1, 1), new Vector2(56, 56), new Vector2(18, 18));
        popup._partCount = ui.Label(countBadge.rectTransform, "Count", "", 26, UIPalette.TextOnPrimary);
        popup._partCount.rectTransform.Stretch();
        popup._partCount.bold = true;
        popup._partPriceType = ui.Icon(parts, "PriceType", UIKit.Circle, UIPalette.Gold);
        popup._partPriceType.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(-60, -80));
        popup._partPrice = ui.Label(parts, "Price", "", 32, UIPalette.Text, TextAnchor.MiddleLeft);
        popup._partPrice.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 50), new Vector2(50, -80));
        // the part's name takes the title line the currency's name has in the other mode
        popup._partName = popup._rewardName;
        parts.SetActive(false);
        // Falls back to "OK" when there is no string manager or it returns null for the key.
        var close = ui.Button(pnReward, "Close", LocalizingStringManager.Instance?.GetLangValue(TextKeys.Popup_Button_OK) ?? "OK");
        close.rectTransform.Place(new Vector2(0.5f, 0), PopupStyle.ButtonSize, new Vector2(0, 80));
        close.onClick.AddListener(popup.OnClickBack);
        popup._closeBtn = close.rectTransform;
        pnReward.SetActive(false);

        // A separate object, later bound to the Experience page, so its work stops when that page
        // closes even while the reward layer stays open.
        var expObj = scene.CreateObject("UITakeExp");
        var exp = expObj.AddComponent<UITakeExp>();
        var pnExp = card.AddChild("Experience").Stretch();
        exp._root = pnExp;
        // gauge and picture in the middle, the level on its left and the gain on its right, each clear of the ring
        var gaugeAt = new Vector2(0, 170);
        var gaugeBack = ui.Icon(pnExp, "GaugeBack", UIKit.Ring, UIPalette.SurfaceAlt);
        gaugeBack.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(240, 240), gaugeAt);
        exp._circleGauge = ui.Icon(pnExp, "Gauge", UIKit.Ring, UIPalette.Primary);
        // Same size and place as the ring behind it, so the filled part covers the pale one
        // exactly.
        exp._circleGauge.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(240, 240), gaugeAt);
        exp._circleGauge.type = ImageType.Filled;
        exp._circleGauge.fillMethod = FillMethod.Radial360;
        exp._circleGauge.fillOrigin = (int)FillOrigin.RadialTop;
        var userObj = scene.CreateObject("UIUserInfo");
        exp._userInfo = userObj.AddComponent<UIUserInfo>();
        exp._userInfo._picture = ui.Icon(pnExp, "Picture", UIKit.Circle, UIPalette.SurfaceAlt);
        exp._userInfo._picture.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(156, 156), gaugeAt);
        var levelBadge = ui.Icon(pnExp, "LevelBadge", UIKit.Circle, UIPalette.PrimaryDark);
        // The badge's inner edge is at 190 - 50 = 140 and the gauge ends at 120, which leaves 20
        // between them.
        levelBadge.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100), gaugeAt + new Vector2(-190, 0));
        exp._level = ui.Label(levelBadge.rectTransform, "Level", "", 44, UIPalette.TextOnPrimary);
        exp._level.rectTransform.Stretch();
        exp._level.bold = true;
        exp._levelProgressPrefix = ui.Label(pnExp, "Now", "", 28, UIPalette.Text, TextAnchor.MiddleRight);
        // Right-aligned, while the goal beside it is left-aligned. Both boxes are 200 wide and
        // centred at -100 and 100, so the two texts meet at the middle and read as one line
        // whatever their lengths.
        exp._levelProgressPrefix.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 40), new Vector2(-100, 22));
        exp._levelProgressSubfix = ui.Label(pnExp, "Goal", "", 28, UIPalette.TextMuted, TextAnchor.MiddleLeft);
        exp._levelProgressSubfix.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 40), new Vector2(100, 22));
        // the gain reads "N" over "XP": a round badge holds both lines, so the break reads as meant, not as a wrap
        var gainBadge = ui.Icon(pnExp, "GainBadge", UIKit.Circle, UIPalette.Success);
        // Wider than the level badge, so its inner edge is at 190 - 55 = 135, still 15 clear of
        // the gauge.
        gainBadge.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(110, 110), gaugeAt + new Vector2(190, 0));
        exp._addedExpText = ui.Label(gainBadge.rectTransform, "Added", "", 28, UIPalette.TextOnPrimary);
        exp._addedExpText.rectTransform.Stretch(6, 6, 10, 10);
        exp._addedExpText.bold = true;
        exp._levelupText = ui.Label(pnExp, "LevelUp", UiTexts.LevelUp, 32, UIPalette.Gold).rectTransform;
        exp._levelupText.Place(new Vector2(0.5f, 1), new Vector2(300, 50), new Vector2(0, -40));
        var lvRt = exp._level.rectTransform;
        exp._levelAnimator = new Animator(lvRt);
        // Swells the level number to 1.4 at 0.2 seconds and settles it at 1 when the state ends at
        // 0.5. Scaling the text's own rectangle leaves the badge behind it still.
        exp._levelAnimator.AddState("ChangeLevel", 0.5f).Vector3(v => lvRt.localScale = v,
            new Key<Vector3>(0, Vector3.One), new Key<Vector3>(0.2f, new Vector3(1.4f, 1.4f, 1), Ease.OutQuad), new Key<Vector3>(0.5f, Vector3.One, Ease.OutBack));
        UIRuntime.For(scene.engine).animators.Add(exp._levelAnimator);
        // the remark and Next one above the other, with room between
        exp._clientDialog = Dialog(scene, ui, pnExp, "ExpDialog", new Vector2(0, -112));
        var next = ui.Button(pnExp, "Next", UiTexts.Next);
        next.rectTransform.Place(new Vector2(0.5f, 0), PopupStyle.ButtonSize, new Vector2(0, 36));
        next.onClick.AddListener(exp.OnClickNext);
        exp._nextBtn = next.rectTransform;
        exp._textContinue = ui.Label(pnExp, "Continue", "", 20, UIPalette.TextMuted).rectTransform;
        pnExp.SetActive(false);
        popup._pnExp = exp;
        // Switched on only now that both pages are complete; from here the binding below decides
        // when it is awake.
        obj.SetActive(true);
        // each popup's object wakes with its frame and sleeps when it closes, so its tasks end with it
        obj.BindTo(popup._root);
        expObj.BindTo(pnExp);
        return popup;
    }

    /// <summary>
    /// Shared by the experience page and the score popup. It makes a logic object in the scene and
    /// a box under the given parent, both with the same name, and binds the first to the second so
    /// the dialog lives only while its box is shown.
    /// </summary>
    static UIRewardClientDialog Dialog(Scene scene, UIFactory ui, RectTransform parent, string name, Vector2 at)
    {
        var dialog = scene.CreateObject(name).AddComponent<UIRewardClientDialog>();
        var box = ui.Panel(parent, name, UIPalette.SurfaceAlt).rectTransform;
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 170), at);
        dialog._root = box;
        dialog._clientPicture = ui.Icon(box, "Picture", UIKit.Circle, UIPalette.Primary);
        dialog._clientPicture.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(20, 0));
        dialog._clientName = ui.Label(box, "Name", "", 24, UIPalette.PrimaryDark, TextAnchor.MiddleLeft);
        dialog._clientName.rectTransform.Place(new Vector2(0, 1), new Vector2(380, 34), new Vector2(150, -14));
        dialog._clientName.bold = true;
        dialog._episodeTitle = ui.Label(box, "Title", "", 18, UIPalette.TextMuted, TextAnchor.MiddleRight);
        dialog._episodeTitle.rectTransform.Place(new Vector2(1, 0), new Vector2(300, 28), new Vector2(-16, 8));
        dialog._clientComment = ui.Label(box, "Comment", "", 22, UIPalette.Text, TextAnchor.UpperLeft);
        // Starts right of the picture, which ends at 130, and 52 below the top, under the name
        // line that ends at 48.
        dialog._clientComment.rectTransform.Stretch(150, 16, 20, 52);
        dialog._clientComment.wrap = TextWrap.Wrap;
        dialog.gameObject.BindTo(box);
        return dialog;
    }

    /// <summary>
    /// Takes the finished reward popup, so the score screen can open it directly when the player
    /// moves on.
    /// </summary>
    static UIPopupCompleteScore BuildScore(Scene scene, UIFactory ui, SpriteAtlas kit, RectTransform root, UIPopupCompleteReward reward)
    {
        var popup = scene.CreateObject("UIPopupCompleteScore").AddComponent<UIPopupCompleteScore>();
        popup._root = Card(ui, root, "Score", new Vector2(640, 820), out var card);
        popup._popupReward = reward;
        var title = ui.Label(card, "Title", UiTexts.YourDesign, PopupStyle.TitleSize, UIPalette.Text);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 60), new Vector2(0, -60));
        for (int i = 0; i < 5; i++)
        {
            // Centres the row on the card: i from 0 to 4 gives -208, -104, 0, 104 and 208. At 92
            // wide the stars stand 12 apart.
            var at = new Vector2((i - 2) * 104, 230);
            var back = ui.Icon(card, "StarBack" + i, UIKit.Star, UIPalette.SurfaceAlt);
            back.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(92, 92), at);
            var star = ui.Icon(card, "Star" + i, UIKit.Star, UIPalette.Gold);
            star.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(92, 92), at);
            // Starts empty and fills sideways, so a fraction shows as part of a star: 0.5 covers
            // the left or right half of the pale one behind it.
            star.type = ImageType.Filled; star.fillMethod = FillMethod.Horizontal; star.fillAmount = 0;
            popup._startPoint.Add(star);
            var fx = ui.Icon(card, "StarFx" + i, UIKit.Ring, new Color(1f, 0.85f, 0.4f, 0.8f));
            fx.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 120), at);
            fx.rectTransform.SetActive(false);
            // Goes into its list in the same pass as the star, so index i in both lists means the
            // same star.
            popup._starFx.Add(fx.rectTransform);
        }
        var bandColors = new[] { UIPalette.Accent, UIPalette.Primary, UIPalette.Gold };
        // Three differently coloured bands on the same spot, all hidden, of which the popup shows
        // one. Each has its own label, and _pointBg and _pointText run in parallel: text b belongs
        // to band b.
        for (int b = 0; b < 3; b++)
        {
            var band = ui.Panel(card, "Band" + b, bandColors[b]);
            band.sprite = kit.Get(UIKit.Pill);
            band.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(240, 110), new Vector2(0, 90));
            var text = ui.Label(band.rectTransform, "Point", "", 64, UIPalette.TextOnPrimary);
            text.rectTransform.Stretch();
            text.bold = true;
            band.rectTransform.SetActive(false);
            popup._pointBg.Add(band.rectTransform);
            popup._pointText.Add(text);
        }
        popup._clientDialog = Dialog(scene, ui, card, "ScoreDialog", new Vector2(0, -110));
        var next = ui.Button(card, "Next", UiTexts.Next);
        next.rectTransform.Place(new Vector2(0.5f, 0), PopupStyle.ButtonSize, new Vector2(0, 80));
        next.onClick.AddListener(popup.OnClickNext);
        popup._nextBtn = next.rectTransform;
        popup.gameObject.BindTo(popup._root);
        return popup;
    }

    static UIPopupDesignHistory BuildBill(Scene scene, UIFactory ui, SpriteAtlas kit, RectTransform root, RectTransform top, RectTransform menu,
        UIPopupCompleteScore score, IScoreDraws? draws, IDesignCapture? capture)
    {
        var bill = scene.CreateObject("UIPopupDesignHistory").AddComponent<UIPopupDesignHistory>();
        // The bill keeps its own draws unless the options replaced them.
        if (draws is not null) bill.draws = draws;
        // Can be null when the piece was replaced and no capture was given, so the bill must be
        // able to submit without pictures.
        bill._snapShot = capture;
        bill._popupScore = score;
        var layer = root.AddChild("DesignBill").Stretch();
        // Stops presses from reaching the scene behind while the bill is open. This layer has no
        // dimmer, unlike the popups made by Card, so the piece stays visible above the sheet.
        layer.AddComponent<RaycastBlocker>();
        bill._root = layer;
        var body = ui.Panel(layer, "Body", UIPalette.Surface, shadow: true).rectTransform;
        // Starts at the popup's away position, so opening the bill can slide the body in from
        // there.
        body.Place(new Vector2(0.5f, 0f), new Vector2(680, 700), UIPopupDesignHistory.AwayPosition);
        body.pivot = new Vector2(0.5f, 0f);
        bill._rctContent = body;
        bill._innerAnchor = layer.AddChild("InnerAnchor").Place(new Vector2(0.5f, 0f), new Vector2(10, 10), new Vector2(0, 20));
        var title = ui.Label(body, "Title", UiTexts.DesignBill, PopupStyle.TitleSize, UIPalette.Text);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(500, 60), new Vector2(0, -50));
        // the wish shows first as the client said it, then again as the line the marks judge; one spot for both
        var wishBox = ui.Panel(body, "WishBox", UIPalette.SurfaceAlt).rectTransform;
        wishBox.Place(new Vector2(0.5f, 1), new Vector2(620, 84), new Vector2(0, -112));
        bill._clientWish = ui.Label(wishBox, "ClientWish", "", 21, UIPalette.Text);
        // The right inset of 64 keeps long wishes clear of the mark, which takes 44 plus a margin
        // of 12. Both texts use the same insets, so swapping one for the other does not shift the
        // line.
        bill._clientWish.rectTransform.Stretch(18, 6, 64, 6);
        bill._clientWish.wrap = TextWrap.Wrap;
        bill._wishListDesc = ui.Label(wishBox, "WishDesc", "", 21, UIPalette.Text);
        bill._wishListDesc.rectTransform.Stretch(18, 6, 64, 6);
        bill._wishListDesc.wrap = TextWrap.Wrap;
        bill._wishListSuccess = Badge(ui, wishBox, "WishMet", UIKit.Check, UIPalette.Success);
        // Replaces the size and corner that Badge set. The met and missed marks get the same
        // place, since only one of them applies to a wish.
        bill._wishListSuccess.Place(new Vector2(1, 0.5f), new Vector2(44, 44), new Vector2(-12, 0));
        bill._wishListFail = Badge(ui, wishBox, "WishMissed", UIKit.Close, UIPalette.Danger);
        bill._wishListFail.Place(new Vector2(1, 0.5f), new Vector2(44, 44), new Vector2(-12, 0));
        // three rows of four show between the wish and the total; a longer bill scrolls, so the total stays clear
        var rowsView = ui.ScrollView(body, "Rows");
        rowsView.GetComponent<Image>()!.color = UIPalette.Surface;
        var view = rowsView.rectTransform;
        view.anchorMin = new Vector2(0, 1); view.anchorMax = new Vector2(1, 1); view.pivot = new Vector2(0.5f, 1);
        // The anchors span the body's width, so the delta of -60 gives 680 - 60 = 620, as wide as
        // the wish box. The window starts 204 down and is 250 high, ending 700 - 454 = 246 above
        // the bottom, just over the total, whose top is at 170 + 70 = 240.
        view.sizeDelta = new Vector2(-60, BillRowsHeight); view.anchoredPosition = new Vector2(0, -204);
        var rows = rowsView.content!;
        bill._rowsView = rowsView;
        var grid = rows.AddComponent<GridLayoutGroup>();
        // Four cells and three gaps make 4 × 140 + 3 × 10 = 590, which fits the 620 wide window.
        // Cell size and gap also enter BillRowsHeight, so change them together.
        grid.cellSize = new Vector2(140, 78); grid.spacing = new Vector2(10, 8);
        grid.constraint = GridConstraint.FixedColumnCount; grid.constraintCount = 4;
        // Lets the content grow with its rows, so a fourth row makes the view scroll.
        rows.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        bill._content = rows;
        // A template without a parent, as with the part cards; the bill fills its grid from it.
        bill._itemPrefab = BillRow(ui, kit);
        bill._totalValueText = ui.Label(body, "Total", "0", 56, UIPalette.PrimaryDark);
        bill._totalValueText.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(300, 70), new Vector2(0, 170));
        bill._totalValueText.bold = true;
        var submit = ui.Button(body, "Submit", UiTexts.Submit);
        submit.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(300, 90), new Vector2(0, 80));
        submit.onClick.AddListener(bill.OnClickSubmit);
        bill._submittBtn = submit.rectTransform;
        var close = RoundIcon(ui, kit, body, "Back", UIKit.Close, Vector2.Zero);
        close.rectTransform.Place(new Vector2(1, 1), new Vector2(60, 60), new Vector2(-44, -44));
        close.onClick.AddListener(bill.OnClickClose);
        bill._backButton = close.rectTransform;
        bill._tutorial4 = Bubble(ui, body, "Tutorial4", UiTexts.SendItToTheClient, new Vector2(0, -60));
        layer.SetActive(false);
        _ = top; _ = menu;
        // Binds the logic to the layer hidden just above, so the bill sleeps until its layer is
        // shown.
        bill.gameObject.BindTo(layer);
        return bill;
    }

    /// <summary>The bill's part rows' window: three rows of 78 with 8 between, ending above the total.</summary>
    public const float BillRowsHeight = 3 * 78 + 2 * 8;

    /// <summary>
    /// Same size as the grid's cell, 140 × 78; keep the two equal when resizing.
    /// </summary>
    static UIDesignedItem BillRow(UIFactory ui, SpriteAtlas kit)
    {
        var node = new RectTransform("BillRow") { sizeDelta = new Vector2(140, 78) };
        var bg = node.AddComponent<Image>();
        bg.sprite = kit.Get(UIKit.Panel); bg.type = ImageType.Sliced; bg.color = UIPalette.SurfaceAlt;
        var row = node.AddComponent<UIDesignedItem>();
        row._thumb = ui.Icon(node, "Thumb", UIKit.Circle, Color.White);
        row._thumb.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(8, 0));
        row._value = ui.Label(node, "Value", "", 24, UIPalette.PrimaryDark, TextAnchor.MiddleLeft);
        // Starts at 78, clear of the picture, which spans 8 to 72.
        row._value.rectTransform.Stretch(78, 0, 4, 0);
        row._value.bold = true;
        // on the picture's corner, clear of the value
        row._wishItemCheck = Badge(ui, node, "Wish", UIKit.Check, UIPalette.Success);
        // Moves the badge from the row's right corner, where Badge puts it, and shrinks it from 34
        // to 28. It stays hidden until the row marks its part as one the client wished for.
        row._wishItemCheck.Place(new Vector2(0, 1), new Vector2(28, 28), new Vector2(62, -6));
        return row;
    }
}
