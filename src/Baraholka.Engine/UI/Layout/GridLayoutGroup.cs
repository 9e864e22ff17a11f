using System.Numerics;

namespace Baraholka.Engine.UI;

/// Places children in cells of one size, row by row from the top-left, with spacing between
/// cells. The number of columns comes from the constraint: fixed, derived from a fixed number
/// of rows, or as many as fit the width. The block of cells is aligned in the free space.
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridConstraint _constraint;
    private int _constraintCount = 2;
    private int _columns = 1;

    public Vector2 CellSize { get => _cellSize; set => SetField(ref _cellSize, value); }

    public Vector2 Spacing { get => _spacing; set => SetField(ref _spacing, value); }

    public GridConstraint Constraint { get => _constraint; set => SetField(ref _constraint, value); }

    public int ConstraintCount { get => _constraintCount; set => SetField(ref _constraintCount, Math.Max(1, value)); }

    protected internal override void CalculateLayoutInput(int axis)
    {
        var count = RectChildren.Count;
        if (axis == 0)
        {
            // Fixed constraints know their columns without a width; a flexible grid asks for a
            // square block and can shrink to one column.
            var flexible = _constraint == GridConstraint.Flexible;
            var preferredColumns = flexible ? Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count))) : ColumnsForWidth();
            var minColumns = flexible ? 1 : preferredColumns;
            SetLayoutInput(0, Span(minColumns, 0), Span(preferredColumns, 0), -1);
            return;
        }

        var columns = ColumnsForWidth();
        var rows = Math.Max(1, (count + columns - 1) / columns);
        if (count == 0)
            rows = 0;
        var height = Span(rows, 1);
        SetLayoutInput(1, height, height, -1);
    }

    protected internal override void SetLayout(int axis)
    {
        var children = RectChildren;
        if (axis == 0)
            _columns = ColumnsForWidth();
        var columns = _columns;
        var rows = (children.Count + columns - 1) / columns;
        var cells = axis == 0 ? Math.Min(columns, children.Count) : rows;
        var start = StartOffset(axis, Span(cells, axis) - PaddingTotal(axis));
        var cell = axis == 0 ? _cellSize.X : _cellSize.Y;
        var gap = axis == 0 ? _spacing.X : _spacing.Y;
        for (var i = 0; i < children.Count; i++)
        {
            var index = axis == 0 ? i % columns : i / columns;
            SetChildAlongAxis(children[i], axis, start + (index * (cell + gap)), cell);
        }
    }

    private int ColumnsForWidth()
    {
        var count = RectChildren.Count;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                return _constraintCount;
            case GridConstraint.FixedRowCount:
                return Math.Max(1, (count + _constraintCount - 1) / _constraintCount);
            default:
                var width = Transform.Size.X - Padding.Horizontal;
                var fit = (int)MathF.Floor((width + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X));
                return Math.Max(1, fit);
        }
    }

    /// Padding plus <paramref name="cells"/> cells and the gaps between them along an axis.
    private float Span(int cells, int axis)
    {
        var cell = axis == 0 ? _cellSize.X : _cellSize.Y;
        var gap = axis == 0 ? _spacing.X : _spacing.Y;
        return PaddingTotal(axis) + (cells * cell) + (Math.Max(0, cells - 1) * gap);
    }
}
