/*
 * Builds the lobby scene in code: objects, components, screen layout and the references between
 * them. Build runs once per scene and calls the private builders in order: tabs and bars on one
 * canvas, popups on a second canvas above it. Behaviour sits in components on their own scene
 * objects, which get labels, buttons and frames through underscore fields; many objects are bound
 * to the frame they serve and sleep with it. UILobbyCanvas collects most references, so later
 * builders, above all the tutorial guide, read what earlier ones stored and the order of calls
 * matters.
 */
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
public static partial class LobbySceneBuilder
{
    public const string SceneName = "Lobby";
    /// <summary>
    /// Heights of one list row in layout units. A list steps by height plus spacing, so requests
    /// repeat each 360 + 22 = 382 and finished designs each 320 + 22 = 342. The tiles are laid out
    /// inside these heights and must be moved along with them.
    /// </summary>
    public const float EpisodeRowHeight = 360f, CompleteRowHeight = 320f, RowSpacing = 22f;

    /// <summary>Opens addresses for the lobby (support mail); the executable may swap it.</summary>
    public static IUrlOpener UrlOpener { get; set; } = new DesktopUrlOpener();

    /// <summary>The system clipboard the profile copies the user id to; the executable passes the window's.</summary>
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>
    /// Only hands the builder to the scene manager under the lobby's name; nothing is created until
    /// Build is called with a scene.
    /// </summary>
    public static void Register(SceneManager scenes) => scenes.Register(SceneName, Build);

    /// <summary>The scene's own managers, which the inventory test looks for.</summary>
    public static readonly IReadOnlyList<Type> Managers = [typeof(UILobbyCanvas), typeof(UIRanking), typeof(UIPanelProfile), typeof(PopupManager), typeof(CameraManager)];

    /// <summary>
    /// Fills an empty scene. The tabs and the tab bar come before the popups because the guide
    /// takes its targets from them, and the tabs that start hidden are switched off last, once
    /// their contents exist.
    /// </summary>
    public static void Build(Scene scene)
    {
        var runtime = UIRuntime.For(scene.engine);
        // Takes the first loaded atlas that holds the panel sprite, so a kit already in the
        // runtime is reused. UseKit runs only when no atlas has that sprite.
        var kit = runtime.atlases.FirstOrDefault(a => a.Get(UIKit.Panel) is not null) ?? runtime.UseKit();
        var L = new LobbyLayout(new UIFactory(kit));

        scene.CreateObject("LobbyScene").AddComponent(new LobbyScene { sceneType = E_SCENE.Lobby });
        scene.CreateObject("Music").AddComponent(new SceneMusic { music = E_BGM.Hx_lobby_bgm });

        var canvasObject = scene.CreateObject("LobbyCanvas");
        var canvasView = canvasObject.AddComponent<CanvasObject>();
        var root = canvasView.root;
        var lobby = canvasObject.AddComponent<UILobbyCanvas>();
        // The opener is read at build time. Swapping the static property later does not reach a
        // lobby that is already built, so the executable has to set it before this scene is built.
        lobby.urlOpener = UrlOpener;

        L.Fill(root, "Background", UIPalette.Background);
        // a soft rose wash behind the top of the screen
        L.Panel(root, "Wash", Top, new Vector2(900, 520), new Vector2(0, 160), new Color(0.93f, 0.84f, 0.84f, 1f));

        // The tabs live between the bars. The top bar ends 14 + 104 = 118 below the upper edge and
        // the tab bar ends 12 + 112 = 124 above the lower one, so insets of 132 clear both and
        // leave 1280 - 264 = 1016 of height.
        var content = root.AddChild("Middle").Stretch(0, 132, 0, 132);
        // The order is a contract: index 0 to 3 is used below to fill each view, and the tab bar
        // lists its toggles in the same order.
        var views = new[] { "EpisodeView", "RankingView", "ShopView", "ProfileView" }
            .Select(n => content.AddChild(n).Stretch()).ToList();
        lobby._middleView = views;

        var popupsObject = scene.CreateObject("LobbyPopups");
        var popupCanvas = popupsObject.AddComponent<CanvasObject>();
        // Popups get a canvas of their own with a higher order, so they draw over the lobby's bars
        // as well as its tabs.
        popupCanvas.sortingOrder = 20;
        var popups = popupCanvas.root;

        var popupManager = BuildPopupManager(scene, L, popups);
        BuildTopBar(scene, L, root, lobby);
        BuildEpisodeView(scene, L, views[0], lobby);
        // The ranking component is kept because the guide later points at its large thumbnail.
        var ranking = BuildRankingView(scene, L, views[1]);
        BuildShopView(scene, L, views[2]);
        BuildProfileView(scene, L, views[3], lobby);
        BuildPromotionIcon(scene, L, root);
        BuildTabBar(scene, L, root, lobby);

        lobby._episodePopup = BuildEpisodePopup(scene, L, popups);
        // The camera manager is made before the preview exists and gets its base camera just
        // below, once the preview system has built one. A preview without a camera, or a camera
        // without a BaseCamera, leaves the field null.
        var cameras = scene.CreateObject("CameraManager").AddComponent<CameraManager>();
        var preview = LobbyPreviewSystem.Build(scene);
        // the preview camera sleeps until a popup shows a design, so it is the base camera from the start
        cameras._baseCam = preview._previewCamera?.GetComponent<BaseCamera>();
        // The preview system is given the popups' canvas, so this has to follow the creation of
        // that canvas and come from the same object that the popup frames hang on.
        preview.AddReflection(popups.GetComponent<Canvas>()!);
        lobby._eveluationPopup = BuildEvaluationPopup(scene, L, popups, preview);
        lobby._dailyTasksPopup = BuildDailyTasksPopup(scene, L, popups);
        lobby._surveyPopup = BuildSurveyPopup(scene, L, popups);
        // The player's own designs and other players' designs have separate popups, but both are
        // handed the one preview system built above, as is the evaluation popup.
        lobby._completePreview = BuildOwnPreviewPopup(scene, L, popups, preview);
        lobby._otherUserProfilePopup = BuildOtherProfilePopup(scene, L, popups);
        lobby._otherUserPreview = BuildOtherPreviewPopup(scene, L, popups, preview);
        lobby._noticeOfficialPopup = BuildOfficialNotice(L, popups, lobby);
        // Comes after the tab bar, the episode view, the ranking view and the other player's
        // preview, because the guide reads its target controls from all four. Called earlier,
        // those lookups would give null and the steps would have no target.
        lobby._lobbyTutorialGuid = BuildGuide(scene, L, popups, lobby, ranking);
        (lobby._popupLobbySetting, lobby._popupRate) = BuildSmallPopups(scene, L, popups);
        // a lobby popup's object wakes with its frame and sleeps when it closes, so its tasks end with it
        foreach (var popupObject in scene.GetRootGameObjects())
            if (popupObject.GetComponent<LobbyPanel>() is { _root: { } frame }) popupObject.BindTo(frame);
        // One snapshot component on the preview object serves both preview popups. If there is no
        // preview camera its camera list gets nothing added, and the popups still receive the
        // component.
        var share = preview.gameObject.AddComponent<SnapShot>();
        if (preview._previewCamera is not null) share._cameraList.Add(preview._previewCamera);
        share._framedPiece = preview._ring;
        lobby._completePreview._snapShot = share;
        lobby._otherUserPreview._snapShot = share;

        // the shared reward popup, above every other lobby popup
        popupManager._rewardPopup = GameSceneBuilder.BuildReward(scene, L.Ui, kit, popups);

        // The lobby opens on the requests tab, matching the toggle that the tab bar marks as on.
        // The other views were active while they were built and are put to sleep here, which also
        // puts to sleep the objects bound to them.
        views[0].SetActive(true);
        for (int i = 1; i < views.Count; i++) views[i].SetActive(false);
    }

    // ---- shared managers of the scene ----

    static PopupManager BuildPopupManager(Scene scene, LobbyLayout L, RectTransform popups)
    {
        // Creates the manager with its notice popup only. The reward popup is attached at the end
        // of Build so that it is added to the popup canvas after the lobby's own popups.
        var manager = scene.CreateObject("PopupManager").AddComponent<PopupManager>();
        manager._noticePopup = PopupStyle.BuildNotice(scene, popups, L.Ui);
        return manager;
    }

    // ---- top bar: the player card and the three balances ----

    static void BuildTopBar(Scene scene, LobbyLayout L, RectTransform root, UILobbyCanvas lobby)
    {
        // 696 wide on a 720 screen leaves 12 at each side. The pictures and labels hang on this
        // bar, while the UILobbyTop component that uses them sits on a separate scene object.
        var bar = L.Panel(root, "TopBar", Top, new Vector2(696, 104), new Vector2(0, -14), UIPalette.Surface, shadow: true).rectTransform;
        var top = scene.CreateObject("UILobbyTop").AddComponent<UILobbyTop>();

        // An icon button is used for its round shape and press handling. Its star is then switched
        // off so that the level number can take the centre.
        var level = L.IconButton(bar, "LevelCircle", UIKit.Star, Left, 80, new Vector2(14, 0), top.OnClickLevelCircle, UIPalette.Primary, UIPalette.TextOnPrimary);
        level.rectTransform.Find("Icon")?.SetActive(false);
        var lv = L.Label(level.rectTransform, "Level", "1", 34, Center, new Vector2(80, 80), Vector2.Zero, UIPalette.TextOnPrimary, TextAnchor.MiddleCenter, bold: true);
        // The name starts at 102, just past the level circle that ends at 14 + 80 = 94, and its
        // box ends at 222. The gold pill begins at 696 - 470 = 226, so there is no room to widen
        // it.
        var nick = L.Label(bar, "Nickname", UiTexts.Designer, 24, Left, new Vector2(120, 36), new Vector2(102, 12), UIPalette.Text, bold: true);
        // a long name shrinks to its room beside the balances instead of running under them
        nick.wrap = TextWrap.Overflow;
        nick.bestFit = true;
        nick.minSize = 14;
        nick.maxSize = 24;
        L.Label(bar, "Caption", UiTexts.Jeweller, 18, Left, new Vector2(120, 28), new Vector2(102, -18), UIPalette.TextMuted);
        // This card shows only level and name. The profile tab adds a second UILobbyCard with
        // picture, gauge and level, so each one leaves some of its fields null.
        scene.CreateObject("TopCard").AddComponent(new UILobbyCard { _level = lv, _name = nick });

        // Builds one balance and returns its amount label; the pill itself comes back through
        // container. With no plus action the pill is 140 wide and has no button. With one it is
        // 150 wide, and the amount box narrows from 84 to 56 because a 38 wide button takes the
        // right end.
        Text Pill(string name, string icon, float x, Action? plus, out RectTransform container)
        {
            var pill = L.Panel(bar, name, Right, new Vector2(plus is null ? 140 : 150, 58), new Vector2(x, 0), UIPalette.SurfaceAlt).rectTransform;
            pill.GetComponent<Image>()!.sprite = L.Ui.Sprite(UIKit.Pill);
            var img = L.Picture(pill, "Icon", Left, new Vector2(46, 46), new Vector2(4, 0));
            img.sprite = runtimeSprite(icon);
            var t = L.Label(pill, "Amount", "0", 22, Left, new Vector2(plus is null ? 84 : 56, 40), new Vector2(52, 0), UIPalette.Text, bold: true);
            // A large balance stays on one line instead of breaking inside the pill.
            t.wrap = TextWrap.Overflow;
            if (plus is not null) L.IconButton(pill, "Plus", UIKit.Plus, Right, 38, new Vector2(-6, 0), plus, UIPalette.Primary, UIPalette.TextOnPrimary);
            container = pill;
            return t;
        }
        // Looks in the UI runtime's sprites first and then in the lobby's pictures. The result may
        // be null, in which case the icon is left without a sprite.
        Sprite? runtimeSprite(string n) => UIRuntime.For(scene.engine).FindSprite(n) ?? ThumbnailManagerSprite(n);

        // The pills are placed from the right edge: cash covers 14 to 164, token 172 to 322 and
        // gold 330 to 470, with 8 between neighbours. Changing a width means shifting those to its
        // left. The indices 0, 1 and 2 pick the gold, token and cash icons.
        top._gold = Pill("Gold", LobbyPictures.CurrencyIconNames[0], -330, null, out _);
        top._token = Pill("Token", LobbyPictures.CurrencyIconNames[1], -172, top.OnClickTokenPlus, out var tokenBox);
        top._cash = Pill("Cash", LobbyPictures.CurrencyIconNames[2], -14, top.OnClickCurreycnPlus, out var cashBox);
        // Token and cash hand over their whole pill as well as the amount; the gold pill is not
        // kept.
        top._tokenContainer = tokenBox;
        top._cashContainer = cashBox;
        // Each amount label gets its own animator, so one balance can bounce without moving the
        // others. The labels must exist before this point.
        top._goldAnim = BounceAnim(scene, top._gold.rectTransform);
        top._tokenAnim = BounceAnim(scene, top._token.rectTransform);
        top._cashAnim = BounceAnim(scene, top._cash.rectTransform);
        // The level circle needs room: the gold pill is pushed in by the card's width.
        _ = lobby;
    }

    /// <summary>
    /// The second place to look for an icon; the name mentions the thumbnail manager, but the
    /// picture comes from LobbyServices.
    /// </summary>
    static Sprite? ThumbnailManagerSprite(string name) => LobbyServices.Picture(name);

    /// <summary>
    /// Makes an animator with a single state that scales the target from 1 to 1.25 at 0.12 s and
    /// back to 1 at 0.3 s. Both ends are exactly 1, so a finished bounce leaves the label at its
    /// normal size.
    /// </summary>
    static Animator BounceAnim(Scene scene, RectTransform target)
    {
        var a = new Animator(target);
        a.AddState(UILobbyTop.Bounce, 0.3f).Vector3(v => target.localScale = v,
            new Key<Vector3>(0, Vector3.One), new Key<Vector3>(0.12f, new Vector3(1.25f), Engine.Tweening.Ease.OutQuad), new Key<Vector3>(0.3f, Vector3.One, Engine.Tweening.Ease.OutBack));
        // The animator is also added to the runtime's list and not just returned, since it is a
        // plain object and not a component of the scene.
        UIRuntime.For(scene.engine).animators.Add(a);
        return a;
    }

    // ---- episodes tab ----

    static void BuildEpisodeView(Scene scene, LobbyLayout L, RectTransform view, UILobbyCanvas lobby)
    {
        // Both sub-tabs, new requests and finished designs, share one sliding root. The
        // component's object is bound to that root and so sleeps when the episodes tab does.
        var middle = scene.CreateObject("UILobbyMiddleEpisode").AddComponent<UILobbyMiddleEpisode>();
        var slide = view.AddChild("Slide").Stretch();
        middle._view = slide;
        middle.gameObject.BindTo(slide);

        var seg = L.Panel(slide, "SubTabs", TopLeft, new Vector2(452, 76), new Vector2(24, -10), UIPalette.Surface, shadow: true).rectTransform;
        seg.GetComponent<Image>()!.sprite = L.Ui.Sprite(UIKit.Pill);
        // The two coloured fills are made before the buttons so that the button labels draw on top
        // of them. Each has the size and offset of its button, 220 × 62 at 7 from the edge, and
        // the lobby keeps both to mark the chosen sub-tab.
        var activeNew = L.Panel(seg, "ActiveNew", Left, new Vector2(220, 62), new Vector2(7, 0), UIPalette.Primary).rectTransform;
        activeNew.GetComponent<Image>()!.sprite = L.Ui.Sprite(UIKit.Pill);
        var activeComplete = L.Panel(seg, "ActiveComplete", Right, new Vector2(220, 62), new Vector2(-7, 0), UIPalette.Primary).rectTransform;
        activeComplete.GetComponent<Image>()!.sprite = L.Ui.Sprite(UIKit.Pill);
        lobby._activeNew = activeNew;
        lobby._activeComplete = activeComplete;
        // The guide finds these two buttons by the names "New" and "Complete" under the same
        // parent as the fills. Renaming one, or moving it out of this panel, would silently leave
        // tutorial steps without a target.
        var newBtn = SegmentButton(L, seg, "New", UiTexts.NewRequests, Left, new Vector2(7, 0), lobby.OnClickNew);
        var completeBtn = SegmentButton(L, seg, "Complete", UiTexts.MyDesigns, Right, new Vector2(-7, 0), lobby.OnClickComplete);
        lobby._completeNewBadge = L.Badge(completeBtn.rectTransform, "Badge", TopRight, new Vector2(-14, -6));

        // The tasks menu is created before its button because the button's press handler is a
        // method of this component.
        var tasksMenu = scene.CreateObject("UIPnDailyTasksMenu").AddComponent<UIPnDailyTasksMenu>();
        // its badge is worked out again each time the episodes tab comes back
        tasksMenu.gameObject.BindTo(slide);
        var tasksBtn = L.IconButton(slide, "TasksButton", UIKit.Check, TopRight, 76, new Vector2(-112, -10), tasksMenu.OnClickTasksBtn);
        tasksMenu._notiIcon = L.Badge(tasksBtn.rectTransform, "Noti", TopRight, new Vector2(2, 2));
        // Starts hidden, and the menu component holds the reference it needs to show it.
        tasksMenu._notiIcon.SetActive(false);
        var noticeBtn = L.IconButton(slide, "NoticeButton", UIKit.Star, TopRight, 76, new Vector2(-24, -10), lobby.OnClickOfficialNotice);
        lobby._noticeIcon = L.Badge(noticeBtn.rectTransform, "New", TopRight, new Vector2(2, 2));

        // The two headings take the same spot, one for each sub-tab, so only one may show at a
        // time. The finished designs' heading is switched off further down, to agree with starting
        // on new requests.
        lobby._newEpisodeTopMsg = L.Label(slide, "NewTopMsg", UiTexts.ClientsAreWaitingForYour, 24, TopLeft, new Vector2(600, 40), new Vector2(30, -96), UIPalette.TextMuted).rectTransform;
        lobby._completeEpisodeTopMsg = L.Label(slide, "CompleteTopMsg", UiTexts.YourSubmittedDesigns, 24, TopLeft, new Vector2(600, 40), new Vector2(30, -96), UIPalette.TextMuted).rectTransform;
        // Created before the lists and therefore drawn behind them. The lists have a clear
        // background, so the text shows through where no row covers it.
        lobby._completeMessgage = L.Label(slide, "CompleteEmpty", UiTexts.NoDesignsYetFinishA, 28, Center,
            new Vector2(560, 200), Vector2.Zero, UIPalette.TextMuted, TextAnchor.MiddleCenter).rectTransform;

        // Each list gets a factory and not ready rows: every call builds a fresh tile, and the
        // list decides how many it needs and reuses them. A tile must therefore be built blank and
        // filled later.
        lobby._newEpidoeScrollView = List(L, slide, "NewEpisodeList", EpisodeRowHeight, () => EpisodeTile(L));
        lobby._completeEpidoeScrollView = List(L, slide, "CompleteEpisodeList", CompleteRowHeight, () => CompleteTile(L));
        lobby._completeEpisodeTopMsg.SetActive(false);
        _ = newBtn;
    }

    /// <summary>
    /// A sub-tab button without a picture of its own, since the coloured fill behind it shows the
    /// state. The RaycastBlocker gives the otherwise empty node an area that takes presses.
    /// </summary>
    static Button SegmentButton(LobbyLayout L, RectTransform seg, string name, string label, Vector2 anchor, Vector2 pos, Action onClick)
    {
        var n = L.Node(seg, name, anchor, new Vector2(220, 62), pos);
        n.AddComponent<RaycastBlocker>();
        var b = n.AddComponent<Button>();
        b.transition = Transition.Scale;
        b.onClick.AddListener(onClick);
        L.Label(n, "Label", label, 24, Center, new Vector2(220, 62), Vector2.Zero, UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        return b;
    }

    /// <summary>
    /// Sets up a recycling list that fills the view below the headings. Height, spacing and padding
    /// must describe the rows that the factory makes, because the list works out positions from
    /// these numbers and not from the tiles.
    /// </summary>
    static RecyclingList List(LobbyLayout L, RectTransform parent, string name, float rowHeight, Func<RectTransform> row)
    {
        var scroll = L.Ui.ScrollView(parent, name);
        // The last inset is the top one: the heading starts at 96 and is 40 high, so the list
        // begins at 136.
        scroll.rectTransform.Stretch(0, 0, 0, 136);
        // The scroll view's own background is made fully transparent, so that the screen behind it
        // and the empty message remain visible.
        scroll.GetComponent<Image>()!.color = new Color(0, 0, 0, 0);
        var list = scroll.rectTransform.AddComponent<RecyclingList>();
        list.rowHeight = rowHeight;
        list.spacing = RowSpacing;
        list.paddingTop = 4;
        list.paddingBottom = 24;
        list.createRow = row;
        return list;
    }

    /// <summary>
    /// Makes one blank request row. Texts are empty and pictures unset because the same row is
    /// shown for different episodes as the list scrolls; UIEpisodeItem keeps the references needed
    /// to fill it.
    /// </summary>
    static RectTransform EpisodeTile(LobbyLayout L)
    {
        // The row has no parent here; it is returned loose for the list to place.
        var row = new RectTransform("EpisodeTile");
        var tile = row.AddComponent<UIEpisodeItem>();
        // Insets of 24 on both sides make the card 672 wide on a 720 screen. The picture ends at
        // 16 + 216 = 232, and the text column starts at 250.
        var card = L.Ui.Panel(row, "Card", UIPalette.Surface, shadow: true).rectTransform.Stretch(24, 0, 24, 0);
        var bg = L.Picture(card, "Background", Left, new Vector2(216, 268), new Vector2(16, 0));
        tile._episodeBG = bg;
        // A disc behind the portrait forms its rim. It is 176 against 160, so 8 shows all round,
        // which is why the portrait starts 8 further right, at 44 instead of 36. It has to be
        // created first to lie underneath.
        L.Round(card, "PortraitRing", Left, 176, new Vector2(36, 0), UIPalette.Surface);
        tile._clientPicture = L.Round(card, "Portrait", Left, 160, new Vector2(44, 0), Color.White);
        tile._episodeTitle = L.Label(card, "Title", "", 30, TopLeft, new Vector2(410, 44), new Vector2(250, -20), UIPalette.Text, bold: true);
        tile._clientName = L.Label(card, "Client", "", 22, TopLeft, new Vector2(410, 32), new Vector2(250, -64), UIPalette.Primary);
        // four lines of the longer English requests, clear of the start bubble over the button
        tile._episodeContent = L.Label(card, "Content", "", 22, TopLeft, new Vector2(400, 124), new Vector2(250, -100), UIPalette.TextMuted, TextAnchor.UpperLeft);
        // The component expects a label for the wish, but this tile does not show it. A tiny
        // hidden label fills the field, so code that writes the wish has something to write to.
        tile._clientWish = L.Label(card, "Wish", "", 20, TopLeft, new Vector2(10, 10), new Vector2(250, -10));
        tile._clientWish.rectTransform.SetActive(false);
        tile._deadline = L.Label(card, "Deadline", "", 24, BottomLeft, new Vector2(250, 44), new Vector2(250, 22), UIPalette.Text, bold: true);
        var design = L.Button(card, "Design", UiTexts.Design, BottomRight, new Vector2(150, 60), new Vector2(-26, 22), tile.OnClickDesign);
        tile._designButton = design.rectTransform;
        // The start hint sits just over the button, whose top edge is at 22 + 60 = 82 from the
        // card's bottom while the hint begins at 84. It stays hidden until the tile component
        // shows it.
        var tip = L.Panel(card, "Tutorial1", BottomRight, new Vector2(200, 50), new Vector2(-10, 84), UIPalette.Accent).rectTransform;
        L.Label(tip, "Text", UiTexts.TapToStart, 22, Center, new Vector2(200, 50), Vector2.Zero, UIPalette.TextOnPrimary, TextAnchor.MiddleCenter, bold: true);
        tip.SetActive(false);
        tile._tutorial1 = tip;
        return row;
    }

    /// <summary>
    /// Makes one blank row for a submitted design, with the result, points, remaining time and a
    /// claim button. As with the request tile, the list reuses it, so nothing here may depend on a
    /// particular episode.
    /// </summary>
    static RectTransform CompleteTile(LobbyLayout L)
    {
        var row = new RectTransform("CompleteTile");
        var tile = row.AddComponent<UICompleteEpisodeItem>();
        var card = L.Ui.Panel(row, "Card", UIPalette.Surface, shadow: true).rectTransform.Stretch(24, 0, 24, 0);
        // About 0.361: the thumbnail's width of 260 over the layout width of 720. If the thumbnail
        // below is resized, this factor has to follow or its contents no longer fit the frame.
        tile.BgScale = 260f / 720f;
        L.Panel(card, "Frame", Left, new Vector2(276, 276), new Vector2(14, 0), UIPalette.SurfaceAlt);
        tile._episodeBG = L.Picture(card, "Thumbnail", Left, new Vector2(260, 188), new Vector2(22, 0));
        tile._clientPicture = L.Round(card, "Portrait", TopLeft, 64, new Vector2(300, -20), Color.White);
        tile._episodeTitle = L.Label(card, "Title", "", 28, TopLeft, new Vector2(300, 40), new Vector2(376, -20), UIPalette.Text, bold: true);
        tile._clientName = L.Label(card, "Client", "", 22, TopLeft, new Vector2(300, 30), new Vector2(376, -56), UIPalette.Primary);
        // the request is a reminder here: it shrinks to the room above the result rather than running into it
        tile._episodeContent = L.Label(card, "Content", "", 20, TopLeft, new Vector2(360, 80), new Vector2(300, -96), UIPalette.TextMuted, TextAnchor.UpperLeft);
        tile._episodeContent.bestFit = true;
        tile._episodeContent.minSize = 14;
        tile._episodeContent.maxSize = 20;
        // Hidden for the same reason as in the request tile: the field is filled although the wish
        // is not displayed.
        tile._clientWish = L.Label(card, "Wish", "", 20, TopLeft, new Vector2(10, 10), new Vector2(300, -10));
        tile._clientWish.rectTransform.SetActive(false);
        // Used as a coloured plate for the result text; the press action given here does nothing.
        // The component gets both the button and its label, so it can change either.
        var result = L.Button(card, "Result", "", BottomLeft, new Vector2(170, 56), new Vector2(300, 84), () => { }, UIPalette.SurfaceAlt);
        tile._resultBtn = result;
        // Relies on the button helper naming its text child "Label". If that child were missing,
        // this would fail with a null reference while the row is being created.
        tile._resultTxt = result.rectTransform.Find("Label")!.GetComponent<Text>();
        tile._resultTxt!.color = UIPalette.Text;
        L.Round(card, "Star", BottomLeft, 36, new Vector2(484, 94), UIPalette.Gold, UIKit.Star);
        tile._resultPoint = L.Label(card, "Point", "", 28, BottomLeft, new Vector2(80, 44), new Vector2(526, 90), UIPalette.Text, bold: true);
        tile._deadline = L.Label(card, "Deadline", "", 24, BottomLeft, new Vector2(200, 40), new Vector2(300, 24), UIPalette.TextMuted, bold: true);
        var claim = L.Button(card, "Claim", UiTexts.Claim, BottomRight, new Vector2(150, 60), new Vector2(-18, 18), tile.OnClickClaimRewards, UIPalette.Success);
        tile._claimRewardsBtn = claim.rectTransform;
        // Hidden until the tile component decides that there is a reward to claim.
        claim.rectTransform.SetActive(false);
        return row;
    }

    // ---- shop tab ----

    static void BuildShopView(Scene scene, LobbyLayout L, RectTransform view)
    {
        // The shop's logic sits on its own object, bound to the view so that it is awake only
        // while the tab is shown.
        var shopObject = scene.CreateObject("UIShop");
        var shop = shopObject.AddComponent<UIShop>();
        shopObject.BindTo(view);

        L.Label(view, "Title", UiTexts.Shop, 40, TopLeft, new Vector2(400, 60), new Vector2(30, -14), UIPalette.Text, bold: true);

        // Builds one wide offer card and returns it so that the caller can hang more on it, such
        // as a counter or a waiting text. The button comes back separately because the shop hides
        // or disables it on its own. Cards are 150 high and the two offers are 172 apart, which
        // leaves a gap of 22.
        RectTransform Offer(string name, float y, string icon, string title, string caption, out Button btn, string btnLabel, Action click)
        {
            var card = L.Panel(view, name, Top, new Vector2(672, 150), new Vector2(0, y), UIPalette.Surface, shadow: true).rectTransform;
            L.Round(card, "IconBack", Left, 108, new Vector2(22, 0), UIPalette.SurfaceAlt);
            var img = L.Picture(card, "Icon", Left, new Vector2(76, 76), new Vector2(38, 0));
            img.sprite = UIRuntime.For(scene.engine).FindSprite(icon) ?? LobbyServices.Picture(icon);
            L.Label(card, "Title", title, 30, TopLeft, new Vector2(300, 44), new Vector2(150, -26), UIPalette.Text, bold: true);
            L.Label(card, "Caption", caption, 22, TopLeft, new Vector2(300, 36), new Vector2(150, -72), UIPalette.TextMuted);
            btn = L.Button(card, "Button", btnLabel, Right, new Vector2(170, 66), new Vector2(-22, 0), click);
            return card;
        }

        var daily = Offer("DailyReward", -90, LobbyPictures.CurrencyIconNames[0], "Daily gift", "A present every day", out var claim, "Claim", shop.OnClickDailyRewardClaim);
        shop._claimDailyRewardBtn = claim.rectTransform;
        // The waiting text replaces the claim button in the same place. It is 190 wide at 12 from
        // the right edge and the button 170 wide at 22, so both are centred 107 from that edge.
        var dailyWait = L.Node(daily, "Waiting", Right, new Vector2(190, 90), new Vector2(-12, 0));
        L.Label(dailyWait, "Caption", UiTexts.NextGiftIn, 20, Top, new Vector2(190, 30), Vector2.Zero, UIPalette.TextMuted, TextAnchor.MiddleCenter);
        shop._dailyRewardWaitingTime = L.Label(dailyWait, "Time", "", 30, Bottom, new Vector2(190, 50), Vector2.Zero, UIPalette.Primary, TextAnchor.MiddleCenter, bold: true);
        shop._timeDailyRewardRoot = dailyWait;

        // Same arrangement as the daily gift, with a count of the videos under the caption. Here
        // the shop keeps the Button itself and not just its rectangle.
        var free = Offer("FreeCash", -262, LobbyPictures.CurrencyIconNames[2], "Free cash", "Watch a short video", out var freeBtn, "Watch", shop.OnClickDailyFreeCash);
        shop._freeCashBtn = freeBtn;
        shop._freeCashRemminCount = L.Label(free, "Count", "0/5", 22, TopLeft, new Vector2(120, 30), new Vector2(150, -104), UIPalette.Primary, bold: true);
        var freeWait = L.Node(free, "Waiting", Right, new Vector2(190, 90), new Vector2(-12, 0));
        L.Label(freeWait, "Caption", UiTexts.BackIn, 20, Top, new Vector2(190, 30), Vector2.Zero, UIPalette.TextMuted, TextAnchor.MiddleCenter);
        shop._freeCashWaitingTime = L.Label(freeWait, "Time", "", 30, Bottom, new Vector2(190, 50), Vector2.Zero, UIPalette.Primary, TextAnchor.MiddleCenter, bold: true);
        shop._timeFreeCashRoot = freeWait;
        // Both waiting texts start hidden, so the offers first appear with their buttons, and
        // UIShop switches to the countdown when needed.
        freeWait.SetActive(false);
        dailyWait.SetActive(false);

        L.Label(view, "ExchangeTitle", UiTexts.ExchangeGold, 30, TopLeft, new Vector2(400, 44), new Vector2(30, -430), UIPalette.Text, bold: true);
        // Each entry is the product name the item looks itself up by, the caption, and an index
        // into the currency icons, where 1 is token and 2 is cash. The amounts and prices on the
        // cards are left empty for the item component to fill.
        var products = new[] { ("gold_to_token_10", "Token", 1), ("gold_to_token_60", "Token", 1), ("gold_to_cash_20", "Cash", 2), ("gold_to_cash_120", "Cash", 2) };
        for (int i = 0; i < products.Length; i++)
        {
            var (product, label, icon) = products[i];
            // Two columns, row by row: i % 2 picks the side and i / 2, an integer division, the
            // row. For i = 3 the card goes to x = 172 and y = -490 - 224 = -714. The cards are 204
            // high, so rows have 20 between them.
            var pos = new Vector2(i % 2 == 0 ? -172 : 172, -490 - (i / 2) * 224);
            var card = L.Panel(view, "Gold_" + product, Top, new Vector2(328, 204), pos, UIPalette.Surface, shadow: true).rectTransform;
            var img = L.Picture(card, "Icon", TopLeft, new Vector2(72, 72), new Vector2(24, -22));
            img.sprite = UIRuntime.For(scene.engine).FindSprite(LobbyPictures.CurrencyIconNames[icon]) ?? LobbyServices.Picture(LobbyPictures.CurrencyIconNames[icon]);
            // The product name is set before the component is attached, so it is already there if
            // the component reads it on being added.
            var item = card.AddComponent(new UIShopGoldItem { _productName = product });
            item._amount = L.Label(card, "Amount", "", 36, TopLeft, new Vector2(200, 50), new Vector2(108, -24), UIPalette.Text, bold: true);
            L.Label(card, "Name", label, 22, TopLeft, new Vector2(200, 30), new Vector2(110, -72), UIPalette.TextMuted);
            // The press action is empty here, and the price is the button's own label. The item
            // gets both the button and the label, and joins the shop's list at the end of the
            // loop.
            var buy = L.Button(card, "Buy", "", Bottom, new Vector2(280, 62), new Vector2(0, 18), () => { }, UIPalette.Gold);
            var coin = L.Picture(buy.rectTransform, "Coin", Left, new Vector2(40, 40), new Vector2(18, 0));
            coin.sprite = UIRuntime.For(scene.engine).FindSprite(LobbyPictures.CurrencyIconNames[0]) ?? LobbyServices.Picture(LobbyPictures.CurrencyIconNames[0]);
            item._price = buy.rectTransform.Find("Label")!.GetComponent<Text>();
            item._button = buy;
            shop._shopGoldItems.Add(item);
        }
    }

    // ---- profile tab ----

    static void BuildProfileView(Scene scene, LobbyLayout L, RectTransform view, UILobbyCanvas lobby)
    {
        // Builds the profile card, the two grids, the settings window and the picture dialog. The
        // windows are created after the grids so that they draw over them.
        var profile = scene.CreateObject("UIPanelProfile").AddComponent<UIPanelProfile>();
        // the tab refreshes its lists each time it is shown
        profile.gameObject.BindTo(view);
        lobby._panelProfile = profile;
        // As with the address opener, the clipboard is read once here and must be set before the
        // scene is built.
        profile.clipboard = Clipboard;
        var card = L.Panel(view, "Card", Top, new Vector2(672, 300), new Vector2(0, -14), UIPalette.Surface, shadow: true).rectTransform;
        // the level gauge rings the picture: the share of this level already earned
        L.Round(card, "GaugeBack", TopLeft, 176, new Vector2(18, -18), UIPalette.SurfaceAlt, UIKit.Ring);
        var gauge = L.Round(card, "Gauge", TopLeft, 176, new Vector2(18, -18), UIPalette.Primary, UIKit.Ring);
        // The ring is revealed clockwise or anticlockwise from the top in proportion to
        // fillAmount, from 0 for none to 1 for the full circle. It starts at 0 over a paler full
        // ring, so an unloaded profile shows an empty gauge.
        gauge.type = ImageType.Filled;
        gauge.fillMethod = FillMethod.Radial360;
        gauge.fillOrigin = (int)FillOrigin.RadialTop;
        gauge.fillAmount = 0;
        // The picture is 148 across inside a ring of 176, so it is inset by 14 on each side: 18 +
        // 14 = 32.
        var picFrame = L.Node(card, "PictureFrame", TopLeft, new Vector2(148, 148), new Vector2(32, -32));
        var pic = L.Round(picFrame, "Picture", Center, 148, Vector2.Zero, Color.White);
        // Shown until the player's own picture is set.
        pic.sprite = LobbyServices.Picture(ThumbnailManager.ProfileDefault);
        var levelBadge = L.Round(card, "LevelBadge", TopLeft, 52, new Vector2(14, -140), UIPalette.PrimaryDark);
        var level = L.Label(levelBadge.rectTransform, "Level", "", 24, Center, new Vector2(52, 52), Vector2.Zero, UIPalette.TextOnPrimary, TextAnchor.MiddleCenter, bold: true);
        // Unlike the card in the top bar, this one is bound to the tab and sleeps when the profile
        // is hidden. It shares the picture with the profile component, so both can change the same
        // image.
        scene.CreateObject("ProfileCard").AddComponent(new UILobbyCard { _picture = pic, _circleGauge = gauge, _level = level }).gameObject.BindTo(view);
        profile._picture = pic;
        L.IconButton(card, "EditPicture", UIKit.Plus, TopLeft, 48, new Vector2(138, -138), profile.OnClickEditPicture, UIPalette.Primary, UIPalette.TextOnPrimary);
        profile._name = L.Label(card, "Name", UiTexts.Designer, 34, TopLeft, new Vector2(240, 54), new Vector2(212, -34), UIPalette.Text, bold: true);
        // The edit button and the confirm button share one position, and the input lies over the
        // name label. They form two states, reading and editing, and UIPanelProfile holds all four
        // so that it can swap them.
        profile._nameEditBtn = L.IconButton(card, "EditName", UIKit.Arrow, TopLeft, 52, new Vector2(460, -36), profile.OnClickEditName, UIPalette.SurfaceAlt, UIPalette.Text).rectTransform;
        profile._nameEditor = L.Ui.Input(card, "NameEditor", UiTexts.YourName);
        profile._nameEditor.rectTransform.Place(TopLeft, new Vector2(250, 60), new Vector2(204, -30));
        profile._nameEditEndBtn = L.IconButton(card, "EditNameEnd", UIKit.Check, TopLeft, 52, new Vector2(460, -36), profile.OnClickEditEndName, UIPalette.Primary, UIPalette.TextOnPrimary).rectTransform;
        profile._uid = L.Label(card, "Uid", "", 22, TopLeft, new Vector2(260, 34), new Vector2(212, -94), UIPalette.TextMuted);
        // The button's surface is light, so the label is recoloured to dark text; the same is done
        // for other light buttons in the lobby.
        var copyLabel = L.Button(card, "CopyId", UiTexts.CopyID, TopLeft, new Vector2(130, 44), new Vector2(474, -90), profile.OnClickIDCopy, UIPalette.SurfaceAlt)
            .rectTransform.Find("Label")!.GetComponent<Text>()!;
        copyLabel.color = UIPalette.Text;
        copyLabel.fontSize = 20;
        profile._version = L.Label(card, "Version", UiTexts.Version + GameVersion(), 20, TopLeft, new Vector2(300, 30), new Vector2(212, -132), UIPalette.TextMuted);
        // Adds a caption and, under it, the number, and returns only the number because the
        // caption does not change. Columns are 200 wide and 212 apart; the last ends at 448 + 200
        // = 648, which leaves the same margin of 24 as on the left.
        Text Stat(string name, string caption, float x)
        {
            L.Label(card, name + "Caption", caption, 20, BottomLeft, new Vector2(200, 28), new Vector2(x, 62), UIPalette.TextMuted, TextAnchor.MiddleCenter);
            return L.Label(card, name, "0", 32, BottomLeft, new Vector2(200, 44), new Vector2(x, 18), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        }
        profile._designs = Stat("Designs", UiTexts.Designs, 24);
        profile._totalStarPoints = Stat("Stars", UiTexts.Stars, 236);
        profile._totalLikeCount = Stat("Likes", UiTexts.Likes, 448);

        // Both toggles belong to one group, so turning one on turns the other off.
        var group = view.AddComponent<ToggleGroup>();
        var designs = L.Ui.Toggle(view, "MyDesigns", UiTexts.MyDesigns, group);
        designs.rectTransform.Place(Top, new Vector2(300, 56), new Vector2(-170, -330));
        var inventory = L.Ui.Toggle(view, "Inventory", UiTexts.OwnedParts, group);
        inventory.rectTransform.Place(Top, new Vector2(300, 56), new Vector2(170, -330));
        // The handlers act only on the change to on. Without the check, the toggle being switched
        // off would also call its handler and could bring back the list that is just being left.
        designs.onValueChanged.AddListener(on => { if (on) profile.OnClickMyDesignes(); });
        inventory.onValueChanged.AddListener(on => { if (on) profile.OnClickInventory(); });
        profile._tglMyDesign = designs;
        profile._tglInventory = inventory;

        // Builds one of the two scrolling grids. It starts at 400, below the toggles that end at
        // 330 + 56 = 386, and shows its rows over a message for the empty case.
        RecyclingList Grid(string name, Func<RectTransform> row, string empty)
        {
            var scroll = L.Ui.ScrollView(view, name);
            scroll.rectTransform.Stretch(0, 0, 0, 400);
            scroll.GetComponent<Image>()!.color = new Color(0, 0, 0, 0);
            // The message is moved to the back of the scroll view, so rows cover it as soon as
            // there are any and nothing has to switch it off.
            L.Label(scroll.rectTransform, "Empty", empty, 24, Top, new Vector2(600, 60), new Vector2(0, -20), UIPalette.TextMuted, TextAnchor.MiddleCenter)
                .rectTransform.SetAsFirstSibling();
            var list = scroll.rectTransform.AddComponent<RecyclingList>();
            // A grid is a list whose rows each hold several cells. The step is 196 + 12 = 208, and
            // the cells inside are 190 high.
            list.rowHeight = 196;
            list.spacing = 12;
            list.createRow = row;
            return list;
        }
        profile._myDesignList = Grid("DesignsGrid", () => DesignRow(L), UiTexts.YourFinishedDesignsWillBe);
        profile._inventoryList = Grid("InventoryGrid", () => InventoryRow(L), UiTexts.PartsYouBuyWhileDesigning);
        profile._myDesignRoot = profile._myDesignList.rectTransform;
        profile._inventoryRoot = profile._inventoryList.rectTransform;
        // Both grids fill the same area, so the parts start hidden.
        profile._inventoryRoot.SetActive(false);
        // Set last on purpose: unlike SetIsOnWithoutNotify, this assignment raises the change
        // event and so calls OnClickMyDesignes during the build. The lists and roots that the
        // handler may use must be assigned by then.
        designs.isOn = true;

        L.IconButton(card, "Settings", UIKit.Gear, TopRight, 56, new Vector2(-14, -14), profile.OnClickOpenSetting, UIPalette.SurfaceAlt, UIPalette.Text);
        // a dimmer over the whole screen, so the designs and parts tabs under the window do not look pressable;
        // the lobby's bars are drawn later and stay usable
        var settingsRoot = L.Fill(view, "Settings", UIPalette.Dimmer, 0, -132, 0, -132).rectTransform;
        // The card hangs on the dimmer, so showing or hiding the root moves both together, and
        // only the root is handed to the profile.
        var settings = L.Panel(settingsRoot, "Card", Center, new Vector2(600, 620), Vector2.Zero, UIPalette.Surface, shadow: true).rectTransform;
        L.Label(settings, "Title", UiTexts.Settings, 36, Top, new Vector2(540, 60), new Vector2(0, -24), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        // two lines in Korean: kept clear of the switches under it
        profile._socialHint = L.Label(settings, "Text", UiTexts.SignInToKeepYour, 24, Top, new Vector2(520, 80), new Vector2(0, -86), UIPalette.TextMuted, TextAnchor.MiddleCenter).rectTransform;
        profile._musicToggle = L.Ui.Toggle(settings, "Music", UiTexts.Music);
        // The two switches sit side by side, and their change handlers are methods of the profile.
        // No starting value is set here; that is left to the component.
        profile._musicToggle.rectTransform.Place(Center, new Vector2(220, 56), new Vector2(-130, 98));
        profile._musicToggle.onValueChanged.AddListener(profile.OnToggleMusic);
        profile._effectToggle = L.Ui.Toggle(settings, "Effects", UiTexts.SoundEffects);
        profile._effectToggle.rectTransform.Place(Center, new Vector2(220, 56), new Vector2(130, 98));
        profile._effectToggle.onValueChanged.AddListener(profile.OnToggleEffects);
        // The support and rating buttons call the lobby, not the profile, since UILobbyCanvas is
        // what keeps those two popups.
        L.Button(settings, "Support", UiTexts.SupportCode, Center, new Vector2(400, 76), new Vector2(0, 20), lobby.OnClickOpenLobbySetting, UIPalette.SurfaceAlt)
            .rectTransform.Find("Label")!.GetComponent<Text>()!.color = UIPalette.Text;
        L.Button(settings, "Rate", UiTexts.RateTheGame, Center, new Vector2(400, 76), new Vector2(0, -64), lobby.OnClickOpenRate, UIPalette.Accent);
        // Sign-in and sign-out share one place, so only one may be visible. Sign-out starts
        // hidden, and the profile keeps both to swap them.
        profile._socialLogin = L.Button(settings, "SocialLogin", UiTexts.SignInWithASocial, Center, new Vector2(400, 76), new Vector2(0, -150), profile.OnClickSocialLogin, UIPalette.Primary).rectTransform;
        profile._socialLogout = L.Button(settings, "SocialLogout", UiTexts.SignOut, Center, new Vector2(400, 76), new Vector2(0, -150), profile.OnClickSocialLogout, UIPalette.SurfaceAlt).rectTransform;
        profile._socialLogout.Find("Label")!.GetComponent<Text>()!.color = UIPalette.Text;
        profile._socialLogout.SetActive(false);
        L.Button(settings, "Close", UiTexts.Close, Bottom, new Vector2(260, 76), new Vector2(0, 18), profile.OnClickCloseSetting);
        // Hidden only after everything in it has been built; the profile's open and close handlers
        // work on this root.
        settingsRoot.SetActive(false);
        profile._settingWindow = settingsRoot;

        // the desktop's stand-in for the photo gallery: a path typed or pasted in a small dialog
        var dialog = L.Panel(view, "PictureDialog", Center, new Vector2(640, 400), Vector2.Zero, UIPalette.Surface, shadow: true).rectTransform;
        L.Label(dialog, "Title", UIPanelProfile.ChooseTitle, 32, Top, new Vector2(580, 56), new Vector2(0, -26), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        L.Label(dialog, "Text", UiTexts.TypeOrPasteThePath, 22, Top, new Vector2(580, 40), new Vector2(0, -86), UIPalette.TextMuted, TextAnchor.MiddleCenter);
        // The component reads the typed path from this field when the dialog is confirmed, so the
        // field is handed over along with the dialog.
        profile._picturePathInput = L.Ui.Input(dialog, "Path", "/home/me/Pictures/me.png");
        profile._picturePathInput.rectTransform.Place(Center, new Vector2(580, 72), new Vector2(0, 10));
        L.Button(dialog, "Ok", UiTexts.UsePicture, Bottom, new Vector2(250, 76), new Vector2(-140, 30), profile.OnClickPictureDialogOk);
        var cancel = L.Button(dialog, "Cancel", UiTexts.Cancel, Bottom, new Vector2(250, 76), new Vector2(140, 30), profile.OnClickPictureDialogCancel, UIPalette.SurfaceAlt);
        cancel.rectTransform.Find("Label")!.GetComponent<Text>()!.color = UIPalette.Text;
        dialog.SetActive(false);
        profile._pictureDialog = dialog;
    }

    /// <summary>
    /// Makes one blank row of the designs grid. The group component holds the cells in order from
    /// left to right, so one list row can show several designs.
    /// </summary>
    static RectTransform DesignRow(LobbyLayout L)
    {
        var row = new RectTransform("DesignRow");
        var group = row.AddComponent<UIClaimedEpisodeItemGroup>();
        for (int i = 0; i < UIPanelProfile.CellsPerRow; i++)
        {
            // Cells are 156 wide and 168 apart, which leaves 12 between them; with i = 2 the cell
            // starts at 24 + 336 = 360. CellsPerRow also sets how many there are in the parts
            // grid, so a new value needs a check against the 720 width.
            var cell = L.Panel(row, "Cell" + i, Left, new Vector2(156, 190), new Vector2(24 + i * 168, 0), UIPalette.Surface, shadow: true).rectTransform;
            var item = cell.AddComponent<UIClaimedEpisodeItem>();
            // inside the 124 px of the card that show past its shadow
            item._thumbnail = L.Picture(cell, "Thumb", Top, new Vector2(124, 124), new Vector2(0, -10));
            item._thumbnail.sprite = null;
            // Stars and the evaluating text occupy the same strip at the bottom of the cell. Each
            // has its own root, so the item can show one and hide the other.
            item._starRatingRoot = L.Node(cell, "Stars", Bottom, new Vector2(124, 34), new Vector2(0, 14));
            L.Round(item._starRatingRoot, "Star", Left, 26, new Vector2(6, 0), UIPalette.Gold, UIKit.Star);
            item._starRatingText = L.Label(item._starRatingRoot, "Point", "", 22, Left, new Vector2(90, 30), new Vector2(40, 0), UIPalette.Text, bold: true);
            // The text falls back to English when there is no language manager or it returns null.
            // It is looked up when the row is created, not each time a design is shown.
            item._evaluatingRoot = L.Label(cell, "Evaluating", LocalizingStringManager.Instance?.GetLangValue(TextKeys.Evaluating) ?? "Evaluating", 18, Bottom, new Vector2(124, 30), new Vector2(0, 16), UIPalette.Primary, TextAnchor.MiddleCenter, bold: true).rectTransform;
            item._loading = L.Round(cell, "Loading", Top, 50, new Vector2(0, -52), UIPalette.TextMuted, UIKit.Ring).rectTransform;
            // The whole cell is the button, so the picture, the stars and the free space around
            // them lead to the same press.
            var b = cell.AddComponent<Button>();
            b.transition = Transition.Scale;
            b.onClick.AddListener(item.OnClick);
            group._items.Add(item);
        }
        return row;
    }

    /// <summary>
    /// Same grid as the designs row, filled with owned parts. These cells get no button: they only
    /// show information.
    /// </summary>
    static RectTransform InventoryRow(LobbyLayout L)
    {
        var row = new RectTransform("InventoryRow");
        var group = row.AddComponent<UIInventoryItemGroup>();
        for (int i = 0; i < UIPanelProfile.CellsPerRow; i++)
        {
            var cell = L.Panel(row, "Cell" + i, Left, new Vector2(156, 190), new Vector2(24 + i * 168, 0), UIPalette.Surface, shadow: true).rectTransform;
            var item = cell.AddComponent<UIInventoryItem>();
            // the card's shadow takes 16 px each side: everything sits inside the 124 px that show
            item._thumb = L.Picture(cell, "Thumb", Top, new Vector2(76, 76), new Vector2(0, -12));
            item._name = L.Label(cell, "Name", "", 15, Top, new Vector2(120, 38), new Vector2(0, -88), UIPalette.Text, TextAnchor.MiddleCenter);
            // the owned count on its own line, saying what it counts, so it is not read as a second price
            L.Label(cell, "AmountCaption", UiTexts.Owned, 14, Top, new Vector2(64, 22), new Vector2(-22, -128), UIPalette.TextMuted, TextAnchor.MiddleRight);
            // The caption is 64 wide and right-aligned, ending 10 right of the centre; the number
            // is left-aligned from 12. The pair therefore reads as one phrase however many digits
            // the count has.
            item._amount = L.Label(cell, "Amount", "", 16, Top, new Vector2(40, 22), new Vector2(32, -128), UIPalette.Primary, TextAnchor.MiddleLeft, bold: true);
            // Icon and price stand on one line: the icon ends at 24 + 22 = 46 and the price starts
            // at 50.
            item._currencyIcon = L.Picture(cell, "Currency", BottomLeft, new Vector2(22, 22), new Vector2(24, 14));
            item._price = L.Label(cell, "Price", "", 16, BottomLeft, new Vector2(86, 26), new Vector2(50, 12), UIPalette.TextMuted);
            group._items.Add(item);
        }
        return row;
    }

    static string GameVersion() => typeof(LobbySceneBuilder).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    // ---- bottom tabs ----

    static void BuildTabBar(Scene scene, LobbyLayout L, RectTransform root, UILobbyCanvas lobby)
    {
        // Four tabs of 168 fill the bar: 12 + 4 × 168 = 684, which leaves 12 on the right as well.
        // A fifth would need narrower tabs.
        var bar = L.Panel(root, "TabBar", Bottom, new Vector2(696, 112), new Vector2(0, 12), UIPalette.Surface, shadow: true).rectTransform;
        var group = bar.AddComponent<ToggleGroup>();
        // The order has to match the list of views in Build, and the fixed indices below depend on
        // it for the badges and for the lobby's four toggle fields.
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
            // The faint fill is the toggle's graphic, so it marks the chosen tab. It is created
            // before the icon and label to stay behind them.
            var fill = L.Panel(n, "Fill", Center, new Vector2(150, 92), Vector2.Zero, new Color(0.72f, 0.43f, 0.47f, 0.16f)).rectTransform;
            var iconImg = L.Ui.Icon(n, "Icon", icon, UIPalette.Primary);
            iconImg.rectTransform.Place(Top, new Vector2(40, 40), new Vector2(0, -12));
            L.Label(n, "Label", label, 20, Bottom, new Vector2(160, 34), new Vector2(0, 10), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
            var t = n.AddComponent<Toggle>();
            t.graphic = fill.GetComponent<Image>();
            t.transition = Transition.Scale;
            t.group = group;
            // Two ways to the same handler: the change event covers switching to this tab, and the
            // press event covers pressing the tab that is already on, where the value does not
            // change. The variables are declared inside the loop, so each closure keeps its own
            // toggle and handler.
            t.onPress.AddListener(() => { if (t.isOn) handler(); });
            t.onValueChanged.AddListener(on => { if (on) handler(); });
            toggles.Add(t);
            // The fill grows from 0.6 to full size in 0.25 s and overshoots a little at the end.
            // The animators are added to the lobby in tab order, so an index there means the same
            // tab as here.
            var anim = new Animator(fill);
            anim.AddState(UILobbyCanvas.FillAnimation, 0.25f).Vector3(v => fill.localScale = v,
                new Key<Vector3>(0, new Vector3(0.6f, 0.6f, 1)), new Key<Vector3>(0.25f, Vector3.One, Engine.Tweening.Ease.OutBack));
            UIRuntime.For(scene.engine).animators.Add(anim);
            lobby._toggleAnimator.Add(anim);
            // Only the first and third tabs carry a badge: the first for finished designs, the
            // third for the daily gift.
            if (i == 0) lobby._completeNewBadge2 = L.Badge(n, "Badge", TopRight, new Vector2(-24, -6));
            if (i == 2) lobby._dailyRewardNewBadge = L.Badge(n, "Badge", TopRight, new Vector2(-24, -6));
        }
        lobby._tglEpisode = toggles[0];
        lobby._tglRanking = toggles[1];
        lobby._tglShop = toggles[2];
        lobby._tglProfile = toggles[3];
        // Marks the first tab as on without raising the event. The handler must not run yet,
        // because Build assigns the lobby's popups only after this method returns.
        toggles[0].SetIsOnWithoutNotify(true);
        lobby._completeNewBadge2?.SetActive(false);
    }

    // ---- popups ----

    static UIPopupEpsodeStart BuildEpisodePopup(Scene scene, LobbyLayout L, RectTransform popups)
    {
        // The pattern shared by the lobby popups: the frame gives a root and a card, the component
        // sits on its own scene object, and both are stored in it. Setting _root matters, since
        // Build looks for it to bind the object to its frame; without it the object would stay
        // awake while the popup is closed.
        var (root, card) = L.PopupFrame(popups, "UIPopupEpsodeStart", new Vector2(640, 980));
        var p = scene.CreateObject("UIPopupEpsodeStart").AddComponent<UIPopupEpsodeStart>();
        p._root = root; p._card = card;
        p._episodeBG = L.Picture(card, "Background", Top, new Vector2(600, 330), new Vector2(0, -20));
        // A translucent band over the lower part of the picture. It starts at 240 and is 110 high,
        // so it ends at 350, exactly where the picture ends (20 + 330). Resizing one means
        // resizing the other.
        p._episodeBG2 = L.Picture(card, "Background2", Top, new Vector2(600, 110), new Vector2(0, -240));
        p._episodeBG2.color = new Color(1, 1, 1, 0.55f);
        // The rim behind the portrait: 212 against 196 leaves 8 all round, so the portrait starts
        // 8 lower.
        L.Round(card, "PortraitRing", Top, 212, new Vector2(0, -76), UIPalette.Surface);
        p._clientPicture = L.Round(card, "Portrait", Top, 196, new Vector2(0, -84), Color.White);
        p._clientName = L.Label(card, "Client", "", 26, Top, new Vector2(560, 40), new Vector2(0, -366), UIPalette.Primary, TextAnchor.MiddleCenter, bold: true);
        p._episodeTitle = L.Label(card, "Title", "", 36, Top, new Vector2(560, 54), new Vector2(0, -410), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        var wish = L.Panel(card, "WishBox", Top, new Vector2(580, 150), new Vector2(0, -480), UIPalette.SurfaceAlt).rectTransform;
        p._clientWish = L.Label(wish, "Wish", "", 24, Center, new Vector2(540, 130), Vector2.Zero, UIPalette.Text, TextAnchor.MiddleCenter);
        p._episodeContent = L.Label(card, "Content", "", 22, Top, new Vector2(560, 110), new Vector2(0, -646), UIPalette.TextMuted, TextAnchor.UpperCenter);
        var info = L.Node(card, "Info", Bottom, new Vector2(580, 60), new Vector2(0, 130));
        var coin = L.Picture(info, "Coin", Left, new Vector2(48, 48), new Vector2(10, 0));
        coin.sprite = UIRuntime.For(scene.engine).FindSprite(LobbyPictures.CurrencyIconNames[0]) ?? LobbyServices.Picture(LobbyPictures.CurrencyIconNames[0]);
        p._reward = L.Label(info, "Reward", "", 30, Left, new Vector2(200, 50), new Vector2(66, 0), UIPalette.Text, bold: true);
        L.Round(info, "Clock", Right, 34, new Vector2(-214, 0), UIPalette.Primary, UIKit.Ring);
        p._deadline = L.Label(info, "Deadline", "", 28, Right, new Vector2(200, 50), new Vector2(-10, 0), UIPalette.Text, TextAnchor.MiddleRight, bold: true);
        L.Button(card, "Design", UiTexts.StartDesigning, Bottom, new Vector2(360, 84), new Vector2(0, 30), p.OnClickDesign);
        L.IconButton(card, "Close", UIKit.Close, TopRight, 64, new Vector2(-12, -12), p.OnClickClose, UIPalette.Surface, UIPalette.Text);
        // Tutorial hint over the start button, whose top is at 30 + 84 = 114 from the bottom. It
        // is hidden here and handed to the popup, which shows it when the tutorial asks for it.
        var tip = L.Panel(card, "Tutorial2", Bottom, new Vector2(300, 50), new Vector2(0, 124), UIPalette.Accent).rectTransform;
        L.Label(tip, "Text", UiTexts.LetSDesign, 22, Center, new Vector2(300, 50), Vector2.Zero, UIPalette.TextOnPrimary, TextAnchor.MiddleCenter, bold: true);
        tip.SetActive(false);
        p._tutorial2 = tip;
        return p;
    }

    static UIPopupEveluation BuildEvaluationPopup(Scene scene, LobbyLayout L, RectTransform popups, LobbyPreviewSystem preview)
    {
        var (root, card) = L.PopupFrame(popups, "UIPopupEveluation", new Vector2(620, 800));
        var p = scene.CreateObject("UIPopupEveluation").AddComponent<UIPopupEveluation>();
        p._root = root; p._card = card;
        L.Label(card, "Title", UiTexts.Evaluation, 38, Top, new Vector2(560, 60), new Vector2(0, -30), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        // The preview system is passed in and not created here, because the three preview popups
        // share one. What one popup shows in it replaces what another showed.
        p._previewSystem = preview;
        (p._bg, p._displayImage) = PreviewArea(scene, L, card, preview, 460, -100);
        L.Round(card, "Heart", Bottom, 60, new Vector2(-90, 170), UIPalette.Danger, UIKit.Star);
        // The number is left-aligned next to the symbol, so it grows to the right and does not run
        // into it.
        p._likeCount = L.Label(card, "Likes", "0", 56, Bottom, new Vector2(160, 80), new Vector2(30, 160), UIPalette.Text, TextAnchor.MiddleLeft, bold: true);
        L.Button(card, "Next", UiTexts.Next, Bottom, new Vector2(300, 84), new Vector2(0, 40), p.OnClickNext);
        return p;
    }

    static UIPopupDailyTasks BuildDailyTasksPopup(Scene scene, LobbyLayout L, RectTransform popups)
    {
        var (root, card) = L.PopupFrame(popups, "UIPopupDailyTasks", new Vector2(664, 1120));
        var p = scene.CreateObject("UIPopupDailyTasks").AddComponent<UIPopupDailyTasks>();
        p._root = root; p._card = card;
        L.Label(card, "Title", UiTexts.DailyTasks, 38, Top, new Vector2(560, 60), new Vector2(0, -24), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        L.IconButton(card, "Close", UIKit.Close, TopRight, 64, new Vector2(-12, -12), p.OnClickClose, UIPalette.Surface, UIPalette.Text);

        var final = L.Panel(card, "Final", Top, new Vector2(620, 150), new Vector2(0, -96), UIPalette.SurfaceAlt).rectTransform;
        // The tint for a finished set is created first, so that the box, the text and the buttons
        // stay readable above it.
        p._finalSuccessBg = L.Fill(final, "Success", new Color(0.3f, 0.7f, 0.54f, 0.25f)).rectTransform;
        // The closed and the open box lie in the same place, as do the claim button and the tick
        // on the right. All are built, and the popup shows the ones that fit the state of the
        // final reward.
        p._finalClosedBox = L.Round(final, "BoxClosed", Left, 100, new Vector2(20, 0), UIPalette.Primary, UIKit.Lock).rectTransform;
        p._finalOpendBox = L.Round(final, "BoxOpen", Left, 100, new Vector2(20, 0), UIPalette.Gold, UIKit.Star).rectTransform;
        L.Label(final, "Caption", UiTexts.Finish6TasksForA, 24, TopLeft, new Vector2(420, 40), new Vector2(140, -20), UIPalette.Text, bold: true);
        p._finalRewardSlider = L.Bar(final, "Slider", BottomLeft, new Vector2(300, 16), new Vector2(140, 34));
        p._finalRewardText = L.Label(final, "Count", "", 24, BottomLeft, new Vector2(100, 40), new Vector2(452, 32), UIPalette.Text, bold: true);
        p._finalClaimBtn = L.Button(final, "Claim", UiTexts.Open, Right, new Vector2(130, 60), new Vector2(-16, -10), p.OnClickClaimFinalReward, UIPalette.Success).rectTransform;
        p._finalDoneBtn = L.Round(final, "Done", Right, 60, new Vector2(-40, -10), UIPalette.Success, UIKit.Check).rectTransform;

        // Builds eight task rows. Each pass adds exactly one entry to every list, so index i means
        // the same task in all of them; an entry left out would shift the later ones.
        for (int i = 0; i < 8; i++)
        {
            // A for loop has a single i shared by all passes, so a handler that captured it would
            // see 8 once the loop is done. The copy gives each claim button its own task number.
            int index = i;
            var row = L.Panel(card, "Task" + i, Top, new Vector2(620, 92), new Vector2(0, -262 - i * 100), UIPalette.Surface).rectTransform;
            // The insets leave a strip 92 - 90 = 2 high, which forms the dividing line between
            // tasks.
            L.Fill(row, "Line", UIPalette.SurfaceAlt, 10, 0, 10, 90);
            p._rows.Add(row);
            p._currencyIcon.Add(L.Picture(row, "Icon", Left, new Vector2(44, 44), new Vector2(12, 12)));
            p._rewardAmount.Add(L.Label(row, "Amount", "", 20, Left, new Vector2(70, 30), new Vector2(8, -26), UIPalette.Text, TextAnchor.MiddleCenter, bold: true));
            // two lines of the longest task texts, in either language, above the progress bar
            p._taskDesc.Add(L.Label(row, "Desc", "", 20, TopLeft, new Vector2(360, 52), new Vector2(84, -6), UIPalette.Text));
            p._taskProgressSlider.Add(L.Bar(row, "Progress", BottomLeft, new Vector2(260, 12), new Vector2(84, 10)));
            p._taskProgressText.Add(L.Label(row, "ProgressText", "", 20, BottomLeft, new Vector2(110, 30), new Vector2(352, 8), UIPalette.TextMuted));
            // Claim and done overlap at the right end of the row, and the popup picks one for each
            // task. The handler passes the zero-based row index.
            p._taskClaimBtn.Add(L.Button(row, "Claim", UiTexts.Claim, Right, new Vector2(130, 58), new Vector2(-10, 0), () => p.OnClickClaimTask(index), UIPalette.Success).rectTransform);
            p._taskDoneBtn.Add(L.Round(row, "Done", Right, 54, new Vector2(-48, 0), UIPalette.Success, UIKit.Check).rectTransform);
        }
        L.Button(card, "Reset", UiTexts.NewTasksVideo, Bottom, new Vector2(340, 74), new Vector2(0, 26), p.OnClickTaskResetByADReward, UIPalette.Accent);
        return p;
    }

    static UIPopupSurvey BuildSurveyPopup(Scene scene, LobbyLayout L, RectTransform popups)
    {
        var (root, card) = L.PopupFrame(popups, "UIPopupSurvey", new Vector2(640, 960));
        var p = scene.CreateObject("UIPopupSurvey").AddComponent<UIPopupSurvey>();
        p._root = root; p._card = card;
        p._closeBtn = L.IconButton(card, "Close", UIKit.Close, TopRight, 64, new Vector2(-12, -12), p.OnClickClose, UIPalette.Surface, UIPalette.Text).rectTransform;

        // The survey has four full-size pages on one card, of which the popup shows one at a time.
        // The top 80 are left free, so the close button, ending at 12 + 64 = 76, is never covered
        // by a page.
        RectTransform Page(string name) => card.AddChild(name).Stretch(0, 0, 0, 80);
        var start = Page("Start");
        L.Label(start, "Title", UiTexts.AFewQuestions, 40, Top, new Vector2(560, 60), new Vector2(0, -40), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        L.Label(start, "Text", UiTexts.TellUsHowYouLike, 26, Top, new Vector2(540, 120), new Vector2(0, -120), UIPalette.TextMuted, TextAnchor.MiddleCenter);
        p._rewardIcon = L.Picture(start, "RewardIcon", Center, new Vector2(120, 120), new Vector2(-80, 40));
        p._rewardAmount = L.Label(start, "RewardAmount", "", 44, Center, new Vector2(200, 80), new Vector2(80, 40), UIPalette.Text, bold: true);
        L.Button(start, "Start", UiTexts.Start, Bottom, new Vector2(320, 84), new Vector2(0, 40), p.OnClickServeyStart);

        var question = Page("Question");
        p._questionTitleText = L.Label(question, "Number", "", 26, Top, new Vector2(560, 40), new Vector2(0, -20), UIPalette.Primary, TextAnchor.MiddleCenter, bold: true);
        p._questionText = L.Label(question, "Question", "", 30, Top, new Vector2(560, 130), new Vector2(0, -66), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        // Six answer buttons are made for every question; their texts are empty and filled by the
        // popup. They are 76 high and 88 apart, with the last one at -210 - 440 = -650.
        for (int i = 0; i < 6; i++)
        {
            // Answers are numbered from 1 for the popup's handler, while the lists of buttons,
            // texts and ticks start at 0. Answer 3 is therefore entry 2. The local copy also gives
            // each closure its own number.
            int answer = i + 1;
            var b = L.Button(question, "Answer" + answer, "", Top, new Vector2(540, 76), new Vector2(0, -210 - i * 88), () => p.OnClickSelectAswer(answer), UIPalette.SurfaceAlt);
            var label = b.rectTransform.Find("Label")!.GetComponent<Text>()!;
            label.color = UIPalette.Text;
            label.fontSize = 24;
            p._answerBtns.Add(b);
            p._answerTexts.Add(label);
            var check = L.Round(b.rectTransform, "Check", Left, 44, new Vector2(16, 0), UIPalette.Primary, UIKit.Check).rectTransform;
            // Nothing is chosen at first; the popup switches ticks on through the list.
            check.SetActive(false);
            p._answerCheck.Add(check);
        }
        p._nextBtn = L.Button(question, "Next", UiTexts.Next, Bottom, new Vector2(300, 80), new Vector2(0, 30), p.OnClickNext);

        var end = Page("End");
        L.Label(end, "Title", UiTexts.ThankYou, 44, Top, new Vector2(560, 70), new Vector2(0, -60), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        // The reward is shown both on the start page and here, so the popup has two pairs of
        // fields and must fill both.
        p._rewardIcon2 = L.Picture(end, "RewardIcon", Center, new Vector2(120, 120), new Vector2(-80, 40));
        p._rewardAmount2 = L.Label(end, "RewardAmount", "", 44, Center, new Vector2(200, 80), new Vector2(80, 40), UIPalette.Text, bold: true);
        p._collectBtn = L.Button(end, "Collect", UiTexts.Collect, Bottom, new Vector2(320, 84), new Vector2(0, 40), p.OnClickCollectReward);

        // A separate page for answers that could not be sent, with a retry and a way to write to
        // support. It has no collect button, which only the end page offers.
        var resend = Page("Resend");
        L.Label(resend, "Title", UiTexts.YourAnswersCouldNotBe, 32, Top, new Vector2(560, 120), new Vector2(0, -80), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        L.Button(resend, "Resend", UiTexts.TryAgain, Bottom, new Vector2(320, 84), new Vector2(0, 140), p.OnClickReSend);
        L.Button(resend, "Email", UiTexts.ContactUs, Bottom, new Vector2(320, 84), new Vector2(0, 40), p.OnClickEmail, UIPalette.Accent);

        p._startRoot = start; p._questionRoot = question; p._endRoot = end; p._resendRoot = resend;
        return p;
    }

    static UIPopupCompletePreview BuildOwnPreviewPopup(Scene scene, LobbyLayout L, RectTransform popups, LobbyPreviewSystem preview)
    {
        var (root, card) = L.PopupFrame(popups, "UIPopupCompletePreview", new Vector2(660, 1000));
        var p = scene.CreateObject("UIPopupCompletePreview").AddComponent<UIPopupCompletePreview>();
        p._root = root; p._card = card;
        p._previewSystem = preview;
        (p._bg, p._displayImage) = PreviewArea(scene, L, card, preview);
        // The switch for turning the design is connected to this popup's own handler, although the
        // preview system it affects is shared.
        p._360Toggle = SpinToggle(L, card, p.OnClickToggleRotate);
        p._epTitle = L.Label(card, "Title", "", 30, TopLeft, new Vector2(600, 44), new Vector2(30, -660), UIPalette.Text, bold: true);
        p._shortDesc = L.Label(card, "Desc", "", 22, TopLeft, new Vector2(600, 80), new Vector2(30, -706), UIPalette.TextMuted, TextAnchor.UpperLeft);
        L.Round(card, "Heart", BottomLeft, 44, new Vector2(34, 52), UIPalette.Danger, UIKit.Star);
        p._likeCount = L.Label(card, "Likes", "", 30, BottomLeft, new Vector2(200, 60), new Vector2(90, 44), UIPalette.Text, bold: true);
        // The field is called a panel but holds the close button's rectangle, so hiding it takes
        // away only that button.
        p._closePanel = L.Button(card, "Close", UiTexts.Close, BottomRight, new Vector2(220, 80), new Vector2(-30, 32), p.OnClickClose).rectTransform;
        L.Button(card, "Share", UiTexts.Share, BottomRight, new Vector2(160, 80), new Vector2(-270, 32), p.OnClickShare, UIPalette.Accent);
        return p;
    }

    /// <summary>
    /// Builds the support code popup and the rating popup. They use PopupStyle's frame and not the
    /// lobby's, and so get a type and a card in rect instead of _root and _card.
    /// </summary>
    static (PopupLobbySetting, PopupRate) BuildSmallPopups(Scene scene, LobbyLayout L, RectTransform popups)
    {
        var setting = PopupStyle.BuildFramed<PopupLobbySetting>(scene, popups, L.Ui, "PopupLobbySetting");
        setting.type = PopupType.PopupLobbySetting;
        setting.clipboard = Clipboard;
        var card = setting.rect!;
        L.Label(card, "Title", UiTexts.SupportCode, 36, Top, new Vector2(520, 60), new Vector2(0, -40), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        L.Label(card, "Text", UiTexts.TellSupportThisCodeWhen, 24, Top, new Vector2(520, 70), new Vector2(0, -110), UIPalette.TextMuted, TextAnchor.MiddleCenter);
        var code = L.Label(card, "Code", "", 40, Center, new Vector2(520, 70), new Vector2(0, 10), UIPalette.Primary, TextAnchor.MiddleCenter, bold: true);
        // The component is placed on the popup's object and given the label to write the code
        // into; the popup keeps it so that copying can use the same code.
        setting.textDeviceID = setting.gameObject.AddComponent(new TextDeviceID { textUID = code });
        L.Button(card, "Copy", UiTexts.Copy, Bottom, new Vector2(230, 80), new Vector2(-130, 40), setting.CopyDeviceID, UIPalette.Accent);
        L.Button(card, "Close", UiTexts.Close, Bottom, new Vector2(230, 80), new Vector2(130, 40), setting.OnClickClose);

        var rate = PopupStyle.BuildFramed<PopupRate>(scene, popups, L.Ui, "PopupRate");
        rate.type = PopupType.PopupRate;
        rate.urlOpener = UrlOpener;
        // The variable is reused: from here on the labels and buttons go onto the rating popup's
        // card, no longer onto the support popup's.
        card = rate.rect!;
        L.Label(card, "Title", UiTexts.EnjoyingTheAtelier, 36, Top, new Vector2(520, 60), new Vector2(0, -40), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        L.Label(card, "Text", UiTexts.ARatingHelpsOtherDesigners, 24, Center, new Vector2(520, 120), new Vector2(0, 30), UIPalette.TextMuted, TextAnchor.MiddleCenter);
        L.Button(card, "Rate", UiTexts.Rate, Bottom, new Vector2(230, 80), new Vector2(-130, 40), rate.GoToRate);
        // a light button needs dark text, or "Later" all but disappears
        L.Button(card, "Close", UiTexts.Later, Bottom, new Vector2(230, 80), new Vector2(130, 40), rate.OnClickClose, UIPalette.SurfaceAlt)
            .rectTransform.Find("Label")!.GetComponent<Text>()!.color = UIPalette.Text;
        return (setting, rate);
    }

    /// <summary>
    /// This popup has no component or scene object of its own. Its root is returned for the lobby
    /// to show and hide, and both buttons call the lobby directly.
    /// </summary>
    static RectTransform BuildOfficialNotice(LobbyLayout L, RectTransform popups, UILobbyCanvas lobby)
    {
        var (root, card) = L.PopupFrame(popups, "NoticeOfficial", new Vector2(620, 720));
        L.Label(card, "Title", UiTexts.Notice, 40, Top, new Vector2(560, 60), new Vector2(0, -30), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        L.Label(card, "Text", UiTexts.WelcomeToTheAtelierNew,
            26, Top, new Vector2(540, 400), new Vector2(0, -110), UIPalette.Text, TextAnchor.UpperCenter);
        L.Button(card, "Mail", UiTexts.ContactUs, Bottom, new Vector2(260, 80), new Vector2(-140, 36), lobby.OnClickSendEmail, UIPalette.Accent);
        L.Button(card, "Close", UiTexts.Close, Bottom, new Vector2(260, 80), new Vector2(140, 36), lobby.OnClickClose);
        return root;
    }

    /// <summary>The cross-promotion icon above the tab bar: hidden unless a promotion is on and its picture arrived.</summary>
    static void BuildPromotionIcon(Scene scene, LobbyLayout L, RectTransform root)
    {
        // Anchored at the lower right, 150 up, which clears the tab bar that ends at 12 + 112 =
        // 124.
        var frame = L.Node(root, "PromotionIcon", BottomRight, new Vector2(112, 112), new Vector2(-20, 150));
        frame.pivot = new Vector2(1, 0);
        var picture = frame.AddChild("Picture");
        picture.anchorMin = picture.anchorMax = new Vector2(0.5f, 0.5f);
        // the served pictures are square; scaled to the frame whatever their native size
        picture.localScale = new System.Numerics.Vector3(112f / 256f);
        var image = picture.AddComponent<RawImage>();
        // The component sits on its own object and not on the frame. It can therefore stay awake
        // while the frame is hidden, and switch the frame on when there is something to show.
        var view = scene.CreateObject("PromotionIconView").AddComponent(new HxCrossPromotionImage
        {
            Source = HxVZTSource.Icon, ActiveOrDeactiveObject = frame, TargetImage = image,
        });
        // Added after the component exists, because the press goes to its download handler.
        var press = frame.AddComponent<Button>();
        press.onClick.AddListener(view.OnPressDownloadButton);
        frame.AddComponent<RaycastBlocker>();
        frame.SetActive(false);
    }

    /// <summary>
    /// Builds one tip and one press area for each tutorial step and stores them with the control
    /// the step refers to. Tips, buttons and targets are parallel lists indexed by step.
    /// </summary>
    static LobbyTutorialGuid BuildGuide(Scene scene, LobbyLayout L, RectTransform popups, UILobbyCanvas lobby, UIRanking ranking)
    {
        var guide = scene.CreateObject("LobbyTutorialGuid").AddComponent<LobbyTutorialGuid>();
        var root = popups.AddChild("Guide").Stretch();
        guide._root = root;
        // The texts and the targets below are matched by position and must both have at least
        // StepCount entries, or the loop fails with an index error. Steps 3 and 4, counted from 0,
        // have an empty text and no target, but they keep their places so the later steps hold
        // their numbers.
        var messages = new string[]
        {
            UiTexts.YourSubmittedDesignsWaitHere, UiTexts.EvaluationDoneCollectYourReward, UiTexts.NowPickANewRequest, "", "",
            UiTexts.SeeWhatOtherDesignersMade, UiTexts.TapADesignToLook, UiTexts.LikeDesignsYouLove,
        };
        // The highlight fill leads to the panel it shares with the button, which is then found by
        // name. A missing link anywhere gives null and not an error. The first two steps point at
        // this same button.
        var complete = lobby._activeComplete?.parent?.Find("Complete");
        var targets = new RectTransform?[]
        {
            complete, complete, lobby._activeNew?.parent?.Find("New"), null, null,
            lobby._tglRanking?.rectTransform, ranking._bigThumbnail?.rectTransform, lobby._otherUserPreview?._likeBtn,
        };
        for (int i = 0; i < LobbyTutorialGuid.StepCount; i++)
        {
            // A copy for the press handler, for the same reason as in the task rows: the shared
            // loop variable would give the final count for every step.
            int step = i;
            var tip = L.Panel(root, "Tip" + i, Center, new Vector2(440, 96), Vector2.Zero, UIPalette.Accent).rectTransform;
            var text = L.Label(tip, "Text", messages[i], 22, Center, new Vector2(416, 88), new Vector2(0, 0), UIPalette.TextOnPrimary, TextAnchor.MiddleCenter, bold: true);
            text.wrap = TextWrap.Wrap;
            // Neither the text nor, below, the tip's background takes part in hit tests, so a tip
            // lying over a control or the press area does not swallow the press.
            text.raycastTarget = false;
            tip.GetComponent<Image>()!.raycastTarget = false;
            // the press area lies over the control, outlined, so the control's own label shows through
            var btn = L.Node(root, "Press" + i, Center, new Vector2(96, 96));
            var ring = btn.AddComponent<Image>();
            ring.sprite = L.Ui.Sprite(UIKit.Panel);
            ring.color = new Color(0.93f, 0.55f, 0.38f, 0.28f);
            var press = btn.AddComponent<Button>();
            // The tint on pressing is applied to this outline, since the button has no other
            // picture.
            press.targetGraphic = ring;
            press.transition = Transition.ColorTint;
            press.onClick.AddListener(() => guide.OnClickButtonTutorial(step));
            // Tips and press areas are hidden one by one as well as through the root, so opening
            // the guide does not show all the steps at once.
            tip.SetActive(false);
            btn.SetActive(false);
            guide._tutorialTips.Add(tip);
            guide._tutorialBtns.Add(btn);
            // Null targets are added too. Skipping them would move the later targets to the wrong
            // step.
            guide._tutorialTargets.Add(targets[i]);
        }
        root.SetActive(false);
        return guide;
    }
}
