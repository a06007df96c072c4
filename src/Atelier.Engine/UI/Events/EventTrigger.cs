/*
 * Forwards each pointer event it receives to the matching delegate, doing nothing when that
 * delegate is null.
 */
namespace Atelier.Engine.UI;

/// <summary>Pointer events as delegates, for code that is not itself a UI component (touch areas, 3D views).</summary>
public sealed class EventTrigger : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Even with no delegate set, an enabled trigger counts as a handler, so EventSystem's upward
    /// search stops at its node and an ancestor gets no press, drag or scroll.
    /// </summary>
    public Action<PointerEventData>? onPointerDown, onPointerUp, onClick, onBeginDrag, onDrag, onEndDrag, onScroll;

    public void OnPointerDown(PointerEventData e) => onPointerDown?.Invoke(e);
    public void OnPointerUp(PointerEventData e) => onPointerUp?.Invoke(e);
    public void OnPointerClick(PointerEventData e) => onClick?.Invoke(e);
    public void OnBeginDrag(PointerEventData e) => onBeginDrag?.Invoke(e);
    public void OnDrag(PointerEventData e) => onDrag?.Invoke(e);
    public void OnEndDrag(PointerEventData e) => onEndDrag?.Invoke(e);
    public void OnScroll(PointerEventData e) => onScroll?.Invoke(e);
}
