using System.Diagnostics;
using System.Globalization;
using Atelier.Engine.Logging;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.Storage;
using Atelier.Engine.UI;
using UIImage = Atelier.Engine.UI.Image;

namespace Atelier.Game;

/// <summary>
/// The episode editor's screen: opens an episode of the local table by number or starts a new one, shows its
/// settings, background and preview piece, fits parts on the piece and saves the table.
/// </summary>
public sealed class CanvasEpisodeTool : MonoSingleton<CanvasEpisodeTool>
{
    public const string NoLocalData = "로컬 데이터가 없습니다.";
    public const string OpenAnEpisodeFirst = "Open an episode first: type its number.";
    public const string NewRowBaseBg = "bg_bs_01";
    public static readonly string[] CurrencyWords = { "", "cash", "gold", "token" };
    /// <summary>The piece kinds of the kind control, in its order.</summary>
    public static readonly AccessoryCat[] AccessoryKinds = { AccessoryCat.Ring, AccessoryCat.Earring, AccessoryCat.Brooch };

    /// <summary>
    /// Called after a part or background has changed, and once for each of five categories when an
    /// episode opens.
    /// </summary>
    public Action<RingPartCat1>? ReplacedPartHandler;

    public Camera? _vCam1;
    /// <summary>Sizes the picture of the piece when the screen starts.</summary>
    public ET_RingDisplayTarget? _ringDisplayTarget;
    /// <summary>The camera whose right axis a vertical drag turns the piece about.</summary>
    public Camera? _mainCamera;
    public ET_PopupSelectedParts? _popupSelectedParts;
    public UIPopupNotice? _noticePopup;
    public InputField? _episodeNumberIF;
    public Dropdown? _episodeType;
    public Dropdown? _rewardType;
    public InputField? _rewardAmount;
    public InputField? _time;
    public Dropdown? _accessoryType;
    public ET_ClassScrollView? _bottomClassScrollView;
    public ET_Ring _ring = null!;
    public UIImage? _ingameBg;
    public RectTransform? _subMenuRoot;
    public int _selectedEpisode = 1;
    public SpecEpisode? _tempSpecEpisode;
    public UserRingData _tempRingData = new();
    public string _ingameBgName = "";
    /// <summary>The piece kind whose shanks the shank list offers: the open piece's, or the one the author picked.</summary>
    public AccessoryCat _shankKind = AccessoryCat.Ring;

    /// <summary>Starts the desktop's file browser on a folder; the platform's opener when not set.</summary>
    public Action<string>? _openFolder;

    static ET_LocalDataManager? Local => ET_LocalDataManager.Instance;

    public ET_Ring GetRing() => _ring;

    protected override void Start()
    {
        _ringDisplayTarget?.Apply();
        var local = Local;
        // A missing manager lands here too, as null is not true.
        if (local?.Load() != true)
        {
            Log.Error(NoLocalData);
            // The game's episodes fill the table only when there is no file at all. A file that
            // exists but did not load keeps the table unseeded, so its contents are not passed
            // over in favour of the game's data.
            if (local is { _isLoaded: true } && !File.Exists(local.FilePath) && SpecDataManager.Instance?.data is { } data)
            {
                local.SeedFrom(data);
                Log.Info($"episode tool: no {ET_LocalDataManager.FileName} yet; starting from the game's {local._specList.Count} episodes");
            }
        }
        _bottomClassScrollView?.HideMenu();
        _subMenuRoot?.SetActive(false);
        if (Local?._isLoaded == true) _episodeNumberIF?.SetTextWithoutNotify("");
    }

    /// <summary>
    /// Lets go of the subscribers in one step, whether or not they unsubscribed.
    /// </summary>
    protected override void OnDestroy() => ReplacedPartHandler = null;

    /// <summary>
    /// The invariant culture makes a number read alike on every device; null or unreadable text
    /// gives false and 0.
    /// </summary>
    static bool TryNumber(string? text, out int number) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out number);

    public void OnChangedEpisodeNumber(string text)
    {
        if (string.IsNullOrEmpty(text) || !TryNumber(text, out var number)) return;
        if (_tempSpecEpisode is not null && _tempSpecEpisode.id == number) return;
        var local = Local;
        if (local is null || !local._isLoaded)
        {
            Log.Error(NoLocalData);
            _episodeNumberIF?.SetTextWithoutNotify("");
            return;
        }
        if (local._specList.TryGetValue(number, out var row))
        {
            _tempSpecEpisode = row;
            if (_episodeType is not null) _episodeType.value = row.type;
            var currency = Array.IndexOf(CurrencyWords, row.currency_type);
            if (_rewardType is not null && currency > 0) _rewardType.value = currency;
            _rewardAmount?.SetTextWithoutNotify(row.reward_amount.ToString(CultureInfo.InvariantCulture));
            _time?.SetTextWithoutNotify(row.time.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            _tempSpecEpisode = NewRow(number);
            if (_episodeType is not null) _episodeType.value = 0;
            if (_rewardType is not null) _rewardType.value = 0;
            _rewardAmount?.SetTextWithoutNotify("");
            _time?.SetTextWithoutNotify("");
        }
        _selectedEpisode = number;
        _tempRingData = new UserRingData();
        LoadBG();
        _ring.LoadData(_tempRingData, _selectedEpisode);
        ShowKind(KindOf(_ring._shankName));
        _subMenuRoot?.SetActive(true);
        _bottomClassScrollView?.HideMenu();
        foreach (var cat in new[] { RingPartCat1.Shank, RingPartCat1.Bezel, RingPartCat1.CenterStone, RingPartCat1.AccentStone, RingPartCat1.Environment })
            ReplacedPartHandler?.Invoke(cat);
    }

    /// <summary>A row for a number the table does not hold: the base background and one default part a list.</summary>
    public static SpecEpisode NewRow(int id) => new()
    {
        id = id,
        base_bg = NewRowBaseBg,
        part_shank_names = [Definition.DefaultShank],
        part_shank_material_names = [Definition.DefaultShankMat],
        part_bezel_names = [Definition.DefaultBezel],
        part_cutting_names = [Definition.DefaultStoneCutting],
        part_cutting_material_names = [Definition.DefaultStoneMat],
    };

    public void OnClickLeftEpisodeNumber() => StepNumber(-1);
    public void OnClickRightEpisodeNumber() => StepNumber(+1);

    void StepNumber(int by)
    {
        if (_episodeNumberIF is null) return;
        // Text that is no number counts as 0, so right gives 1 and left gives Max(1, -1) = 1; from
        // 5, left gives 4.
        var n = TryNumber(_episodeNumberIF.text, out var v) ? v : 0;
        _episodeNumberIF.text = Math.Max(1, n + by).ToString(CultureInfo.InvariantCulture);
    }

    // The settings controls show the row's values; the row keeps what the file holds.
    public void OnValueChangedEpisodeType(int index) { }
    public void OnValueChangedCurrencyType(int index) { }
    public static AccessoryCat KindOf(string? shankName) => PartNameGrammar.AccessoryOf(shankName) ?? AccessoryCat.Ring;

    void ShowKind(AccessoryCat kind)
    {
        _shankKind = kind;
        var index = Array.IndexOf(AccessoryKinds, kind);
        if (_accessoryType is not null && index >= 0) _accessoryType.SetValueWithoutNotify(index);
    }

    /// <summary>
    /// Picking a piece kind offers that kind's shanks in the shank list and, when the piece is of another kind,
    /// puts the kind's first shank on it.
    /// </summary>
    public void OnValueChangedAccessoryType(int index)
    {
        if (index < 0 || index >= AccessoryKinds.Length) return;
        var kind = AccessoryKinds[index];
        _shankKind = kind;
        if (_tempSpecEpisode is null) return;
        if (KindOf(_ring._shankName) != kind)
        {
            var first = PartList.Instance?._shankNames.FirstOrDefault(n => KindOf(n) == kind);
            if (first is null) Notice("System", $"The catalogue has no {kind.ToString().ToLowerInvariant()} shank.");
            else ReplaceShank(first, false);
        }
        if (_bottomClassScrollView is { _ringPartCat2: RingPartCat2.Shank, _rectTransform.activeSelf: true } list)
            list.ShowMenu(list._ringPartCat1, RingPartCat2.Shank, list._bezelIndex, list._groupId);
    }
    public void OnValueChangedRewardAmount(string number) => _ = TryNumber(number, out _);
    public void OnValueChangedTime(string number) => _ = TryNumber(number, out _);

    /// <summary>True when an episode is open; otherwise the author is told how to open one.</summary>
    bool EpisodeOpen()
    {
        if (_tempSpecEpisode is not null) return true;
        Notice("System", OpenAnEpisodeFirst);
        return false;
    }

    public void OnClickShowAllSelectedParts()
    {
        if (EpisodeOpen()) _popupSelectedParts?.Show(_tempSpecEpisode!);
    }

    public void OnClickSave()
    {
        var local = Local;
        // EpisodeOpen has already told the user when it gives false, so this return needs no
        // notice of its own.
        if (local is null || !EpisodeOpen() || _tempSpecEpisode is not { } row) return;
        if (!local._isLoaded)
        {
            // a table that did not load whole must not be written over the file
            Notice("System", "저장 실패: " + NoLocalData);
            return;
        }
        // TryAdd gives false when the id is already in the table. Only a row added by this click
        // is taken out again if the save fails, so the table returns to what it was before.
        var added = local._specList.TryAdd(row.id, row);
        if (local.Save()) Notice("System", "저장 성공");
        else
        {
            if (added) local._specList.Remove(row.id);
            Notice("System", "저장 실패");
        }
    }

    public void OnClickLoad()
    {
        var local = Local;
        if (local is null) return;
        // the open row belongs to the table being replaced: close it so "1" opens the row just read
        _tempSpecEpisode = null;
        bool loaded = local.Load();
        if (!loaded && local._isLoaded && !File.Exists(local.FilePath) && SpecDataManager.Instance?.data is { } data)
        {
            // no file yet: the game's own episodes are the table to start from, as when the tool opened
            local.SeedFrom(data);
            OpenFirst();
            Notice("System", $"No {Path.GetFileName(ET_LocalDataManager.FileName)} yet: the game's {local._specList.Count} episodes are loaded. Save writes them to the file.");
            return;
        }
        if (loaded)
        {
            OpenFirst();
            Notice("System", "로드 성공");
            return;
        }
        // Reached when a file is there but did not load, or when there is neither a file nor game
        // data to start from. The open row was closed above, so the menu and the number go as
        // well.
        Log.Error(NoLocalData);
        _subMenuRoot?.SetActive(false);
        _episodeNumberIF?.SetTextWithoutNotify("");
        Notice("System", File.Exists(local.FilePath) ? "로드 실패: 파일을 확인하세요." : "로컬 데이터 파일이 없습니다.");
    }

    void OpenFirst()
    {
        if (_episodeNumberIF is null) return;
        // Emptied silently first, so that assigning "1" is a change even if the field showed 1
        // already; that change is what opens the episode.
        _episodeNumberIF.SetTextWithoutNotify("");
        _episodeNumberIF.text = "1";
    }

    public void OnClickOpenDirectory()
    {
        var folder = (Local?.FolderPath ?? AppFolders.PersistentDataPath + ET_LocalDataManager.FolderName);
        try
        {
            Directory.CreateDirectory(folder);
            (_openFolder ?? OpenFolder)(Path.GetFullPath(folder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("folder " + folder + " not opened: " + e.Message);
            // without a file manager the author still needs to know where the file is
            Notice("System", $"No file manager could open the folder. The table is in {Path.GetFullPath(folder)}");
        }
    }

    // The folder goes as one argument to the system's own browser, never through a shell.
    static void OpenFolder(string folder)
    {
        // Full paths keep the search path from picking another program of the same name.
        var opener = OperatingSystem.IsWindows() ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "explorer.exe")
            : OperatingSystem.IsMacOS() ? "/usr/bin/open" : "/usr/bin/xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(OperatingSystem.IsWindows() ? folder.Replace('/', '\\') : folder);
        // Dispose lets go of the process handle only; the browser runs on.
        Process.Start(info)?.Dispose();
    }

    /// <summary>The open row takes the place of its episode in the running game data.</summary>
    public void OnClickPlay()
    {
        if (!EpisodeOpen() || _tempSpecEpisode is not { } row || SpecDataManager.Instance is not { } spec) return;
        var episodes = spec.data.specEpisode;
        // Ids count from 1 and list positions from 0: id 1 goes to index 0, and with 50 episodes
        // 50 is the last id accepted. This relies on the list standing in id order without gaps.
        if (row.id < 1 || row.id > episodes.Count)
        {
            Notice("System", $"에피소드 {row.id}: 게임 데이터에 없는 번호입니다.");
            return;
        }
        // The game data now shares the editor's row object; the file is not written.
        episodes[row.id - 1] = row;
        Notice("System", $"Episode {row.id} now plays with this row until the game quits.");
    }

    /// <summary>
    /// In these seven methods the ring changes first and the listeners hear of it after, so a
    /// handler that reads the ring finds the new part. Materials are announced under the category
    /// of their shank or stone, as there is none of their own.
    /// </summary>
    public void ReplaceShank(string nameKey, bool isPreview) { _ring.ReplaceShank(nameKey, isPreview, true); ReplacedPartHandler?.Invoke(RingPartCat1.Shank); }
    public void ReplaceShankMaterial(string nameKey, bool isPreview) { _ring.ReplaceShankMaterial(nameKey, isPreview); ReplacedPartHandler?.Invoke(RingPartCat1.Shank); }
    public void ReplaceBezel(int bezelIndex, string nameKey, bool isPreview) { _ring.ReplaceBezel(bezelIndex, nameKey, isPreview, true); ReplacedPartHandler?.Invoke(RingPartCat1.Bezel); }
    public void ReplaceCenterStoneCutting(int bezelIndex, int groupId, string nameKey, bool isPreview) { _ring.ReplaceCenterStoneCutting(bezelIndex, groupId, nameKey, isPreview, true); ReplacedPartHandler?.Invoke(RingPartCat1.CenterStone); }
    public void ReplaceAccentStoneCutting(int groupId, string nameKey, bool isPreview) { _ring.ReplaceAccentStoneCutting(groupId, nameKey, isPreview, true); ReplacedPartHandler?.Invoke(RingPartCat1.AccentStone); }
    public void ReplaceCenterStoneMaterial(int bezelIndex, int groupId, string nameKey, bool isPreview) { _ring.ReplaceCenterStoneMaterial(bezelIndex, groupId, nameKey, isPreview); ReplacedPartHandler?.Invoke(RingPartCat1.CenterStone); }
    public void ReplaceAccentStoneMaterial(int groupId, string nameKey, bool isPreview) { _ring.ReplaceAccentStoneMaterial(groupId, nameKey, isPreview); ReplacedPartHandler?.Invoke(RingPartCat1.AccentStone); }

    public void SetBg(string nameKey, bool isPreview) => SetBg(nameKey, false, _tempRingData);

    public void SetBg(string nameKey, bool isPreview, UserRingData userRingData)
    {
        // The picture is tried first, so an unknown key leaves the current name, the design and
        // the listeners untouched.
        if (!ShowBg(nameKey)) return;
        _ingameBgName = nameKey;
        userRingData.background = nameKey;
        ReplacedPartHandler?.Invoke(RingPartCat1.Environment);
    }

    public void LoadBG()
    {
        string name;
        // An untouched design takes the episode's base background, and the name is written into
        // the design so that both agree. A fresh design on a row from NewRow thus ends up with
        // "bg_bs_01".
        if (!_tempRingData.isTouched || string.IsNullOrEmpty(_tempRingData.background))
        {
            name = _tempSpecEpisode?.base_bg ?? "";
            _tempRingData.background = name;
        }
        else name = _tempRingData.background;
        _ingameBgName = name;
        ShowBg(name);
    }

    /// <summary>
    /// False means the catalogue is absent or lacks the key, and the old picture stays. A screen
    /// without an image control still gives true for a known key.
    /// </summary>
    bool ShowBg(string nameKey)
    {
        if (PartList.Instance?.GetInGameBg(nameKey) is not { } entry)
        {
            Log.Error("배경 이미지를 찾을 수 없습니다. " + nameKey);
            return false;
        }
        if (_ingameBg is not null)
        {
            _ingameBg.sprite = entry._background;
            _ingameBg.color = entry._color;
        }
        return true;
    }

    void Notice(string title, string message)
    {
        // Without a popup the message goes to the log, so it is not lost.
        if (_noticePopup is not null) _noticePopup.Show(title, message);
        else Log.Info(title + ": " + message);
    }
}
