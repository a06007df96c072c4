using Atelier.Engine.Objects;
using Atelier.Engine.Sprites;

namespace Atelier.Game;

/// <summary>
/// The catalogue's face of a stone, bezel or shank template: its thumbnail and whether the lists leave it out.
/// The template's object name is the part key.
/// </summary>
public sealed class PartModel : Component
{
    public Sprite? _thumbnail;
    public bool _isHidden;
}
