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
    /// <summary>The light round the piece on this background: bright on pale grounds, a faint pool on dark ones.</summary>
    public Color _halo = LightHalo;

    public static readonly Color LightHalo = new(1, 1, 1, 0.62f);
    public static readonly Color DarkHalo = new(1, 1, 1, 0.13f);

    /// <summary>The halo for a ground of this mean lightness (0 black .. 1 white, as displayed).</summary>
    public static Color HaloFor(float lightness) => Color.Lerp(DarkHalo, LightHalo, Math.Clamp((lightness - 0.3f) / 0.4f, 0f, 1f));
}
