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

    protected override void Awake()
    {
        var size = _parentCanvas is null ? default : _parentCanvas.rectTransform.rect.Size;
        // canvas units to pixels, and never an empty target before layout has run
        var scale = _parentCanvas?.scaleFactor ?? 1f;
        _texture = new RenderTexture((int)MathF.Round(size.X * scale), (int)MathF.Round(size.Y * scale), 32);
        if (_reflectCamera is not null) _reflectCamera.targetTexture = _texture;
        foreach (var image in _reflectTarget)
        {
            image.SetRenderTexture(_texture.Id, _texture.Width, _texture.Height);
            image.rectTransform.sizeDelta = size;
        }
    }

    protected override void OnDestroy() => _texture?.Release();
}
