/*
 * Checks layout groups, size fitters and canvas scaling by building small scenes on a headless
 * host, stepping it and comparing the resulting rectangles with sums worked out by hand. A test
 * adds its components and children first, because sizes and positions are read only after a step
 * or a forced canvas update has run the layout. The host and canvas are shared by the helpers
 * within one test case, and xUnit constructs the class anew for each case, so no scene carries
 * over. Two tests also look at when layout runs again, after content edits and after a window
 * resize.
 */
using System.Numerics;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.Engine.Tests.UI.Layout;

public sealed class LayoutTests
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public LayoutTests() => _canvas = _host.CreateCanvas();

    /// <summary>
    /// Places the object at zero offset, so an offset measured later comes from the layout group
    /// and not from the setup.
    /// </summary>
    private SceneObject Panel(string name, SceneObject parent, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Place(Vector2.Zero, Vector2.Zero, size);
        return obj;
    }

    /// <summary>
    /// Reads the world rectangle. It doubles as the offset inside the group because the groups
    /// measured here sit at the canvas origin and the canvas is at scale 1.
    /// </summary>
    private static RectF Local(SceneObject obj) => obj.Transform.WorldRect;

    [Fact]
    public void Vertical_group_stacks_children_with_padding_and_spacing()
    {
        var list = Panel("List", _canvas.SceneObject, new Vector2(200, 500));
        list.AddComponent<VerticalLayoutGroup>(g =>
        {
            // The expected rectangles show the argument order: the first value, 10, shifts
            // children right and the third, 5, shifts them down.
            g.Padding = new Padding(10, 20, 5, 0);
            g.Spacing = 4;
            // Without this the 500-high list would have spare height to share out, and the exact
            // stacking below would no longer hold.
            g.ChildForceExpandHeight = false;
        });
        var a = Panel("A", list, new Vector2(50, 30));
        var b = Panel("B", list, new Vector2(80, 40));
        var hidden = Panel("Hidden", list, new Vector2(80, 40));
        // An inactive child must take neither a slot nor spacing, so C has to follow B directly.
        hidden.SetActive(false);
        var c = Panel("C", list, new Vector2(60, 10));

        _host.Step();

        // A covers 5 to 35, B starts at 35 + 4 = 39 and ends at 79, and C starts at 79 + 4 = 83.
        // Widths stay as given, since the group was not told to control them.
        Assert.Equal(new RectF(10, 5, 50, 30), Local(a));
        Assert.Equal(new RectF(10, 39, 80, 40), Local(b));
        Assert.Equal(new RectF(10, 83, 60, 10), Local(c));
    }

    /// <summary>
    /// Expected position of the first child. The row is 20 + 10 + 20 = 50 wide and 20 high in a 200
    /// x 100 parent, leaving 150 x 80 free; the centre takes half of that and the lower right all
    /// of it.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Alignments => new()
    {
        { TextAnchor.UpperLeft, 0, 0 },
        { TextAnchor.MiddleCenter, 75, 40 },
        { TextAnchor.LowerRight, 150, 80 },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void Horizontal_group_aligns_its_row_in_the_free_space(TextAnchor alignment, float x, float y)
    {
        var row = Panel("Row", _canvas.SceneObject, new Vector2(200, 100));
        row.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.ChildAlignment = alignment;
            g.Spacing = 10;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });
        var first = Panel("First", row, new Vector2(20, 20));
        var second = Panel("Second", row, new Vector2(20, 20));

        _host.Step();

        Assert.Equal(new Vector2(x, y), Local(first).Position);
        // The second child follows by one width and one gap, 20 + 10, whatever the alignment.
        Assert.Equal(new Vector2(x + 30, y), Local(second).Position);
    }

    [Fact]
    public void Controlled_sizes_share_the_space_by_flexible_weights_and_stretch_across()
    {
        var row = Panel("Row", _canvas.SceneObject, new Vector2(300, 50));
        row.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = true;
        });
        // The cells start at zero size, so the sizes asserted below can only have come from the
        // group.
        var fixedCell = Panel("Fixed", row, Vector2.Zero);
        fixedCell.AddComponent<LayoutElement>(e => e.PreferredWidth = 100);
        var one = Panel("One", row, Vector2.Zero);
        one.AddComponent<LayoutElement>(e => e.FlexibleWidth = 1);
        var three = Panel("Three", row, Vector2.Zero);
        three.AddComponent<LayoutElement>(e => e.FlexibleWidth = 3);

        _host.Step();

        // The fixed cell takes its preferred 100 of 300. The other 200 is split 1 to 3 into 50 and
        // 150, and the forced height stretches all three cells to 50.
        Assert.Equal(new RectF(0, 0, 100, 50), Local(fixedCell));
        Assert.Equal(new RectF(100, 0, 50, 50), Local(one));
        Assert.Equal(new RectF(150, 0, 150, 50), Local(three));
    }

    [Fact]
    public void Fitted_list_of_wrapped_texts_grows_with_its_content_and_relayouts_only_on_change()
    {
        // Font 10: 5.5 per character, 12 per line; width 60 holds ten characters.
        var list = Panel("List", _canvas.SceneObject, new Vector2(60, 0));
        list.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandHeight = false;
            g.Spacing = 2;
        });
        list.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var short1 = Panel("Short", list, Vector2.Zero).AddComponent<Text>(t => { t.Value = "one"; t.FontSize = 10; });
        var wrapped = Panel("Long", list, Vector2.Zero).AddComponent<Text>(t => { t.Value = "two words here"; t.FontSize = 10; });

        _host.Step();
        // "one" takes one line, 12. "two words" is nine characters and fits, but "here" does not,
        // so the second text takes two lines, 24.
        Assert.Equal(12 + 2 + 24, list.Transform.Size.Y);
        Assert.Equal(new RectF(0, 14, 60, 24), wrapped.Transform.WorldRect);

        // The count is taken once layout has settled, so that idle steps can be shown to add no
        // rebuild.
        var rebuilds = _host.Layout.RebuildCount;
        _host.Step(5);
        Assert.Equal(rebuilds, _host.Layout.RebuildCount);

        // "three lines" would be eleven characters, one too many, so this wraps to "three", "lines
        // of" and "words": 36 high. The single edit must cost exactly one rebuild, though it
        // changes both the text and the list around it.
        short1.Value = "three lines of words";
        _host.Step();
        Assert.Equal(36 + 2 + 24, list.Transform.Size.Y);
        Assert.Equal(rebuilds + 1, _host.Layout.RebuildCount);

        Panel("Added", list, Vector2.Zero).AddComponent<Text>(t => { t.Value = "x"; t.FontSize = 10; });
        // Lays out at once, without a host step, so the new row of 12 and its gap of 2 already
        // count on the next line.
        Canvas.ForceUpdateCanvases(_host.Loop);
        Assert.Equal(36 + 2 + 24 + 2 + 12, list.Transform.Size.Y);
    }

    [Fact]
    public void Nested_groups_measure_inside_out()
    {
        var column = Panel("Column", _canvas.SceneObject, new Vector2(100, 0));
        column.AddComponent<VerticalLayoutGroup>(g => { g.ChildControlHeight = true; g.ChildForceExpandHeight = false; });
        column.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var row = Panel("Row", column, new Vector2(100, 0));
        // The row starts at height 0 and must be measured from its children before the column can
        // be: the tallest child, 40, plus 5 above and 5 below gives 50.
        row.AddComponent<HorizontalLayoutGroup>(g => { g.ChildForceExpandWidth = false; g.Padding = new Padding(Top: 5, Bottom: 5); });
        Panel("Tall", row, new Vector2(10, 40));
        Panel("Short", row, new Vector2(10, 10));

        _host.Step();

        Assert.Equal(50, row.Transform.Size.Y);
        Assert.Equal(50, column.Transform.Size.Y);
    }

    /// <summary>
    /// The rows imply a reference of 540 x 960. A 1080 x 960 window has ratios 2 and 1: Smaller
    /// picks 1 and gives 1080 x 960 units, while MatchWidth picks 2 and gives 540 x 480.
    /// </summary>
    [Theory]
    [InlineData(540, 960, CanvasScaleMode.Smaller, 1f, 540, 960)]
    [InlineData(1080, 1920, CanvasScaleMode.Smaller, 2f, 540, 960)]
    [InlineData(1080, 960, CanvasScaleMode.Smaller, 1f, 1080, 960)]
    [InlineData(1080, 960, CanvasScaleMode.MatchWidth, 2f, 540, 480)]
    [InlineData(270, 960, CanvasScaleMode.MatchHeight, 1f, 270, 960)]
    public void Canvas_scales_reference_units_to_the_window(int width, int height, CanvasScaleMode mode, float scale, float unitsX, float unitsY)
    {
        _canvas.ScaleMode = mode;
        _host.SetScreenSize(width, height);

        _host.Step();

        Assert.Equal(scale, _canvas.ScaleFactor);
        // Size is in canvas units and the world rectangle in window pixels, so the two differ by
        // the scale factor.
        Assert.Equal(new Vector2(unitsX, unitsY), _canvas.Transform.Size);
        Assert.Equal(new RectF(0, 0, width, height), _canvas.Transform.WorldRect);
    }

    [Fact]
    public void A_stretched_group_relayouts_when_the_window_resizes()
    {
        var panel = new SceneObject("Panel", _canvas.SceneObject);
        panel.Transform.Stretch();
        panel.AddComponent<HorizontalLayoutGroup>(g => { g.ChildControlWidth = true; g.ChildForceExpandWidth = true; });
        var left = Panel("Left", panel, Vector2.Zero);
        var right = Panel("Right", panel, Vector2.Zero);
        _host.Step();
        // Two equal halves of the initial 540 width put the right one at 270.
        Assert.Equal(270, right.Transform.WorldRect.X);

        // Matching the height keeps the scale at 960 / 960 = 1, so the wider window becomes 1080
        // units instead of a larger scale, and each half grows to 540.
        _canvas.ScaleMode = CanvasScaleMode.MatchHeight;
        _host.SetScreenSize(1080, 960);
        _host.Step();

        Assert.Equal(540, left.Transform.Size.X);
        Assert.Equal(540, right.Transform.WorldRect.X);
    }

    /// <summary>
    /// Columns and rows expected for ten cells. Two fixed rows need five columns, even though those
    /// are wider than the 170 of the grid.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 3, 4)]
    [InlineData(GridConstraint.FixedColumnCount, 2, 2, 5)]
    [InlineData(GridConstraint.FixedRowCount, 2, 5, 2)]
    public void Grid_fills_rows_of_cells_by_its_constraint(GridConstraint constraint, int count, int columns, int rows)
    {
        // Ten 50x30 cells with 10 of spacing in a 170-wide grid: three fit a row.
        var grid = Panel("Grid", _canvas.SceneObject, new Vector2(170, 0));
        grid.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(50, 30);
            g.Spacing = new Vector2(10, 10);
            g.Constraint = constraint;
            // The flexible case passes 0, which is raised to 1 here.
            g.ConstraintCount = Math.Max(1, count);
        });
        grid.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var cells = Enumerable.Range(0, 10).Select(i => Panel($"Cell{i}", grid, Vector2.Zero)).ToList();

        _host.Step();

        Assert.Equal(new RectF(60, 0, 50, 30), Local(cells[1]));
        // The cell at index columns is the first of the second row, one cell and one gap down: 30
        // + 10.
        Assert.Equal(new Vector2(0, 40), Local(cells[columns]).Position);
        Assert.Equal(new Vector2((9 % columns) * 60, (9 / columns) * 40), Local(cells[9]).Position);
        // Each row takes 40 but the last has no gap after it, so four rows make 150.
        Assert.Equal((rows * 40) - 10, grid.Transform.Size.Y);
    }
}
