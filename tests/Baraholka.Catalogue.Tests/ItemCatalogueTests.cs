using static Baraholka.Catalogue.Tests.Records.ItemJson;

namespace Baraholka.Catalogue.Tests;

public sealed class ItemCatalogueTests
{
    [Fact]
    public void Three_presets_report_progress_in_thirds_build_the_tree_and_complete_a_frame_later()
    {
        var fixture = new CatalogueFixture();
        var steps = fixture.Load([Document("A", "weapon/pistol"), Document("B", "weapon/rifle"), Document("C", "weapon/pistol")]);

        // Load counts the times the routine yields. One yield means the completion event comes on
        // the second resume, a frame after the work.
        Assert.Equal(1, steps);
        Assert.Equal(1, fixture.Completions);
        // Each value is the preset's index over the listing count, so three presets give 0/3, 1/3
        // and 2/3, and a full 1 is not reported here.
        Assert.Equal([0f, 1f / 3, 2f / 3], fixture.Progress);
        // Two presets share weapon/pistol, yet the path is listed once, in the order of first
        // appearance.
        Assert.Equal(["weapon/pistol", "weapon/rifle"], fixture.Catalogue.DictionaryCategory["weapon"]);
        Assert.Equal(["A", "C"], fixture.IdsIn("weapon/pistol"));
    }

    [Fact]
    public void Category_without_slash_gives_a_top_key_with_an_empty_path_list()
    {
        var fixture = new CatalogueFixture();
        fixture.Load([Document("m", "misc"), Document("a", "armor/combat/heavy")]);

        // The top key is the part before the first slash. A path with no slash is its own top key
        // and adds nothing to the list below it, while a deeper path is kept whole.
        Assert.Empty(fixture.Catalogue.DictionaryCategory["misc"]);
        Assert.Equal(["armor/combat/heavy"], fixture.Catalogue.DictionaryCategory["armor"]);
        Assert.Equal(["m"], fixture.IdsIn("misc"));
    }

    [Fact]
    public void Remapped_item_is_filed_only_under_the_target_and_its_own_category_stays_listed()
    {
        // The same key appears twice with different targets; the first entry decides, so the
        // category "ignored" never comes into being.
        var fixture = new CatalogueFixture("""{"_customCategories":[{"key":"core.category.holster","targetCategory":"weapon/pistol"},{"key":"core.category.holster","targetCategory":"ignored"}]}""");
        fixture.Load([
            Document("P", "weapon/pistol"),
            Document("H", "misc/holster", "DEFAULT", List(CategoryLine("core.category.holster", "Кобуры"))),
        ]);

        Assert.Equal(["P", "H"], fixture.IdsIn("weapon/pistol"));
        // This asks the catalogue directly because IdsIn turns null into an empty array. A known
        // category emptied by remapping gives an empty list, while an unknown one gives null.
        Assert.Empty(fixture.Catalogue.GetItemFromCategory("misc/holster")!);
        Assert.Equal(["misc/holster"], fixture.Catalogue.DictionaryCategory["misc"]);
        Assert.Null(fixture.Catalogue.GetItemFromCategory("ignored"));
    }

    [Fact]
    public void First_preset_of_an_id_wins_look_ups_and_both_stay_in_their_categories()
    {
        var fixture = new CatalogueFixture();
        fixture.Load([Document("D", "misc", "RANK_NEWBIE"), Document("D", "other", "RANK_LEGEND")]);

        // The two documents differ in category and colour, so the category shows which of them the
        // look-up by id returned.
        Assert.Equal("misc", fixture.Catalogue.GetItem("D")!.category);
        Assert.Equal(["D"], fixture.IdsIn("misc"));
        Assert.Equal(["D"], fixture.IdsIn("other"));
        Assert.Null(fixture.Catalogue.GetItem("never-loaded"));
        Assert.Null(fixture.Catalogue.GetItemFromCategory("never/loaded"));
    }

    [Fact]
    public void Category_names_come_from_the_first_item_with_a_russian_category_line()
    {
        var fixture = new CatalogueFixture(
            """{"_customCategories":[{"key":"core.category.pouch","targetCategory":"backpack"}]}""");
        // The order matters: a names food before b can, and c claims drink without a name before d
        // offers one. The last item, e, has a remapping key but no Russian text.
        fixture.Load([
            Document("a", "food", "DEFAULT", List(CategoryLine("core.category.food", "Еда"))),
            Document("b", "food", "DEFAULT", List(CategoryLine("core.category.food", "Пища"))),
            Document("c", "drink", "DEFAULT", List(""" {"type":"key-value","key":{"key":"core.tooltip.info.category"}}""")),
            Document("d", "drink", "DEFAULT", List(CategoryLine("core.category.drink", "Напитки"))),
            Document("e", "misc", "DEFAULT", List(CategoryLine("core.category.pouch", null))),
        ]);

        Assert.Equal("Еда", fixture.Language.GetTranslate("food"));
        // The first drink has a category line without a value: it names nothing, so the
        // category never gets a name, and the item stays in its own category.
        Assert.Equal("drink", fixture.Language.GetTranslate("drink"));
        Assert.Equal(["c", "d"], fixture.IdsIn("drink"));
        // A value without Russian text names nothing but still remaps by its key.
        Assert.Equal("misc", fixture.Language.GetTranslate("misc"));
        Assert.Equal(["e"], fixture.IdsIn("backpack"));
    }

    /// <summary>
    /// Progress is the index over the listing count, held at 1. With a listing of 1 and three
    /// presets, 0/1, 1/1 and 2/1 become 0, 1 and 1. An empty listing falls back to the number of
    /// presets, so two presets give 0 and 0.5. With no presets nothing is reported, but completion
    /// still comes.
    /// </summary>
    [Theory]
    [InlineData(0, 2, new[] { 0f, 0.5f })]
    [InlineData(1, 3, new[] { 0f, 1f, 1f })]
    [InlineData(4, 2, new[] { 0f, 0.25f })]
    [InlineData(0, 0, new float[0])]
    public void Progress_never_divides_by_an_empty_listing_and_never_passes_full(int listing, int presets, float[] expected)
    {
        var fixture = new CatalogueFixture();
        fixture.Load(Enumerable.Range(0, presets).Select(i => Document("i" + i, "misc")).ToList(), listing);

        Assert.Equal(expected, fixture.Progress);
        Assert.Equal(1, fixture.Completions);
    }

    [Fact]
    public void Top_categories_shown_are_the_listed_ones_holding_items_then_the_unlisted_ones_named_by_their_category_line()
    {
        var fixture = new CatalogueFixture(
            """{"_categoryList":["weapon","backpack","food","misc"],"_customCategories":[{"key":"core.category.backpack","targetCategory":"backpack"}]}""",
            """{"_data":[{"key":"weapon","name":"Оружие"}]}""");
        fixture.Load([
            Document("s1", "supply/food", "DEFAULT", List(CategoryLine("core.category.supply.food", "Еда"))),
            Document("w1", "weapon/pistol"),
            Document("b1", "backpacks", "DEFAULT", List(CategoryLine("core.category.backpack", "Рюкзаки"))),
            Document("t1", "tools", "DEFAULT", List(CategoryLine("core.category.tools", "Инструменты"))),
        ]);

        // food and misc hold nothing; backpacks is reached through the backpack remapping. No
        // table or category line names supply or the listed backpack, so neither shows its key.
        Assert.Equal(["weapon", "backpack", "supply", "tools"], fixture.Catalogue.ShownTopCategories);
        Assert.Equal(("Оружие", "Прочее", "Прочее", "Инструменты"), (fixture.Language.GetRU("weapon"), fixture.Language.GetRU("backpack"), fixture.Language.GetRU("supply"), fixture.Language.GetRU("tools")));
        Assert.Equal(2, fixture.Log.Lines.Count(l => l.Contains("is not in the category list", StringComparison.Ordinal)));
        Assert.Single(fixture.Log.Lines, l => l.Contains("top category backpack has no name", StringComparison.Ordinal));
        Assert.Same(fixture.Catalogue.ShownTopCategories, fixture.Catalogue.ShownTopCategories);
    }

    [Fact]
    public void Unreadable_preset_is_logged_and_skipped_and_one_with_an_unknown_block_type_is_kept()
    {
        var fixture = new CatalogueFixture();
        fixture.Load([
            Document("ok1", "misc"),
            Document("new", "misc", "DEFAULT", """{"type":"upgrade"}"""),
            "{ not json",
            """{"category":"misc"}""",
            Document("ok2", "misc"),
        ]);

        Assert.Equal(["ok1", "new", "ok2"], fixture.IdsIn("misc"));
        // The unknown block is dropped from the item, which leaves an empty list and not null.
        Assert.Empty(fixture.Catalogue.GetItem("new")!.infoBlocks!);
        Assert.Single(fixture.Log.Lines, l => l.Contains("unknown info block type \"upgrade\" in 1 documents", StringComparison.Ordinal));
        Assert.Equal(1, fixture.Completions);
        // Skipped presets count towards progress as well, so five documents give five values
        // although only three items are kept.
        Assert.Equal(5, fixture.Progress.Count);
        // Two presets are dropped but only one line has this wording; the document without an id
        // is looked for by its own text below.
        Assert.Equal(1, fixture.Log.Lines.Count(l => l.Contains("cannot be read and is skipped", StringComparison.Ordinal)));
        Assert.True(fixture.Log.Contains("upgrade"));
        Assert.True(fixture.Log.Contains("without id"));
    }
}
