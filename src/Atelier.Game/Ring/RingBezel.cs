using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Meshes;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.Sprites;

namespace Atelier.Game;

/// <summary>A bezel model: centre stone groups ("stone_group_0" the centre stone, later ones side stones or a halo).</summary>
public sealed class RingBezel : Component
{
    public Sprite? _thumbnail;
    public Transform? _guildPoint;
    public bool _isHidden;
    public RingStoneGroups _center = new();
    /// <summary>The bezel is not one of the default bezels.</summary>
    public bool _replacedModel;

    /// <summary>
    /// These views read `_center` on each access, so they follow it when cloning replaces it. A map
    /// kept from before a clone or a FindHolders call can be a stale one.
    /// </summary>
    public OrderedDictionary<string, List<Transform>> _centerStoneHolderGroup => _center.holders;
    public OrderedDictionary<string, List<RingJewel>> _centerStones => _center.stones;
    public OrderedDictionary<string, string> _centerStoneCuttingNames => _center.cuttingNames;
    public OrderedDictionary<string, string> _centerStoneMatNames => _center.materialNames;
    public OrderedDictionary<string, bool> _centerStoneCuttingPreviews => _center.cuttingPreviews;
    public OrderedDictionary<string, bool> _centerStoneMatPreviews => _center.materialPreviews;

    protected override void Awake() => FindHolders();

    /// <summary>
    /// Stones are remapped to the clone's own and holders are looked up again under its transform,
    /// so refilling a group on the clone does not destroy the source model's stones.
    /// </summary>
    protected override void OnCloned(CloneMap map) => _center = _center.CloneFor(transform, map);

    public void FindHolders() => _center.FindHolders(transform);

    /// <summary>The metal on the bezel and on every active renderer under its "mod" child.</summary>
    public void SetMaterial(string? nameKey)
    {
        // No catalogue or an unknown key gives an empty list, and the present metal stays.
        var materials = PartList.Instance?.GetRingShankMaterials(nameKey) ?? [];
        if (materials.Count == 0) return;
        if (GetComponent<MeshRenderer>() is { } own) own.materials = new(materials);
        // The search stays under "mod" because stones hang under the stone group children and must
        // keep their own material.
        var mod = transform.children.FirstOrDefault(c => c.name == "mod");
        if (mod is null) return;
        foreach (var r in mod.gameObject.GetComponentsInChildren<MeshRenderer>())
            if (r.isActiveAndEnabled) r.materials = new(materials);
    }

    public void SetStoneCutting(string groupId, string? cuttingNameKey, bool isPreview, bool updateLayer)
    {
        // The cutting comes first because new stones are placed at unit scale; seating then gives
        // them their size, and the layer pass reaches them last.
        _center.SetStoneCutting(groupId, cuttingNameKey, isPreview, name);
        SeatStones();
        if (updateLayer) SetLayer(transform);
    }

    /// <summary>
    /// With this guard a group needs an entry in the stones map, which a cutting or SetDefaultJewel
    /// creates. Material does not affect size, so no seating follows.
    /// </summary>
    public void SetStoneMaterial(string groupId, string? matNameKey, bool isPreview) => _center.SetStoneMaterial(groupId, matNameKey, isPreview, guardByMaterial: false);

    public void SetDefaultJewel(string cuttingName, string materialName)
    {
        _center.SetDefaultJewel(cuttingName, materialName);
        SeatStones();
    }

    /// <summary>The setting as made for its centre stone (the template's model until a stone is seated).</summary>
    public PartModel? Fitted { get; private set; }

    /// <summary>
    /// Any cut may go into any setting: the setting is made around its centre stone (the wall or the claws on the
    /// stone's girdle, the stone as large as the setting holds), and every other stone takes the size its seat
    /// allows instead of its holder's bare size.
    /// </summary>
    public void SeatStones()
    {
        if (GetComponent<PartTemplate>()?._model is not { } template) return;
        var model = template.For(_center.FirstStone(RingStoneGroups.Key(0))?.GetComponent<MeshRenderer>()?.mesh);
        if (!ReferenceEquals(model, Fitted)) Wear(model);
        int index = 0;
        foreach (var key in _center.holders.Keys)
        {
            var seat = model.SeatOf(index++);
            if (seat is null) continue;
            float[]? closes = null;
            if (_center.stones.TryGetValue(key, out var stones))
                foreach (var stone in stones)
                {
                    var (scale, claws) = SettingFit.Fit(seat, stone.GetComponent<MeshRenderer>()?.mesh);
                    stone.transform.localScale = new Vector3(scale);
                    closes ??= claws;
                }
            if (seat.Claws is { } all) CloseClaws(all, closes);
        }
    }

    // the setting's metal and claws as made for the stone it now holds
    void Wear(PartModel model)
    {
        Fitted = model;
        if (GetComponent<MeshRenderer>() is { } own) own.mesh = model.Mesh;
        // a deep stone stands higher in its setting: the holders follow the model
        int g = 0;
        foreach (var holders in _center.holders.Values)
        {
            if (g >= model.StoneGroups.Count) break;
            var poses = model.StoneGroups[g++];
            if (poses.Count != holders.Count) continue;
            for (int i = 0; i < poses.Count; i++) holders[i].localPosition = poses[i].Position;
        }
    }

    void CloseClaws(IReadOnlyList<Claw> claws, float[]? closes)
    {
        if (transform.children.FirstOrDefault(c => c.name == "mod") is not { } mod) return;
        for (int i = 0; i < claws.Count; i++)
            if (mod.children.FirstOrDefault(c => c.name == "claw_" + i) is { } claw)
            {
                if (claw.GetComponent<MeshRenderer>() is { } r && !ReferenceEquals(r.mesh, claws[i].Mesh)) r.mesh = claws[i].Mesh;
                claw.localRotation = claws[i].Rotation;
                claw.localScale = new Vector3(closes is { } c && i < c.Length ? c[i] : 1f, 1f, 1f);
            }
    }

    public void SetLayer(Transform root) => RingModels.SetLayer(root, gameObject.layer);

    public bool CompletedSetting() => _replacedModel;

    /// <summary>Every centre group's first stone is set with non-default parts; a group without stones is not.</summary>
    public bool CompleteJewelSetting()
    {
        // A bezel with no groups passes as complete.
        foreach (var key in _center.holders.Keys)
            if (_center.FirstStone(key)?.CompletedSettings() != true) return false;
        return true;
    }

    /// <summary>
    /// A group the bezel lacks counts as done: with two groups, index 2 gives true, while index 1
    /// asks the first stone of "stone_group_1".
    /// </summary>
    public bool CompleteStoneCutting(int groupIndex) =>
        groupIndex >= _center.Count || (_center.FirstStone(RingStoneGroups.Key(groupIndex))?._replacedModel ?? false);

    public bool CompleteStoneMaterial(int groupIndex) =>
        groupIndex >= _center.Count || (_center.FirstStone(RingStoneGroups.Key(groupIndex))?._replacedMaterial ?? false);

    /// <summary>
    /// Out of range means false here, unlike the completion checks.
    /// </summary>
    public bool PreviewStoneCutting(int gorupId) =>
        gorupId >= 0 && gorupId < _center.cuttingPreviews.Count && _center.CuttingPreview(RingStoneGroups.Key(gorupId));

    public bool PreviewStoneMatetrial(int gorupId) =>
        gorupId >= 0 && gorupId < _center.materialPreviews.Count && _center.MaterialPreview(RingStoneGroups.Key(gorupId));

    /// <summary>
    /// Group 0 is the centre, so three groups give 2; the clamp keeps a bezel without groups at 0
    /// instead of -1.
    /// </summary>
    public int GetSideStoneCount() => Math.Max(0, _center.Count - 1);

    public bool HasAniPreviewJewel() => _center.cuttingPreviews.Values.Any(v => v) || _center.materialPreviews.Values.Any(v => v);

    /// <summary>Authoring aid: the "GuidPoint" child, made when missing.</summary>
    public Transform FindGuidPoint()
    {
        // An existing point keeps its placement; the offset below applies to a new one.
        var point = transform.children.FirstOrDefault(c => c.name == "GuidPoint");
        if (point is null)
        {
            point = gameObject.CreateChild("GuidPoint").transform;
            point.localPosition = new Vector3(0, -0.08f, 0);
            point.localScale = Vector3.One;
        }
        _guildPoint = point;
        return point;
    }
}
