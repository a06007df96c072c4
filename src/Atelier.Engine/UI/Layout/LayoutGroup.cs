/*
 * Gives layout groups their shared state and alignment arithmetic. On axis 0 the base
 * CalculateLayoutInput collects the children to place; a derived group then measures them and
 * stores its totals with SetLayoutInput, from where the size getters serve both the parent and the
 * group's own SetLayout. Overrides must call the base method first, or they work on an outdated
 * child list. Placement goes through StartOffset and the SetChild helpers.
 */
using System.Numerics;

namespace Atelier.Engine.UI;

/// <summary>
/// The order matters: value % 3 is the column and value / 3 the row, here and in
/// SimpleTextLayouter, so reordering the names would break alignment.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Padding in canvas units.</summary>
public struct Padding
{
    public float Left, Right, Top, Bottom;
    public Padding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public Padding(float all) : this(all, all, all, all) { }
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Base of the groups that place their active, non-ignored children; also a layout element itself.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutController
{
    Padding _padding;
    TextAnchor _align;
    /// <summary>
    /// Filled on axis 0 and reused for the rest of the pass, so both axes work on the same children
    /// in the same order.
    /// </summary>
    protected readonly List<RectTransform> rectChildren = new();
    /// <summary>
    /// Indexed by axis: 0 for horizontal, 1 for vertical.
    /// </summary>
    readonly float[] _min = new float[2], _pref = new float[2], _flex = new float[2];

    public Padding padding { get => _padding; set { _padding = value; Dirty(); } }
    public TextAnchor childAlignment { get => _align; set { _align = value; Dirty(); } }
    public int layoutPriority => 0;

    /// <summary>
    /// The null test lets properties be set before the component has a node.
    /// </summary>
    protected void Dirty() => rectTransform?.SetLayoutDirty();

    public virtual void CalculateLayoutInput(int axis)
    {
        if (axis == 0) CollectChildren();
    }

    void CollectChildren()
    {
        rectChildren.Clear();
        var ch = rectTransform.Children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].activeSelf && !LayoutUtility.IsIgnored(ch[i])) rectChildren.Add(ch[i]);
    }

    public abstract void SetLayout(int axis);

    public float GetMinSize(int axis) => _min[axis];
    public float GetPreferredSize(int axis) => _pref[axis];
    public float GetFlexibleSize(int axis) => _flex[axis];

    protected void SetLayoutInput(int axis, float min, float preferred, float flexible)
    {
        _min[axis] = min; _pref[axis] = preferred; _flex[axis] = flexible;
    }

    /// <summary>
    /// Gives 0, 0.5 or 1 for start, middle or end: LowerCenter is 7, so 0.5 across and 1 down.
    /// </summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? ((int)_align % 3) * 0.5f : ((int)_align / 3) * 0.5f;

    protected float PaddingOnAxis(int axis) => axis == 0 ? _padding.Horizontal : _padding.Vertical;

    /// <summary>Where content of the given size (padding excluded) starts so that it sits aligned in the rect.</summary>
    protected float StartOffset(int axis, float contentSize)
    {
        float required = contentSize + PaddingOnAxis(axis);
        float available = rectTransform.rect.Size[axis];
        float surplus = available - required;
        // In a rect 300 wide, content of 100 with padding 10 left and 30 right leaves a surplus of
        // 160, so centred content starts at 10 + 80 = 90. Content that is too large makes the
        // surplus negative, and centring lets it stick out on both sides.
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Axis 0 measures from the left edge, axis 1 from the top edge.</summary>
    protected static void SetChild(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis, pos, size);

    protected static void SetChildKeepSize(RectTransform child, int axis, float pos) =>
        child.SetInsetAndSizeFromParentEdge(axis, pos, child.sizeDelta[axis]);

    protected static float SizeOf(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
