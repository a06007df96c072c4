using System.Collections;
using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.Tasks;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The design screen's controller of the piece: loads the current episode's design and background, and every
/// change of a part or background goes through it and is announced by slot kind.
/// </summary>
public sealed class GameManager : MonoSingleton<GameManager>
{
    public const string MissingBgLog = "배경 이미지를 찾을 수 없습니다. ";

    public event Action<RingPartCat1>? ReplacedPartHandler;
    public GameObject? _reflectionCamera;
    /// <summary>The lights' authored rotation; may be absent.</summary>
    public Tween? _lightingGroup;
    public IDesignRing _ring = null!;
    public Image? _ingameBg;
    /// <summary>The light round the piece, set to suit each background.</summary>
    public Image? _pieceGlow;
    public Image? _ingameBgFroSnapshot;
    public string _ingameBgName = "";
    public bool _ingameBgPreview;
    public bool _lightingToggleValue = true;

    protected override void Start()
    {
        _reflectionCamera?.SetActive(true);
        StartCoroutine(LoadPiece());
    }

    protected override void OnDestroy() => ReplacedPartHandler = null;

    IEnumerator LoadPiece()
    {
        // the canvas and the menu add their listeners in their own start hooks
        yield return new WaitForEndOfFrame();
        LoadBG();
        _ring.LoadData();
        UIGameCanvas.Instance?.ToggleCamera(0);
        yield return new WaitForEndOfFrame();
        foreach (var cat in LoadAnnouncements)
        {
            if (ReplacedPartHandler is null) break;
            ReplacedPartHandler.Invoke(cat);
        }
    }

    public static readonly RingPartCat1[] LoadAnnouncements =
        [RingPartCat1.Shank, RingPartCat1.Bezel, RingPartCat1.CenterStone, RingPartCat1.AccentStone, RingPartCat1.Environment];

    public IDesignRing GetRing() => _ring;

    void Announce(RingPartCat1 cat)
    {
        KeepDesign();
        ReplacedPartHandler?.Invoke(cat);
    }

    // every change of the design is in the player's record at once, so the next autosave has it even if the
    // screen is never left through its save
    void KeepDesign()
    {
        if (PlayerDataManager.Instance?.GetCurrentEpisodeData() is { } record && _ring?._ringData is { } design)
            record.userRingData = design.Copy();
    }

    public void ReplaceShank(string nameKey, bool isPreview) { _ring.ReplaceShank(nameKey, isPreview, true); Announce(RingPartCat1.Shank); }
    public void ReplaceShankMaterial(string nameKey, bool isPreview) { _ring.ReplaceShankMaterial(nameKey, isPreview); Announce(RingPartCat1.Shank); }
    public void ReplaceBezel(int bezelIndex, string nameKey, bool isPreview) { _ring.ReplaceBezel(bezelIndex, nameKey, isPreview, true); Announce(RingPartCat1.Bezel); }

    public void ReplaceCenterStoneCutting(int bezelIndex, int groupId, string nameKey, bool isPreview)
    {
        _ring.ReplaceCenterStoneCutting(bezelIndex, groupId, nameKey, isPreview, true);
        Announce(RingPartCat1.CenterStone);
    }

    public void ReplaceAccentStoneCutting(int groupId, string nameKey, bool isPreview)
    {
        _ring.ReplaceAccentStoneCutting(groupId, nameKey, isPreview, true);
        Announce(RingPartCat1.AccentStone);
    }

    public void ReplaceCenterStoneMaterial(int bezelIndex, int groupId, string nameKey, bool isPreview)
    {
        _ring.ReplaceCenterStoneMaterial(bezelIndex, groupId, nameKey, isPreview);
        Announce(RingPartCat1.CenterStone);
    }

    public void ReplaceAccentStoneMaterial(int groupId, string nameKey, bool isPreview)
    {
        _ring.ReplaceAccentStoneMaterial(groupId, nameKey, isPreview);
        Announce(RingPartCat1.AccentStone);
    }

    public void SetBg(string nameKey, bool isPreview) => SetBg(nameKey, isPreview, _ring._ringData);

    public void SetBg(string nameKey, bool isPreview, UserRingData userRingData)
    {
        var entry = PartList.Instance?.GetInGameBg(nameKey);
        if (entry is null)
        {
            Log.Error(MissingBgLog + nameKey);
            return;
        }
        _ingameBgPreview = isPreview;
        _ingameBgName = nameKey;
        Show(entry);
        var player = PlayerDataManager.Instance;
        // Only a catalogued background was ever shown, and so taken, as the design's: an unknown one (a base
        // background the catalogue lacks) gives nothing back, or a unit would appear out of nothing.
        var before = userRingData.background;
        if (!string.IsNullOrEmpty(before) && !userRingData.backgroundPreview && !Util.IsDefaultBg(before))
        {
            if (PartList.Instance?.GetInGameBg(before) is not null) player?.AddPart(RingPartCat2.Bg, before, 1);
            else Log.Warning($"design screen: background '{before}' is not in the catalogue; nothing is given back for it");
        }
        if (!string.IsNullOrEmpty(nameKey) && !Util.IsDefaultBg(nameKey) && !isPreview)
            player?.UsePart(RingPartCat2.Bg, nameKey, 1);
        userRingData.background = nameKey;
        userRingData.backgroundPreview = isPreview;
        // announced once the design holds the new background, so the record kept with it is not a step behind
        Announce(RingPartCat1.Environment);
    }

    public void LoadBG()
    {
        var record = PlayerDataManager.Instance?.GetCurrentEpisodeData();
        if (record is null)
        {
            Log.Error("design screen: no current episode record");
            return;
        }
        var design = record.userRingData;
        string name;
        bool preview;
        if (design.isTouched)
        {
            name = design.background;
            preview = design.backgroundPreview;
        }
        else
        {
            name = SpecDataManager.Instance?.GetSpecEpisode(record.id)?.base_bg ?? "";
            preview = false;
            design.background = name;
            design.backgroundPreview = false;
        }
        var entry = PartList.Instance?.GetInGameBg(name);
        if (entry is null)
        {
            // an unknown background never counts as chosen: the free base background shows instead
            Log.Error(MissingBgLog + name);
            var fallback = PartList.Instance?._ingameBaseBgNames.FirstOrDefault();
            entry = PartList.Instance?.GetInGameBg(fallback);
            if (entry is null || fallback is null) return;
            name = fallback;
            preview = false;
        }
        _ingameBgName = name;
        _ingameBgPreview = preview;
        Show(entry);
    }

    void Show(BackgroundGroup entry)
    {
        foreach (var image in new[] { _ingameBg, _ingameBgFroSnapshot })
        {
            if (image is null) continue;
            image.sprite = entry._background;
            image.color = entry._color;
        }
        if (_pieceGlow is not null) _pieceGlow.color = entry._halo;
    }

    /// <summary>True when the background shown is a catalogued one that is not a free default.</summary>
    public bool CompleteBGSetting() =>
        !string.IsNullOrEmpty(_ingameBgName) && PartList.Instance?.GetInGameBg(_ingameBgName) is not null && !Util.IsDefaultBg(_ingameBgName);

    public void ToggleLightingRotate(bool value)
    {
        if (_lightingGroup is null || value == _lightingToggleValue) return;
        _lightingToggleValue = value;
        if (value) _lightingGroup.Restart();
        else _lightingGroup.Pause();
    }
}
