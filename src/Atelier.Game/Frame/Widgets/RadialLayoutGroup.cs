using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The rings of the design screen's part menu: an inner ring of the group's children and outer arcs.</summary>
public sealed class RadialLayoutGroup : UIBehaviour, ILayoutController
{
    public float _spacing;
    public float _startAngle;
    public float _innerRadius;
    public RadialLayout? _innerLayout;
    public List<RadialLayout> _outerLayout = new();

    protected override void OnAdded() => CalculateRadialGroup();

    protected override void OnEnabledChanged()
    {
        if (enabled) CalculateRadialGroup();
    }

    public void SetLayout(int axis)
    {
        if (axis == 0) CalculateRadialGroup();
    }

    public void CalculateRadialGroup()
    {
        if (rectTransform is null) return;
        _outerLayout.Clear();
        var found = new List<RadialLayout>();
        rectTransform.GetComponentsInChildren(found, includeInactive: true);
        foreach (var layout in found)
            if (!ReferenceEquals(layout.rectTransform, rectTransform)) _outerLayout.Add(layout);

        var n = 0;
        for (var c = 0; c < rectTransform.childCount; c++)
            if (rectTransform.GetChild(c).activeSelf) n++;
        if (_innerLayout is not null)
        {
            _innerLayout.MaxAngle = 360;
            _innerLayout.MinAngle = 360 - _spacing * n;
            _innerLayout.StartAngle = _startAngle;
            _innerLayout.fDistance = _innerRadius;
        }
        var clockwise = _innerLayout?.clockwise ?? false;
        for (var i = 0; i < _outerLayout.Count; i++)
        {
            var outer = _outerLayout[i];
            if (outer.rectTransform.parent is not { activeInHierarchy: true }) continue;
            var k = clockwise ? -i : i;
            var start = _startAngle + _spacing * k - _spacing;
            if (start < 0) start += 360;
            outer.MaxAngle = 360;
            outer.MinAngle = 260;
            outer.StartAngle = start;
            outer.fDistance = 80;
            outer.CalculateRadial();
        }
    }
}
