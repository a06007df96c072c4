using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A 3D view inside the UI: its camera renders into a texture the size of this rectangle.</summary>
public sealed class RenderTextureSizeAdapter : Component
{
    public Camera? _3dUICamera;
    /// <summary>Its own rectangle in the UI.</summary>
    public RectTransform? _rectTransform;
    public RenderTexture? _texture;

    protected override void Start()
    {
        var size = _rectTransform?.rect.Size ?? default;
        _texture = new RenderTexture((int)MathF.Round(size.X), (int)MathF.Round(size.Y), 24);
        if (_3dUICamera is not null) _3dUICamera.targetTexture = _texture;
    }

    protected override void OnDestroy() => _texture?.Release();
}
