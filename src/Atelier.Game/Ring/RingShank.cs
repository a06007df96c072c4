using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.Sprites;

namespace Atelier.Game;

/// <summary>
/// A shank model: bezel holders ("B_bezel…" children) and accent stone groups ("stone_group_0..n-1"), its metal,
/// and the world box that covers it with everything set on it.
/// </summary>
public sealed class RingShank : Component
{
    public AccessoryCat _accessoryCat;
    public Sprite? _thumbnail;
    public Transform? _guildPoint;
    public List<Transform> _guildPointAccentStone = new();
    public bool _isHidden;
    public List<Transform> _bezelHolder = new();
    public RingStoneGroups _accent = new();
    public List<MeshRenderer> _subMeshRenderer = new();
    public List<MeshRenderer> _aabbMeshRenderer = new();
    public Bounds _wholeCoveredBounds = new(Vector3.Zero, Vector3.Zero);
    /// <summary>Where the shank stood when <see cref="_wholeCoveredBounds"/> was taken.</summary>
    public Vector3 _coveredFrom;
    /// <summary>The shank model is not the episode's default shank.</summary>
    public bool _replaceModel;
    /// <summary>The metal is not the default metal.</summary>
    public bool _replacedMaterial;

    public OrderedDictionary<string, List<Transform>> _accentStoneHolderGroup => _accent.holders;
    public OrderedDictionary<string, List<RingJewel>> _accentStones => _accent.stones;
    public OrderedDictionary<string, string> _accentStoneCuttingNames => _accent.cuttingNames;
    public OrderedDictionary<string, string> _accentStoneMaterialNames => _accent.materialNames;
    public OrderedDictionary<string, bool> _accentStoneCuttingPreviews => _accent.cuttingPreviews;
    public OrderedDictionary<string, bool> _accentStoneMaterialPreviews => _accent.materialPreviews;

    protected override void Awake() => FindHolders();

    protected override void OnCloned(CloneMap map)
    {
        _accent = _accent.CloneFor(transform, map);
        _subMeshRenderer = _subMeshRenderer.Select(map.Remap).ToList();
    }

    public void FindHolders()
    {
        _bezelHolder = transform.children.Where(c => c.name.Contains("B_bezel", StringComparison.Ordinal)).ToList();
        _accent.FindHolders(transform);
        _guildPoint = transform.children.FirstOrDefault(c => string.Equals(c.name, "GuidPoint", StringComparison.OrdinalIgnoreCase));
        _guildPointAccentStone = transform.children.Where(c => c.name.Contains("GuidPointAcc_", StringComparison.Ordinal)).ToList();
    }

    /// <summary>The catalogue's metal on the model's own renderers; an unknown key changes nothing.</summary>
    public void SetMaterial(string? nameKey)
    {
        var materials = PartList.Instance?.GetRingShankMaterials(nameKey) ?? [];
        if (materials.Count == 0) return;
        if (GetComponent<MeshRenderer>() is { } own) own.materials = new(materials);
        foreach (var r in _subMeshRenderer)
            if (EngineObject.IsAlive(r)) r.materials = new(materials);
    }

    public void SetStoneCutting(string groupId, string? cuttingName, bool isPreview, bool updateLayer)
    {
        _accent.SetStoneCutting(groupId, cuttingName, isPreview, name);
        if (updateLayer) SetLayer(transform);
    }

    public void SetStoneMaterial(string groupId, string? matName, bool isPreview) => _accent.SetStoneMaterial(groupId, matName, isPreview, guardByMaterial: true);

    public void SetDefaultJewel(string cuttingName, string matName) => _accent.SetDefaultJewel(cuttingName, matName);

    /// <summary>The world box around every active renderer of the model (bezels and stones too) and its position.</summary>
    public void UpdateMesheAABS()
    {
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        _aabbMeshRenderer = gameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.isActiveAndEnabled && r.mesh is not null).ToList();
        foreach (var r in _aabbMeshRenderer) box = box.Encapsulate(Util.BoundReCalculate(transform, r.bounds));
        var origin = transform.position;
        _coveredFrom = origin;
        _wholeCoveredBounds = new Bounds(box.Min + origin, box.Max + origin);
    }

    public void SetLayer(Transform root) => RingModels.SetLayer(root, gameObject.layer);

    public bool CompletedSetting() => _replacedMaterial;

    /// <summary>The first stone of accent group <paramref name="groupNumber"/> is set with non-default parts.</summary>
    public bool CompleteAccentStone(int groupNumber) => _accent.FirstStone(RingStoneGroups.Key(groupNumber))?.CompletedSettings() ?? false;
}
