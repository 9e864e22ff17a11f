/*
 * Tests a grid that shows a long data list with a small set of reused cells. Build makes the
 * scroll view, cell template and grid, SetData swaps the entries behind it, and AssertBound
 * compares the live cells with a simple model of where every entry belongs. Data reaches a cell
 * only through the Bind callback, which reads the current list, so the list must be in place
 * before the grid is told its count. A random script of scrolls, wheel turns and data swaps looks
 * for stale or misplaced cells, while the other tests cover clicks on reused cells and the number
 * of cells made.
 */
using System.Numerics;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using CsCheck;

namespace Baraholka.Engine.Tests.UI;

public sealed class VirtualGridTests
{
    // A 300 × 200 viewport at y 100; cells 60 × 40 with 10 of spacing and 5 of padding, so a
    // row takes 50 and four columns fit the width (a list has one column as wide as the content).
    private const float ViewTop = 100;
    private const float ViewHeight = 200;

    private readonly HeadlessHost _host = new();
    private readonly List<string> _clicks = new();
    /// <summary>
    /// Replaced as a whole by SetData. Bind looks the field up on each call, so it sees the new
    /// list and not the one present when the grid was built.
    /// </summary>
    private List<string> _data = new();

    /// <summary>
    /// Makes a fresh canvas, fills in the first data and steps once, so the grid returned already
    /// has its cells. The list form has one stretched column, the other as many as fit.
    /// </summary>
    private VirtualGrid<Cell> Build(bool list, int count)
    {
        var view = new SceneObject("Scroll", _host.CreateCanvas().SceneObject);
        view.Transform.Place(Vector2.Zero, new Vector2(0, ViewTop), new Vector2(300, ViewHeight));
        view.AddComponent<Image>();
        view.AddComponent<Mask>();
        var content = new SceneObject("Content", view);
        content.Transform.AnchorMin = Vector2.Zero;
        content.Transform.AnchorMax = new Vector2(1, 0);
        content.Transform.Pivot = Vector2.Zero;
        // Zero size beyond the anchors: the width is that of the viewport, and the height is left
        // for the grid to set.
        content.Transform.SizeDelta = Vector2.Zero;
        var scroll = view.AddComponent<ScrollRect>(s => s.Content = content.Transform);
        var template = new Template<Cell>("Cell", root =>
        {
            root.AddComponent<Image>();
            var cell = root.AddComponent<Cell>();
            // Reads the value at the time of the click, so a cell that has been given another
            // entry reports the one it shows now.
            root.AddComponent<Button>().OnClick += () => _clicks.Add(cell.Value);
            return cell;
        });
        var grid = view.AddComponent<VirtualGrid<Cell>>(g =>
        {
            g.Scroll = scroll;
            g.CellTemplate = template;
            g.Bind = (cell, index) => cell.Value = _data[index];
            g.CellSize = new Vector2(60, 40);
            g.Spacing = new Vector2(10, 10);
            g.Padding = Padding.All(5);
            // With 0 the grid works out the columns itself: 290 is left inside the padding, and
            // four cells with three gaps take 270.
            g.Columns = list ? 1 : 0;
            g.StretchWidth = list;
        });
        SetData(grid, count, "v0");
        _host.Step();
        return grid;
    }

    /// <summary>
    /// The version goes into every entry, so a cell that was not bound again after a swap holds
    /// text missing from the new list. The list is set before the count because Bind may index into
    /// it as soon as the count is known.
    /// </summary>
    private void SetData(VirtualGrid<Cell> grid, int count, string version)
    {
        _data = Enumerable.Range(0, count).Select(i => $"{version}-{i}").ToList();
        grid.SetCount(count);
    }

    /// Every cell shows the entry of the index its place stands for, every row that reaches into
    /// the view has its cells, and no more cells exist than the view and its margin hold.
    private void AssertBound(VirtualGrid<Cell> grid, bool list)
    {
        var columns = list ? 1 : 4;
        var content = grid.Scroll.Content!;
        // Rounds up, so a part-filled last row counts: ten entries in four columns make three
        // rows.
        var rows = (_data.Count + columns - 1) / columns;
        // Padding of 5 at both ends, the rows, and gaps only between rows: three rows give 10 +
        // 120 + 20 = 150. With no entries the height is 0, without padding.
        Assert.Equal(rows == 0 ? 0 : 10 + (rows * 40) + ((rows - 1) * 10), content.Size.Y, 3);
        Assert.Equal(_data.Count, grid.Count);

        var cells = grid.VisibleCells;
        var seen = new HashSet<int>();
        foreach (var cell in cells)
        {
            var index = _data.IndexOf(cell.Value);
            Assert.True(index >= 0, $"a cell shows '{cell.Value}', which is not in the data");
            // Entries are unique within a version, so finding an index twice means two cells are
            // bound to the same one.
            Assert.True(seen.Add(index), $"two cells show entry {index}");
            Assert.Same(cell, grid.CellAt(index));
            var rect = cell.Transform.WorldRect;
            // Measured from the content's current top, which moves with scrolling, so the check
            // holds at any position.
            Assert.Equal(content.WorldRect.Y + 5 + ((index / columns) * 50), rect.Y, 2);
            Assert.Equal(list ? 5 : 5 + ((index % columns) * 70), rect.X, 2);
            Assert.Equal(list ? 290 : 60, rect.Width, 2);
        }

        for (var index = 0; index < _data.Count; index++)
        {
            var top = content.WorldRect.Y + 5 + ((index / columns) * 50);
            // A row that only touches an edge of the view does not count as in view and needs no
            // cell.
            if (top < ViewTop + ViewHeight && top + 40 > ViewTop)
                Assert.True(seen.Contains(index), $"entry {index} is in view without a cell");
        }

        // The view is four rows high and four more are allowed as margin: at most 32 cells in four
        // columns, or 8 in a list.
        Assert.True(cells.Count <= ((int)(ViewHeight / 50) + 4) * columns, $"{cells.Count} cells for a view of four rows");
        // Spare cells may stay under the content, but they have to be inactive; the active ones
        // must match the visible cells exactly.
        var live = content.SceneObject.Children.Count(c => c.ActiveSelf);
        Assert.Equal(cells.Count, live);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cells_keep_the_right_entry_while_scrolling_both_ways_and_after_the_data_changes(bool list)
    {
        // Each step scrolls to a position, turns the wheel either way, or swaps in new data.
        var steps = Gen.Select(Gen.Int[0, 2], Gen.Int[0, 400]).Array[1, 25];
        Gen.Select(Gen.Int[0, 300], steps).Sample(
            (count, script) =>
            {
                // Each sample gets its own instance, so its host, data and clicks are not shared
                // with other samples, which CsCheck may run in parallel.
                var host = new VirtualGridTests();
                var grid = host.Build(list, count);
                host.AssertBound(grid, list);
                var version = 0;
                foreach (var (kind, value) in script)
                {
                    switch (kind)
                    {
                        case 0:
                            grid.Scroll.VerticalNormalizedPosition = value / 400f;
                            break;
                        case 1:
                            host._host.Input.MousePosition = new Vector2(150, ViewTop + 100);
                            // Maps the value to -3 to 3 wheel steps, so both directions and no
                            // movement at all occur.
                            host._host.Input.AddWheel((value % 7) - 3);
                            break;
                        default:
                            // The count runs from 0 to 400, so the data can vanish, shrink below
                            // the scrolled position or grow again.
                            host.SetData(grid, value, $"v{++version}");
                            break;
                    }

                    host._host.Step();
                    host.AssertBound(grid, list);
                }
            },
            iter: 150);
    }

    [Fact]
    public void A_click_on_a_recycled_cell_raises_the_event_of_the_entry_it_now_shows()
    {
        var grid = Build(list: true, count: 100);
        var first = grid.CellAt(0)!;

        // Content of 5,000 in a view of 200 leaves 4,800 to scroll. Halfway is 2,400 down, far
        // past the first row.
        grid.Scroll.VerticalNormalizedPosition = 0.5f;
        _host.Step();
        Assert.Null(grid.CellAt(0));
        var index = grid.IndexOf(first);
        Assert.True(index > 0, "the first cell was not handed to another row");
        Assert.Equal(_data[index], first.Value);

        var rect = first.Transform.WorldRect;
        // Position 1 is the top, so the row's share of the scrollable height is subtracted from 1
        // to bring it to the top of the view.
        if (rect.Y < ViewTop || rect.Bottom > ViewTop + ViewHeight)
        {
            // The recycled cell may sit in the margin; bring its row into view without moving it off.
            grid.Scroll.VerticalNormalizedPosition = 1 - (grid.TopOf(index) / (grid.Scroll.Content!.Size.Y - ViewHeight));
            _host.Step();
            Assert.Same(first, grid.CellAt(index));
        }

        _host.Click(first.SceneObject);

        Assert.Equal([_data[index]], _clicks);
    }

    [Fact]
    public void A_long_grid_keeps_cells_for_the_view_only_and_scrolling_it_again_makes_none()
    {
        var grid = Build(list: false, count: 20_000);
        var content = grid.Scroll.Content!;
        Assert.Equal(10 + (5_000 * 40) + (4_999 * 10), content.Size.Y, 0);

        // Jumps through 41 evenly spaced positions from top to bottom, each far more than a view
        // apart, and returns the highest number of child objects seen, inactive ones included.
        int Sweep()
        {
            var most = 0;
            for (var i = 0; i <= 40; i++)
            {
                grid.Scroll.VerticalNormalizedPosition = 1 - (i / 40f);
                _host.Step();
                most = Math.Max(most, content.SceneObject.Children.Count);
            }

            return most;
        }

        var first = Sweep();
        Assert.True(first <= 2 * 7 * 4, $"{first} cells made for a view of four rows");
        // A second sweep over the same positions must reach the same peak, so cells are reused and
        // not added.
        Assert.Equal(first, Sweep());
    }

    private sealed class Cell : Component
    {
        public string Value { get; set; } = "";
    }
}
