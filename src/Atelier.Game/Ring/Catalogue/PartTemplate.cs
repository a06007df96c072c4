using Atelier.Engine.Objects;
using Atelier.Engine.Sprites;

namespace Atelier.Game;

/// <summary>
/// The catalogue's face of a stone, bezel or shank template: its thumbnail, whether the lists leave it out, and
/// the built model (mesh with holders). The template's object name is the part key.
/// </summary>
public sealed class PartTemplate : Component
{
    public Sprite? _thumbnail;
    public bool _isHidden;
    public Atelier.Engine.Rendering.Meshes.PartModel? _model;
}
