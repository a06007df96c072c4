/*
 * Assembles the profile tab once, from plain layout calls, and returns the UIPanelProfile
 * component that runs it. Build creates the widgets under the given view, stores those the panel
 * needs in its fields and attaches the panel's methods as click and toggle handlers; little is
 * decided here beyond what is visible at the start. The two grids receive DesignRow and
 * InventoryRow as row factories, so their cells are made when a RecyclingList asks for a row, not
 * during Build. The settings window and picture dialog are built hidden on their own canvases
 * through the local Modal function.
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

/// <summary>The profile tab: the player card, the designs and parts grids, the settings window and the picture dialog.</summary>
internal static class ProfileTabBuilder
{
    /// <summary>
    /// The caller supplies the two actions the panel does not own, support code and rating, while
    /// the other buttons call methods of the profile itself. Handlers are attached while the
    /// profile is still half filled; that works because a method group only captures the object,
    /// and the fields are read when the handler runs. A new handler that may run during Build needs
    /// its fields assigned before that point.
    /// </summary>
    public static UIPanelProfile Build(Scene scene, LobbyLayout L, RectTransform view, IClipboard clipboard, Action onSupportCode, Action onRate)
    {
        var profile = scene.CreateObject("UIPanelProfile").AddComponent<UIPanelProfile>();
        // the tab refreshes its lists each time it is shown
        profile.gameObject.BindTo(view);
        profile.clipboard = clipboard;
        var card = L.Panel(view, "Card", Top, new Vector2(672, 300), new Vector2(0, -14), UIPalette.Surface, shadow: true).rectTransform;
        // the level gauge rings the picture: the share of this level already earned
        L.Round(card, "GaugeBack", TopLeft, 176, new Vector2(18, -18), UIPalette.SurfaceAlt, UIKit.Ring);
        // Same size and offset as GaugeBack, and created after it, so the filled part draws over
        // the pale full ring.
        var gauge = L.Round(card, "Gauge", TopLeft, 176, new Vector2(18, -18), UIPalette.Primary, UIKit.Ring);
        // Only a Filled image honours fillAmount. Radial360 from the top makes the arc start at
        // twelve o'clock, and 0 leaves it empty until a level share is written to it.
        gauge.type = ImageType.Filled;
        gauge.fillMethod = FillMethod.Radial360;
        gauge.fillOrigin = (int)FillOrigin.RadialTop;
        gauge.fillAmount = 0;
        // The picture is centred in the ring: the gauge is 176 wide and the frame 148, which
        // leaves (176 - 148) / 2 = 14 on each side, and 18 + 14 = 32 gives the offset. Change one
        // size and the offset has to follow.
        var picFrame = L.Node(card, "PictureFrame", TopLeft, new Vector2(148, 148), new Vector2(32, -32));
        var pic = L.Round(picFrame, "Picture", Center, 148, Vector2.Zero, Color.White);
        // A default picture stands here from the start, so the frame is filled before the player's
        // own picture is set.
        pic.sprite = LobbyServices.Picture(ThumbnailManager.ProfileDefault);
        var levelBadge = L.Round(card, "LevelBadge", TopLeft, 52, new Vector2(18, -140), UIPalette.PrimaryDark);
        var level = L.Label(levelBadge.rectTransform, "Level", "", 24, Center, new Vector2(52, 52), Vector2.Zero, UIPalette.TextOnPrimary, TextAnchor.MiddleCenter, bold: true);
        // The card component holds the same Image as profile._picture, assigned next, so both
        // objects write to one widget and the later write wins. It lives on its own scene object
        // and is bound to the view, as the panel is.
        scene.CreateObject("ProfileCard").AddComponent(new UILobbyCard { _picture = pic, _circleGauge = gauge, _level = level }).gameObject.BindTo(view);
        profile._picture = pic;
        L.IconButton(card, "EditPicture", UIKit.Plus, TopLeft, 48, new Vector2(138, -138), profile.OnClickEditPicture, UIPalette.Primary, UIPalette.TextOnPrimary);
        profile._name = L.Label(card, "Name", UiTexts.Designer, 34, TopLeft, new Vector2(240, 54), new Vector2(212, -34), UIPalette.Text, bold: true);
        // one line over the ID: a long name shrinks, then ends in an ellipsis
        profile._name.wrap = TextWrap.Overflow;
        profile._name.bestFit = true;
        profile._name.minSize = 20;
        profile._name.maxSize = 34;
        profile._name.ellipsis = true;
        // Shares its exact place with the EditNameEnd button below: one starts the edit, the other
        // ends it, so only one of them should be visible at a time. Both are stored as
        // RectTransforms because the panel has to switch the whole node, not just the button. Move
        // them together.
        profile._nameEditBtn = L.IconButton(card, "EditName", UIKit.Edit, TopLeft, 52, new Vector2(460, -36), profile.OnClickEditName, UIPalette.SurfaceAlt, UIPalette.Text).rectTransform;
        profile._nameEditor = L.Ui.Input(card, "NameEditor", UiTexts.YourName);
        // Lies over the name label, slightly larger and starting 8 px further left, so the typed
        // text takes the place of the name instead of standing beside it.
        profile._nameEditor.rectTransform.Place(TopLeft, new Vector2(250, 60), new Vector2(204, -30));
        // The limit comes from the panel's own constant, so the field and any check made there
        // against MaxNameLength cannot drift apart.
        profile._nameEditor.characterLimit = UIPanelProfile.MaxNameLength;
        profile._nameEditEndBtn = L.IconButton(card, "EditNameEnd", UIKit.Check, TopLeft, 52, new Vector2(460, -36), profile.OnClickEditEndName, UIPalette.Primary, UIPalette.TextOnPrimary).rectTransform;
        profile._uid = L.Label(card, "Uid", "", 22, TopLeft, new Vector2(260, 34), new Vector2(212, -94), UIPalette.TextMuted);
        // The caption is reached through the button's child called "Label". The lookup is by name
        // and the null checks are suppressed, so renaming that child would make this line throw
        // while the lobby is being built. The same lookup is used further down to put dark text on
        // the other pale buttons.
        var copyLabel = L.Button(card, "CopyId", UiTexts.CopyID, TopLeft, new Vector2(130, 44), new Vector2(474, -90), profile.OnClickIDCopy, UIPalette.SurfaceAlt)
            .rectTransform.Find("Label")!.GetComponent<Text>()!;
        copyLabel.color = UIPalette.Text;
        copyLabel.fontSize = 20;
        profile._version = L.Label(card, "Version", UiTexts.Version + GameVersion(), 20, TopLeft, new Vector2(300, 30), new Vector2(212, -132), UIPalette.TextMuted);
        // Makes one column of the statistics strip and returns only the value label, since the
        // caption never changes. The value is 44 high from 18, so it ends at 62, where the caption
        // begins.
        Text Stat(string name, string caption, float x)
        {
            L.Label(card, name + "Caption", caption, 20, BottomLeft, new Vector2(200, 28), new Vector2(x, 62), UIPalette.TextMuted, TextAnchor.MiddleCenter);
            return L.Label(card, name, "0", 32, BottomLeft, new Vector2(200, 44), new Vector2(x, 18), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        }
        // Columns are 200 wide and 212 apart: 24, 236 and 448. The last ends at 648, which leaves
        // the same 24 px margin in the 672 px card as on the left.
        profile._designs = Stat("Designs", UiTexts.Designs, 24);
        profile._totalStarPoints = Stat("Stars", UiTexts.Stars, 236);
        profile._totalLikeCount = Stat("Likes", UiTexts.Likes, 448);

        // One group ties the two toggles together, so turning one on turns the other off and the
        // pair behaves as tabs.
        var group = view.AddComponent<ToggleGroup>();
        var designs = L.Ui.Toggle(view, "MyDesigns", UiTexts.MyDesigns, group);
        designs.rectTransform.Place(Top, new Vector2(300, 56), new Vector2(-170, -330));
        var inventory = L.Ui.Toggle(view, "Inventory", UiTexts.OwnedParts, group);
        inventory.rectTransform.Place(Top, new Vector2(300, 56), new Vector2(170, -330));
        // A switch of tabs changes both toggles, one on and one off. Testing "on" lets just the
        // newly selected one act; without it the tab being left would also run its handler.
        designs.onValueChanged.AddListener(on => { if (on) profile.OnClickMyDesignes(); });
        inventory.onValueChanged.AddListener(on => { if (on) profile.OnClickInventory(); });
        profile._tglMyDesign = designs;
        profile._tglInventory = inventory;

        // Builds one scrolling list with its "nothing here" message. The row argument is stored,
        // not called here, so the list decides when and how many rows to create.
        RecyclingList Grid(string name, Func<RectTransform> row, string empty)
        {
            var scroll = L.Ui.ScrollView(view, name);
            // The 400 px at the top keep the list clear of the tab toggles, which end at 330 + 56
            // = 386.
            scroll.rectTransform.Stretch(0, 0, 0, 400);
            // The Image stays on the scroll view with zero alpha, so the tab's background shows
            // through while the component is still there.
            scroll.GetComponent<Image>()!.color = new Color(0, 0, 0, 0);
            // Moved to the first place among the children, the message draws behind the list's
            // content instead of over it.
            L.Label(scroll.rectTransform, "Empty", empty, 24, Top, new Vector2(600, 60), new Vector2(0, -20), UIPalette.TextMuted, TextAnchor.MiddleCenter)
                .rectTransform.SetAsFirstSibling();
            var list = scroll.rectTransform.AddComponent<RecyclingList>();
            // Must hold the cells made by DesignRow and InventoryRow, which are 190 high; 196
            // leaves 6 px, and the spacing adds 12 between rows. A taller cell needs a taller row
            // here.
            list.rowHeight = 196;
            list.spacing = 12;
            list.createRow = row;
            return list;
        }
        profile._myDesignList = Grid("DesignsGrid", () => DesignRow(L), UiTexts.YourFinishedDesignsWillBe);
        profile._inventoryList = Grid("InventoryGrid", () => InventoryRow(L), UiTexts.PartsYouBuyWhileDesigning);
        profile._myDesignRoot = profile._myDesignList.rectTransform;
        profile._inventoryRoot = profile._inventoryList.rectTransform;
        // Both grids cover the same area, so one has to start hidden; this matches the designs
        // toggle being switched on next.
        profile._inventoryRoot.SetActive(false);
        // Selected last on purpose: its listener calls OnClickMyDesignes, and by now both lists
        // and both roots are assigned for that handler to use.
        designs.isOn = true;

        L.IconButton(card, "Settings", UIKit.Gear, TopRight, 56, new Vector2(-14, -14), profile.OnClickOpenSetting, UIPalette.SurfaceAlt, UIPalette.Text);
        // a dimmer over the whole screen, bars included, in a layer of its own above the lobby and under its popups
        var settingsRoot = Modal(view, "Settings");
        var settings = L.Panel(settingsRoot, "Card", Center, new Vector2(600, 800), Vector2.Zero, UIPalette.Surface, shadow: true).rectTransform;
        L.Label(settings, "Title", UiTexts.Settings, 36, Top, new Vector2(540, 60), new Vector2(0, -24), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        // whose settings these are: the player's card, as on the profile
        var who = L.Node(settings, "PlayerCard", Top, new Vector2(520, 84), new Vector2(0, -92));
        var whoPicture = L.Round(who, "Picture", Left, 80, new Vector2(10, 0), Color.White);
        whoPicture.sprite = LobbyServices.Picture(ThumbnailManager.ProfileDefault);
        var whoBadge = L.Round(who, "LevelBadge", Left, 36, new Vector2(62, -24), UIPalette.PrimaryDark);
        var whoLevel = L.Label(whoBadge.rectTransform, "Level", "", 18, Center, new Vector2(36, 36), Vector2.Zero, UIPalette.TextOnPrimary, TextAnchor.MiddleCenter, bold: true);
        profile._settingUserName = L.Label(who, "Name", UiTexts.Designer, 30, Left, new Vector2(400, 54), new Vector2(110, 0), UIPalette.Text, bold: true);
        // The settings card reuses the component of the profile card but gets no gauge, so
        // _circleGauge stays unset here, and it gets a name label, which the other lacks. That
        // label is also profile._settingUserName, so two owners can write it.
        profile._uiSettingUserInfo = scene.CreateObject("SettingsCard").AddComponent(new UILobbyCard { _picture = whoPicture, _level = whoLevel, _name = profile._settingUserName });
        // Bound to the window's root and not to the tab's view, so this card follows the settings
        // window as it opens and closes.
        profile._uiSettingUserInfo.gameObject.BindTo(settingsRoot);
        // two lines in Korean: kept clear of the switches under it
        profile._socialHint = L.Label(settings, "Text", UiTexts.SignInToKeepYour, 24, Top, new Vector2(520, 80), new Vector2(0, -184), UIPalette.TextMuted, TextAnchor.MiddleCenter).rectTransform;
        // The two switches are 220 wide and centred 130 to either side, leaving 40 px between
        // them. Their on or off state is not chosen here; the panel keeps the references and
        // receives the changes.
        profile._musicToggle = L.Ui.Toggle(settings, "Music", UiTexts.Music);
        profile._musicToggle.rectTransform.Place(Center, new Vector2(220, 56), new Vector2(-130, 58));
        profile._musicToggle.onValueChanged.AddListener(profile.OnToggleMusic);
        profile._effectToggle = L.Ui.Toggle(settings, "Effects", UiTexts.SoundEffects);
        profile._effectToggle.rectTransform.Place(Center, new Vector2(220, 56), new Vector2(130, 58));
        profile._effectToggle.onValueChanged.AddListener(profile.OnToggleEffects);
        L.Button(settings, "Support", UiTexts.SupportCode, Center, new Vector2(400, 76), new Vector2(0, -20), onSupportCode, UIPalette.SurfaceAlt)
            .rectTransform.Find("Label")!.GetComponent<Text>()!.color = UIPalette.Text;
        L.Button(settings, "Rate", UiTexts.RateTheGame, Center, new Vector2(400, 76), new Vector2(0, -104), onRate, UIPalette.Accent);
        // Sign in and sign out occupy the same spot. Sign out starts hidden, so exactly one of
        // them shows until the panel swaps them; keep their size and position equal.
        profile._socialLogin = L.Button(settings, "SocialLogin", UiTexts.SignInWithASocial, Center, new Vector2(400, 76), new Vector2(0, -190), profile.OnClickSocialLogin, UIPalette.Primary).rectTransform;
        profile._socialLogout = L.Button(settings, "SocialLogout", UiTexts.SignOut, Center, new Vector2(400, 76), new Vector2(0, -190), profile.OnClickSocialLogout, UIPalette.SurfaceAlt).rectTransform;
        profile._socialLogout.Find("Label")!.GetComponent<Text>()!.color = UIPalette.Text;
        profile._socialLogout.SetActive(false);
        L.Button(settings, "Close", UiTexts.Close, Bottom, new Vector2(260, 76), new Vector2(0, 18), profile.OnClickCloseSetting);
        // Hidden only once its content is complete. The panel opens and closes the window through
        // this root, which takes the dimmer and the card with it.
        settingsRoot.SetActive(false);
        profile._settingWindow = settingsRoot;

        // the desktop's stand-in for the photo gallery: a path typed or pasted in a small dialog
        var dialogRoot = Modal(view, "PictureDialog");
        var dialog = L.Panel(dialogRoot, "Card", Center, new Vector2(640, 400), Vector2.Zero, UIPalette.Surface, shadow: true).rectTransform;
        L.Label(dialog, "Title", UIPanelProfile.ChooseTitle, 32, Top, new Vector2(580, 56), new Vector2(0, -26), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        L.Label(dialog, "Text", UiTexts.TypeOrPasteThePath, 22, Top, new Vector2(580, 40), new Vector2(0, -86), UIPalette.TextMuted, TextAnchor.MiddleCenter);
        // The panel keeps the input field itself, as the OK handler takes no argument and has to
        // read the path from there.
        profile._picturePathInput = L.Ui.Input(dialog, "Path", "/home/me/Pictures/me.png");
        profile._picturePathInput.rectTransform.Place(Center, new Vector2(580, 72), new Vector2(0, 10));
        L.Button(dialog, "Ok", UiTexts.UsePicture, Bottom, new Vector2(250, 76), new Vector2(-140, 30), profile.OnClickPictureDialogOk);
        var cancel = L.Button(dialog, "Cancel", UiTexts.Cancel, Bottom, new Vector2(250, 76), new Vector2(140, 30), profile.OnClickPictureDialogCancel, UIPalette.SurfaceAlt);
        cancel.rectTransform.Find("Label")!.GetComponent<Text>()!.color = UIPalette.Text;
        // Starts closed like the settings window, and is likewise switched as a whole through its
        // root.
        dialogRoot.SetActive(false);
        profile._pictureDialog = dialogRoot;
        return profile;

        // Makes the full-screen backdrop on which a window's card is placed. Being a local
        // function, it can stand after the return and still be called above.
        RectTransform Modal(RectTransform parent, string name)
        {
            // Negative insets enlarge the dimmer by 132 px beyond the view at top and bottom,
            // which is how it reaches over the lobby's bars although it is a child of the tab.
            var modal = L.Fill(parent, name, UIPalette.Dimmer, 0, -132, 0, -132).rectTransform;
            var layer = modal.AddComponent<Canvas>();
            // A nested canvas takes its order from its parent unless it overrides sorting; without
            // this line sortingOrder would have no effect and the bars could draw over the window.
            layer.overrideSorting = true;
            layer.sortingOrder = ModalOrder;
            return modal;
        }
    }

    /// <summary>The profile's own windows: over the lobby's bars, under the lobby's popups.</summary>
    const int ModalOrder = 10;

    /// <summary>
    /// Factory for one row of the designs grid. It returns empty cells with their component
    /// references set; the row is recycled, so nothing specific to one design may be fixed here.
    /// </summary>
    static RectTransform DesignRow(LobbyLayout L)
    {
        // Created without a parent: placing the row is left to the list that asked for it.
        var row = new RectTransform("DesignRow");
        var group = row.AddComponent<UIClaimedEpisodeItemGroup>();
        for (int i = 0; i < UIPanelProfile.CellsPerRow; i++)
        {
            // Cells are 156 wide at a step of 168, which leaves 12 px between them: cell 0 covers
            // 24 to 180 and cell 1 starts at 192.
            var cell = L.Panel(row, "Cell" + i, Left, new Vector2(156, 190), new Vector2(24 + i * 168, 0), UIPalette.Surface, shadow: true).rectTransform;
            var item = cell.AddComponent<UIClaimedEpisodeItem>();
            // inside the 124 x 158 px of the card that show past its shadow
            item._thumbnail = L.Picture(cell, "Thumb", Top, new Vector2(120, 120), new Vector2(0, -16));
            item._thumbnail.sprite = null;
            // The stars and the "evaluating" line below use the same strip at the bottom of the
            // card, so the two roots are kept apart for the item to show one or the other.
            item._starRatingRoot = L.Node(cell, "Stars", Bottom, new Vector2(124, 34), new Vector2(0, 18));
            L.Round(item._starRatingRoot, "Star", Left, 26, new Vector2(6, 0), UIPalette.Gold, UIKit.Star);
            item._starRatingText = L.Label(item._starRatingRoot, "Point", "", 22, Left, new Vector2(84, 30), new Vector2(40, 0), UIPalette.Text, bold: true);
            // Falls back to the English word when there is no string manager or it returns null.
            // The text is looked up when the row is created.
            item._evaluatingRoot = L.Label(cell, "Evaluating", LocalizingStringManager.Instance?.GetLangValue(TextKeys.Evaluating) ?? "Evaluating", 18, Bottom, new Vector2(124, 30), new Vector2(0, 16), UIPalette.Primary, TextAnchor.MiddleCenter, bold: true).rectTransform;
            // Sits in the middle of the thumbnail: the ring runs from 52 to 102 below the top edge
            // and the picture from 16 to 136.
            item._loading = L.Round(cell, "Loading", Top, 50, new Vector2(0, -52), UIPalette.TextMuted, UIKit.Ring).rectTransform;
            var b = cell.AddComponent<Button>();
            b.transition = Transition.Scale;
            b.onClick.AddListener(item.OnClick);
            // Added from left to right, so an index in _items equals the column on screen.
            group._items.Add(item);
        }
        return row;
    }

    /// <summary>
    /// Factory for one row of owned parts, on the same cell grid as DesignRow so both lists can
    /// share one row height. These cells get no Button and no loading ring: they only display.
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
            item._thumb = L.Picture(cell, "Thumb", Top, new Vector2(76, 76), new Vector2(0, -16));
            item._name = L.Label(cell, "Name", "", 15, Top, new Vector2(120, 36), new Vector2(0, -92), UIPalette.Text, TextAnchor.MiddleCenter);
            // the owned count on its own line, saying what it counts, so it is not read as a second price
            L.Label(cell, "AmountCaption", UiTexts.Owned, 14, Top, new Vector2(64, 22), new Vector2(-22, -128), UIPalette.TextMuted, TextAnchor.MiddleRight);
            // Caption and count read as one phrase: the caption is right-aligned and ends 10 px
            // right of centre, the count is left-aligned and starts at 12. Together they span -54
            // to 52, inside the 124 px that show.
            item._amount = L.Label(cell, "Amount", "", 16, Top, new Vector2(40, 22), new Vector2(32, -128), UIPalette.Primary, TextAnchor.MiddleLeft, bold: true);
            item._currencyIcon = L.Picture(cell, "Currency", BottomLeft, new Vector2(22, 22), new Vector2(24, 18));
            // Starts 4 px after the currency icon (24 + 22 = 46) and ends at 136, just short of
            // the shadow that begins at 140.
            item._price = L.Label(cell, "Price", "", 16, BottomLeft, new Vector2(86, 26), new Vector2(50, 16), UIPalette.TextMuted);
            group._items.Add(item);
        }
        return row;
    }

    static string GameVersion() => typeof(ProfileTabBuilder).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
}
