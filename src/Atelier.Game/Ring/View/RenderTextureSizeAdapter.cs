using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// A 3D view inside the UI: its camera renders into a texture as many pixels as this rectangle covers on screen,
/// shown by the rectangle's raw image.
/// </summary>
/// <remarks>
/// A desktop window changes size: when the rectangle's size in pixels changes, a new texture replaces the old one,
/// so the view stays sharp and unsquashed. Before the first layout the window's own size stands in.
/// </remarks>
public sealed class RenderTextureSizeAdapter : Component
{
    public Camera? _3dUICamera;
    /// <summary>Its own rectangle in the UI.</summary>
    public RectTransform? _rectTransform;
    public RenderTexture? _texture;

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    protected override void OnDestroy() => _texture?.Release();

    /// <summary>Makes the texture again when the rectangle's pixel size differs from it.</summary>
    public void Follow()
    {
        var (w, h) = PixelSize();
        if (_texture is not null && _texture.Width == w && _texture.Height == h) return;
        _texture?.Release();
        _texture = new RenderTexture(w, h, 24);
        if (_3dUICamera is not null) _3dUICamera.targetTexture = _texture;
        _rectTransform?.GetComponent<RawImage>()?.SetRenderTexture(_texture.Id, _texture.Width, _texture.Height);
    }

    (int, int) PixelSize()
    {
        if (_rectTransform is not null)
        {
            Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
            _rectTransform.GetScreenCorners(c);
            int w = (int)MathF.Round(System.Numerics.Vector2.Distance(c[1], c[2]));
            int h = (int)MathF.Round(System.Numerics.Vector2.Distance(c[0], c[1]));
            if (w >= 1 && h >= 1) return (w, h);
        }
        return (Math.Max(1, Screen.width), Math.Max(1, Screen.height));
    }
}
