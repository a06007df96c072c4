using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.Sprites;

namespace Atelier.Game;

/// <summary>One stone of a cut, on a stone model made from the catalogue.</summary>
public sealed class RingJewel : Component
{
    public Sprite? _thumbnail;
    public Transform? _guildPoint;
    public bool _isHidden;
    /// <summary>This stone's cutting is not the default cutting.</summary>
    public bool _replacedModel;
    /// <summary>Its material is not the default stone material.</summary>
    public bool _replacedMaterial;

    /// <summary>The catalogue's stone material of that key. An unknown key keeps the material shown (logged).</summary>
    public void SetMaterial(string? matName)
    {
        var material = PartList.Instance?.GetRingJewelMaterial(matName);
        if (material is null)
        {
            Log.Warning($"stone {name}: no stone material {matName}; keeping the one shown");
            return;
        }
        if (GetComponent<MeshRenderer>() is { } renderer) renderer.material = material;
    }

    public bool CompletedSettings() => _replacedModel && _replacedMaterial;
}
