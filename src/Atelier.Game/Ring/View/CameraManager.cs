/*
 * Holds overlay cameras in a sorted list and mirrors it into the base camera's cameraStack,
 * whichever of the two arrives first.
 */
using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>
/// Keeps the scene's base camera and its overlay stack in order: overlays by ascending <see cref="OverlayCamera.overlayOrder"/>,
/// equal orders in arrival order.
/// </summary>
public sealed class CameraManager : MonoSingleton<CameraManager>
{
    public BaseCamera? _baseCam;
    public List<OverlayCamera> _overlayCams = new();

    public void SetBaseCamera(BaseCamera baseCam)
    {
        if (ReferenceEquals(_baseCam, baseCam)) return;
        _baseCam = baseCam;
        UpdateOverlayCamera();
    }

    public void AddOverlayCamera(OverlayCamera ovCam)
    {
        // Finds the first strictly greater order: adding 1 to 0, 1, 2 inserts at index 2, after
        // its equal.
        var at = _overlayCams.FindIndex(c => c.overlayOrder > ovCam.overlayOrder);
        if (at < 0) _overlayCams.Add(ovCam);
        else _overlayCams.Insert(at, ovCam);
        UpdateOverlayCamera();
    }

    public void RemoveOverlayCamera(OverlayCamera ovCam)
    {
        if (!_overlayCams.Remove(ovCam)) return;
        // Taking one camera out keeps the others in order, so no rebuild is needed.
        if (_baseCam?._baseCamData is { } data && ovCam._camera is { } cam) data.cameraStack.Remove(cam);
    }

    public void UpdateOverlayCamera()
    {
        // Without base camera data the overlays just wait in the list until a later rebuild.
        if (_baseCam?._baseCamData is not { } data) return;
        data.cameraStack.Clear();
        foreach (var ov in _overlayCams)
            if (ov._camera is { } cam) data.cameraStack.Add(cam);
    }
}
