using Atelier.Engine.Services;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The profile tab: the player's card, name and id, their designs with totals and their owned parts.</summary>
public sealed class UIPanelProfile : MonoSingleton<UIPanelProfile>
{
    public const int MinNameLength = Atelier.Engine.Net.PlayerNames.MinLength, MaxNameLength = Atelier.Engine.Net.PlayerNames.MaxLength;
    /// <summary>
    /// Has to equal the number of cells in a row object: Rows divides by this constant, while the
    /// inventory row multiplies its index by its own cell count.
    /// </summary>
    public const int CellsPerRow = 4;
    /// <summary>Larger files are refused before they are read.</summary>
    public const long MaxPictureBytes = 20L * 1024 * 1024;
    public const string ChooseTitle = "Choose your thumbnail.";

    public Toggle? _tglMyDesign, _tglInventory;
    public RectTransform? _myDesignRoot, _inventoryRoot, _settingWindow;
    public Toggle? _musicToggle, _effectToggle;
    public RecyclingList? _myDesignList, _inventoryList;
    public Text? _name, _uid, _version, _designs, _totalStarPoints, _totalLikeCount;
    /// <summary>The settings window's player card and the name on it.</summary>
    public UILobbyCard? _uiSettingUserInfo;
    public Text? _settingUserName;
    public InputField? _nameEditor;
    /// <summary>The settings window's social sign-in and sign-out buttons.</summary>
    public RectTransform? _socialLogin, _socialLogout;
    /// <summary>The settings window's invitation to sign in; only said to a player who is signed out.</summary>
    public RectTransform? _socialHint;
    /// <summary>The social network; the game's unless a scene sets one.</summary>
    public ISocialSdk? social;
    public RectTransform? _nameEditBtn, _nameEditEndBtn;
    public Image? _picture;
    /// <summary>The small chooser standing in for the photo gallery: a typed path.</summary>
    public RectTransform? _pictureDialog;
    public InputField? _picturePathInput;
    public IClipboard? clipboard;
    /// <summary>
    /// UIInventoryItemGroup reads this through the singleton as its rows fill, so RefreshScrollview
    /// replaces it before setting the row count.
    /// </summary>
    public List<InventoryItem> _allPartsInInventory = new();
    /// <summary>
    /// Keeps OnEnable from refreshing the lists until Start has run.
    /// </summary>
    public bool _beenStarted;

    public bool isSettingShown => _settingWindow is { activeSelf: true };

    protected override void Start()
    {
        _settingWindow?.SetActive(false);
        _beenStarted = true;
        OnClickMyDesignes();
        var player = LobbyServices.Player;
        if (player is not null)
        {
            Set(_name, player.nickname ?? "");
            Set(_settingUserName, player.nickname ?? "");
            Set(_uid, "ID:" + player.uid);
            if (_nameEditor is not null) _nameEditor.text = player.nickname ?? "";
        }
        RestEditor();
    }

    FileDrops? _drops;

    protected override void Awake()
    {
        base.Awake();
        _drops = FileDrops.For(Engine);
        _drops.Dropped += OnFileDropped;
    }

    protected override void OnDestroy()
    {
        if (_drops is not null) _drops.Dropped -= OnFileDropped;
        base.OnDestroy();
    }

    /// <summary>A file dropped on the window while the chooser is open is the pick.</summary>
    public void OnFileDropped(string path)
    {
        if (_pictureDialog is not { activeSelf: true }) return;
        _pictureDialog.SetActive(false);
        OnSelectedPicture(path);
    }

    protected override void OnEnable()
    {
        // Showing the tab again rebuilds the list, puts the name editor away and closes the
        // settings window.
        if (_beenStarted) RefreshScrollview();
        RestEditor();
        _settingWindow?.SetActive(false);
    }

    void RestEditor()
    {
        _nameEditBtn?.SetActive(true);
        _nameEditEndBtn?.SetActive(false);
        _nameEditor?.rectTransform.SetActive(false);
    }

    public void ActiveMyDesine() { if (_tglMyDesign is not null) _tglMyDesign.isOn = true; }

    public void ToggleTaps()
    {
        // While the settings window is open, pressing the profile tab again must not change the
        // list behind it.
        if (isSettingShown) return;
        if (_tglMyDesign is { isOn: true }) { if (_tglInventory is not null) _tglInventory.isOn = true; }
        else ActiveMyDesine();
    }

    public void OnClickMyDesignes() { _myDesignRoot?.SetActive(true); _inventoryRoot?.SetActive(false); RefreshScrollview(); }
    public void OnClickInventory() { _myDesignRoot?.SetActive(false); _inventoryRoot?.SetActive(true); RefreshScrollview(); }
    public void OnClickOpenSetting()
    {
        // the switches show the saved choice each time the window opens
        if (PlayerDataManager.Instance is { IsDestroyed: false } player)
        {
            // Set without notifying, since a change event could run the toggle handlers and save
            // the settings just because the window opened.
            _musicToggle?.SetIsOnWithoutNotify(player.IsBGMOn());
            _effectToggle?.SetIsOnWithoutNotify(player.IsSFXOn());
        }
        ShowSocialButtons();
        _settingWindow?.SetActive(true);
    }

    // ---- social sign-in and sign-out ----

    ISocialSdk Social => social ?? GameServices.For(Engine).GetOr<ISocialSdk>(() => new DesktopSocialSdk());

    void ShowSocialButtons()
    {
        // Read from the SDK rather than from the player data, so this has to be called after the
        // SDK's sign-in state has changed.
        bool signedIn = Social.IsLoggedIn;
        _socialLogout?.SetActive(signedIn);
        _socialLogin?.SetActive(!signedIn);
        _socialHint?.SetActive(!signedIn);
    }

    public void OnClickSocialLogin()
    {
        var sdk = Social;
        if (sdk.IsLoggedIn) return;
        _signingIn?.End();
        _signingIn = ServerExchange.For(Engine).Hold(this);
        sdk.LogInWithReadPermissions(["public_profile", "email"], OnCallbackSocialLoing);
    }

    public void OnCallbackSocialLoing(SocialLoginResult result)
    {
        if (result.Error is not null || result.Cancelled || string.IsNullOrEmpty(result.RawResult))
        {
            Atelier.Engine.Logging.Log.Debug("profile: social sign-in gave nothing: " + (result.Error ?? (result.Cancelled ? "cancelled" : "empty result")));
            EndSigningIn();
            SocialFailed();
            return;
        }
        var id = result.UserId ?? Social.CurrentUserId ?? "";
        if (LobbyServices.Player is { } player)
        {
            player.IDPName = LocalProfileSocialSdk.Provider;
            player.IDPId = id;
        }
        ShowSocialButtons();
        var token = Social.AccessToken;
        ServerExchange.For(Engine).Send<ResPacketUserLogin>(this,
            (reply, failed) => NetRequestUserLogin.RequestSwitch(LocalProfileSocialSdk.Provider, id, reply.Invoke, failed.Invoke, token),
            GetUserLoginCallback, failed: _ => ShowSocialButtons());
        // the request's own indicator stands from here
        EndSigningIn();
    }

    ServerExchange.BusyHold? _signingIn;

    void EndSigningIn()
    {
        _signingIn?.End();
        _signingIn = null;
    }

    /// <summary>The server's answer to a sign-in or sign-out: the new token and user id, nothing else.</summary>
    public void GetUserLoginCallback(ResPacketUserLogin res)
    {
        if (res.error_code != 0 || res.data is null)
        {
            // a refused sign-in must not look signed in: back to the guest the server still knows
            if (LobbyServices.Player is { IDPName: not "guest" }) SocialFailed();
            return;
        }
        if (IsAlive(NetworkManager.Instance)) NetworkManager.Instance.SetToken(res.data.userInfo.auth_token);
        if (LobbyServices.Player is { } player && player.SwitchAccount(res.data.userInfo.uid, res.data.completedEpisodes))
        {
            // another account's designs: the grids and badges show this one's
            RefreshScrollview();
            UILobbyCanvas.Instance?.RefreshClaimBadges();
        }
        if (_uid is not null && LobbyServices.Player is { } p) _uid.text = "ID:" + p.uid;
    }

    void SocialFailed()
    {
        if (Social is ISocialLogout sdk) sdk.LogOut();
        if (LobbyServices.Player is { } player) { player.IDPName = "guest"; player.IDPId = "guest"; }
        PopupManager.Instance?.ShowNotice(LobbyServices.Lang("Popup_Notice_System"), UiTexts.SigningInFailedTryAgain);
        ShowSocialButtons();
    }

    /// <summary>Back to this install's guest: the account the social id joined, so the progress stays.</summary>
    public void OnClickSocialLogout()
    {
        if (!Social.IsLoggedIn) return;
        if (Social is ISocialLogout sdk) sdk.LogOut();
        if (LobbyServices.Player is { } player) { player.IDPName = "guest"; player.IDPId = "guest"; }
        ShowSocialButtons();
        ServerExchange.For(Engine).Send<ResPacketUserLogin>(this,
            (reply, failed) => NetRequestUserLogin.Request("guest", "guest", reply.Invoke, failed.Invoke), GetUserLoginCallback);
    }

    public void OnToggleMusic(bool isOn) => ChangeSetting(p => p.SetBGMOn(isOn));
    public void OnToggleEffects(bool isOn) => ChangeSetting(p => p.SetSFXOn(isOn));

    static void ChangeSetting(Action<PlayerDataManager> change)
    {
        // Without live player data the switch changes nothing and nothing is saved.
        if (PlayerDataManager.Instance is not { IsDestroyed: false } player) return;
        change(player);
        player.SaveData();
    }
    public void OnClickCloseSetting() => _settingWindow?.SetActive(false);

    /// <summary>
    /// Rounds up in whole numbers: 0 items give 0 rows, 4 give 7 / 4 = 1, and 5 give 8 / 4 = 2.
    /// </summary>
    public static int Rows(int count) => (count + CellsPerRow - 1) / CellsPerRow;

    public void RefreshScrollview()
    {
        var player = LobbyServices.Player;
        if (player is null) return;
        RecyclingList? list;
        if (_myDesignRoot is { activeSelf: true })
        {
            // Has to run before the designs are read: the row count and the three totals come from
            // this pick.
            player.PickAfterCompleteEpisodeData();
            var designs = player.afterCompleteEpisodeData;
            list = _myDesignList;
            if (list is not null) list.rowCount = Rows(designs.Count);
            Set(_designs, LobbyFormat.Plain(designs.Count));
            // The totals cover the whole pick, not just the rows on screen.
            Set(_totalStarPoints, LobbyFormat.Score(designs.Sum(d => d.resultPoint)));
            Set(_totalLikeCount, LobbyFormat.Plain(designs.Sum(d => d.likeCount)));
        }
        else
        {
            _allPartsInInventory = player.inventory.GetOwnedItems();
            list = _inventoryList;
            if (list is not null) list.rowCount = Rows(_allPartsInInventory.Count);
        }
        // Checked only now, so the totals are written even in a scene without a list.
        if (list is null) return;
        // the empty-list hint sits behind the rows: it would show through once there are any
        list.rectTransform.Find("Empty")?.SetActive(list.rowCount == 0);
        UIRuntime.For(Engine).tweens.DelayedCall(0.1f, () =>
        {
            // The list may be destroyed during the delay. It is the one chosen when the refresh
            // was called, so switching tabs meanwhile does not redirect the refill.
            if (list.rectTransform.IsDestroyed) return;
            list.RefillVisibleRows();
            list.ScrollToRow(0);
        }, list);
    }

    public void OnClickEditName()
    {
        _nameEditBtn?.SetActive(false);
        _nameEditEndBtn?.SetActive(true);
        _nameEditor?.rectTransform.SetActive(true);
        // the player pressed the pencil to type: the field takes the keyboard at once
        _nameEditor?.ActivateInputField();
    }

    /// <summary>Whether a name can be used; the server holds names to the same rule.</summary>
    public static bool IsValidName(string name) => Atelier.Engine.Net.PlayerNames.IsValid(name);

    public void OnClickEditEndName()
    {
        var text = (_nameEditor?.text ?? "").Trim();
        if (!IsValidName(text))
        {
            PopupManager.Instance?.ShowNotice(LobbyServices.Lang("Popup_Notice_Info"), LobbyServices.Lang("Popup_Notice_Name_Length"));
            return;
        }
        var player = LobbyServices.Player;
        if (player is null) return;
        var before = player.nickname ?? "";
        ShowName(player, text);
        RestEditor();
        NetRequestUserProfile.Request(true, string.Format(System.Globalization.CultureInfo.InvariantCulture, "user/{0}/{0}_picture.png", player.uid), text,
            res => OnNameAnswered(player, text, before, res), _ => OnNameLost(player, text, before));
        if (IsAlive(TasksManager.Instance))
        {
            TasksManager.Instance.WriteDailyTask(1);
            TasksManager.Instance.SendToServerDailyTask();
        }
    }

    void ShowName(PlayerDataManager player, string name)
    {
        player.nickname = name;
        Set(_name, name);
        Set(_settingUserName, name);
        if (_nameEditor is not null) _nameEditor.text = name;
        foreach (var card in UILobbyCard.All.ToArray()) card.Refresh();
        player.SaveData();
    }

    // A name the server refuses is not the player's name anywhere: the one it had comes back, and the player is told.
    void OnNameAnswered(PlayerDataManager player, string sent, string before, ResPacketUserProfile res)
    {
        if (res.error_code == 0 || IsDestroyed) return;
        Atelier.Engine.Logging.Log.Warning($"profile: the server refused the name '{sent}' (error {res.error_code}); '{before}' kept");
        if (player.nickname == sent) ShowName(player, before);
        PopupManager.Instance?.ShowNotice(LobbyServices.Lang("Popup_Notice_Info"), UiTexts.ThatNameCannotBeUsed);
    }

    // The server never had it (the request runner has said so): the name it knows stays the player's.
    void OnNameLost(PlayerDataManager player, string sent, string before)
    {
        if (IsDestroyed) return;
        Atelier.Engine.Logging.Log.Warning($"profile: the name '{sent}' did not reach the server; '{before}' kept");
        if (player.nickname == sent) ShowName(player, before);
    }

    public void OnClickIDCopy()
    {
        var player = LobbyServices.Player;
        if (player is null) return;
        // Copies the number alone, without the "ID:" that the label puts before it.
        clipboard?.SetText(LobbyFormat.Plain(player.uid));
        PopupManager.Instance?.ShowNotice(LobbyServices.Lang("Popup_Notice_Info"), LobbyServices.Lang("Popup_Notice_Copy_Complete"));
    }

    public void OnClickEditPicture()
    {
        if (_pictureDialog is null) return;
        // Clears the path typed last time, so that OK cannot pick it again by accident.
        if (_picturePathInput is not null) _picturePathInput.text = "";
        _pictureDialog.SetActive(true);
        _pictureDialog.SetAsLastSibling();
    }

    public void OnClickPictureDialogCancel() => _pictureDialog?.SetActive(false);

    public void OnClickPictureDialogOk()
    {
        // Closes for an empty entry too, which OnSelectedPicture then ignores, much like a cancel.
        _pictureDialog?.SetActive(false);
        // a path pasted from a file manager may come quoted
        OnSelectedPicture((_picturePathInput?.text ?? "").Trim().Trim('"', '\'').Trim());
    }

    /// <summary>Why a chosen file cannot be the picture, or null when it can: it must exist, be at most 20 MB and decode.</summary>
    public static string? CheckPicture(string path)
    {
        // A malformed or unreadable path makes the file calls throw; those cases become a reason
        // for refusal instead of reaching the click handler.
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "no such file";
            if (info.Length > MaxPictureBytes) return $"the file is {info.Length / (1024 * 1024)} MB, more than {MaxPictureBytes / (1024 * 1024)} MB";
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return "not a usable path";
        }
        // Really decodes the file, so a text file renamed to .png is refused with the decoder's
        // own reason.
        return Atelier.Engine.Rendering.Images.ImageDecoder.TryLoad(path, out _, out var reason) ? null : reason;
    }

    public void OnSelectedPicture(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        var player = LobbyServices.Player;
        if (player is null) return;
        var refused = CheckPicture(path);
        var dest = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}profile.png", Definition.SnapshotPath);
        if (refused is null)
        {
            try { Directory.CreateDirectory(Definition.SnapshotPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { refused = e.Message; }
        }
        if (refused is null && !Util.ResizeAndSaveProfile(path, dest)) refused = "it could not be stored";
        if (refused is not null)
        {
            Atelier.Engine.Logging.Log.Warning($"profile picture {path} refused: {refused}");
            PopupManager.Instance?.ShowNotice(LobbyServices.Lang("Popup_Notice_System"), UiTexts.ThisFileCannotBeYourPicture);
            return;
        }
        player.userData.loginData.picturePath = dest;
        // rankings read the cached own picture: it follows the new one at once
        try { File.Copy(dest, Util.Join(Util.ProfileImageFile(player.uid)), overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Atelier.Engine.Logging.Log.Warning("own picture cache not refreshed: " + e.Message); }
        ShowPicture(dest);
        player.SaveData();
        NetRequestUserProfile.Request(true, string.Format(System.Globalization.CultureInfo.InvariantCulture, "user/{0}/{0}_picture.png", player.uid), player.nickname, null);
        if (IsAlive(AWSS3Manager.Instance)) AWSS3Manager.Instance.UploadProfile(null);
        if (IsAlive(TasksManager.Instance))
        {
            TasksManager.Instance.WriteDailyTask(2);
            TasksManager.Instance.SendToServerDailyTask();
        }
    }

    /// <summary>Every card of the player shows the picture in the file; a file that cannot be read changes nothing.</summary>
    public void ShowPicture(string path)
    {
        var sprite = Util.LoadRoundSprite(path);
        if (sprite is null)
        {
            Atelier.Engine.Logging.Log.Debug(path);
            Atelier.Engine.Logging.Log.Debug("Textur is null.");
            return;
        }
        var images = new[] { _picture }.Concat(UILobbyCard.All.Where(c => !c.IsDestroyed).Select(c => c._picture));
        foreach (var image in images.Where(i => i is not null).Distinct())
            UIRanking.FitPicture(image, null, sprite);
    }

    static void Set(Text? t, string v) { if (t is not null) t.text = v; }
}
