/*
 * Arranges children in a grid of equal cells. CalculateLayoutInput turns a column or row count
 * into the sizes the group reports to its parent, and SetLayout later places each child by its
 * index. The horizontal pass has to finish first, because under the Flexible constraint the column
 * count, and with it the row count and height, comes from the rect's final width.
 */
using System.Numerics;

namespace Atelier.Engine.UI;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Fixed-size cells filled row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    Vector2 _cell = new(100, 100), _spacing;
    GridConstraint _constraint;
    int _count = 2;

    public Vector2 cellSize { get => _cell; set { _cell = value; Dirty(); } }
    public Vector2 spacing { get => _spacing; set { _spacing = value; Dirty(); } }
    public GridConstraint constraint { get => _constraint; set { _constraint = value; Dirty(); } }
    /// <summary>
    /// Kept at 1 or more because the row and column formulas divide by it.
    /// </summary>
    public int constraintCount { get => _count; set { _count = Math.Max(1, value); Dirty(); } }

    public override void CalculateLayoutInput(int axis)
    {
        base.CalculateLayoutInput(axis);
        int n = rectChildren.Count;
        if (axis == 0)
        {
            int minCols, prefCols;
            // The width is not known yet, so a flexible grid reports one column as its minimum and
            // a roughly square shape as preferred: 5 children give ceil(2.24) = 3 columns. A fixed
            // row count rounds up, so 7 children in 3 rows need 3 columns.
            if (_constraint == GridConstraint.FixedColumnCount) minCols = prefCols = _count;
            else if (_constraint == GridConstraint.FixedRowCount) minCols = prefCols = (n + _count - 1) / _count;
            else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); }
            SetLayoutInput(0, Span(minCols, 0), Span(prefCols, 0), -1);
        }
        else
        {
            int rows = Rows();
            float h = Span(rows, 1);
            SetLayoutInput(1, h, h, -1);
        }
    }

    /// <summary>
    /// There is one gap fewer than cells: 3 cells of 100 with spacing 10 take 330 - 10 = 320 plus
    /// padding. Zero cells leave just the padding.
    /// </summary>
    float Span(int cells, int axis) =>
        PaddingOnAxis(axis) + (_cell[axis] + _spacing[axis]) * cells - (cells > 0 ? _spacing[axis] : 0);

    int Columns()
    {
        int n = rectChildren.Count;
        if (_constraint == GridConstraint.FixedColumnCount) return _count;
        if (_constraint == GridConstraint.FixedRowCount) return Math.Max(1, (n + _count - 1) / _count);
        float width = rectTransform.rect.Width;
        // Adding one spacing makes up for the last cell having no gap: width 320 without padding
        // gives 330 / 110 = 3. The 0.001 keeps an exact fit from rounding down to 2.
        int cols = (int)MathF.Floor((width - padding.Horizontal + _spacing.X + 0.001f) / (_cell.X + _spacing.X));
        return Math.Max(1, cols);
    }

    int Rows()
    {
        int n = rectChildren.Count;
        if (_constraint == GridConstraint.FixedRowCount) return _count;
        int cols = Columns();
        return (n + cols - 1) / cols;
    }

    public override void SetLayout(int axis)
    {
        // Capped at the child count, so that 2 children in a grid with room for 5 columns are
        // aligned as a block of 2.
        int cols = Math.Max(1, Math.Min(Columns(), Math.Max(1, rectChildren.Count)));
        int rows = Math.Max(1, (rectChildren.Count + cols - 1) / cols);
        float start = axis == 0
            ? StartOffset(0, cols * _cell.X + (cols - 1) * _spacing.X)
            : StartOffset(1, rows * _cell.Y + (rows - 1) * _spacing.Y);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            // Index 4 with 3 columns lands in column 1, row 1.
            int cell = axis == 0 ? i % cols : i / cols;
            SetChild(rectChildren[i], axis, start + cell * (_cell[axis] + _spacing[axis]), _cell[axis]);
        }
    }
}
