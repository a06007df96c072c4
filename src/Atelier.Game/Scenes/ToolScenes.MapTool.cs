/*
 * Builds the episode tool's scene: a jewellery piece filmed by its own camera into a texture, and
 * a 720 by 1280 screen of controls around that picture. BuildMapTool creates the piece, camera and
 * texture first, then the CanvasEpisodeTool that the section builders share. Each section builder
 * places its controls, connects their events and leaves the references that are needed later in
 * fields of the tool or of a helper component. The small functions at the top do the placing and
 * styling for the sections.
 */
using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.Scenes;
using Atelier.Engine.Sprites;
using Atelier.Engine.UI;
using Atelier.Game.Content;

namespace Atelier.Game;

public static partial class ToolScenes
{
    /// <summary>
    /// Layout units of the screen's width; the matching height, 1280, is written out where it is
    /// needed.
    /// </summary>
    const float Width = 720;
    /// <summary>
    /// The header ends at 12 + 246 = 258, so the preview starts 12 below it and runs down to 270 +
    /// 560 = 830.
    /// </summary>
    const float PreviewTop = 270, PreviewHeight = 560;

    /// <summary>A node placed by its top-left corner inside its parent, the way the screens are drawn on paper.</summary>
    static RectTransform Box(RectTransform rt, float x, float y, float w, float h)
    {
        // With both anchors on one point, sizeDelta is the real size. The parent's y axis points
        // up, so the distance from the top is negated: x 20, y 96 becomes the position (20, -96).
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, -y);
        return rt;
    }

    /// <summary>
    /// Restyles the texts found under the button to size 22 with wrapping, so that two-line labels
    /// fit. A null click adds no listener and leaves the button for someone else to connect; a null
    /// color is passed on to the factory.
    /// </summary>
    static Button SmallButton(UIFactory ui, RectTransform parent, string name, string label, Action? click, Color? color = null)
    {
        var b = ui.Button(parent, name, label, color);
        foreach (var t in Texts(b.rectTransform)) { t.fontSize = 22; t.wrap = TextWrap.Wrap; }
        if (click is not null) b.onClick.AddListener(click);
        return b;
    }

    static List<Text> Texts(RectTransform rt)
    {
        var texts = new List<Text>();
        rt.GetComponentsInChildren(texts);
        return texts;
    }

    /// <summary>
    /// Makes the box, its caption and its options but gives it no position, so the caller has to
    /// place it. Listeners are added by the caller too, after the options are in, so filling the
    /// list cannot reach a handler.
    /// </summary>
    static Dropdown DropdownBox(UIFactory ui, RectTransform parent, string name, string[] options)
    {
        var n = parent.AddChild(name);
        var bg = n.AddComponent<Image>();
        bg.sprite = ui.Sprite(UIKit.Panel);
        bg.type = ImageType.Sliced;
        bg.color = UIPalette.SurfaceAlt;
        var caption = ui.Label(n, "Caption", "", 22, UIPalette.Text, TextAnchor.MiddleLeft);
        caption.rectTransform.Stretch(14, 0, 10, 0);
        var d = n.AddComponent<Dropdown>();
        d.captionText = caption;
        d.itemHeight = 52;
        d.AddOptions(options);
        return d;
    }

    /// <summary>
    /// Box returns the rectangle rather than the text, so the Text is fetched back from the same
    /// node; it is there because ui.Label has just made it.
    /// </summary>
    static Text Caption(UIFactory ui, RectTransform parent, string text, float x, float y, float w) =>
        Box(ui.Label(parent, "Label_" + text, text, 18, UIPalette.TextMuted, TextAnchor.MiddleLeft).rectTransform, x, y, w, 24).GetComponent<Text>()!;

    /// <summary>
    /// SpecDataManager.Instance is read while the scene is being built, so the game data has to be
    /// in place before this is called.
    /// </summary>
    public static CanvasEpisodeTool BuildMapTool(Scene scene)
    {
        Bootstrap(scene);
        // the part lists resolve against the game data the start-up loaded
        scene.CreateObject("ET_LocalDataManager").AddComponent(new ET_LocalDataManager { _specDataManager = SpecDataManager.Instance });

        // the piece on its own layer, filmed into a picture the screen shows between background and controls
        var pieceObject = PieceObject(scene, "ET_Ring");
        // The piece's object is on ToolLayer, and the tool camera's culling mask holds just that
        // layer (1 << 9), so the camera films nothing placed on other layers.
        var ring = pieceObject.AddComponent<ET_Ring>();
        // Clearing to alpha 0 keeps the picture transparent around the piece, which lets the
        // preview's background show through.
        var camera = PieceCamera(scene, "ToolCamera", new Color(0f, 0f, 0f, 0f));
        // filmed at the screen's shape, the shape the display target gives the picture
        var pictureSize = ET_RingDisplayTarget.SizeFor(true, PreviewHeight, new Vector2(Width, 1280));
        // A texture needs whole pixels. Rounding comes before the cast because the cast alone
        // drops the fraction: 314.9 would become 314 instead of 315.
        var target = new RenderTexture((int)MathF.Round(pictureSize.X), (int)MathF.Round(pictureSize.Y));
        // From here the camera draws into the texture, not onto the screen; the piece becomes
        // visible through the RawImage that BuildPreview gives the same texture.
        camera.targetTexture = target;

        var tool = scene.CreateObject("CanvasEpisodeTool").AddComponent<CanvasEpisodeTool>();
        tool._ring = ring;
        // One camera fills both roles. _vCam1 must be set before BuildPreview runs, since that
        // method passes it on to the zoom and drag input.
        tool._vCam1 = camera;
        tool._mainCamera = camera;

        var ui = Kit(scene);
        var canvasObject = scene.CreateObject("EpisodeToolScreen");
        var canvas = canvasObject.AddComponent<CanvasObject>();
        var root = canvas.root;
        var page = root.AddChild("Background").Stretch().AddComponent<Image>();
        page.sprite = ui.Sprite(UIKit.White);
        page.color = UIPalette.Background;

        // The order of these calls is the drawing order, later siblings on top. The part panel has
        // to follow the preview and the sub menu because it overlaps both, and the selected-parts
        // popup and the notice come last so that they cover the rest.
        BuildHeader(ui, root, tool);
        BuildPreview(ui, root, tool, target);
        BuildSubMenu(ui, scene, root, tool);
        BuildPartPanel(ui, scene, root, tool);
        BuildSelectedPartsPopup(ui, root, tool);
        tool._noticePopup = PopupStyle.BuildNotice(scene, root, ui);
        return tool;
    }

    static void BuildHeader(UIFactory ui, RectTransform root, CanvasEpisodeTool tool)
    {
        var header = ui.Panel(root, "Header", UIPalette.Surface, shadow: true).rectTransform;
        // The header is 720 - 24 = 696 wide. Its lower rows share four columns at x 20, 186, 352
        // and 518, each 156 wide with 10 between them, so the last one ends at 674.
        Box(header, 12, 12, Width - 24, 246);
        var title = ui.Label(header, "Title", "Episode tool", 30, UIPalette.Text, TextAnchor.MiddleLeft);
        title.bold = true;
        Box(title.rectTransform, 20, 16, 260, 44);

        Box(SmallButton(ui, header, "Left", "<", tool.OnClickLeftEpisodeNumber).rectTransform, 290, 12, 56, 48);
        var number = ui.Input(header, "EpisodeNumber", "no.");
        number.contentType = ContentType.IntegerNumber;
        Box(number.rectTransform, 352, 12, 110, 48);
        number.onValueChanged.AddListener(tool.OnChangedEpisodeNumber);
        tool._episodeNumberIF = number;
        Box(SmallButton(ui, header, "Right", ">", tool.OnClickRightEpisodeNumber).rectTransform, 468, 12, 56, 48);
        Box(SmallButton(ui, header, "Load", "Load", tool.OnClickLoad, UIPalette.Accent).rectTransform, 534, 12, 74, 48);
        Box(SmallButton(ui, header, "Save", "Save", tool.OnClickSave).rectTransform, 614, 12, 68, 48);

        Caption(ui, header, "Type", 20, 70, 150);
        Caption(ui, header, "Reward", 186, 70, 150);
        Caption(ui, header, "Amount", 352, 70, 150);
        Caption(ui, header, "Time", 518, 70, 150);
        // Options are told apart by position, counted from 0: "none" is 0 and "season pass" is 4.
        // Check OnValueChangedEpisodeType before changing their order.
        tool._episodeType = DropdownBox(ui, header, "EpisodeType", ["none", "tutorial", "normal", "daily", "season pass"]);
        Box(tool._episodeType.rectTransform, 20, 96, 156, 50);
        tool._episodeType.onValueChanged.AddListener(tool.OnValueChangedEpisodeType);
        tool._rewardType = DropdownBox(ui, header, "RewardType", ["none", "cash", "gold", "token"]);
        Box(tool._rewardType.rectTransform, 186, 96, 156, 50);
        tool._rewardType.onValueChanged.AddListener(tool.OnValueChangedCurrencyType);
        tool._rewardAmount = ui.Input(header, "RewardAmount", "0");
        tool._rewardAmount.contentType = ContentType.IntegerNumber;
        Box(tool._rewardAmount.rectTransform, 352, 96, 156, 50);
        tool._rewardAmount.onValueChanged.AddListener(tool.OnValueChangedRewardAmount);
        tool._time = ui.Input(header, "Time", "0");
        tool._time.contentType = ContentType.IntegerNumber;
        Box(tool._time.rectTransform, 518, 96, 156, 50);
        tool._time.onValueChanged.AddListener(tool.OnValueChangedTime);

        tool._accessoryType = DropdownBox(ui, header, "AccessoryType", ["ring", "earring", "brooch"]);
        Box(tool._accessoryType.rectTransform, 20, 172, 156, 56);
        tool._accessoryType.onValueChanged.AddListener(tool.OnValueChangedAccessoryType);
        Box(SmallButton(ui, header, "ShowParts", "Episode parts", tool.OnClickShowAllSelectedParts).rectTransform, 186, 172, 156, 56);
        Box(SmallButton(ui, header, "Play", "Play test", tool.OnClickPlay, UIPalette.Accent).rectTransform, 352, 172, 156, 56);
        Box(SmallButton(ui, header, "Folder", "Open folder", tool.OnClickOpenDirectory).rectTransform, 518, 172, 156, 56);
    }

    /// <summary>
    /// Stacks the preview from back to front: background, filmed picture, drag area, zoom controls.
    /// Needs tool._vCam1 to be set already.
    /// </summary>
    static void BuildPreview(UIFactory ui, RectTransform root, CanvasEpisodeTool tool, RenderTexture target)
    {
        var area = Box(root.AddChild("PreviewArea"), 0, PreviewTop, Width, PreviewHeight);
        var bg = area.AddChild("IngameBg").Stretch().AddComponent<Image>();
        bg.sprite = ui.Sprite(UIKit.White);
        bg.color = UIPalette.SurfaceAlt;
        tool._ingameBg = bg;

        var picture = area.AddChild("RingPicture");
        // Centred in the area and given no size here; the display target below receives the area
        // as its parent to adjust to.
        picture.anchorMin = picture.anchorMax = picture.pivot = new Vector2(0.5f, 0.5f);
        var raw = picture.AddComponent<RawImage>();
        raw.texture = target.Ref;
        // Taken from the texture itself, so it matches the rounded pixel size and not the
        // fractional one it was computed from.
        raw.textureSize = new Vector2(target.Width, target.Height);
        var display = picture.AddComponent<ET_RingDisplayTarget>();
        display._parent = area;
        display._adjustByParent = true;
        tool._ringDisplayTarget = display;

        // the drag area covers the whole preview, above the picture
        var input = area.AddChild("Input").Stretch();
        var catcher = input.AddComponent<Image>();
        // Alpha 0 hides the image, yet it still gives the pointer something to hit across the
        // preview.
        catcher.color = new Color(1, 1, 1, 0);
        var drag = input.AddComponent<ET_UIInput>();

        // The zoom controls are added after the drag area so that they lie above it; the other way
        // round, the drag area would cover the slider and take its presses.
        var zoomLabel = ui.Label(area, "ZoomLabel", "Zoom", 18, UIPalette.TextMuted, TextAnchor.MiddleLeft);
        Box(zoomLabel.rectTransform, 20, PreviewHeight - 52, 70, 40);
        var slider = ui.Slider(area, "Zoom");
        Box(slider.rectTransform, 90, PreviewHeight - 52, 300, 40);
        // to the right zooms in: a narrower field of view
        slider.direction = SliderDirection.RightToLeft;
        // The limits are field-of-view degrees. Running right to left puts 20, the closest view,
        // at the right end and 80 at the left. The camera's starting 30 degrees lies within this
        // range.
        slider.minValue = 20f;
        slider.maxValue = 80f;
        // Connected after the limits are set, so a value change caused by setting them does not
        // reach the camera.
        slider.onValueChanged.AddListener(drag.OnZoomValueChange);
        drag._zoomSlider = slider;
        drag._vCam = tool._vCam1;
        // Called by hand and last, once the slider and the camera are assigned; any earlier it
        // would run with those fields still unset.
        drag.Created();
    }

    /// <summary>
    /// Lays out the buttons that choose which kind of part to edit, and creates the ET_PartSelector
    /// that handles them.
    /// </summary>
    static ET_PartSelector BuildSubMenu(UIFactory ui, Scene scene, RectTransform root, CanvasEpisodeTool tool)
    {
        var menu = ui.Panel(root, "SubMenu", UIPalette.Surface, shadow: true).rectTransform;
        // Starts at 270 + 560 + 10 = 840 and is 1280 - 840 - 12 = 428 high, which leaves a margin
        // of 12 at the bottom of the screen.
        Box(menu, 12, PreviewTop + PreviewHeight + 10, Width - 24, 1280 - (PreviewTop + PreviewHeight + 10) - 12);
        tool._subMenuRoot = menu;
        var scroll = ui.ScrollView(menu, "Slots");
        scroll.rectTransform.Stretch(12, 12, 12, 12);
        var content = scroll.content!;
        var grid = content.AddComponent<GridLayoutGroup>();
        // Four columns take 4 * 156 + 3 * 8 + 2 * 4 = 656 of the 672 left inside the scroll view's
        // insets. A wider cell or a fifth column would not fit.
        grid.cellSize = new Vector2(156, 64);
        grid.spacing = new Vector2(8, 8);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 4;
        grid.padding = new Padding(4);
        // Makes the content as tall as its rows, so the scroll view knows how far it can scroll
        // when buttons are added.
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        var selector = scene.CreateObject("ET_PartSelector").AddComponent<ET_PartSelector>();
        SmallButton(ui, content, "Shank", "Shank", selector.OnClickShank);
        SmallButton(ui, content, "Metal", "Metal", selector.OnClickShankMaterail);
        SmallButton(ui, content, "Bg", "Background", selector.OnClickBg, UIPalette.Accent);
        SmallButton(ui, content, "BaseBg", "Base BG", selector.OnClickBaseBG, UIPalette.Accent);
        // The buttons from here on belong to numbered slots. They get no click handler and go into
        // the selector's lists, one per kind, where the first entry stands for slot 1.
        selector._bezelBtns.Add(SmallButton(ui, content, "Bezel", "Bezel 1", null));
        selector._centerStoneCuttingBtns.Add(SmallButton(ui, content, "CenterCut", "CenterStone\nCutting 1", null));
        selector._centerStoneMatBtns.Add(SmallButton(ui, content, "CenterMat", "CenterStone\nMaterial 1", null));
        selector._sideStoneCuttingBtns.Add(SmallButton(ui, content, "SideCut", "SideStone\nCutting 1", null));
        selector._sideStoneMatBtns.Add(SmallButton(ui, content, "SideMat", "SideStone\nMaterial 1", null));
        selector._accentStoneCuttingBtns.Add(SmallButton(ui, content, "AccentCut", "AccentStone\nCutting 1", null));
        selector._accentStoneMatBtns.Add(SmallButton(ui, content, "AccentMat", "AccentStone\nMat 1", null));
        return selector;
    }

    /// <summary>
    /// Builds the list of parts to pick from, grouped under headings. The ET_ClassScrollView lives
    /// on its own scene object and controls the panel through the references assigned at the end.
    /// </summary>
    static void BuildPartPanel(UIFactory ui, Scene scene, RectTransform root, CanvasEpisodeTool tool)
    {
        var panel = ui.Panel(root, "PartPanel", UIPalette.Surface, shadow: true).rectTransform;
        // Ends at 700 + 568 = 1268, level with the sub menu. While shown it covers that menu and
        // the lowest 130 of the preview.
        Box(panel, 12, 700, Width - 24, 568);
        var title = ui.Label(panel, "Title", "Parts", 26, UIPalette.Text, TextAnchor.MiddleLeft);
        title.bold = true;
        Box(title.rectTransform, 20, 8, 400, 48);

        var view = scene.CreateObject("ET_ClassScrollView").AddComponent<ET_ClassScrollView>();
        Box(SmallButton(ui, panel, "Close", "Close", view.HideMenu).rectTransform, Width - 24 - 140, 8, 120, 48);
        var scroll = ui.ScrollView(panel, "List");
        // The top inset of 64 keeps the list clear of the title and close button, which end at 8 +
        // 48 = 56.
        scroll.rectTransform.Stretch(12, 12, 12, 64);
        var content = scroll.content!;
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.spacing = 10;
        column.padding = new Padding(6);
        column.childControlHeight = true;
        column.childControlWidth = true;
        // Groups keep their preferred height; with expansion on, a short list would be pulled
        // apart to fill spare room.
        column.childForceExpandHeight = false;
        var fitter = content.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = FitMode.PreferredSize;

        // Nine groups are made up front, each with a blank heading, its own grid and its own item
        // template. Their order in _itemGroups is their order from top to bottom.
        for (var slot = 0; slot < 9; slot++)
        {
            var groupNode = content.AddChild("Group" + slot);
            var groupColumn = groupNode.AddComponent<VerticalLayoutGroup>();
            groupColumn.spacing = 4;
            groupColumn.childControlHeight = true;
            groupColumn.childControlWidth = true;
            groupColumn.childForceExpandHeight = false;
            var group = groupNode.AddComponent<ET_ClassItemGroup>();
            var heading = ui.Label(groupNode, "ClassName", "", 22, UIPalette.TextMuted, TextAnchor.MiddleLeft);
            // The group's column sets its children's heights, so a height written to the heading's
            // rectangle would be overwritten. The layout element asks for 34 instead, even while
            // the text is empty.
            heading.rectTransform.AddComponent<LayoutElement>().preferredHeight = 34;
            group._className = heading;
            var items = groupNode.AddChild("Items");
            var itemGrid = items.AddComponent<GridLayoutGroup>();
            itemGrid.cellSize = new Vector2(128, 156);
            itemGrid.spacing = new Vector2(8, 8);
            itemGrid.constraint = GridConstraint.FixedColumnCount;
            itemGrid.constraintCount = 5;
            group._itemPrefab = ItemTemplate(ui, items);
            view._itemGroups.Add(group);
        }
        view._rectTransform = panel;
        view._content = content;
        view._scrollView = scroll;
        view._contentFitter = fitter;
        tool._bottomClassScrollView = view;
    }

    /// <summary>
    /// Builds the pattern for one selectable part, laid out for the 128 by 156 cell set in
    /// BuildPartPanel. Change the cell size and these positions together.
    /// </summary>
    static RectTransform ItemTemplate(UIFactory ui, RectTransform parent)
    {
        var node = parent.AddChild("ItemTemplate");
        var bg = node.AddComponent<Image>();
        bg.sprite = ui.Sprite(UIKit.Panel);
        bg.type = ImageType.Sliced;
        bg.color = UIPalette.SurfaceAlt;
        var thumb = node.AddChild("Thumb").AddComponent<Image>();
        // Centred across the cell: (128 - 88) / 2 = 20. Below it the name takes 94 to 134 and the
        // price row 134 to 154, just inside the cell's 156.
        Box(thumb.rectTransform, 20, 6, 88, 88);
        var name = ui.Label(node, "Name", "", 16, UIPalette.Text);
        name.wrap = TextWrap.Wrap;
        Box(name.rectTransform, 4, 94, 120, 40);
        // the price under the name: the currency's small icon and the amount
        var priceType = node.AddChild("PriceType").AddComponent<Image>();
        Box(priceType.rectTransform, 30, 134, 20, 20);
        var price = ui.Label(node, "Price", "", 15, UIPalette.TextMuted, TextAnchor.MiddleLeft);
        Box(price.rectTransform, 54, 134, 70, 20);
        var mark = node.AddChild("Selected");
        Box(mark, 96, 6, 26, 26);
        var markImage = mark.AddComponent<Image>();
        markImage.sprite = ui.Sprite(UIKit.Circle);
        markImage.color = UIPalette.Primary;
        var toggle = node.AddComponent<Toggle>();
        // Makes the circle the toggle's mark, so it shows or hides with the toggle's on state.
        toggle.graphic = markImage;
        var item = node.AddComponent<ET_ClassScrollItem>();
        item._name = name;
        item._thumb = thumb;
        item._price = price;
        item._priceType = priceType;
        item._selecteToggle = toggle;
        var button = node.AddComponent<Button>();
        button.onClick.AddListener(item.OnClickPart);
        // Switched off because it is a pattern and not a part: inactive, it is not drawn and takes
        // no cell in the grid.
        node.SetActive(false);
        return node;
    }

    /// <summary>
    /// Builds the popup that lists the episode's parts: a dimmer over the whole screen, a card, and
    /// a scrolling column with one row pattern. ET_PopupSelectedParts sits on the dimmer's layer,
    /// so switching that layer hides or shows everything together.
    /// </summary>
    static void BuildSelectedPartsPopup(UIFactory ui, RectTransform root, CanvasEpisodeTool tool)
    {
        var layer = root.AddChild("ET_PopupSelectedParts").Stretch();
        var dim = layer.AddComponent<Image>();
        dim.sprite = ui.Sprite(UIKit.White);
        dim.color = UIPalette.Dimmer;
        var card = ui.Panel(layer, "Card", UIPalette.Surface, shadow: true).rectTransform;
        // Leaves 40 at each side and 160 above and below: 160 + 960 + 160 = 1280.
        Box(card, 40, 160, Width - 80, 960);
        var title = ui.Label(card, "Title", "Parts of the episode", 28, UIPalette.Text, TextAnchor.MiddleLeft);
        title.bold = true;
        Box(title.rectTransform, 24, 12, 420, 56);
        var popup = layer.AddComponent<ET_PopupSelectedParts>();
        Box(SmallButton(ui, card, "Close", "Close", popup.OnClickClose).rectTransform, Width - 80 - 144, 12, 120, 52);

        var scroll = ui.ScrollView(card, "Rows");
        scroll.rectTransform.Stretch(16, 16, 16, 80);
        var content = scroll.content!;
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.spacing = 6;
        column.childControlWidth = true;
        // Unlike the part panel's column, this one leaves heights alone, so each row must bring
        // its own.
        column.childControlHeight = false;
        column.childForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        var row = content.AddChild("RowTemplate");
        // The height of 84 is kept as written; the width can be 0 because the column sets it.
        row.sizeDelta = new Vector2(0, 84);
        var bg = row.AddComponent<Image>();
        bg.sprite = ui.Sprite(UIKit.Panel);
        bg.type = ImageType.Sliced;
        bg.color = UIPalette.SurfaceAlt;
        var thumb = row.AddChild("Thumb").AddComponent<Image>();
        Box(thumb.rectTransform, 8, 6, 72, 72);
        var kind = ui.Label(row, "ClassName", "", 18, UIPalette.TextMuted, TextAnchor.MiddleLeft);
        Box(kind.rectTransform, 92, 8, 200, 30);
        var name = ui.Label(row, "Name", "", 22, UIPalette.Text, TextAnchor.MiddleLeft);
        Box(name.rectTransform, 92, 40, 360, 36);
        var icon = row.AddChild("PriceType").AddComponent<Image>();
        Box(icon.rectTransform, 440, 26, 32, 32);
        var price = ui.Label(row, "Price", "", 20, UIPalette.Text, TextAnchor.MiddleRight);
        Box(price.rectTransform, 476, 24, 120, 36);
        var item = row.AddComponent<ET_SelectedItem>();
        (item._thumb, item._className, item._name, item._priceType, item._price) = (thumb, kind, name, icon, price);
        // The pattern row stays inactive so that no blank row appears in the list; the popup gets
        // it as _itemPrefab.
        row.SetActive(false);
        popup._itemPrefab = row;
        tool._popupSelectedParts = popup;
        // The popup starts hidden, and the tool reaches it through _popupSelectedParts. Hiding
        // comes last, after the content is built and the references are assigned.
        layer.SetActive(false);
    }
}
