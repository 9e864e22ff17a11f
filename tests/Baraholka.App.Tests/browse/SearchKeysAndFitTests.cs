using System.Numerics;
using Baraholka.App.Browse;
using Baraholka.App.Core;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Engine.Input;
using static Baraholka.Catalogue.Tests.Records.ItemJson;

namespace Baraholka.App.Tests.Browse;

/// The whole-list search, the keyboard in the grid, and the page fitted to the window.
[Collection(AppSceneCollection.Name)]
public sealed class SearchKeysAndFitTests
{
    /// <summary>
    /// The order is part of the test: p-vet-a stands before p-def and p-new before the unranked
    /// items, so sorting by rank gives a different sequence from catalogue order. The two veterans
    /// show that equal ranks keep their order, and items without a rank are expected among the
    /// DEFAULT ones.
    /// </summary>
    private static readonly string[] _catalogue =
    [
        Document("p-vet-a", "weapon/pistol", "RANK_VETERAN"),
        Document("p-def", "weapon/pistol", "DEFAULT"),
        Document("p-vet-b", "weapon/pistol", "RANK_VETERAN"),
        Document("p-new", "weapon/pistol", "RANK_NEWBIE"),
        Document("h-1", "weapon/hidden_sub"),
        Document("a-1", "armor"),
        Document("s-1", "secret/sub"),
    ];

    public static TheoryData<TypeSelectCategory, string[]> WholeList => new()
    {
        // Every item the list's tree reaches, by rank with catalogue order kept inside a rank.
        { TypeSelectCategory.Guide, ["p-def", "h-1", "a-1", "s-1", "p-new", "p-vet-a", "p-vet-b"] },
        { TypeSelectCategory.EditAuction, ["p-def", "h-1", "a-1", "s-1", "p-new", "p-vet-a", "p-vet-b"] },
        // Hidden categories, hidden sub-categories and hidden items stay out where users buy.
        { TypeSelectCategory.Auction, ["p-def", "a-1", "p-vet-a", "p-vet-b"] },
        { TypeSelectCategory.Favourites, ["p-def", "a-1", "p-vet-a", "p-vet-b"] },
    };

    [Theory]
    [MemberData(nameof(WholeList))]
    public void A_search_before_any_pick_looks_through_every_item_of_the_list_and_cells_name_their_category(TypeSelectCategory list, string[] ids)
    {
        using var rig = new BrowseRig(_catalogue);
        rig.Hidden.LoadData(new Protocol.HideItem { Items = ["p-new"] });
        rig.Show(list);

        rig.Search(list, "предмет");

        Assert.Equal(ids, rig.CellIds(list));
        Assert.Equal(GridHeader.TextWholeList, rig.Lists[list].Header.Value);
        var captions = rig.Cells(list).ToDictionary(c => c.CurrentItem!.id!, c => c.Caption!);
        Assert.All(captions.Values, c => Assert.True(c.SceneObject.ActiveSelf));
        Assert.Equal("Оружие - Пистолеты", captions["p-def"].Label.Value);
        Assert.Equal("Броня", captions["a-1"].Label.Value);
        Assert.True(rig.Host.Shows("Пистолеты"));
        Assert.True(rig.Host.Shows("Броня"));

        // Cleared, the grid has no category to fall back to.
        rig.Host.Press(Key.A, ctrl: true);
        rig.Host.Press(Key.Backspace);
        rig.Host.Step();
        Assert.Empty(rig.CellIds(list));
        Assert.True(rig.Host.Shows(GridHint.TextPickCategory));
    }

    [Fact]
    public void Everywhere_widens_a_search_inside_a_picked_category_to_the_whole_list_and_back()
    {
        using var rig = new BrowseRig(_catalogue);
        const TypeSelectCategory list = TypeSelectCategory.Guide;
        var scope = rig.Lists[list].Scope.Children[0];
        Assert.False(scope.ActiveSelf);
        rig.ClickCategory(list, "weapon");
        rig.ClickEntry(list, "weapon", "weapon/pistol");
        Assert.True(scope.ActiveSelf);

        rig.Search(list, "a-1");
        Assert.Empty(rig.CellIds(list));
        Assert.True(rig.Host.Shows(GridHint.SearchNothing("a-1")));

        rig.Host.Click(scope);
        rig.Host.Step();
        Assert.Equal(["a-1"], rig.CellIds(list));
        Assert.Equal("Броня", Assert.Single(rig.Cells(list)).Caption!.Label.Value);
        Assert.Equal(GridHeader.TextWholeList, rig.Lists[list].Header.Value);

        rig.Host.Click(scope);
        rig.Host.Step();
        Assert.Empty(rig.CellIds(list));
        Assert.Equal("Оружие › Пистолеты", rig.Lists[list].Header.Value);
    }

    [Fact]
    public void Tab_rings_the_grid_whose_arrow_keys_move_the_focused_cell_in_view_and_enter_opens_it()
    {
        // The deepest cell used below is 30 * columns + 1. With 200 items it exists for up to six
        // columns (181), but seven would need index 211.
        using var rig = new BrowseRig(Enumerable.Range(0, 200).Select(i => Document($"m-{i:000}", "armor")));
        // The auction list: a pick there opens no window over the grid.
        const TypeSelectCategory list = TypeSelectCategory.Auction;
        rig.ClickCategory(list, "armor");
        var grid = rig.Inventory.GridOf(list)!;
        var keys = grid.SceneObject.GetComponent<GridKeys>()!;
        Assert.Null(rig.Ring.Ringed);

        // Ctrl+F puts the keyboard in the search field; two Tabs pass «Везде» to the grid.
        rig.Host.Press(Key.F, ctrl: true);
        Assert.Same(rig.Lists[list].Search, rig.Host.EventSystem.Focused);
        Assert.NotNull(rig.Ring.Ringed);
        rig.Host.Press(Key.Tab);
        rig.Host.Press(Key.Tab);
        Assert.Same(keys, rig.Host.EventSystem.Focused);
        Assert.Equal(0, keys.FocusedIndex);
        Assert.Equal(Ring(grid.CellAt(0)!), rig.Ring.Ringed);

        // Right moves from 0 to 1 and Down adds a full row, so five columns would give index 6.
        // The check that there is more than one column keeps Right and Down from meaning the same
        // step.
        rig.Host.Press(Key.Right);
        rig.Host.Press(Key.Down);
        var columns = grid.ColumnCount;
        Assert.True(columns > 1);
        Assert.Equal(1 + columns, keys.FocusedIndex);
        // Left and the first Up undo the earlier moves and return to 0. The second Up has no row
        // above it and must leave the focus where it is.
        rig.Host.Press(Key.Left);
        rig.Host.Press(Key.Up);
        rig.Host.Press(Key.Up);
        Assert.Equal(0, keys.FocusedIndex);

        // Thirty Downs from cell 0 stay in the first column and end thirty rows lower, at index
        // 150 for five columns. That is far enough to make the grid scroll.
        for (var i = 0; i < 30; i++)
            rig.Input(Key.Down);
        rig.Host.Step();
        var index = 30 * columns;
        Assert.Equal(index, keys.FocusedIndex);
        var cell = grid.CellAt(index);
        Assert.NotNull(cell);
        var viewport = grid.Transform.WorldRect;
        var rect = cell!.Transform.WorldRect;
        // Both edges of the cell must lie inside the grid's visible rectangle, with half a pixel
        // allowed for rounding. Checking only that the cell exists would let a partly scrolled-out
        // cell pass.
        Assert.True(rect.Y >= viewport.Y - 0.5f && rect.Bottom <= viewport.Bottom + 0.5f, $"focused cell {rect} outside the grid's view {viewport}");
        Assert.Equal(Ring(cell), rig.Ring.Ringed);

        rig.Host.Press(Key.Enter);
        // The index of a cell is also its position in ShownItems, so Enter must make exactly that
        // item object the current one.
        Assert.Same(rig.Inventory.ShownItems(list)[index], rig.Inventory.CurrentItemOf(list));

        // A mouse click hides the ring; the focused cell follows the clicked item.
        var other = grid.CellAt(index + 1)!;
        rig.Host.Click(other.SceneObject);
        Assert.Same(rig.Inventory.ShownItems(list)[index + 1], rig.Inventory.CurrentItemOf(list));
        Assert.Null(rig.Ring.Ringed);
        Assert.Equal(index + 1, keys.FocusedIndex);
    }

    [Theory]
    [InlineData(400, 700)]
    [InlineData(540, 960)]
    [InlineData(900, 1000)]
    public void The_grid_fills_its_width_and_no_text_on_the_page_is_under_eleven_pixels(int width, int height)
    {
        using var rig = new BrowseRig(Enumerable.Range(0, 40).Select(i => Document($"m-{i:00}", "armor", "RANK_MASTER")), width: width, height: height);
        const TypeSelectCategory list = TypeSelectCategory.Guide;
        rig.ClickCategory(list, "armor");
        rig.Host.Step(2);

        var grid = rig.Inventory.GridOf(list)!;
        var content = rig.Lists[list].Grid.Transform.WorldRect;
        // Padding is given in the grid's own units and the rectangles in world units, so the
        // padding is multiplied by this scale before the two are compared. The last cell of the
        // first row may miss the padded right edge by one unit at most.
        var scale = grid.Transform.WorldScale.X;
        var rowEnd = grid.CellAt(grid.ColumnCount - 1)!.Transform.WorldRect.Right;
        Assert.InRange(content.Right - rowEnd, (grid.Padding.Right * scale) - 1, (grid.Padding.Right * scale) + 1);
        Assert.True(grid.CellSize.X >= CellItem.BaseSize.X, $"cells {grid.CellSize.X} wide");
        var small = rig.Host.Renderer.Texts.Where(t => t.FontSize < Theme.MinTextPixels - 0.01f).Select(t => $"\"{t.Text}\" at {t.FontSize:0.0}").ToList();
        Assert.True(small.Count == 0, string.Join(", ", small));
        // Proves that item texts were really drawn. Without it, a page that drew nothing would
        // pass the minimum size check above.
        Assert.Contains(rig.Host.Renderer.Texts, t => t.Text.StartsWith("Предмет", StringComparison.Ordinal));
    }

    [Fact]
    public void The_splitter_moves_the_line_between_tree_and_grid_and_a_long_tree_shows_a_scroll_bar()
    {
        using var rig = LongTree();
        const TypeSelectCategory list = TypeSelectCategory.Guide;
        rig.Show(list);
        var layout = rig.Lists[list].Tree.Parent!.Parent!.GetComponent<BrowseLayout>()!;
        var bar = rig.Lists[list].Tree.Parent!.Children.Single(c => c.Name == "ScrollBar").GetComponent<ScrollBar>()!;
        Assert.True(bar.Thumb.Height > 0, "a tree longer than its view shows no scroll bar");

        var grip = layout.SceneObject.Children.Single(c => c.Name == "Splitter").Transform;
        var splitter = grip.WorldRect.Center;
        var tree = rig.Lists[list].Tree.Parent!.Transform;
        var before = tree.WorldRect.Height;
        rig.Host.Drag(splitter, splitter + new Vector2(0, 96));

        Assert.InRange(layout.Share, BrowseLayout.DefaultShare + 0.09f, BrowseLayout.DefaultShare + 0.11f);
        Assert.InRange(tree.WorldRect.Height - before, 90, 102);

        rig.Host.Drag(grip.WorldRect.Center, grip.WorldRect.Center + new Vector2(0, 2000));
        Assert.Equal(BrowseLayout.MaxShare, layout.Share);
    }

    /// Tab walks the tree's rows past the bottom of its view: each row reached scrolls into view
    /// and its ring stays inside the view; scrolled away by the wheel, the row shows no ring.
    [Fact]
    public void Tab_scrolls_a_tree_row_into_view_and_its_ring_stays_inside_the_tree()
    {
        using var rig = LongTree();
        const TypeSelectCategory list = TypeSelectCategory.Guide;
        rig.Show(list);
        var view = rig.Lists[list].Tree.Parent!.Transform.WorldRect;
        var rows = rig.Buttons(list);
        Assert.True(rows[^1].Transform.WorldRect.Y > view.Bottom, "the last row starts in view");
        var events = Engine.UI.EventSystem.Of(rig.Host.Loop);

        var reached = new HashSet<ButtonDropBox>();
        for (var i = 0; i < 100 && !reached.Contains(rows[^1]); i++)
        {
            rig.Host.Press(Key.Tab);
            rig.Host.Step();
            if (events.Focused is not Engine.Scene.Component focused || rows.FirstOrDefault(r => Holds(r.SceneObject, focused.SceneObject)) is not { } row)
                continue;
            reached.Add(row);
            var shown = focused.Transform.WorldRect;
            Assert.InRange(shown.Y, view.Y - 0.5f, view.Bottom);
            Assert.InRange(shown.Bottom, view.Y, view.Bottom + 0.5f);
            var ring = rig.Ring.Ringed!.Value;
            Assert.True(ring.Y >= view.Y - 0.01f && ring.Bottom <= view.Bottom + 0.01f && ring.X >= view.X - 0.01f && ring.Right <= view.Right + 0.01f, $"ring {ring} outside the tree {view}");
        }

        Assert.Equal(rows.Count, reached.Count);
        rig.Host.MoveMouse(view.Center.X, view.Center.Y);
        for (var i = 0; i < 40; i++)
            rig.Host.Wheel(5);
        rig.Host.Step();
        Assert.Null(rig.Ring.Ringed);
    }

    /// A tree longer than its view: thirty top categories, each holding one item (a tree shows
    /// only categories that hold items).
    private static BrowseRig LongTree()
    {
        var keys = string.Join(",", Enumerable.Range(0, 30).Select(i => $"\"k{i}\""));
        return new BrowseRig(Enumerable.Range(0, 30).Select(i => Document($"x-{i}", $"k{i}")), categories: $$"""{ "_categoryList": [{{keys}}] }""");
    }

    private static bool Holds(Engine.Scene.SceneObject outer, Engine.Scene.SceneObject node)
    {
        for (var at = node; at is not null; at = at.Parent)
        {
            if (at == outer)
                return true;
        }

        return false;
    }

    /// <summary>
    /// Computes the ring expected around a cell: it is pushed out by the same margin on all four
    /// sides, so width and height grow by twice that. With a margin of 4, a cell 100 wide at x 50
    /// gives a ring 108 wide at x 46.
    /// </summary>
    private static Engine.Rendering.RectF Ring(CellItem cell)
    {
        var rect = cell.Transform.WorldRect;
        var grow = Theme.FocusRingPixels + 2;
        return new Engine.Rendering.RectF(rect.X - grow, rect.Y - grow, rect.Width + (2 * grow), rect.Height + (2 * grow));
    }
}
