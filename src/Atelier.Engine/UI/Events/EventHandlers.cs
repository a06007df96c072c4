/*
 * Contracts through which EventSystem hands input to UI code: pointer events go to a node found by
 * searching upwards from the hit graphic, keyboard input to the one focused object.
 */
namespace Atelier.Engine.UI;

public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
/// <summary>
/// Goes to the node captured at press time, which is chosen by its down or click handler, not by
/// this interface.
/// </summary>
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }

/// <summary>Receives keyboard input while focused (input fields).</summary>
public interface IKeyboardFocusable
{
    void OnFocus();
    /// <summary>
    /// Runs after the focus has already moved, just before the new holder's OnFocus.
    /// </summary>
    void OnBlur();
    void OnCharacter(int codepoint);
    void OnKey(UIKey key);
}

public enum UIKey { Backspace, Delete, Left, Right, Home, End, Enter, Escape, Tab }
