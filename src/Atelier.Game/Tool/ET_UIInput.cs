using System.Numerics;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>Turns the editor's piece under a drag over the picture and zooms its camera with a slider.</summary>
public sealed class ET_UIInput : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, IPointerDownHandler
{
    public const float DegreesPerPixel = 0.3f;

    public Vector2 _lastPointDownPos;
    public Vector2 _prevDragPos;
    public Vector3 _posDelta;
    public Slider? _zoomSlider;
    /// <summary>The camera the slider zooms; set by the scene, so the slider's first value reaches it while the scene is built.</summary>
    public Atelier.Engine.Rendering.Scene3D.Camera? _vCam;

    /// <summary>Touches on the screen; the event system's count when not set.</summary>
    public Func<int>? _touchCount;

    int Touches => _touchCount?.Invoke() ?? rectTransform?.System?.events.touches.touchCount ?? 1;

    public void Created()
    {
        if (_zoomSlider is not null) _zoomSlider.value = 60f;
    }

    public void OnPointerDown(PointerEventData e) => PointerDown(e.position);
    public void OnBeginDrag(PointerEventData e) => BeginDrag(e.position);
    public void OnDrag(PointerEventData e) => Drag(e.position);
    public void OnEndDrag(PointerEventData e) { }
    public void OnPointerClick(PointerEventData e) { }

    public void PointerDown(Vector2 position)
    {
        if (Touches > 1) return;
        _lastPointDownPos = position;
    }

    public void BeginDrag(Vector2 position)
    {
        if (Touches > 1) return;
        _prevDragPos = position;
    }

    /// <summary>About the piece's own up axis by −0.3° a pixel across, then the camera's right axis by 0.3° a pixel up.</summary>
    public void Drag(Vector2 position)
    {
        if (Touches > 1) return;
        _posDelta = new Vector3(position - _prevDragPos, 0f);
        var tool = CanvasEpisodeTool.Instance;
        if (tool?._ring is { } ring)
        {
            var t = ring.transform;
            var up = Vector3.Transform(Vector3.UnitY, t.rotation);
            t.rotation = Quaternion.CreateFromAxisAngle(up, Radians(-DegreesPerPixel * _posDelta.X)) * t.rotation;
            var right = tool._mainCamera is { } cam ? Vector3.Transform(Vector3.UnitX, cam.transform.rotation) : Vector3.UnitX;
            t.rotation = Quaternion.CreateFromAxisAngle(right, Radians(DegreesPerPixel * _posDelta.Y)) * t.rotation;
        }
        _prevDragPos = position;
    }

    public void OnZoomValueChange(float value)
    {
        if ((_vCam ?? CanvasEpisodeTool.Instance?._vCam1) is { } cam) cam.fieldOfView = Math.Clamp(value, 20f, 80f);
    }

    static float Radians(float degrees) => degrees * MathF.PI / 180f;
}
