using Atelier.Engine.Logging;

namespace Atelier.Game;

// Rules that judge part names against the game data, the catalogue or a whole design.
public static partial class Util
{
    /// <summary>Whether the key is the episode's first allowed shank. An episode without a row or shanks gives false (logged).</summary>
    public static bool IsDefaultShankModel(int episodeId, string? nameKey) =>
        IsDefaultShankModel(SpecDataManager.Instance, episodeId, nameKey);

    /// <summary>
    /// Position in part_shank_names carries meaning: only entry 0 is the default, so reordering
    /// that list changes the answer. A null spec ends in the same logged false as a missing row.
    /// </summary>
    public static bool IsDefaultShankModel(SpecDataManager? spec, int episodeId, string? nameKey)
    {
        if (string.IsNullOrEmpty(nameKey))
        {
            Log.Error("Part name is null.");
            return false;
        }
        var row = spec?.GetSpecEpisode(episodeId);
        if (row is null || row.part_shank_names is not { Count: > 0 } shanks)
        {
            Log.Warning($"episode {episodeId} has no allowed shank; {nameKey} is not its default");
            return false;
        }
        return shanks[0] == nameKey;
    }

    /// <summary>Whether the part is free in the episode: its default shank, the default metal, bezel, cutting and stone, a base background.</summary>
    public static bool IsFreePart(int episodeId, RingPartCat2 cat2, string? nameKey) => cat2 switch
    {
        RingPartCat2.Shank => !string.IsNullOrEmpty(nameKey) && IsDefaultShankModel(episodeId, nameKey),
        RingPartCat2.ShankMaterial => IsDefaultShankMaterial(nameKey),
        RingPartCat2.Bezel => IsDefaultBezelModel(nameKey),
        RingPartCat2.StoneCutting => IsDefaultStoneCutting(nameKey),
        RingPartCat2.StoneMaterial => IsDefaultStoneMaterial(nameKey),
        RingPartCat2.Bg => IsDefaultBg(nameKey),
        _ => false,
    };

    /// <summary>The free base backgrounds: the default one, and every catalogue background marked hidden (exact case).</summary>
    public static bool IsDefaultBg(string? nameKey) => IsDefaultBg(PartList.Instance, nameKey);

    public static bool IsDefaultBg(PartList? partList, string? nameKey)
    {
        // Tested before the catalogue is needed, so the default background is recognised even when
        // partList is null.
        if (nameKey == Definition.DefaultBg) return true;
        if (nameKey is null || partList is null) return false;
        foreach (var bg in partList._ingameBg)
            if (bg.name == nameKey && bg._isHidden) return true;
        return false;
    }

    public static bool IsValidPart(RingPartCat2 cat2, string? nameKey) => IsValidPart(SpecDataManager.Instance?.data, cat2, nameKey);

    /// <summary>
    /// Looks the name up in the one table that belongs to cat2. Both material categories share
    /// specPartMaterial, so a shank material name also passes as a stone material. Categories
    /// without a table here, such as Bg, give false, as does null data.
    /// </summary>
    public static bool IsValidPart(SpecData? data, RingPartCat2 cat2, string? nameKey)
    {
        IEnumerable<SpecPartBase>? rows = data is null ? null : cat2 switch
        {
            RingPartCat2.Shank => data.specPartShank,
            RingPartCat2.ShankMaterial or RingPartCat2.StoneMaterial => data.specPartMaterial,
            RingPartCat2.StoneCutting => data.specPartCutting,
            RingPartCat2.Bezel => data.specPartBezel,
            _ => null,
        };
        if (rows is not null && rows.Any(r => r.res_name == nameKey)) return true;
        Log.Debug("알수없는 리소스타입 : " + nameKey);
        return false;
    }

    /// <summary>Every tag of every part of the design but its background; previews count like owned parts.</summary>
    public static HashSet<PartRawMaterial> AnalysisRawMaterial(UserRingData userRing)
    {
        // A set, so a tag carried by several parts appears once; null names and missing lists add
        // nothing.
        var tags = new HashSet<PartRawMaterial>();
        void Add(string? name) => tags.UnionWith(GetRowMaterialWith3rdCategory(name));
        Add(userRing.shankModel);
        Add(userRing.shankMaterial);
        foreach (var name in GroupNames(userRing.centerStoneModels)) Add(name);
        foreach (var name in GroupNames(userRing.centerStoneMaterials)) Add(name);
        foreach (var name in userRing.accentStoneModels ?? []) Add(name);
        foreach (var name in userRing.accentStoneMaterials ?? []) Add(name);
        foreach (var name in userRing.bezelModels ?? []) Add(name);
        return tags;
    }

    /// <summary>Each priced part adds its price divided by 5 (truncated); the shank model adds nothing.</summary>
    public static int AnalysisExp(UserRingData userRing) => AnalysisExp(SpecDataManager.Instance, userRing);

    public static int AnalysisExp(SpecDataManager? spec, UserRingData userRing)
    {
        if (spec is null) return 0;
        var total = 0;
        void Add(RingPartCat2 cat2, string? name)
        {
            if (string.IsNullOrEmpty(name)) return;
            // a negative price in the data is no price, as on the bill, so it cannot lower the experience
            if (spec.GetSpecPart(cat2, name) is { res_price: > 0 } row) total += row.res_price / 5;
        }
        Add(RingPartCat2.Bg, userRing.background);
        Add(RingPartCat2.ShankMaterial, userRing.shankMaterial);
        foreach (var name in userRing.bezelModels ?? []) Add(RingPartCat2.Bezel, name);
        foreach (var name in GroupNames(userRing.centerStoneModels)) Add(RingPartCat2.StoneCutting, name);
        foreach (var name in GroupNames(userRing.centerStoneMaterials)) Add(RingPartCat2.StoneMaterial, name);
        foreach (var name in userRing.accentStoneModels ?? []) Add(RingPartCat2.StoneCutting, name);
        foreach (var name in userRing.accentStoneMaterials ?? []) Add(RingPartCat2.StoneMaterial, name);
        return total;
    }

    /// <summary>
    /// Flattens the groups into one run of names; a null list, a null group or a group without
    /// elements contributes none, so callers need no checks.
    /// </summary>
    static IEnumerable<string> GroupNames(List<RingStoneGroupData>? groups) =>
        (groups ?? []).Where(g => g?.elements is not null).SelectMany(g => g.elements);
}
