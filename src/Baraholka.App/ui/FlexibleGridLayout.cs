using System.Numerics;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// A grid that chooses its rows and columns from the number of children and can stretch its
/// cells to fill its own rectangle. The engine's grid keeps fixed cells and takes its size from
/// them; this one works the other way round, so it is its own group. All the work happens in the
/// horizontal pass; the other steps of the layout pass have nothing left to do.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "rows, colums and cellSize are the grid's field names as other code knows them; the properties beside them keep the C# casing.")]
public sealed class FlexibleGridLayout : LayoutGroup
{
    // Set by the screen builder before the component wakes.
    internal int rows;
    internal int colums;
    internal Vector2 cellSize = new(100, 100);
    internal Vector2 spacing;
    internal FitType fitType = FitType.Uniform;
    internal bool fitX;
    internal bool fitY;

    public int Rows => rows;

    public int Colums => colums;

    public Vector2 CellSize => cellSize;

    protected override void CalculateLayoutInput(int axis)
    {
        if (axis != 0)
            return;
        // Rows and columns come from every child of the object, active or not, so a cell that
        // is switched off keeps its place in the grid's shape; only laid-out children are placed.
        var n = SceneObject.Children.Count;
        if (fitType is FitType.Uniform or FitType.Width or FitType.Height)
        {
            var side = (int)MathF.Ceiling(MathF.Sqrt(n));
            rows = side;
            colums = side;
        }

        if (fitType is FitType.Width or FitType.FixedColums && colums > 0)
            rows = (int)MathF.Ceiling(n / (float)colums);
        if (fitType is FitType.Height or FitType.FixedRows && rows > 0)
            colums = (int)MathF.Ceiling(n / (float)rows);

        // No children, or a fixed count of 0: there is no cell size to compute; leave all as is.
        if (n == 0 || colums <= 0 || rows <= 0)
            return;

        var size = Transform.Size;
        var padding = Padding;
        if (fitX)
            cellSize.X = (size.X / colums) - (2 * (spacing.X / colums)) - (padding.Left / colums) - (padding.Right / colums);
        if (fitY)
            cellSize.Y = (size.Y / rows) - (2 * (spacing.Y / rows)) - (padding.Top / rows) - (padding.Bottom / rows);

        for (var i = 0; i < RectChildren.Count; i++)
        {
            var column = i % colums;
            var row = i / colums;
            var child = RectChildren[i];
            SetChildAlongAxis(child, 0, (cellSize.X * column) + (spacing.X * column) + padding.Left, cellSize.X);
            SetChildAlongAxis(child, 1, (cellSize.Y * row) + (spacing.Y * row) + padding.Top, cellSize.Y);
        }
    }

    protected override void SetLayout(int axis)
    {
    }
}
