/*
 * Describes one ring design as name lists with preview lists beside them, read at the same index.
 * The IsAttached methods tell whether a named part is really fitted, not just tried on. They end
 * in the two Fitted overloads; centre stones pass through Group and GroupFlags first, because they
 * are nested by bezel and then by group. Null lists, indexes out of range and preview slots give
 * false, not an exception.
 */
namespace Atelier.Game;

/// <summary>One design: the part in every slot, and for every slot whether it is only a preview.</summary>
public sealed class UserRingData
{
    public string background = "";
    public string shankModel = "";
    public string shankMaterial = "";
    public List<string> bezelModels = new();
    public List<RingStoneGroupData> centerStoneModels = new();
    public List<RingStoneGroupData> centerStoneMaterials = new();
    public List<string> accentStoneModels = new();
    public List<string> accentStoneMaterials = new();
    public bool backgroundPreview;
    public bool shankModelPreview;
    public bool shankMaterialPreview;
    public List<bool> bezelPreviews = new();
    public List<RingStoneGroupPreviewData> centerStoneModelPreviews = new();
    public List<RingStoneGroupPreviewData> centerStoneMaterialPreviews = new();
    public List<bool> accentStoneModelPreviews = new();
    public List<bool> accentStoneMaterialPreviews = new();
    /// <summary>
    /// While this is false, CanvasEpisodeTool.LoadBG passes over the stored background and writes
    /// the episode's base background in its place.
    /// </summary>
    public bool isTouched;

    /// <summary>A deep copy: no list or group record is shared with this one.</summary>
    public UserRingData Copy() => new()
    {
        background = background,
        shankModel = shankModel,
        shankMaterial = shankMaterial,
        bezelModels = CopyList(bezelModels),
        centerStoneModels = centerStoneModels?.Select(g => g?.Copy() ?? new RingStoneGroupData()).ToList() ?? new(),
        centerStoneMaterials = centerStoneMaterials?.Select(g => g?.Copy() ?? new RingStoneGroupData()).ToList() ?? new(),
        accentStoneModels = CopyList(accentStoneModels),
        accentStoneMaterials = CopyList(accentStoneMaterials),
        backgroundPreview = backgroundPreview,
        shankModelPreview = shankModelPreview,
        shankMaterialPreview = shankMaterialPreview,
        bezelPreviews = CopyList(bezelPreviews),
        centerStoneModelPreviews = centerStoneModelPreviews?.Select(g => g?.Copy() ?? new RingStoneGroupPreviewData()).ToList() ?? new(),
        centerStoneMaterialPreviews = centerStoneMaterialPreviews?.Select(g => g?.Copy() ?? new RingStoneGroupPreviewData()).ToList() ?? new(),
        accentStoneModelPreviews = CopyList(accentStoneModelPreviews),
        accentStoneMaterialPreviews = CopyList(accentStoneMaterialPreviews),
        isTouched = isTouched,
    };

    /// <summary>
    /// A null list becomes an empty one, so the copy has lists even where this record has null.
    /// Copying the elements is enough for the strings and bools it is used on, as neither can be
    /// changed in place.
    /// </summary>
    static List<T> CopyList<T>(List<T>? list) => list is null ? new List<T>() : new List<T>(list);

    public bool IsAttachedShankModel(string? nameKey) => Fitted(shankModel, shankModelPreview, nameKey);

    public bool IsAttachedShankMaterial(string? nameKey) => Fitted(shankMaterial, shankMaterialPreview, nameKey);

    public bool IsAttachedBackground(string? nameKey) => Fitted(background, backgroundPreview, nameKey);

    public bool IsAttachedBezelModel(int bezelIndex, string? nameKey) =>
        Fitted(bezelModels, bezelPreviews, bezelIndex, nameKey);

    /// <summary>
    /// Two steps down: bezelIndex 1 and gorupId 0 compare with centerStoneModels[1].elements[0] and
    /// take the flag from centerStoneModelPreviews[1].elements[0].
    /// </summary>
    public bool IsAttachedCenterStoneModel(int bezelIndex, int gorupId, string? nameKey) =>
        Fitted(Group(centerStoneModels, bezelIndex)?.elements, GroupFlags(centerStoneModelPreviews, bezelIndex), gorupId, nameKey);

    public bool IsAttachedCenterStoneMaterial(int bezelIndex, int gorupId, string? nameKey) =>
        Fitted(Group(centerStoneMaterials, bezelIndex)?.elements, GroupFlags(centerStoneMaterialPreviews, bezelIndex), gorupId, nameKey);

    /// <summary>
    /// Accent stones do not hang on a bezel, so the group number indexes the lists directly.
    /// </summary>
    public bool IsAttachedAccentStoneModel(int gorupId, string? nameKey) =>
        Fitted(accentStoneModels, accentStoneModelPreviews, gorupId, nameKey);

    public bool IsAttachedAccentStoneMaterial(int gorupId, string? nameKey) =>
        Fitted(accentStoneMaterials, accentStoneMaterialPreviews, gorupId, nameKey);

    /// <summary>
    /// A null key matches nothing, not even a null slot, since it is ruled out before Equals. The
    /// comparison is ordinal, so case counts.
    /// </summary>
    static bool Fitted(string? slot, bool preview, string? nameKey) =>
        !preview && nameKey is not null && string.Equals(slot, nameKey, StringComparison.Ordinal);

    // Records also come from other players and sample files: a preview list shorter than its name list
    // reads as "not a preview" instead of failing.
    static bool Fitted(List<string>? names, List<bool>? previews, int index, string? nameKey)
    {
        // The name list sets the range: with 2 names, index 2 gives false whatever the preview
        // list holds.
        if (names is null || index < 0 || index >= names.Count) return false;
        var preview = previews is not null && index < previews.Count && previews[index];
        return Fitted(names[index], preview, nameKey);
    }

    /// <summary>
    /// Null for a bezel the design does not have as well as for a null entry; the callers' ?.
    /// carries it on to Fitted, which answers false.
    /// </summary>
    static RingStoneGroupData? Group(List<RingStoneGroupData>? groups, int bezelIndex) =>
        groups is not null && bezelIndex >= 0 && bezelIndex < groups.Count ? groups[bezelIndex] : null;

    /// <summary>
    /// Null here only means that no flags are known, so a named stone without a flag record still
    /// counts as fitted.
    /// </summary>
    static List<bool>? GroupFlags(List<RingStoneGroupPreviewData>? groups, int bezelIndex) =>
        groups is not null && bezelIndex >= 0 && bezelIndex < groups.Count ? groups[bezelIndex]?.elements : null;
}
