using Atelier.Engine.Services;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The profile tab: the player's card, name and id, their designs with totals and their owned parts.</summary>
public sealed class UIPanelProfile : MonoSingleton<UIPanelProfile>
{
    public const int MinNameLength = 3, MaxNameLength = 16;
    public const int CellsPerRow = 4;

    public Toggle? _tglMyDesign, _tglInventory;
    public RectTransform? _myDesignRoot, _inventoryRoot, _settingWindow;
    public RecyclingList? _myDesignList, _inventoryList;
    public Text? _name, _uid, _version, _designs, _totalStarPoints, _totalLikeCount;
    public InputField? _nameEditor;
    public RectTransform? _nameEditBtn, _nameEditEndBtn;
    public Image? _picture;
    public IClipboard? clipboard;
    public List<InventoryItem> _allPartsInInventory = new();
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
            Set(_uid, "ID:" + player.uid);
            if (_nameEditor is not null) _nameEditor.text = player.nickname ?? "";
        }
        RestEditor();
    }

    protected override void OnEnable()
    {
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
        if (isSettingShown) return;
        if (_tglMyDesign is { isOn: true }) { if (_tglInventory is not null) _tglInventory.isOn = true; }
        else ActiveMyDesine();
    }

    public void OnClickMyDesignes() { _myDesignRoot?.SetActive(true); _inventoryRoot?.SetActive(false); RefreshScrollview(); }
    public void OnClickInventory() { _myDesignRoot?.SetActive(false); _inventoryRoot?.SetActive(true); RefreshScrollview(); }
    public void OnClickOpenSetting() => _settingWindow?.SetActive(true);
    public void OnClickCloseSetting() => _settingWindow?.SetActive(false);

    public static int Rows(int count) => (count + CellsPerRow - 1) / CellsPerRow;

    public void RefreshScrollview()
    {
        var player = LobbyServices.Player;
        if (player is null) return;
        RecyclingList? list;
        if (_myDesignRoot is { activeSelf: true })
        {
            player.PickAfterCompleteEpisodeData();
            var designs = player.afterCompleteEpisodeData;
            list = _myDesignList;
            if (list is not null) list.rowCount = Rows(designs.Count);
            Set(_designs, LobbyFormat.Plain(designs.Count));
            Set(_totalStarPoints, LobbyFormat.Score(designs.Sum(d => d.resultPoint)));
            Set(_totalLikeCount, LobbyFormat.Plain(designs.Sum(d => d.likeCount)));
        }
        else
        {
            _allPartsInInventory = player.inventory.GetOwnedItems();
            list = _inventoryList;
            if (list is not null) list.rowCount = Rows(_allPartsInInventory.Count);
        }
        if (list is null) return;
        // the empty-list hint sits behind the rows: it would show through once there are any
        list.rectTransform.Find("Empty")?.SetActive(list.rowCount == 0);
        UIRuntime.For(Engine).tweens.DelayedCall(0.1f, () =>
        {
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
    }

    /// <summary>Whether a name can be used: 3 to 16 characters, none of them markup.</summary>
    public static bool IsValidName(string name) =>
        name.Length >= MinNameLength && name.Length <= MaxNameLength && name.IndexOfAny(['<', '>']) < 0 && !string.IsNullOrWhiteSpace(name);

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
        player.nickname = text;
        Set(_name, text);
        RestEditor();
        player.SaveData();
        NetRequestUserProfile.Request(true, string.Format(System.Globalization.CultureInfo.InvariantCulture, "user/{0}/{0}_picture.png", player.uid), text, null);
        if (IsAlive(TasksManager.Instance))
        {
            TasksManager.Instance.WriteDailyTask(1);
            TasksManager.Instance.SendToServerDailyTask();
        }
    }

    public void OnClickIDCopy()
    {
        var player = LobbyServices.Player;
        if (player is null) return;
        clipboard?.SetText(LobbyFormat.Plain(player.uid));
        PopupManager.Instance?.ShowNotice(LobbyServices.Lang("Popup_Notice_Info"), LobbyServices.Lang("Popup_Notice_Copy_Complete"));
    }

    static void Set(Text? t, string v) { if (t is not null) t.text = v; }
}
