/*
 * Keeps a control's look in step with whether it can be used and is being pressed. Pointer events,
 * the interactable flag, enabling and being added all lead to ApplyState, which derives the
 * current state and writes tint and scale only when it differs from the last one applied. Derived
 * controls such as Slider build on the pointer handlers and ask IsInteractable before they react.
 */
using System.Numerics;

namespace Atelier.Engine.UI;

[Flags]
public enum Transition { None = 0, ColorTint = 1, Scale = 2 }

public enum SelectionState { Normal, Pressed, Disabled }

/// <summary>Tints per state, multiplied into the target graphic's colour.</summary>
public struct ColorBlock
{
    public Color normalColor, pressedColor, disabledColor;

    public static readonly ColorBlock Default = new()
    {
        normalColor = Color.White,
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>Base of the controls: interactable flag, pressed state and its visual transition.</summary>
public abstract class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    bool _interactable = true;
    bool _pressed;
    /// <summary>
    /// Starts at a value outside the enum, so the first ApplyState never matches and writes the
    /// look.
    /// </summary>
    SelectionState _applied = (SelectionState)(-1);

    public bool interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; ApplyState(); } } }

    public Graphic? targetGraphic { get; set; }
    public Transition transition { get; set; } = Transition.ColorTint;
    /// <summary>
    /// A struct behind a property: to change one tint, copy the block, edit it and assign it back.
    /// </summary>
    public ColorBlock colors { get; set; } = ColorBlock.Default;

    /// <summary>Scale of the node while pressed, when the transition includes <see cref="Transition.Scale"/>.</summary>
    public float pressedScale { get; set; } = 0.95f;

    protected internal override void OnAdded()
    {
        // Must precede ApplyState, which needs the graphic to tint; one set earlier is kept.
        targetGraphic ??= rectTransform.GetComponent<Graphic>();
        ApplyState();
    }

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !enabled) return false;
        for (var n = rectTransform; n != null; n = n.parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.enabled)
                {
                    // Tested before ignoreParentGroups, so a group that ignores its parents can
                    // still block its own children.
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
        }
        return true;
    }

    /// <summary>
    /// Disabled wins over Pressed.
    /// </summary>
    public SelectionState currentState => !IsInteractable() ? SelectionState.Disabled : _pressed ? SelectionState.Pressed : SelectionState.Normal;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // Cleared without an IsInteractable test, so a control disabled in mid-press doesn't stay
        // pressed.
        _pressed = false;
        ApplyState();
    }

    protected override void OnEnabledChanged() { _pressed = false; ApplyState(); }

    protected void ApplyState()
    {
        var s = currentState;
        if (s == _applied) return;
        _applied = s;
        if ((transition & Transition.ColorTint) != 0 && targetGraphic != null)
            targetGraphic.transitionTint = s switch
            {
                SelectionState.Pressed => colors.pressedColor,
                SelectionState.Disabled => colors.disabledColor,
                _ => colors.normalColor,
            };
        // States other than Pressed return the scale to 1.
        if ((transition & Transition.Scale) != 0 && rectTransform != null)
            rectTransform.transitionScale = s == SelectionState.Pressed ? pressedScale : 1f;
    }
}
