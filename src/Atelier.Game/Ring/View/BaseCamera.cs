using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;

namespace Atelier.Game;

/// <summary>The scene's base camera: its camera carries the overlay stack; it registers when its scene starts.</summary>
public sealed class BaseCamera : Component
{
    public Camera? _baseCamData;

    protected override void Awake() => _baseCamData ??= GetComponent<Camera>();

    protected override void Start() => CameraManager.Instance?.SetBaseCamera(this);
}
