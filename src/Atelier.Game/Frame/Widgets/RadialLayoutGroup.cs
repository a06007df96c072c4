using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The rings of the design screen's part menu: an inner ring of the group's children and outer arcs.</summary>
public sealed class RadialLayoutGroup : UIBehaviour, ILayoutElement
{
    public float _spacing;
    public float _startAngle;
    public float _innerRadius;
    public RadialLayout? _innerLayout;
    public List<RadialLayout> _outerLayout = new();

    // What the rings were last arranged for: the layout pass only rearranges when it changed, so a ring's own
    // unfolding motion is not cut short by the next layout pass.
    string _arrangedFor = "";

    protected override void OnAdded() => CalculateRadialGroup();

    protected override void OnEnabledChanged()
    {
        if (enabled) CalculateRadialGroup();
    }

    public void CalculateLayoutInput(int axis)
    {
        // Checked on axis 0 alone, so the other axis of the pass does not repeat the work.
        if (axis == 0 && Shape() != _arrangedFor) CalculateRadialGroup();
    }

    public float GetMinSize(int axis) => -1;
    public float GetPreferredSize(int axis) => -1;
    public float GetFlexibleSize(int axis) => -1;
    public int layoutPriority => 0;

    string Shape()
    {
        if (rectTransform is null) return "";
        var sb = new System.Text.StringBuilder();
        // One digit per direct child, so showing or hiding a child changes the text even when the
        // active count stays the same.
        for (var c = 0; c < rectTransform.childCount; c++) sb.Append(rectTransform.GetChild(c).activeSelf ? '1' : '0');
        sb.Append('|').Append(_spacing).Append('|').Append(_startAngle).Append('|').Append(_innerRadius);
        return sb.ToString();
    }

    public void CalculateRadialGroup()
    {
        if (rectTransform is null) return;
        _arrangedFor = Shape();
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
            _innerLayout.CalculateRadial();
        }
        var clockwise = _innerLayout?.clockwise ?? false;
        for (var i = 0; i < _outerLayout.Count; i++)
        {
            var outer = _outerLayout[i];
            if (outer.rectTransform.parent is not { activeInHierarchy: true } slot) continue;
            // a button placed by hand opens its sub-buttons its own way
            if (LayoutUtility.IsIgnored(slot)) continue;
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
