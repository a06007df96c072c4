using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The reflection under the piece: a camera renders into a texture sized to a canvas, shown by raw images.</summary>
public sealed class CameraReflector : Component
{
    public Camera? _reflectCamera;
    public Canvas? _parentCanvas;
    public List<RawImage> _reflectTarget = new();
    public RenderTexture? _texture;

    protected override void Awake() => MakeTexture(PixelSize());

    protected override void OnDestroy() => _texture?.Release();

    // a new window size changes the canvas once it is laid out again: the texture follows, so the reflection stays
    // sharp and in register
    protected override void LateUpdate()
    {
        var size = PixelSize();
        if (_texture is null || size != (_texture.Width, _texture.Height)) MakeTexture(size);
    }

    (int, int) PixelSize()
    {
        var size = _parentCanvas is null ? default : _parentCanvas.rectTransform.rect.Size;
        // canvas units to pixels; before the canvas is laid out the window itself is the size
        var scale = _parentCanvas?.scaleFactor ?? 1f;
        int w = (int)MathF.Round(size.X * scale), h = (int)MathF.Round(size.Y * scale);
        return w < 1 || h < 1 ? (Math.Max(1, Screen.width), Math.Max(1, Screen.height)) : (w, h);
    }

    void MakeTexture((int w, int h) pixels)
    {
        var size = _parentCanvas is null ? default : _parentCanvas.rectTransform.rect.Size;
        var (w, h) = pixels;
        _texture?.Release();
        _texture = new RenderTexture(w, h, 32);
        if (_reflectCamera is not null) _reflectCamera.targetTexture = _texture;
        foreach (var image in _reflectTarget)
        {
            image.SetRenderTexture(_texture.Id, _texture.Width, _texture.Height);
            if (size.X >= 1 && size.Y >= 1 && !Stretched(image.rectTransform)) image.rectTransform.sizeDelta = size;
        }
    }

    // an image stretched over its parent already has the canvas's size
    static bool Stretched(RectTransform rt) => rt.anchorMin == System.Numerics.Vector2.Zero && rt.anchorMax == System.Numerics.Vector2.One;
}
