using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;

namespace Atelier.Game;

/// <summary>A camera drawn on top of the base camera (UI, 3D UI, effects), at its place in the stack.</summary>
public sealed class OverlayCamera : Component
{
    public Camera? _camera;
    public int overlayOrder;

    protected override void Awake()
    {
        _camera ??= GetComponent<Camera>();
        if (_camera is not null) _camera.renderType = CameraRenderType.Overlay;
    }

    protected override void Start() => CameraManager.Instance?.AddOverlayCamera(this);

    // during a scene's teardown the manager may already be gone
    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(CameraManager.Instance)) CameraManager.Instance.RemoveOverlayCamera(this);
    }
}
