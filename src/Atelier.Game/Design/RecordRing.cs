/*
 * Keeps a jewellery piece purely as part names and preview flags, and moves parts between the
 * piece and the player's stock as slots change. LoadData comes first: it copies the episode's
 * record and sizes the lists to the shank's holders. After that a replacement gives the old part
 * back, takes the new one and writes name and flag together. Changing the shank or a bezel also
 * resizes the lists that depend on it, through Rebuild or Resize. Names and flags sit in parallel
 * lists matched by index.
 */
using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The design screen's piece as its design record: slot names and preview flags with the inventory rule, holder
/// counts from the catalogue's models, and the shank's list picture standing in for the 3D view.
/// </summary>
public sealed class RecordRing : Component, IDesignRing
{
    public Image? _view;
    /// <summary>
    /// Set by LoadData, 0 without a record; ReplaceShank needs it because which shanks are free
    /// defaults depends on the episode.
    /// </summary>
    public int _episodeId;
    UserRingData _data = new();
    float _yaw;

    /// <summary>
    /// The live object, not a copy: GameManager writes the background into it and copies it into
    /// the player's record after each change. LoadData puts a new object here, so a reference taken
    /// before a load no longer follows the piece.
    /// </summary>
    public UserRingData _ringData => _data;
    public string _shankName => _data.shankModel;
    public bool HasShank => !string.IsNullOrEmpty(_data.shankModel);
    /// <summary>
    /// Derived from the shank's name, so replacing the shank can change the kind and with it the
    /// default bezel in Rebuild. A name the grammar cannot place counts as a ring.
    /// </summary>
    public AccessoryCat AccessoryCat => PartNameGrammar.AccessoryOf(_data.shankModel) ?? AccessoryCat.Ring;
    public bool _shankMaterialPreview => _data.shankMaterialPreview;
    public bool ShankReplacedMaterial => !Util.IsDefaultShankMaterial(_data.shankMaterial) && _data.shankMaterial.Length > 0;

    public int BezelCount => _data.bezelModels.Count;
    public bool BezelPreview(int i) => Flag(_data.bezelPreviews, i);
    public bool BezelReplacedModel(int i) => i >= 0 && i < BezelCount && !Util.IsDefaultBezelModel(_data.bezelModels[i]);
    /// <summary>
    /// True when each stone group has a cutting and a material that are not defaults; previewed
    /// stones count too. A bezel without groups, or an index out of range, has nothing to check and
    /// gives true.
    /// </summary>
    public bool BezelCompleteJewelSetting(int i)
    {
        for (int g = 0; g < BezelStoneGroupCount(i); g++)
            if (!CompleteStoneCutting(i, g) || !CompleteStoneMaterial(i, g)) return false;
        return true;
    }
    public int BezelStoneGroupCount(int i) => Group(_data.centerStoneModels, i)?.Count ?? 0;
    public bool PreviewStoneCutting(int i, int g) => Flag(GroupFlags(_data.centerStoneModelPreviews, i), g);
    public bool PreviewStoneMaterial(int i, int g) => Flag(GroupFlags(_data.centerStoneMaterialPreviews, i), g);
    /// <summary>
    /// A group the bezel does not have counts as complete: with two groups, g = 2 gives true
    /// without looking up a name.
    /// </summary>
    public bool CompleteStoneCutting(int i, int g) =>
        g >= BezelStoneGroupCount(i) || !Util.IsDefaultStoneCutting(Name(Group(_data.centerStoneModels, i), g));
    public bool CompleteStoneMaterial(int i, int g) =>
        g >= BezelStoneGroupCount(i) || !Util.IsDefaultStoneMaterial(Name(Group(_data.centerStoneMaterials, i), g));

    public int AccentGroupCount => _data.accentStoneModels.Count;
    public bool AccentCuttingPreview(int k) => Flag(_data.accentStoneModelPreviews, k);
    public bool AccentMaterialPreview(int k) => Flag(_data.accentStoneMaterialPreviews, k);
    public bool AccentCuttingReplaced(int k) => k < AccentGroupCount && !Util.IsDefaultStoneCutting(_data.accentStoneModels[k]);
    public bool AccentMaterialReplaced(int k) => k < _data.accentStoneMaterials.Count && !Util.IsDefaultStoneMaterial(_data.accentStoneMaterials[k]);

    /// <summary>
    /// Covers the piece's own parts only; the background's preview flag is not consulted.
    /// </summary>
    public bool HasAnyPreviewPart() =>
        _data.shankMaterialPreview || _data.shankModelPreview || _data.bezelPreviews.Any(p => p)
        || _data.centerStoneModelPreviews.Any(g => g.elements.Any(p => p)) || _data.centerStoneMaterialPreviews.Any(g => g.elements.Any(p => p))
        || _data.accentStoneModelPreviews.Any(p => p) || _data.accentStoneMaterialPreviews.Any(p => p);

    /// <summary>
    /// Bezels are addressed by p1, centre stones by bezel p1 and group p2, accent stones by p2
    /// alone. An index out of range or a pair of categories that do not belong together gives an
    /// empty string.
    /// </summary>
    public string AttachedPart(RingPartCat1 cat1, RingPartCat2 cat2, int p1, int p2) => (cat1, cat2) switch
    {
        (RingPartCat1.Shank, RingPartCat2.Shank) => _data.shankModel,
        (RingPartCat1.Shank, RingPartCat2.ShankMaterial) => _data.shankMaterial,
        (RingPartCat1.Bezel, RingPartCat2.Bezel) => p1 >= 0 && p1 < BezelCount ? _data.bezelModels[p1] : "",
        (RingPartCat1.CenterStone, RingPartCat2.StoneCutting) => Name(Group(_data.centerStoneModels, p1), p2),
        (RingPartCat1.CenterStone, RingPartCat2.StoneMaterial) => Name(Group(_data.centerStoneMaterials, p1), p2),
        (RingPartCat1.AccentStone, RingPartCat2.StoneCutting) => Name(_data.accentStoneModels, p2),
        (RingPartCat1.AccentStone, RingPartCat2.StoneMaterial) => Name(_data.accentStoneMaterials, p2),
        _ => "",
    };

    /// <summary>The current episode's design; an untouched one becomes the episode's default piece.</summary>
    public void LoadData()
    {
        var record = PlayerDataManager.Instance?.GetCurrentEpisodeData();
        _episodeId = record?.id ?? 0;
        // Works on a copy, so the changes below stay out of the player's record until GameManager
        // copies the design back.
        _data = (record?.userRingData ?? new UserRingData()).Copy();
        if (!_data.isTouched || string.IsNullOrEmpty(_data.shankModel))
        {
            var shank = SpecDataManager.Instance?.GetSpecEpisode(_episodeId)?.part_shank_names.FirstOrDefault() ?? Definition.DefaultShank;
            // The new design would lose the background, which GameManager.LoadBG has already
            // chosen by the time it calls this method, so both values are carried over.
            var bg = _data.background;
            var bgPreview = _data.backgroundPreview;
            _data = new UserRingData { background = bg, backgroundPreview = bgPreview, shankModel = shank, shankMaterial = Definition.DefaultShankMat };
            // Nothing is kept, so Rebuild fills the slots with defaults and no stock moves. The
            // shank must already be set, because Rebuild reads the holder counts from it.
            Rebuild(keepFrom: null);
            // Marks this copy only; the record gets the mark when the next announced change stores
            // the design.
            _data.isTouched = true;
        }
        else Rebuild(keepFrom: _data.Copy());
        Refresh();
    }

    public void ReplaceShank(string nameKey, bool isPreview, bool updateLayer)
    {
        // A shank is accepted if it has either a list picture or a model. With a picture alone it
        // has no known holders, so Rebuild empties the lists and bought bezels and stones return
        // to the stock.
        if (PartList.Instance?.GetShankThumbnail(nameKey) is null && Model(PartList.Instance?._ringShankPrefabs, nameKey) is null)
        {
            Log.Warning("design piece: no shank " + nameKey);
            return;
        }
        // The old shank goes back before the new one is taken; one that was previewed or is free
        // for this episode never came out of the stock, so it is not returned.
        GiveBack(RingPartCat2.Shank, _data.shankModel, _data.shankModelPreview || Util.IsDefaultShankModel(_episodeId, _data.shankModel));
        Take(RingPartCat2.Shank, nameKey, Util.IsDefaultShankModel(_episodeId, nameKey));
        // The copy has to be made before Rebuild, which replaces the lists of _data while still
        // reading the old ones.
        var old = _data.Copy();
        _data.shankModel = nameKey;
        _data.shankModelPreview = false;
        Rebuild(old);
        Refresh();
    }

    public void ReplaceShankMaterial(string nameKey, bool isPreview)
    {
        Swap(RingPartCat2.ShankMaterial, _data.shankMaterial, _data.shankMaterialPreview, nameKey, isPreview, Util.IsDefaultShankMaterial);
        _data.shankMaterial = nameKey;
        _data.shankMaterialPreview = isPreview;
    }

    public void ReplaceBezel(int bezelIndex, string nameKey, bool isPreview, bool updateLayer)
    {
        if (bezelIndex < 0 || bezelIndex >= BezelCount) return;
        if (Model(PartList.Instance?._ringBezelPrefabs, nameKey) is null && PartList.Instance?.GetBezelThumbnail(nameKey) is null)
        {
            Log.Error("bezel을 찾을 수 없습니다. " + nameKey);
            return;
        }
        // Must come before the two writes below, since it reads the old name and flag to decide
        // whether a part is owed back.
        Swap(RingPartCat2.Bezel, _data.bezelModels[bezelIndex], BezelPreview(bezelIndex), nameKey, isPreview, Util.IsDefaultBezelModel);
        _data.bezelModels[bezelIndex] = nameKey;
        _data.bezelPreviews[bezelIndex] = isPreview;
        // The stone lists follow the new bezel: going from three groups to two keeps the first two
        // stones and returns the third if it was bought; going from one to two adds a default
        // stone.
        int groups = GroupCount(PartList.Instance?._ringBezelPrefabs, nameKey);
        Resize(_data.centerStoneModels[bezelIndex].elements, _data.centerStoneModelPreviews[bezelIndex].elements, groups, Definition.DefaultStoneCutting, RingPartCat2.StoneCutting, Util.IsDefaultStoneCutting);
        Resize(_data.centerStoneMaterials[bezelIndex].elements, _data.centerStoneMaterialPreviews[bezelIndex].elements, groups, Definition.DefaultStoneMat, RingPartCat2.StoneMaterial, Util.IsDefaultStoneMaterial);
    }

    public void ReplaceCenterStoneCutting(int b, int g, string nameKey, bool isPreview, bool updateLayer) =>
        SetSlot(Group(_data.centerStoneModels, b), GroupFlags(_data.centerStoneModelPreviews, b), g, RingPartCat2.StoneCutting, nameKey, isPreview, Util.IsDefaultStoneCutting);
    public void ReplaceCenterStoneMaterial(int b, int g, string nameKey, bool isPreview) =>
        SetSlot(Group(_data.centerStoneMaterials, b), GroupFlags(_data.centerStoneMaterialPreviews, b), g, RingPartCat2.StoneMaterial, nameKey, isPreview, Util.IsDefaultStoneMaterial);
    public void ReplaceAccentStoneCutting(int g, string nameKey, bool isPreview, bool updateLayer) =>
        SetSlot(_data.accentStoneModels, _data.accentStoneModelPreviews, g, RingPartCat2.StoneCutting, nameKey, isPreview, Util.IsDefaultStoneCutting);
    public void ReplaceAccentStoneMaterial(int g, string nameKey, bool isPreview) =>
        SetSlot(_data.accentStoneMaterials, _data.accentStoneMaterialPreviews, g, RingPartCat2.StoneMaterial, nameKey, isPreview, Util.IsDefaultStoneMaterial);

    public void ResetRotate() => SetYaw(0);
    /// <summary>
    /// SetYaw limits the angle, so this ends at -25, the same for every bezel.
    /// </summary>
    public void BezelFocusRotate(int bezelIndex) => SetYaw(-30);
    public void BestRotation() => SetYaw(0);
    public void GameResultRotation() => SetYaw(0);
    public void BeginAutoRotation() { }
    public void EndAutoRotation() { }
    public void ShowDuplicate(bool resetRotation, bool playAnimation) { }
    public void HideDuplicate() { }
    /// <summary>
    /// A tenth of the drag is applied: 100 turns the view by 10. It adds to the already limited
    /// angle, so dragging past the end stores no excess to undo.
    /// </summary>
    public void Turn(float upDegrees, float rightDegrees) => SetYaw(_yaw + upDegrees * 0.1f);

    void SetYaw(float yaw)
    {
        _yaw = Math.Clamp(yaw, -25f, 25f);
        if (_view is not null) _view.rectTransform.localRotation = _yaw;
    }

    // ---- record upkeep ----

    void SetSlot(List<string>? names, List<bool>? flags, int index, RingPartCat2 cat2, string nameKey, bool isPreview, Func<string?, bool> isDefault)
    {
        // A slot that does not exist is left alone and no stock moves. The flag list may be
        // shorter than the names, so it is padded with false before it is indexed.
        if (names is null || flags is null || index < 0 || index >= names.Count) return;
        while (flags.Count < names.Count) flags.Add(false);
        Swap(cat2, names[index], flags[index], nameKey, isPreview, isDefault);
        names[index] = nameKey;
        flags[index] = isPreview;
    }

    /// <summary>
    /// Returning before taking makes choosing the same bought part again come out even: one added,
    /// one used. Turning a preview into a purchase returns nothing and uses one.
    /// </summary>
    static void Swap(RingPartCat2 cat2, string oldKey, bool oldPreview, string newKey, bool newPreview, Func<string?, bool> isDefault)
    {
        GiveBack(cat2, oldKey, oldPreview || isDefault(oldKey));
        Take(cat2, newKey, newPreview || isDefault(newKey));
    }

    /// <summary>
    /// Free means the part never came out of the stock, as a preview or a default; adding it would
    /// give the player a part for nothing.
    /// </summary>
    static void GiveBack(RingPartCat2 cat2, string key, bool free)
    {
        if (!free && !string.IsNullOrEmpty(key)) PlayerDataManager.Instance?.AddPart(cat2, key, 1);
    }

    static void Take(RingPartCat2 cat2, string key, bool free)
    {
        if (!free && !string.IsNullOrEmpty(key)) PlayerDataManager.Instance?.UsePart(cat2, key, 1);
    }

    /// <summary>Sizes the bezel and accent lists to the shank's holders, carrying what the old design held.</summary>
    void Rebuild(UserRingData? keepFrom)
    {
        // keepFrom must be a different object from _data, whose lists are replaced below while the
        // old ones are still read. Null means there is nothing to carry over or return.
        var list = PartList.Instance;
        var shank = Model(list?._ringShankPrefabs, _data.shankModel);
        int bezels = shank?.BezelHolders.Count ?? 0;
        int accents = shank?.StoneGroups.Count ?? 0;
        var defaultBezel = AccessoryCat switch
        {
            AccessoryCat.Earring => Definition.DefaultBezelEarring,
            AccessoryCat.Brooch => Definition.DefaultBezelBrooch,
            _ => Definition.DefaultBezel,
        };
        var old = keepFrom ?? new UserRingData();
        // Bezels beyond the new holder count go back together with their stones. From three
        // holders to one, indexes 1 and 2 are returned and index 0 is carried over below.
        for (int i = bezels; i < old.bezelModels.Count; i++)
        {
            GiveBack(RingPartCat2.Bezel, old.bezelModels[i], Flag(old.bezelPreviews, i) || Util.IsDefaultBezelModel(old.bezelModels[i]));
            GiveBackGroup(Group(old.centerStoneModels, i), GroupFlags(old.centerStoneModelPreviews, i), RingPartCat2.StoneCutting, Util.IsDefaultStoneCutting);
            GiveBackGroup(Group(old.centerStoneMaterials, i), GroupFlags(old.centerStoneMaterialPreviews, i), RingPartCat2.StoneMaterial, Util.IsDefaultStoneMaterial);
        }
        _data.bezelModels = new(); _data.bezelPreviews = new();
        _data.centerStoneModels = new(); _data.centerStoneMaterials = new();
        _data.centerStoneModelPreviews = new(); _data.centerStoneMaterialPreviews = new();
        for (int i = 0; i < bezels; i++)
        {
            // Parts are matched by position. Holders the old design did not have get the free
            // default bezel, never as a preview, so nothing has to be taken from the stock.
            bool kept = i < old.bezelModels.Count;
            var key = kept ? old.bezelModels[i] : defaultBezel;
            _data.bezelModels.Add(key);
            _data.bezelPreviews.Add(kept && Flag(old.bezelPreviews, i));
            int groups = GroupCount(list?._ringBezelPrefabs, key);
            _data.centerStoneModels.Add(new RingStoneGroupData { elements = Fill(kept ? Group(old.centerStoneModels, i) : null, groups, Definition.DefaultStoneCutting) });
            _data.centerStoneMaterials.Add(new RingStoneGroupData { elements = Fill(kept ? Group(old.centerStoneMaterials, i) : null, groups, Definition.DefaultStoneMat) });
            _data.centerStoneModelPreviews.Add(new RingStoneGroupPreviewData { elements = Fill(kept ? GroupFlags(old.centerStoneModelPreviews, i) : null, groups, false) });
            _data.centerStoneMaterialPreviews.Add(new RingStoneGroupPreviewData { elements = Fill(kept ? GroupFlags(old.centerStoneMaterialPreviews, i) : null, groups, false) });
        }
        for (int k = accents; k < old.accentStoneModels.Count; k++)
        {
            GiveBack(RingPartCat2.StoneCutting, old.accentStoneModels[k], Flag(old.accentStoneModelPreviews, k) || Util.IsDefaultStoneCutting(old.accentStoneModels[k]));
            // The material list is checked separately because it can be shorter than the cutting
            // list.
            if (k < old.accentStoneMaterials.Count)
                GiveBack(RingPartCat2.StoneMaterial, old.accentStoneMaterials[k], Flag(old.accentStoneMaterialPreviews, k) || Util.IsDefaultStoneMaterial(old.accentStoneMaterials[k]));
        }
        // All four accent lists come out exactly as long as the shank's accent groups. From two
        // groups to four, the first two keep their stones and the others get defaults without a
        // preview flag.
        _data.accentStoneModels = Fill(old.accentStoneModels, accents, Definition.DefaultStoneCutting);
        _data.accentStoneMaterials = Fill(old.accentStoneMaterials, accents, Definition.DefaultStoneMat);
        _data.accentStoneModelPreviews = Fill(old.accentStoneModelPreviews, accents, false);
        _data.accentStoneMaterialPreviews = Fill(old.accentStoneMaterialPreviews, accents, false);
    }

    static void GiveBackGroup(List<string>? names, List<bool>? flags, RingPartCat2 cat2, Func<string?, bool> isDefault)
    {
        if (names is null) return;
        for (int g = 0; g < names.Count; g++) GiveBack(cat2, names[g], Flag(flags, g) || isDefault(names[g]));
    }

    /// <summary>
    /// Changes the given lists in place, since they belong to the design itself. Surplus stones are
    /// returned first, while their names and flags can still be read.
    /// </summary>
    static void Resize(List<string> names, List<bool> flags, int count, string fallback, RingPartCat2 cat2, Func<string?, bool> isDefault)
    {
        for (int g = count; g < names.Count; g++) GiveBack(cat2, names[g], Flag(flags, g) || isDefault(names[g]));
        // Both results are built before the lists are cleared, because Fill reads from those same
        // lists.
        var kept = Fill(names, count, fallback);
        var keptFlags = Fill(flags, count, false);
        names.Clear(); names.AddRange(kept);
        flags.Clear(); flags.AddRange(keptFlags);
    }

    /// <summary>
    /// Gives a new list of exactly count entries: the source is cut off or filled up with the
    /// fallback, and a null source gives fallbacks only.
    /// </summary>
    static List<T> Fill<T>(List<T>? source, int count, T fallback)
    {
        var list = new List<T>(count);
        for (int i = 0; i < count; i++) list.Add(source is not null && i < source.Count ? source[i] : fallback);
        return list;
    }

    /// <summary>
    /// Matches names without regard to case and skips destroyed templates; null when the catalogue
    /// or the name is missing.
    /// </summary>
    static Atelier.Engine.Rendering.Meshes.PartModel? Model(List<PartTemplate>? templates, string? name) =>
        templates?.FirstOrDefault(t => IsAlive(t) && string.Equals(t.name, name, StringComparison.OrdinalIgnoreCase))?._model;

    /// <summary>
    /// A bezel without a model, such as one known only by its list picture, is treated as having
    /// one stone group.
    /// </summary>
    static int GroupCount(List<PartTemplate>? templates, string? name) => Model(templates, name)?.StoneGroups.Count ?? 1;

    void Refresh()
    {
        if (_view is null) return;
        // Without a thumbnail the view keeps the picture it already shows.
        var sprite = PartList.Instance?.GetShankThumbnail(_data.shankModel);
        if (sprite is not null) _view.sprite = sprite;
    }

    /// <summary>
    /// A missing flag reads as false, meaning not a preview, so when such a part is removed it goes
    /// back to the stock unless it is a default.
    /// </summary>
    static bool Flag(List<bool>? flags, int i) => flags is not null && i >= 0 && i < flags.Count && flags[i];
    static List<string>? Group(List<RingStoneGroupData>? groups, int i) => groups is not null && i >= 0 && i < groups.Count ? groups[i]?.elements : null;
    static List<bool>? GroupFlags(List<RingStoneGroupPreviewData>? groups, int i) => groups is not null && i >= 0 && i < groups.Count ? groups[i]?.elements : null;
    static string Name(List<string>? names, int i) => names is not null && i >= 0 && i < names.Count ? names[i] ?? "" : "";
}
