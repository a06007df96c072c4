/*
 * Places children one after another along the group's main axis and side by side with its edges on
 * the other. CalculateLayoutInput combines the children's min, preferred and flexible sizes into
 * the group's own totals, and SetLayout reads those totals back to share out the real size. It
 * must therefore run after the measuring of the same axis. ChildSizes serves both steps, so they
 * agree on what each child asks for; the two sealed classes differ only in IsVertical.
 */
namespace Atelier.Engine.UI;

/// <summary>A row or column of children: spacing between them, sizes from their layout elements when controlled.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float _spacing;
    /// <summary>
    /// Expansion is on by default, so each child counts as flexible and a group with children
    /// reports a flexible size of at least 1 to its own parent.
    /// </summary>
    bool _ctrlW, _ctrlH, _expandW = true, _expandH = true;

    public float spacing { get => _spacing; set { _spacing = value; Dirty(); } }
    public bool childControlWidth { get => _ctrlW; set { _ctrlW = value; Dirty(); } }
    public bool childControlHeight { get => _ctrlH; set { _ctrlH = value; Dirty(); } }
    public bool childForceExpandWidth { get => _expandW; set { _expandW = value; Dirty(); } }
    public bool childForceExpandHeight { get => _expandH; set { _expandH = value; Dirty(); } }

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInput(int axis)
    {
        base.CalculateLayoutInput(axis);
        float pad = PaddingOnAxis(axis);
        float min = pad, pref = pad, flex = 0;
        // True when the axis is not the one children are stacked on: a vertical group is across on
        // axis 0 and along on axis 1.
        bool across = IsVertical != (axis == 1);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            ChildSizes(rectChildren[i], axis, out float cMin, out float cPref, out float cFlex);
            if (across)
            {
                // Across the stack the largest child decides; along it, sizes and spacings add up.
                min = MathF.Max(min, cMin + pad); pref = MathF.Max(pref, cPref + pad); flex = MathF.Max(flex, cFlex);
            }
            else
            {
                min += cMin + _spacing; pref += cPref + _spacing; flex += cFlex;
            }
        }
        // The loop added a spacing after each child, one too many: preferred sizes 50 and 70 with
        // spacing 10 give 140 - 10 = 130.
        if (!across && rectChildren.Count > 0) { min -= _spacing; pref -= _spacing; }
        // Preferred is never reported below min, which keeps the divisor in SetLayout from going
        // negative.
        SetLayoutInput(axis, min, MathF.Max(min, pref), flex);
    }

    void ChildSizes(RectTransform child, int axis, out float min, out float pref, out float flex)
    {
        bool control = axis == 0 ? _ctrlW : _ctrlH;
        bool expand = axis == 0 ? _expandW : _expandH;
        if (!control)
        {
            // A child whose size is not controlled counts with its current size as both min and
            // preferred.
            min = SizeOf(child.sizeDelta, axis); pref = min; flex = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows while they keep their size and
        // are aligned inside it.
        if (expand) flex = MathF.Max(flex, 1);
    }

    public override void SetLayout(int axis)
    {
        float size = rectTransform.rect.Size[axis];
        bool control = axis == 0 ? _ctrlW : _ctrlH;
        float align = AlignmentOnAxis(axis);
        bool across = IsVertical != (axis == 1);
        float inner = size - PaddingOnAxis(axis);

        if (across)
        {
            for (int i = 0; i < rectChildren.Count; i++)
            {
                var child = rectChildren[i];
                ChildSizes(child, axis, out float min, out float pref, out float flex);
                // Never below the child's min, even when the group is smaller than that.
                float space = MathF.Max(min, MathF.Min(inner, flex > 0 ? size : pref));
                // A flexible child gets the full inner size, another its preferred size up to that
                // limit, and the result is then aligned in the rect.
                float start = StartOffset(axis, space);
                if (control) SetChild(child, axis, start, space);
                else SetChildKeepSize(child, axis, start + (space - SizeOf(child.sizeDelta, axis)) * align);
            }
            return;
        }

        float pos = axis == 0 ? padding.Left : padding.Top;
        float totalMin = GetMinSize(axis), totalPref = GetPreferredSize(axis), totalFlex = GetFlexibleSize(axis);
        float flexUnit = 0;
        float surplus = size - totalPref;
        if (surplus > 0)
        {
            // With nothing flexible, the whole block is aligned instead. Padding is taken off
            // because StartOffset adds it again.
            if (totalFlex == 0) pos = StartOffset(axis, totalPref - PaddingOnAxis(axis));
            else flexUnit = surplus / totalFlex;
        }
        // Tells how far children grow from min to preferred: totals of 100 and 200 in a size of
        // 150 give 0.5, so a child of 40 to 80 gets 60. Below the total min it stays 0 and the
        // children overflow; equal totals skip the division by zero.
        float minToPref = totalMin != totalPref ? Math.Clamp((size - totalMin) / (totalPref - totalMin), 0f, 1f) : 0f;
        for (int i = 0; i < rectChildren.Count; i++)
        {
            var child = rectChildren[i];
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            float childSize = min + (pref - min) * minToPref + flex * flexUnit;
            if (control) SetChild(child, axis, pos, childSize);
            else SetChildKeepSize(child, axis, pos + (childSize - SizeOf(child.sizeDelta, axis)) * align);
            pos += childSize + _spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}
