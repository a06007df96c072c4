using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Materials;
using Atelier.Engine.Rendering.Meshes;

namespace Atelier.Engine.Rendering.Scene3D;

/// <summary>Draws a mesh at its object's placement with a replaceable material list (the first one shades it).</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public List<Material> materials = new();

    /// <summary>The first material; setting it replaces the whole list.</summary>
    public Material? material
    {
        get => materials.Count > 0 ? materials[0] : null;
        set
        {
            materials = new List<Material>();
            if (value is not null) materials.Add(value);
        }
    }

    /// <summary>The mesh's box in world space (empty without a mesh).</summary>
    public Bounds bounds => mesh is null ? Bounds.Empty : mesh.WorldBounds(transform.localToWorldMatrix);

    protected override void OnEnable() => SceneRenderer.Register(this);
    protected override void OnDisable() => SceneRenderer.Unregister(this);
}
