/*
 * Sizes a rectangle from the summed sizes of a listed set of children, measured against two base
 * sizes. UpdateSize does the work; it runs when the component is enabled, when its own rectangle
 * changes dimensions, and once on the first tick. A child that resizes is not watched here, so
 * whoever changes one calls UpdateSize.
 */
using System.Numerics;
using Atelier.Engine.Logging;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A rectangle that grows with its children: own size = parent base + (children's sizes − children base).</summary>
public sealed class ChildContainer : UIBehaviour
{
    public List<RectTransform> _child = new();
    public bool _autoUpdate;
    public RectTransform? _myRect;
    public Vector2 _childrenBaseSize;
    public Vector2 _parentBaseSize;
    public Vector2 _margin;
    bool _updating;
    bool _firstFrameDone;

    protected override void OnAdded() => rectTransform.DimensionsChanged += _ => UpdateSize();

    protected override void OnEnabledChanged()
    {
        if (enabled) UpdateSize();
    }

    /// <summary>
    /// Ticks are wanted only until the first one has run; later updates come from events or direct
    /// calls.
    /// </summary>
    protected override bool WantsTick => !_firstFrameDone;

    protected override void Tick(float deltaTime, float unscaledDeltaTime)
    {
        if (_firstFrameDone) return;
        _firstFrameDone = true;
        Log.Debug("ChildContainer width " + rectTransform.rect.Width.ToString(System.Globalization.CultureInfo.InvariantCulture));
        UpdateSize();
    }

    public void UpdateSize()
    {
        // setting our own size raises the dimension event again: one pass at a time
        if (_updating) return;
        _updating = true;
        try
        {
            _myRect ??= rectTransform;
            var sum = Vector2.Zero;
            foreach (var child in _child)
                if (child is not null) sum += child.sizeDelta;
            // With a children base of (100, 50), a sum of (100, 80) and a parent base of (200,
            // 100), the margin is (0, 30) and the size (200, 130).
            _margin = sum - _childrenBaseSize;
            _myRect.sizeDelta = _parentBaseSize + _margin;
        }
        finally { _updating = false; }
    }
}
