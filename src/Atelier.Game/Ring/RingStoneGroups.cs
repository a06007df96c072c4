using Atelier.Engine.Logging;
using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>
/// The stone groups of one model (a bezel's centre groups or a shank's accent groups), keyed by the name of the
/// child that holds the group, "stone_group_" + number. Every map keeps the order its keys were first added.
/// </summary>
public sealed class RingStoneGroups
{
    public const string GroupPrefix = "stone_group_";

    public OrderedDictionary<string, List<Transform>> holders = new(StringComparer.Ordinal);
    public OrderedDictionary<string, List<RingJewel>> stones = new(StringComparer.Ordinal);
    public OrderedDictionary<string, string> cuttingNames = new(StringComparer.Ordinal);
    public OrderedDictionary<string, string> materialNames = new(StringComparer.Ordinal);
    public OrderedDictionary<string, bool> cuttingPreviews = new(StringComparer.Ordinal);
    public OrderedDictionary<string, bool> materialPreviews = new(StringComparer.Ordinal);

    public static string Key(int groupNumber) => GroupPrefix + groupNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public int Count => holders.Count;

    /// <summary>Direct children whose names contain "stone_group" become groups, in child order.</summary>
    public void FindHolders(Transform root)
    {
        // fresh maps: a cloned model must not share them with its original
        holders = new(StringComparer.Ordinal);
        foreach (var child in root.children)
            if (child.name.Contains("stone_group", StringComparison.Ordinal))
                holders[child.name] = child.children.ToList();
    }

    /// <summary>A copy for a cloned model: the names and flags copied, the stones those of the clone.</summary>
    public RingStoneGroups CloneFor(Transform root, CloneMap map)
    {
        var copy = new RingStoneGroups
        {
            cuttingNames = new(cuttingNames, StringComparer.Ordinal),
            materialNames = new(materialNames, StringComparer.Ordinal),
            cuttingPreviews = new(cuttingPreviews, StringComparer.Ordinal),
            materialPreviews = new(materialPreviews, StringComparer.Ordinal),
        };
        foreach (var (key, list) in stones) copy.stones[key] = list.Select(map.Remap).ToList();
        copy.FindHolders(root);
        return copy;
    }

    /// <summary>
    /// Fills a group with stones of a cutting. An unknown group, or a cutting the catalogue cannot make, changes
    /// nothing (the latter is logged): a key no stone shows is never recorded.
    /// </summary>
    public void SetStoneCutting(string groupId, string? cuttingName, bool isPreview, string owner)
    {
        if (!holders.TryGetValue(groupId, out var groupHolders)) return;
        if (!RingModels.HasJewel(cuttingName))
        {
            Log.Error("알 수 없는 Cutting : " + cuttingName + " (" + owner + ", " + groupId + ")");
            return;
        }
        ClearStones(groupId);
        cuttingNames[groupId] = cuttingName!;
        cuttingPreviews[groupId] = isPreview;
        if (!materialNames.ContainsKey(groupId))
        {
            materialNames[groupId] = Definition.DefaultStoneMat;
            materialPreviews[groupId] = false;
        }
        Fill(groupId, groupHolders, cuttingName!, materialNames[groupId]);
    }

    /// <summary>Puts a material on a group's stones; an unknown material changes nothing.</summary>
    public void SetStoneMaterial(string groupId, string? matName, bool isPreview, bool guardByMaterial)
    {
        var known = guardByMaterial ? materialNames.ContainsKey(groupId) : stones.ContainsKey(groupId);
        if (!known)
        {
            Log.Debug("메테리얼 그룹을 찾을 수 없습니다." + groupId);
            return;
        }
        if (PartList.Instance?.GetRingJewelMaterial(matName) is null)
        {
            Log.Error("알 수 없는 Sotne Material : " + matName);
            return;
        }
        materialNames[groupId] = matName!;
        materialPreviews[groupId] = isPreview;
        if (!stones.TryGetValue(groupId, out var list)) return;
        foreach (var stone in list)
        {
            stone.SetMaterial(matName);
            stone._replacedMaterial = !Util.IsDefaultStoneMaterial(matName);
        }
    }

    /// <summary>Every group refilled with one cutting and material, no previews.</summary>
    public void SetDefaultJewel(string cuttingName, string materialName)
    {
        cuttingNames.Clear();
        materialNames.Clear();
        cuttingPreviews.Clear();
        materialPreviews.Clear();
        foreach (var key in stones.Keys.ToList()) ClearStones(key);
        foreach (var (key, groupHolders) in holders)
        {
            cuttingNames[key] = cuttingName;
            materialNames[key] = materialName;
            cuttingPreviews[key] = false;
            materialPreviews[key] = false;
            Fill(key, groupHolders, cuttingName, materialName);
        }
    }

    void ClearStones(string groupId)
    {
        if (stones.TryGetValue(groupId, out var list))
            foreach (var stone in list)
                if (EngineObject.IsAlive(stone)) EngineObject.DestroyImmediate(stone.gameObject);
        stones[groupId] = new List<RingJewel>();
    }

    void Fill(string groupId, List<Transform> groupHolders, string cuttingName, string materialName)
    {
        if (!stones.TryGetValue(groupId, out var list)) stones[groupId] = list = new List<RingJewel>();
        foreach (var holder in groupHolders)
        {
            var stone = RingModels.CreateJewel(cuttingName);
            if (stone is null) continue;
            RingModels.Place(stone.transform, holder);
            stone.SetMaterial(materialName);
            stone._replacedModel = !Util.IsDefaultStoneCutting(cuttingName);
            stone._replacedMaterial = !Util.IsDefaultStoneMaterial(materialName);
            list.Add(stone);
        }
    }

    /// <summary>The first stone of a group, or none when the group shows no stone.</summary>
    public RingJewel? FirstStone(string groupId) =>
        stones.TryGetValue(groupId, out var list) && list.Count > 0 && EngineObject.IsAlive(list[0]) ? list[0] : null;

    public bool CuttingPreview(string groupId) => cuttingPreviews.TryGetValue(groupId, out var v) && v;
    public bool MaterialPreview(string groupId) => materialPreviews.TryGetValue(groupId, out var v) && v;
    public string CuttingName(string groupId) => cuttingNames.TryGetValue(groupId, out var v) ? v : "";
    public string MaterialName(string groupId) => materialNames.TryGetValue(groupId, out var v) ? v : "";

    /// <summary>Drops the cutting names and flags of the group numbers from <paramref name="from"/> up to the old count − 1.</summary>
    public void TrimCuttings(int from)
    {
        for (int g = from, old = cuttingNames.Count; g < old; g++)
        {
            cuttingNames.Remove(Key(g));
            cuttingPreviews.Remove(Key(g));
        }
    }

    public void TrimMaterials(int from)
    {
        for (int g = from, old = materialNames.Count; g < old; g++)
        {
            materialNames.Remove(Key(g));
            materialPreviews.Remove(Key(g));
        }
    }
}
