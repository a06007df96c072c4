using Atelier.Engine.Logging;
using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>
/// The episode editor's preview piece: the game's piece, with its default shank taken from the row open in the
/// editor, no earring twin and no load notice, and writing straight into the editor's own preview record.
/// </summary>
public sealed class ET_Ring : Component
{
    /// <summary>The game's piece on the same object, which does the assembling.</summary>
    public Ring _piece = null!;

    public RingShank? _shank => _piece._shank;
    public string _shankName => _piece._shankName;
    public string _shankMaterialName => _piece._shankMaterialName;
    public List<RingBezel> _bezels => _piece._bezels;
    public List<string> _bezelNames => _piece._bezelNames;
    public List<bool> _bezelPewviews => _piece._bezelPewviews;
    public int _episodeId => _piece._episodeId;
    public UserRingData _ringData => _piece._ringData;

    /// <summary>The row whose first shank starts the default piece; the editor's open row when not set.</summary>
    public Func<SpecEpisode?>? _episodeSource;

    protected override void Awake()
    {
        _piece ??= gameObject.GetComponent<Ring>() ?? gameObject.AddComponent<Ring>();
        _piece._defaultShankKey = DefaultShankKey;
    }

    SpecEpisode? OpenRow() => _episodeSource is not null ? _episodeSource() : CanvasEpisodeTool.Instance?._tempSpecEpisode;

    string DefaultShankKey() => OpenRow()?.part_shank_names is { Count: > 0 } names ? names[0] ?? "" : "";

    /// <summary>Shows the record; an untouched one (the editor's only case) as the open row's default piece.</summary>
    public void LoadData(UserRingData ringData, int episodeId)
    {
        if (ringData.isTouched)
        {
            _piece.LoadData(ringData, episodeId);
            _piece._ringData = ringData;
            _piece.SaveAllPartsData();
            return;
        }
        _piece._episodeId = episodeId;
        _piece._ringData = ringData;
        SetDefault();
    }

    /// <summary>The open row's first shank with the default metal, bezels and stones; no shank leaves the piece empty.</summary>
    public void SetDefault()
    {
        if (DefaultShankKey().Length == 0)
            Log.Error($"episode {_piece._episodeId} names no shank: the preview piece stays empty");
        _piece.LoadDefault();
    }

    public string GetDefaultBezel() => _piece.GetDefaultBezel();
    public void SetLayer(Transform root) => _piece.SetLayer(root);
    public void SaveAllPartsData() => _piece.SaveAllPartsData();

    public void ReplaceShank(string nameKey, bool isPreview, bool updateLayer) => _piece.ReplaceShank(nameKey, isPreview, updateLayer);
    public void ReplaceShankMaterial(string nameKey, bool isPreview) => _piece.ReplaceShankMaterial(nameKey, isPreview);
    public void ReplaceBezel(int bezelIndex, string nameKey, bool isPreview, bool updateLayer) => _piece.ReplaceBezel(bezelIndex, nameKey, isPreview, updateLayer);
    public void ReplaceCenterStoneCutting(int bezelIndex, int groupId, string nameKey, bool isPreview, bool updateLayer) =>
        _piece.ReplaceCenterStoneCutting(bezelIndex, groupId, nameKey, isPreview, updateLayer);
    public void ReplaceAccentStoneCutting(int groupId, string name, bool isPreview, bool updateLayer) => _piece.ReplaceAccentStoneCutting(groupId, name, isPreview, updateLayer);
    public void ReplaceCenterStoneMaterial(int bezelIndex, int groupId, string name, bool isPreview) => _piece.ReplaceCenterStoneMaterial(bezelIndex, groupId, name, isPreview);
    public void ReplaceAccentStoneMaterial(int groupId, string name, bool isPreview) => _piece.ReplaceAccentStoneMaterial(groupId, name, isPreview);

    public string AttachedPart(RingPartCat1 cat1, RingPartCat2 cat2, int param1, int param2) => _piece.AttachedPart(cat1, cat2, param1, param2);
    public bool HasAnyPreviewPart() => _piece.HasAnyPreviewPart();
    public bool HasPreviewPart(RingPartCat1 cat1, RingPartCat2 cat2, out string nameKey) => _piece.HasPreviewPart(cat1, cat2, out nameKey);
    public bool CompletedAll() => false;
}
