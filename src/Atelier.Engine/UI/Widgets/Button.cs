namespace Atelier.Engine.UI;

/// <summary>Raises <see cref="onClick"/> on a click while interactable; a disabled button swallows presses.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
