using System.Numerics;

namespace Atelier.Engine.UI;

/// <summary>A whole texture or render texture, optionally a sub-rect of it.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>What to show; a render texture is <c>new TextureRef(TextureKind.RenderTexture, id)</c>.</summary>
    public TextureRef texture { get; set; } = TextureRef.White;

    /// <summary>Pixel size of the texture, for <see cref="SetNativeSize"/>.</summary>
    public Vector2 textureSize { get; set; }

    /// <summary>The shown part in image-space UVs (x, y from the top-left, width, height).</summary>
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    public void SetTexture(UITexture t)
    {
        texture = t.Ref;
        textureSize = new Vector2(t.Width, t.Height);
    }

    public void SetRenderTexture(int id, int width, int height)
    {
        texture = new TextureRef(TextureKind.RenderTexture, id);
        textureSize = new Vector2(width, height);
    }

    public void SetNativeSize()
    {
        var uv = uvRect;
        rectTransform.sizeDelta = new Vector2(textureSize.X * uv.Width, textureSize.Y * uv.Height);
    }

    protected internal override void Populate(DrawList list)
    {
        var uv = uvRect;
        AddRect(list, texture, rectTransform.CachedRect, new Vector2(uv.X, uv.Y), new Vector2(uv.XMax, uv.YMax), FinalColor(Color.White));
    }
}
