using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering;

namespace Atelier.Game;

/// <summary>
/// The assembled piece: one shank with its metal, one bezel per bezel holder, centre stones in the bezels' groups
/// and accent stones in the shank's groups. It shows a design record and keeps an edited copy in step with every
/// change, giving parts back to and taking them from the owned parts (defaults and previews excepted).
/// </summary>
/// <remarks>
/// A record from outside (another player's design, a cached file) may be malformed: lists are read as far as
/// they go, missing entries are the default part, unknown keys the default part, an unknown shank the episode's
/// default piece. Such a load is logged and never throws.
/// </remarks>
public sealed partial class Ring : Component
{
    /// <summary>Raised after a load, a shank or bezel replacement, and the appear animation's end.</summary>
    public Action? LoadCompleteHandler;

    public RingShank? _shank;
    public string _shankName = "";
    public bool _shankPreview;
    public string _shankMaterialName = "";
    public bool _shankMaterialPreview;
    public List<RingBezel> _bezels = new();
    public List<string> _bezelNames = new();
    public List<bool> _bezelPewviews = new();
    public bool _autoRotation;
    public int _episodeId;
    public UserRingData _ringData = new();
    public RingShank? _duplicateObject;
    /// <summary>Where the default piece's shank comes from when not the running episode table (the episode editor's open row).</summary>
    public Func<string>? _defaultShankKey;

    static PlayerDataManager? Player => PlayerDataManager.Instance;

    // ---- loading ----

    /// <summary>Shows the current episode's design.</summary>
    public void LoadData()
    {
        if (Player?.GetCurrentEpisodeData() is not { } record)
        {
            Log.Warning("Ring.LoadData: no current episode");
            return;
        }
        LoadData(record.userRingData, record.id);
    }

    /// <summary>Shows a design; the caller's record is never changed (the piece edits a copy).</summary>
    public void LoadData(UserRingData? ringData, int episodeId)
    {
        DestroyDuplicate();
        _ringData = ringData?.Copy() ?? new UserRingData();
        _episodeId = episodeId;
        CatalogueSpelling(_ringData);
        if (!_ringData.isTouched)
        {
            // no piece wrote this record, so nothing in it was ever taken from the player: nothing is given back
            _ringData = new UserRingData { background = _ringData.background, backgroundPreview = _ringData.backgroundPreview };
            LoadDefault();
            return;
        }
        ClearPiece();

        var record = _ringData;
        var shank = RingModels.CreateShank(record.shankModel);
        if (shank is null)
        {
            // nothing else of the design can be placed without its shank
            Log.Warning($"Ring.LoadData: unknown shank '{record.shankModel}' in episode {episodeId}'s design; showing the default piece");
            _ringData = new UserRingData { background = record.background, backgroundPreview = record.backgroundPreview };
            LoadDefault();
            return;
        }
        _shankName = record.shankModel;
        _shankPreview = record.shankModelPreview;
        _shankMaterialName = record.shankMaterial ?? "";
        _shankMaterialPreview = record.shankMaterialPreview;
        if (!RingModels.HasShankMaterial(_shankMaterialName))
        {
            // the default metal is what shows, so it is what the copy records
            Log.Warning($"Ring.LoadData: unknown metal '{_shankMaterialName}'; the default metal stands in");
            _shankMaterialName = Definition.DefaultShankMat;
            _shankMaterialPreview = false;
            record.shankMaterial = _shankMaterialName;
            record.shankMaterialPreview = false;
        }
        PlaceShank(shank);

        for (int i = 0; i < shank._bezelHolder.Count; i++)
        {
            var hasKey = i < (record.bezelModels?.Count ?? 0);
            var key = hasKey ? record.bezelModels![i] : GetDefaultBezel();
            var preview = hasKey && At(record.bezelPreviews, i);
            var bezel = RingModels.CreateBezel(key);
            if (bezel is null)
            {
                // keep one bezel per holder, or every later position would shift
                Log.Warning($"Ring.LoadData: unknown bezel '{key}'; the default bezel stands in");
                key = GetDefaultBezel();
                preview = false;
                bezel = RingModels.CreateBezel(key);
                if (bezel is null) { Log.Error($"Ring.LoadData: the default bezel '{key}' is missing"); continue; }
            }
            RingModels.Place(bezel.transform, shank._bezelHolder[i]);
            bezel.SetMaterial(_shankMaterialName);
            bezel._replacedModel = !Util.IsDefaultBezelModel(key);
            FillGroups(bezel._center.Count, g => Group(record.centerStoneModels, i, g), g => Flag(record.centerStoneModelPreviews, i, g),
                g => Group(record.centerStoneMaterials, i, g), g => Flag(record.centerStoneMaterialPreviews, i, g),
                (k, c, p) => bezel.SetStoneCutting(k, c, p, false), (k, m, p) => bezel.SetStoneMaterial(k, m, p));
            _bezels.Add(bezel);
            _bezelNames.Add(key);
            _bezelPewviews.Add(preview);
        }

        FillGroups(shank._accent.Count, g => At(record.accentStoneModels, g), g => At(record.accentStoneModelPreviews, g),
            g => At(record.accentStoneMaterials, g), g => At(record.accentStoneMaterialPreviews, g),
            (k, c, p) => shank.SetStoneCutting(k, c, p, false), (k, m, p) => shank.SetStoneMaterial(k, m, p));

        SetLayer(transform);
        shank.UpdateMesheAABS();
        LoadCompleteHandler?.Invoke();
    }

    /// <summary>
    /// Writes every part name of a record from outside in the catalogue's spelling: a name that differs only in
    /// case shows the same part, so it must also count as that part for the default rules and the owned parts.
    /// </summary>
    static void CatalogueSpelling(UserRingData record)
    {
        if (PartList.Instance is not { } list) return;
        string Fix(RingPartCat2 cat2, string? name) => list.CatalogueName(cat2, name) ?? "";
        void FixAll(List<string>? names, RingPartCat2 cat2)
        {
            if (names is null) return;
            for (int i = 0; i < names.Count; i++) names[i] = Fix(cat2, names[i]);
        }
        record.background = Fix(RingPartCat2.Bg, record.background);
        record.shankModel = Fix(RingPartCat2.Shank, record.shankModel);
        record.shankMaterial = Fix(RingPartCat2.ShankMaterial, record.shankMaterial);
        FixAll(record.bezelModels, RingPartCat2.Bezel);
        foreach (var g in record.centerStoneModels ?? []) FixAll(g?.elements, RingPartCat2.StoneCutting);
        foreach (var g in record.centerStoneMaterials ?? []) FixAll(g?.elements, RingPartCat2.StoneMaterial);
        FixAll(record.accentStoneModels, RingPartCat2.StoneCutting);
        FixAll(record.accentStoneMaterials, RingPartCat2.StoneMaterial);
    }

    /// <summary>Every group of a model filled from the record; a missing or unknown key is the default part.</summary>
    static void FillGroups(int count, Func<int, string?> cutting, Func<int, bool> cuttingPreview, Func<int, string?> material, Func<int, bool> materialPreview,
        Action<string, string, bool> setCutting, Action<string, string, bool> setMaterial)
    {
        for (int g = 0; g < count; g++)
        {
            var key = RingStoneGroups.Key(g);
            var cut = cutting(g);
            var known = !string.IsNullOrEmpty(cut) && RingModels.HasJewel(cut);
            if (!string.IsNullOrEmpty(cut) && !known) Log.Warning($"Ring: unknown cutting '{cut}' in {key}; the default cutting stands in");
            setCutting(key, known ? cut! : Definition.DefaultStoneCutting, known && cuttingPreview(g));
        }
        for (int g = 0; g < count; g++)
        {
            var mat = material(g);
            if (string.IsNullOrEmpty(mat)) continue;
            // an unknown material is refused by the group and the default recorded by the cutting stays
            setMaterial(RingStoneGroups.Key(g), mat, materialPreview(g));
        }
    }

    /// <summary>Shows the episode's default piece and writes it into the copy.</summary>
    public void LoadDefault()
    {
        DestroyDuplicate();
        ClearPiece();
        var key = _defaultShankKey?.Invoke() ?? DefaultShankOf(_episodeId);
        var shank = RingModels.CreateShank(key);
        if (shank is null)
        {
            Log.Error($"Ring.LoadDefault: the default shank '{key}' of episode {_episodeId} is not in the catalogue");
            return;
        }
        _shankName = key;
        _shankPreview = false;
        _shankMaterialName = Definition.DefaultShankMat;
        _shankMaterialPreview = false;
        PlaceShank(shank);
        shank._replaceModel = false;
        shank._replacedMaterial = false;

        for (int i = 0; i < shank._bezelHolder.Count; i++)
        {
            var bezelKey = GetDefaultBezel();
            var bezel = RingModels.CreateBezel(bezelKey);
            if (bezel is null) { Log.Error($"Ring.LoadDefault: the default bezel '{bezelKey}' is missing"); continue; }
            RingModels.Place(bezel.transform, shank._bezelHolder[i]);
            bezel.SetMaterial(_shankMaterialName);
            bezel._replacedModel = false;
            bezel.SetDefaultJewel(Definition.DefaultStoneCutting, Definition.DefaultStoneMat);
            _bezels.Add(bezel);
            _bezelNames.Add(bezelKey);
            _bezelPewviews.Add(false);
        }
        for (int g = 0; g < shank._accent.Count; g++)
        {
            shank.SetStoneCutting(RingStoneGroups.Key(g), Definition.DefaultStoneCutting, false, false);
            shank.SetStoneMaterial(RingStoneGroups.Key(g), Definition.DefaultStoneMat, false);
        }
        SaveAllPartsData();
        SetLayer(transform);
        shank.UpdateMesheAABS();
        LoadCompleteHandler?.Invoke();
    }

    /// <summary>The episode's first allowed shank; the game's default shank for an episode without one.</summary>
    public static string DefaultShankOf(int episodeId)
    {
        var names = SpecDataManager.Instance?.GetSpecEpisode(episodeId)?.part_shank_names;
        if (names is { Count: > 0 } && !string.IsNullOrEmpty(names[0])) return names[0];
        Log.Warning($"episode {episodeId} names no shank; using {Definition.DefaultShank}");
        return Definition.DefaultShank;
    }

    /// <summary>The default bezel key for the current shank.</summary>
    public string GetDefaultBezel() => DefaultBezelFor(_shank, _shankName);

    static string DefaultBezelFor(RingShank? shank, string shankName) => shank?._accessoryCat switch
    {
        AccessoryCat.Brooch => Definition.DefaultBezelBrooch,
        AccessoryCat.Earring when shankName.Contains("_dang", StringComparison.Ordinal) => Definition.DefaultBezelEarring,
        _ => Definition.DefaultBezel,
    };

    /// <summary>Every descendant of root takes the piece's layer.</summary>
    public void SetLayer(Transform root) => RingModels.SetLayer(root, gameObject.layer);

    void PlaceShank(RingShank shank)
    {
        RingModels.Place(shank.transform, transform);
        _shank = shank;
        shank.SetMaterial(_shankMaterialName);
        shank._replaceModel = !IsDefault(RingPartCat2.Shank, _shankName);
        shank._replacedMaterial = !Util.IsDefaultShankMaterial(_shankMaterialName);
    }

    /// <summary>Empties the bezel lists; the old shank goes at the end of the frame, hidden at once so it is not drawn.</summary>
    void ClearPiece()
    {
        _bezels.Clear();
        _bezelNames.Clear();
        _bezelPewviews.Clear();
        if (EngineObject.IsAlive(_shank))
        {
            _shank.gameObject.SetActive(false);
            Destroy(_shank.gameObject);
        }
        _shank = null;
    }

    // ---- record lists read leniently ----

    static T? At<T>(List<T>? list, int i) => list is not null && i >= 0 && i < list.Count ? list[i] : default;
    static string? Group(List<RingStoneGroupData>? list, int bezel, int group) => At(At(list, bezel)?.elements, group);
    static bool Flag(List<RingStoneGroupPreviewData>? list, int bezel, int group) => At(At(list, bezel)?.elements, group);

    // The background is the design screen's, not the piece's: only the piece's own slots are free here.
    bool IsDefault(RingPartCat2 cat2, string? key) => cat2 != RingPartCat2.Bg && Util.IsFreePart(_episodeId, cat2, key);

    /// <summary>Gives one unit back unless the slot held nothing, a default part or a preview.</summary>
    void GiveBack(RingPartCat2 cat2, string? key, bool preview)
    {
        if (!string.IsNullOrEmpty(key) && !preview && !IsDefault(cat2, key)) Player?.AddPart(cat2, key, 1);
    }

    /// <summary>Takes one unit unless the slot holds nothing, a default part or a preview.</summary>
    void Take(RingPartCat2 cat2, string? key, bool preview)
    {
        if (!string.IsNullOrEmpty(key) && !preview && !IsDefault(cat2, key)) Player?.UsePart(cat2, key, 1);
    }

    /// <summary>
    /// A part fitted as owned that the player has no unit of (counting the one this slot gives back) is shown as a
    /// preview instead, so a part never bought is neither taken into negative counts nor later given back.
    /// </summary>
    bool AsOwnedOrPreview(RingPartCat2 cat2, string? key, bool isPreview, string? slotKey, bool slotPreview)
    {
        if (isPreview || string.IsNullOrEmpty(key) || IsDefault(cat2, key) || Player is not { } player) return isPreview;
        var available = player.GetPartCount(cat2, key) + (slotKey == key && !slotPreview ? 1 : 0);
        if (available >= 1) return false;
        Log.Warning($"Ring: {cat2} '{key}' is not owned; fitted as a preview");
        return true;
    }
}
