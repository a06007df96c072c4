using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Materials;
using Atelier.Engine.Sprites;

namespace Atelier.Game;

/// <summary>One stone material or shank metal of the catalogue; the object name is the part key.</summary>
public sealed class MaterialGroup : Component
{
    public Sprite? _thumbnail;
    public Material? _base;
    /// <summary>The material applied to the model.</summary>
    public Material? _reflect;
    public bool _isHidden;
}
