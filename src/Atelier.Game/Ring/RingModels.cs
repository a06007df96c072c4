using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;

namespace Atelier.Game;

/// <summary>
/// Makes shank, bezel and stone models from the catalogue's templates and gives each its renderer and its part
/// component, so a model instance is ready to be filled and shown.
/// </summary>
public static class RingModels
{
    public static RingShank? CreateShank(string? name)
    {
        var go = PartList.Instance?.CreateRingShank(name);
        if (go is null) return null;
        var template = go.GetComponent<PartTemplate>();
        var renderer = Renderer(go, template, Metal(Definition.DefaultShankMat));
        var shank = go.GetComponent<RingShank>() ?? go.AddComponent<RingShank>();
        shank._accessoryCat = PartNameGrammar.AccessoryOf(go.name) ?? AccessoryCat.Ring;
        shank._thumbnail = template?._thumbnail;
        shank._isHidden = template?._isHidden ?? false;
        // the metal goes to the model's own renderers, listed before any bezel or stone is attached
        shank._subMeshRenderer = renderer is null ? new() : [renderer];
        return shank;
    }

    public static RingBezel? CreateBezel(string? name)
    {
        var go = PartList.Instance?.CreateRingBezel(name);
        if (go is null) return null;
        var template = go.GetComponent<PartTemplate>();
        Renderer(go, template, Metal(Definition.DefaultShankMat));
        if (template?._model?.SeatOf(0)?.Claws is { } claws && go.transform.children.FirstOrDefault(c => c.name == "mod") is { } mod)
            for (var i = 0; i < claws.Count; i++)
                if (mod.children.FirstOrDefault(c => c.name == "claw_" + i) is { } claw && claw.GetComponent<MeshRenderer>() is null)
                {
                    var r = claw.gameObject.AddComponent<MeshRenderer>();
                    r.mesh = claws[i].Mesh;
                    r.material = Metal(Definition.DefaultShankMat);
                }
        var bezel = go.GetComponent<RingBezel>() ?? go.AddComponent<RingBezel>();
        bezel._thumbnail = template?._thumbnail;
        bezel._isHidden = template?._isHidden ?? false;
        return bezel;
    }

    public static RingJewel? CreateJewel(string? name)
    {
        var go = PartList.Instance?.CreateRingJewel(name);
        if (go is null) return null;
        var template = go.GetComponent<PartTemplate>();
        Renderer(go, template, PartList.Instance?.GetRingJewelMaterial(Definition.DefaultStoneMat));
        var jewel = go.GetComponent<RingJewel>() ?? go.AddComponent<RingJewel>();
        jewel._thumbnail = template?._thumbnail;
        jewel._isHidden = template?._isHidden ?? false;
        return jewel;
    }

    public static bool HasJewel(string? name) => PartList.Instance is { } list && list._ringStonePrefabs.Any(t => string.Equals(t.name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>False only when a catalogue is loaded and has no metal of that key.</summary>
    public static bool HasShankMaterial(string? name) => PartList.Instance is not { } list || list.GetRingShankMaterials(name).Count > 0;

    static Atelier.Engine.Rendering.Materials.Material? Metal(string key) => PartList.Instance?.GetRingShankMaterials(key) is [var m, ..] ? m : null;

    // the default part's look until the piece sets one, so a refused material never leaves a model unshaded
    static MeshRenderer? Renderer(GameObject go, PartTemplate? template, Atelier.Engine.Rendering.Materials.Material? initial)
    {
        if (go.GetComponent<MeshRenderer>() is { } existing) return existing;
        if (template?._model?.Mesh is not { } mesh) return null;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = initial;
        return renderer;
    }

    /// <summary>Puts a model under a holder with zero position, unit scale and no rotation of its own.</summary>
    public static void Place(Transform model, Transform parent)
    {
        model.SetParent(parent, false);
        model.localPosition = default;
        model.localRotation = System.Numerics.Quaternion.Identity;
        model.localScale = System.Numerics.Vector3.One;
    }

    /// <summary>Depth first, in child order: every descendant of root takes the layer.</summary>
    public static void SetLayer(Transform root, int layer)
    {
        foreach (var child in root.children)
        {
            child.gameObject.layer = layer;
            SetLayer(child, layer);
        }
    }
}
