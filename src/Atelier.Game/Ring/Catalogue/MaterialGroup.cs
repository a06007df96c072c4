using Atelier.Engine.Objects;
using Atelier.Engine.Sprites;

namespace Atelier.Game;

/// <summary>One stone material or shank metal of the catalogue; the object name is the part key.</summary>
public sealed class MaterialGroup : Component
{
    public Sprite? _thumbnail;
    public object? _base;
    /// <summary>The material applied to the model.</summary>
    public object? _reflect;
    public bool _isHidden;
}
