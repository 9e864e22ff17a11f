using Baraholka.App.Browse;
using Baraholka.App.Core;
using Baraholka.App.Tests.TestApp;
using static Baraholka.Catalogue.Tests.Records.ItemJson;

namespace Baraholka.App.Tests.Browse;

[Collection(AppSceneCollection.Name)]
public sealed class CategoryTreeAndGridTests
{
    /// <summary>
    /// The order matters: the two veterans stand apart with a lower rank between them, so a sort by
    /// rank that does not keep equal ranks in order would show. Weapon has no item of its own, only
    /// subcategories, while armor has an item and no subcategory. The categories "secret" and
    /// "weapon/hidden_sub" are the ones that BrowseRig.Language lists under _hideCats.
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

    /// <summary>
    /// Each row gives the list, its top buttons and the entries under weapon. Auction and
    /// Favourites lose "secret" and "weapon/hidden_sub"; Guide and EditAuction keep both.
    /// </summary>
    public static TheoryData<TypeSelectCategory, string[], string[]> Trees => new()
    {
        { TypeSelectCategory.Auction, ["weapon", "armor"], ["weapon/pistol"] },
        { TypeSelectCategory.Favourites, ["weapon", "armor"], ["weapon/pistol"] },
        { TypeSelectCategory.Guide, ["weapon", "armor", "secret"], ["weapon/pistol", "weapon/hidden_sub"] },
        { TypeSelectCategory.EditAuction, ["weapon", "armor", "secret"], ["weapon/pistol", "weapon/hidden_sub"] },
    };

    [Theory]
    [MemberData(nameof(Trees))]
    public void Hidden_categories_and_subcategories_are_left_out_of_the_auction_and_favourites_trees_only(TypeSelectCategory list, string[] tops, string[] weaponEntries)
    {
        using var rig = new BrowseRig(_catalogue);

        Assert.Equal(tops, rig.Buttons(list).Select(b => b.CurrentCategory));
        Assert.Equal(weaponEntries, rig.Button(list, "weapon").Entries.Select(e => e.CurrentKey));
        Assert.All(rig.Buttons(list), b => Assert.Equal(StateTabDropBox.Close, b.CurrentState));
        // The tree is readable on an inactive page, but Host.Shows looks at what is drawn, so the
        // page is shown before the labels are checked.
        rig.Show(list);
        Assert.True(rig.Host.Shows("Оружие"));
        Assert.True(rig.Host.Shows("Броня"));
        Assert.False(rig.Host.Shows("+"));
    }

    /// <summary>
    /// The last column is the check marks in grid order and is compared for EditAuction only. There
    /// p-new, the hidden item, is still listed but unchecked: a check means that the item is not
    /// hidden.
    /// </summary>
    public static TheoryData<TypeSelectCategory, string[], bool[]> Grids => new()
    {
        // Ranks 3, 0, 3, 1 show as 0, 1, 3, 3, the two veterans in catalogue order.
        { TypeSelectCategory.Guide, ["p-def", "p-new", "p-vet-a", "p-vet-b"], [false, false, false, false] },
        { TypeSelectCategory.Auction, ["p-def", "p-vet-a", "p-vet-b"], [false, false, false] },
        { TypeSelectCategory.Favourites, ["p-def", "p-vet-a", "p-vet-b"], [false, false, false] },
        { TypeSelectCategory.EditAuction, ["p-def", "p-new", "p-vet-a", "p-vet-b"], [true, false, true, true] },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void A_subcategory_pick_fills_the_grid_by_rank_leaving_hidden_items_out_where_users_buy(TypeSelectCategory list, string[] ids, bool[] checks)
    {
        using var rig = new BrowseRig(_catalogue);
        rig.Hidden.LoadData(new Protocol.HideItem { Items = ["p-new"] });

        rig.ClickCategory(list, "weapon");
        rig.ClickEntry(list, "weapon", "weapon/pistol");

        Assert.Equal(ids, rig.CellIds(list));
        var edit = list == TypeSelectCategory.EditAuction;
        Assert.All(rig.Cells(list), c => Assert.Equal(edit, c.ShowsCheckBox));
        if (edit)
            Assert.Equal(checks, rig.Cells(list).Select(c => c.IsChecked));
    }

    [Fact]
    public void A_top_category_with_only_subcategories_opens_and_closes_and_leaves_the_grid_as_it_was()
    {
        using var rig = new BrowseRig(_catalogue);
        var picks = new List<(string, TypeSelectCategory)>();
        CustomEvents.OnSelectCategory += Record;
        try
        {
            rig.ClickCategory(TypeSelectCategory.Guide, "armor");
            var shown = rig.CellIds(TypeSelectCategory.Guide);

            rig.ClickCategory(TypeSelectCategory.Guide, "weapon");
            Assert.Equal(StateTabDropBox.Open, rig.Button(TypeSelectCategory.Guide, "weapon").CurrentState);
            Assert.True(rig.Host.Shows("Пистолеты"));
            Assert.True(rig.Button(TypeSelectCategory.Guide, "weapon").Chevron!.IsOpen);
            Assert.Equal(shown, rig.CellIds(TypeSelectCategory.Guide));
            rig.ClickCategory(TypeSelectCategory.Guide, "weapon");
            Assert.Equal(StateTabDropBox.Close, rig.Button(TypeSelectCategory.Guide, "weapon").CurrentState);
            Assert.False(rig.Host.Shows("Пистолеты"));
            Assert.False(rig.Button(TypeSelectCategory.Guide, "weapon").Chevron!.IsOpen);
            Assert.False(rig.Button(TypeSelectCategory.Guide, "armor").Chevron!.SceneObject.ActiveSelf);

            // Without subcategories the button never opens, yet every click is a pick.
            rig.ClickCategory(TypeSelectCategory.Guide, "armor");
            Assert.Equal(StateTabDropBox.Close, rig.Button(TypeSelectCategory.Guide, "armor").CurrentState);
            Assert.Equal(["a-1"], shown);
            Assert.Equal(
                [("armor", TypeSelectCategory.Guide), ("weapon", TypeSelectCategory.Guide), ("weapon", TypeSelectCategory.Guide), ("armor", TypeSelectCategory.Guide)],
                picks);
        }
        finally
        {
            CustomEvents.OnSelectCategory -= Record;
        }

        void Record(string key, TypeSelectCategory list) => picks.Add((key, list));
    }

    [Fact]
    public void Each_list_keeps_its_own_grid_and_current_item_when_another_list_picks()
    {
        using var rig = new BrowseRig(_catalogue);
        rig.ClickCategory(TypeSelectCategory.Auction, "armor");
        rig.ClickCell(TypeSelectCategory.Auction, "a-1");
        Assert.Equal(["a-1"], rig.CellIds(TypeSelectCategory.Auction));

        rig.ClickCategory(TypeSelectCategory.Guide, "weapon");
        rig.ClickEntry(TypeSelectCategory.Guide, "weapon", "weapon/pistol");
        rig.ClickCell(TypeSelectCategory.Guide, "p-new");
        // Only the page changes here, with no new pick, so what Auction shows now must come from
        // its own kept state.
        rig.Show(TypeSelectCategory.Auction);

        Assert.Equal(["a-1"], rig.CellIds(TypeSelectCategory.Auction));
        // No item is hidden in this test, so all four pistols are in the Guide's grid.
        Assert.Equal(4, rig.CellIds(TypeSelectCategory.Guide).Length);
        Assert.Equal("a-1", rig.Inventory.CurrentItemOf(TypeSelectCategory.Auction)!.id);
        Assert.Equal("p-new", rig.Inventory.CurrentItemOf(TypeSelectCategory.Guide)!.id);
        Assert.Equal("Предмет a-1", rig.Lists[TypeSelectCategory.Auction].CurrentItem.Value);
        Assert.True(rig.Host.Shows("Предмет a-1"));
        Assert.False(rig.Host.Shows("Предмет p-new"));
        // Favourites never had a click: it has no current item, and the label for it stays
        // inactive rather than showing an empty text.
        Assert.Null(rig.Inventory.CurrentItemOf(TypeSelectCategory.Favourites));
        Assert.False(rig.Lists[TypeSelectCategory.Favourites].CurrentItem.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_click_on_a_cell_recycled_by_scrolling_picks_the_item_it_now_shows()
    {
        using var rig = new BrowseRig(Enumerable.Range(0, 200).Select(i => Document($"m-{i:000}", "armor")));
        rig.ClickCategory(TypeSelectCategory.Guide, "armor");
        var grid = rig.Inventory.GridOf(TypeSelectCategory.Guide)!;
        // A position of 1 is the top of the grid and 0 the bottom.
        grid.Scroll.VerticalNormalizedPosition = 1;
        rig.Host.Step();
        // Holds the cell objects themselves, not their items, so that the same objects can be
        // recognised after the scroll.
        var atTop = rig.Cells(TypeSelectCategory.Guide).ToHashSet();
        Assert.Equal(200, rig.CellIds(TypeSelectCategory.Guide).Length);
        // Recycling can be tested only if there are fewer cells than items; with 200 cells the
        // rest would prove nothing.
        Assert.True(atTop.Count < 200, "every item got a cell");

        grid.Scroll.VerticalNormalizedPosition = 0;
        rig.Host.Step();
        var viewport = rig.Lists[TypeSelectCategory.Guide].Grid.Parent!.Transform.WorldRect;
        // Takes a cell that was already in use at the top and whose centre lies inside the
        // viewport, because a click on a cell outside it would not land.
        var cell = rig.Cells(TypeSelectCategory.Guide).First(c => atTop.Contains(c) && viewport.Contains(c.Transform.WorldRect.Center));
        var item = rig.Inventory.ShownItems(TypeSelectCategory.Guide)[grid.IndexOf(cell)];
        Assert.Same(item, cell.CurrentItem);
        // The ids run from m-000 to m-199, so "m-1" means an index of 100 or more: the reused cell
        // now carries an item from the lower half, not the one it had at the top.
        Assert.StartsWith("m-1", item.id, StringComparison.Ordinal);

        rig.Host.Click(cell.SceneObject);
        rig.Host.Step();

        Assert.Same(item, rig.Inventory.CurrentItem);
        Assert.True(rig.Host.Shows(CellItem.ShownName(item)));
    }

    [Theory]
    [InlineData("Автомат Калашникова модернизир", "Автомат Калашникова модернизир")]
    [InlineData("Автомат Калашникова модернизир1", "Автомат Калашникова модернизи…")]
    [InlineData("<color=#FF0000>Красный</color>", "<color=#FF0000>Красный</color>")]
    public void Item_names_are_cut_at_thirty_characters_ending_in_an_ellipsis_and_shown_literally(string name, string shown)
    {
        var ru = System.Text.Json.JsonSerializer.Serialize(name);
        var document = """{"id":"n-1","category":"armor","color":"RANK_MASTER","name":{"type":"translation","key":"k","lines":{"ru":""" + ru + ""","en":"x"}}}""";
        using var rig = new BrowseRig([document]);

        rig.ClickCategory(TypeSelectCategory.Guide, "armor");

        var cell = Assert.Single(rig.Cells(TypeSelectCategory.Guide));
        Assert.Equal(shown, cell.NameText.VisibleText);
        Assert.Equal(Engine.Rendering.Color.FromHex("#FF5A5A"), cell.NameText.Color);
    }

    [Fact]
    public void Icons_are_decoded_only_when_their_cells_are_drawn()
    {
        using var rig = new BrowseRig(_catalogue);
        rig.ClickCategory(TypeSelectCategory.Auction, "weapon");
        // Weapon has no items of its own, so no cell is drawn yet and no icon may be decoded,
        // though each item already carries one.
        Assert.Equal(0, rig.Textures.Calls);

        rig.ClickEntry(TypeSelectCategory.Auction, "weapon", "weapon/pistol");

        // One decode for each of the four pistols now in view; the other three items of the
        // catalogue stay undecoded.
        Assert.Equal(4, rig.Textures.Calls);
        Assert.Equal(4, rig.Host.Renderer.TextureCount);
        // More frames over the same cells must reuse the textures, so the count stays at 4.
        rig.Host.Step(3);
        Assert.Equal(4, rig.Textures.Calls);
    }

    [Fact]
    public void Item_without_an_icon_is_found_and_drawn_with_the_placeholder()
    {
        using var rig = new BrowseRig(_catalogue);
        rig.Manager.Catalogue.GetItem("p-vet-a")!.Icon = new Picture("p-vet-a", ReadOnlyMemory<byte>.Empty);

        rig.Search(TypeSelectCategory.Guide, "ПРЕДМЕТ P-VET-A");
        rig.Host.Step();

        var cell = Assert.Single(rig.Cells(TypeSelectCategory.Guide));
        Assert.Equal("p-vet-a", cell.CurrentItem!.id);
        Assert.True(cell.Icon.ShowsPlaceholder);
    }

    [Theory]
    [InlineData("зеленый", new[] { "e-1" })]
    [InlineData("ЁЖ", new[] { "e-2" })]
    [InlineData("ё", new[] { "e-1", "e-2" })]
    public void Search_treats_yo_as_ye_either_way(string typed, string[] ids)
    {
        static string Named(string id, string ru) =>
            $$$$"""{"id":"{{{{id}}}}","category":"armor","color":"DEFAULT","name":{"type":"translation","key":"item.{{{{id}}}}","lines":{"ru":"{{{{ru}}}}","en":"x"}}}""";
        using var rig = new BrowseRig([Named("e-1", "Светляк зелёный"), Named("e-2", "Ежовая броня")]);
        rig.ClickCategory(TypeSelectCategory.Guide, "armor");

        rig.Search(TypeSelectCategory.Guide, typed);

        Assert.Equal(ids, rig.CellIds(TypeSelectCategory.Guide));
    }

    /// <summary>
    /// The rows cover a match in other letter case on the Russian name, a match on the other name,
    /// a search in Auction that matches p-new but must still leave it out as hidden, and one that
    /// finds nothing.
    /// </summary>
    public static TheoryData<TypeSelectCategory, string, string[]> Searches => new()
    {
        { TypeSelectCategory.Guide, "ПРЕДМЕТ P-V", ["p-vet-a", "p-vet-b"] },
        { TypeSelectCategory.Guide, "item.p-new", ["p-new"] },
        { TypeSelectCategory.Auction, "p-", ["p-def", "p-vet-a", "p-vet-b"] },
        { TypeSelectCategory.Guide, "нет такого", [] },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void Typing_in_the_search_field_filters_the_grid_by_either_name_keeping_order_and_hidden_rules(TypeSelectCategory list, string typed, string[] ids)
    {
        using var rig = new BrowseRig(_catalogue);
        rig.Hidden.LoadData(new Protocol.HideItem { Items = ["p-new"] });
        rig.ClickCategory(list, "weapon");
        rig.ClickEntry(list, "weapon", "weapon/pistol");

        rig.Host.Click(rig.Lists[list].Search.SceneObject);
        rig.Host.Type(typed);
        rig.Host.Step();

        Assert.Equal(ids, rig.CellIds(list));
        // One Backspace for each typed character empties the field again, which must bring the
        // whole subcategory back.
        foreach (var _ in typed)
            rig.Host.Press(Engine.Input.Key.Backspace);
        rig.Host.Step();
        // Four pistols in Guide; three in Auction, where p-new is hidden.
        Assert.Equal(list == TypeSelectCategory.Guide ? 4 : 3, rig.CellIds(list).Length);
    }

    /// <summary>
    /// The second text looks like markup and must come back in the hint letter for letter.
    /// </summary>
    [Theory]
    [InlineData("нет такого")]
    [InlineData("<color=#FF0000>x</color>")]
    public void An_empty_grid_asks_for_a_category_before_a_pick_and_names_a_search_that_found_nothing(string typed)
    {
        using var rig = new BrowseRig(_catalogue);
        rig.Show(TypeSelectCategory.Guide);
        rig.Host.Step();
        Assert.True(rig.Host.Shows(GridHint.TextPickCategory));

        rig.ClickCategory(TypeSelectCategory.Guide, "armor");
        rig.Host.Step();
        // Armor holds a-1, so with a filled grid neither hint may be drawn.
        Assert.False(rig.Host.Shows(GridHint.TextPickCategory));
        Assert.False(rig.Host.Shows(GridHint.TextNothingFound));

        rig.Search(TypeSelectCategory.Guide, typed);
        rig.Host.Step();
        // Pins the exact wording, with the typed text in angle quotes; the next check then looks
        // for that string on screen.
        Assert.Equal("Ничего не найдено: «" + typed + "»", GridHint.SearchNothing(typed));
        Assert.True(rig.Host.Shows(GridHint.SearchNothing(typed)), rig.Host.Renderer.FrameText);
    }

    [Fact]
    public void A_first_pick_of_a_top_category_without_items_of_its_own_keeps_asking_for_a_category()
    {
        using var rig = new BrowseRig(_catalogue);
        rig.ClickCategory(TypeSelectCategory.Guide, "weapon");
        rig.Host.Step();

        // The pick found no items and there was no earlier fill to keep, so the grid is still in
        // its state from before a pick: the hint asks for a category and the header stays
        // inactive.
        Assert.True(rig.Host.Shows(GridHint.TextPickCategory));
        Assert.False(rig.Host.Shows(GridHint.TextNothingFound));
        Assert.False(rig.Lists[TypeSelectCategory.Guide].Header.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_header_names_the_shown_category_and_the_tree_marks_it_until_a_pick_finds_other_items()
    {
        using var rig = new BrowseRig(_catalogue);
        const TypeSelectCategory list = TypeSelectCategory.Guide;
        rig.ClickCategory(list, "weapon");
        rig.ClickEntry(list, "weapon", "weapon/pistol");
        rig.Host.Step();

        var header = rig.Lists[list].Header;
        var pistols = rig.Button(list, "weapon").Entries.Single(e => e.CurrentKey == "weapon/pistol");
        Assert.Equal("Оружие › Пистолеты", header.Value);
        Assert.True(rig.Host.Shows("Оружие › Пистолеты"));
        Assert.True(pistols.IsSelected);
        Assert.True(pistols.ShowsSelectBar);
        Assert.False(rig.Button(list, "weapon").IsSelected);

        // The top category has nothing of its own: the grid, the header and the mark stay.
        rig.ClickCategory(list, "weapon");
        Assert.Equal("Оружие › Пистолеты", header.Value);
        Assert.True(pistols.IsSelected);

        rig.ClickCategory(list, "armor");
        rig.Host.Step();
        Assert.Equal("Броня", header.Value);
        Assert.True(rig.Button(list, "armor").IsSelected);
        Assert.True(rig.Button(list, "armor").ShowsSelectBar);
        Assert.False(pistols.IsSelected);
        // Another list's tree is not marked by this list's picks.
        Assert.False(rig.Button(TypeSelectCategory.Auction, "armor").IsSelected);
    }

    /// <summary>
    /// The text chooses what causes the next fill: a pick of armor, or the emptying of a search
    /// typed beforehand.
    /// </summary>
    [Theory]
    [InlineData("another category")]
    [InlineData("the search cleared")]
    public void A_grid_scrolled_down_opens_at_its_first_row_after_the_next_fill(string next)
    {
        // Two categories of 40 items each: far more rows than the grid's viewport holds.
        var documents = Enumerable.Range(0, 40).SelectMany(i => new[] { Document($"p-{i:00}", "weapon/pistol"), Document($"a-{i:00}", "armor") });
        using var rig = new BrowseRig(documents);
        const TypeSelectCategory list = TypeSelectCategory.Guide;
        var grid = rig.Lists[list].Grid;
        var viewport = grid.Parent!.Transform;
        rig.ClickCategory(list, "weapon");
        rig.ClickEntry(list, "weapon", "weapon/pistol");
        // The search has to be in place before the scroll, so that clearing it later is what
        // refills the grid. All 40 pistols match "p-", which leaves enough rows to scroll.
        if (next == "the search cleared")
        {
            rig.Host.Click(rig.Lists[list].Search.SceneObject);
            rig.Host.Type("p-");
        }

        // The pointer goes over the grid first, because the wheel scrolls what lies under it.
        rig.Host.MoveMouse(viewport.WorldRect.Center.X, viewport.WorldRect.Center.Y);
        rig.Host.Wheel(-30);
        rig.Host.Step();
        // Y grows downwards, so a bottom edge less than the viewport's top means that the row is
        // out of view. Without this check the test could pass on a grid that never scrolled.
        Assert.True(rig.Cells(list)[0].SceneObject.Transform.WorldRect.Bottom < viewport.WorldRect.Y, "the grid is scrolled past its first row");

        if (next == "another category")
        {
            rig.ClickCategory(list, "armor");
        }
        else
        {
            // Ctrl+A selects the whole text, so a single Backspace clears the field in one change.
            rig.Host.Press(Engine.Input.Key.A, ctrl: true);
            rig.Host.Press(Engine.Input.Key.Backspace);
        }

        rig.Host.Step();
        var first = rig.Cells(list)[0];
        // Both categories have 40 items with matching numbers, so the id also tells which fill is
        // on screen.
        Assert.Equal(next == "another category" ? "a-00" : "p-00", first.CurrentItem!.id);
        Assert.True(first.SceneObject.Transform.WorldRect.Y >= viewport.WorldRect.Y - 0.5f, $"first row at {first.SceneObject.Transform.WorldRect.Y}, viewport top {viewport.WorldRect.Y}");
        // Checks the scroll position itself as well as the cell: 1 is the very top.
        Assert.Equal(1f, grid.Parent!.GetComponent<Engine.UI.ScrollRect>()!.VerticalNormalizedPosition);
    }

    [Fact]
    public void Tree_buttons_and_grid_cells_stay_inside_their_scrolled_viewports()
    {
        using var rig = new BrowseRig(_catalogue);
        rig.Show(TypeSelectCategory.Guide);
        rig.ClickCategory(TypeSelectCategory.Guide, "weapon");
        rig.ClickEntry(TypeSelectCategory.Guide, "weapon", "weapon/pistol");
        rig.Host.Step();

        var list = rig.Lists[TypeSelectCategory.Guide];
        // Pairs each scrolled content object with the objects laid out in it; the parent of the
        // content is its viewport.
        foreach (var (content, objects) in new[]
        {
            (list.Tree, rig.Buttons(TypeSelectCategory.Guide).Select(b => b.SceneObject)),
            (list.Grid, rig.Cells(TypeSelectCategory.Guide).Select(c => c.SceneObject)),
        })
        {
            var viewport = content.Parent!.Transform.WorldRect;
            foreach (var shown in objects)
            {
                var rect = shown.Transform.WorldRect;
                // Only the sides are compared, since content may run past the viewport vertically
                // when scrolled. The right edge has half a unit of slack and the left has none.
                Assert.True(rect.X >= viewport.X && rect.Right <= viewport.Right + 0.5f, $"{shown.Name} spans {rect.X}..{rect.Right}, its viewport {viewport.X}..{viewport.Right}");
            }
        }
    }
}
