using System.Numerics;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The touch area over the piece: a one-finger drag turns it, a tap closes the part panel, a pinch (the mouse
/// wheel on the desktop) zooms the active camera.
/// </summary>
public sealed class UIInput : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IPointerClickHandler, IScrollHandler
{
    public const float TapDistance = 8f;
    public const float DegreesPerPixel = 0.3f;
    public Vector2 _lastPointDownPos;
    public Vector2 _prevDragPos;
    public Vector3 _posDelta;
    /// <summary>Fingers on the screen; the desktop's mouse is one.</summary>
    public Func<int> touchCount = () => 1;
    /// <summary>Wheel steps to pinch distance, in pixels.</summary>
    public float wheelPixels = 40f;

    bool OneFinger => touchCount() <= 1;

    public void OnPointerDown(PointerEventData e)
    {
        if (OneFinger) _lastPointDownPos = e.position;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!OneFinger) return;
        UIPartsSelector.Instance?.HideLv1Group();
        _prevDragPos = e.position;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!OneFinger) return;
        var d = e.position - _prevDragPos;
        _posDelta = new Vector3(d, 0);
        GameManager.Instance?._ring.Turn(-DegreesPerPixel * _posDelta.X, DegreesPerPixel * _posDelta.Y);
        _prevDragPos = e.position;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (OneFinger) UIPartsSelector.Instance?.SetEnableSelectionUI(true);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!OneFinger || Vector2.Distance(e.position, _lastPointDownPos) >= TapDistance) return;
        UIGameCanvas.Instance?._sideMenu.HideMenu();
        UIPartsSelector.Instance?.ShowLv1SelectButton();
    }

    public void OnPointerClick(PointerEventData e) { }

    // A wheel step up brings the fingers apart: the view narrows.
    public void OnScroll(PointerEventData e) => UIGameCanvas.Instance?.Zoom(-e.scrollDelta.Y * wheelPixels);
}
