/*
 * Shows one corner arrow of a tooltip, moves the pivot to match, and hides the tooltip on a press.
 * Hiding is reached in two ways, through the global button-click event held from Awake to
 * OnDestroy and through the pointer polled in Update. _arrows and _arrowPivots are parallel lists
 * in the order of ArrowDirection.
 */
using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A tooltip with an arrow on one of its corners; any button press hides it.</summary>
public sealed class UITooltip : Component
{
    public List<RectTransform> _arrows = new();
    public List<Vector2> _arrowPivots = new();
    public RectTransform? _rct;

    protected override void Awake() => GlobalEventManager.SubscribeEvent(Definition.EVENT_CLICK_ANYBUTTON, OnClickAnyButtons);
    protected override void OnDestroy() => GlobalEventManager.UnsubscriveEvent(Definition.EVENT_CLICK_ANYBUTTON, OnClickAnyButtons);

    bool _shownBefore;

    // A press anywhere counts as well: a tip that only the menu's buttons closed stayed up over the piece.
    protected override void Update()
    {
        bool shown = _rct is { activeInHierarchy: true };
        // The tip must have been up at the end of an earlier update, so the press that opens it
        // does not close it in the same frame.
        if (shown && _shownBefore && Input.pointerPressed) OnClickAnyButtons(null);
        // Visibility is read again because the line above may just have hidden the tip.
        _shownBefore = shown && _rct is { activeInHierarchy: true };
    }

    public void OnClickAnyButtons(object? sender)
    {
        gameObject.SetActive(false);
        _rct?.SetActive(false);
    }

    public void ResetArrowDirection(ArrowDirection arrowDir)
    {
        var i = (int)arrowDir;
        // A direction missing from either list leaves the present arrow and pivot as they are.
        if (i < 0 || i >= _arrows.Count || i >= _arrowPivots.Count) return;
        foreach (var arrow in _arrows) arrow.SetActive(false);
        if (_rct is not null) _rct.pivot = _arrowPivots[i];
        _arrows[i].SetActive(true);
    }

    public void ResetArrowDirection(Vector2 position) => ResetArrowDirection(DirectionOf(position));

    /// <summary>
    /// Zero counts as right and up: (0, 0) gives UpRight, (-5, 3) UpLeft and (-5, -3) DownLeft.
    /// </summary>
    public static ArrowDirection DirectionOf(Vector2 position) => (position.X >= 0, position.Y >= 0) switch
    {
        (true, true) => ArrowDirection.UpRight,
        (false, true) => ArrowDirection.UpLeft,
        (true, false) => ArrowDirection.DownRight,
        _ => ArrowDirection.DownLeft,
    };
}
