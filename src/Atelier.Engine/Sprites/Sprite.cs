using Atelier.Engine.UI;

namespace Atelier.Engine.Sprites;

/// <summary>Nine-slice insets in pixels.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public static readonly SpriteBorder None = default;
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

/// <summary>A named region of an atlas page (or of a loose texture).</summary>
public sealed class Sprite
{
    public Sprite(string name, TextureRef texture, Rect pixelRect, SpriteBorder border, int textureWidth, int textureHeight)
    {
        this.name = name;
        this.texture = texture;
        this.rect = pixelRect;
        this.border = border;
        float w = Math.Max(1, textureWidth), h = Math.Max(1, textureHeight);
        // UVs are image space: origin at the page's top-left row, v down; pixelRect is in the same space.
        UvMin = new System.Numerics.Vector2(pixelRect.X / w, pixelRect.Y / h);
        UvMax = new System.Numerics.Vector2(pixelRect.XMax / w, pixelRect.YMax / h);
    }

    public string name { get; }
    public TextureRef texture { get; }

    /// <summary>The region in page pixels, x right and y down from the page's top-left corner.</summary>
    public Rect rect { get; }

    public SpriteBorder border { get; }
    public float pixelsPerUnit { get; init; } = 1f;

    /// <summary>Top-left and bottom-right UVs of the region.</summary>
    public System.Numerics.Vector2 UvMin { get; }
    public System.Numerics.Vector2 UvMax { get; }

    public float width => rect.Width;
    public float height => rect.Height;

    public override string ToString() => name;
}
