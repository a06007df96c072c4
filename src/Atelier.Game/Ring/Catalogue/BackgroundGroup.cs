using Atelier.Engine.Objects;
using Atelier.Engine.Sprites;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>One background of the catalogue; hidden ones are the free base backgrounds.</summary>
public sealed class BackgroundGroup : Component
{
    public Sprite? _thumbnail;
    public Sprite? _background;
    public bool _isHidden;
    public bool _isColor;
    /// <summary>The tint screens apply to an image showing this background or its thumbnail.</summary>
    public Color _color = Color.White;
}
