using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The reflection under the piece: a camera renders into a texture half the size of a canvas, shown stretched over it
/// by raw images.
/// </summary>
/// <remarks>
/// Half size: the floor shows the piece faint and soft, so a quarter of the pixels look the same there, and each one
/// is a full jewellery shading of the piece a second time.
/// </remarks>
public sealed class CameraReflector : Component
{
    /// <summary>How many canvas pixels one texture pixel spans, each way.</summary>
    public const int Downscale = 2;

    public Camera? _reflectCamera;
    public Canvas? _parentCanvas;
    public List<RawImage> _reflectTarget = new();
    public RenderTexture? _texture;

    protected override void Awake() => MakeTexture(PixelSize());

    // woken again after its texture went: a new one before this frame draws
    protected override void OnEnable()
    {
        if (_texture is null) MakeTexture(PixelSize());
    }

    protected override void OnDestroy() => _texture?.Release();

    /// <summary>Lets the texture go while the camera is put away; waking again makes a new one.</summary>
    public void ReleaseTexture()
    {
        _texture?.Release();
        _texture = null;
        if (_reflectCamera is not null) _reflectCamera.targetTexture = null;
    }

    // a new window size changes the canvas once it is laid out again: the texture follows, so the reflection stays
    // in register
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
        if (w < 1 || h < 1) (w, h) = (Screen.width, Screen.height);
        return (Math.Max(1, (w + Downscale - 1) / Downscale), Math.Max(1, (h + Downscale - 1) / Downscale));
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
