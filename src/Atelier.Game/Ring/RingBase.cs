using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Materials;
using Atelier.Engine.Rendering.Scene3D;

namespace Atelier.Game;

/// <summary>A model with a guide point and renderers that take one material list; no model uses it yet.</summary>
public sealed class RingBase : Component
{
    public Transform? _guildPoint;
    public List<MeshRenderer> _subMeshRenderer = new();

    public void SetMaterial(List<Material> materials)
    {
        if (materials.Count == 0) return;
        if (GetComponent<MeshRenderer>() is { } own) own.materials = new List<Material>(materials);
        foreach (var r in _subMeshRenderer)
            if (EngineObject.IsAlive(r)) r.materials = new List<Material>(materials);
    }
}
