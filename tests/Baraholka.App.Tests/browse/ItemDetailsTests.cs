using Baraholka.App.Browse;
using Baraholka.App.Core;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Engine.Input;
using Baraholka.Engine.Rendering;
using static Baraholka.Catalogue.Tests.Records.ItemJson;

namespace Baraholka.App.Tests.Browse;

[Collection(AppSceneCollection.Name)]
public sealed class ItemDetailsTests
{
    /// <summary>
    /// The value is pasted in as raw JSON, so "1.5" becomes a number and not a string. Without a
    /// formatted text the whole "formatted" object is left out and both colours are ignored. The
    /// English text is a bare "x", so a row in the wrong language is easy to spot.
    /// </summary>
    private static string Numeric(string key, string value, string? formatted = null, string nameColor = "FF0000", string valueColor = "00FF00") =>
        formatted is null
            ? $$$"""{"type":"numeric","name":{{{Name(key, key + "-ru")}}},"value":{{{value}}}}"""
            : $$$"""{"type":"numeric","name":{{{Name(key, key + "-ru")}}},"value":{{{value}}},"formatted":{"value":{"ru":"{{{formatted}}}","en":"x"},"nameColor":"{{{nameColor}}}","valueColor":"{{{valueColor}}}"}}""";

    private static string Range(string key, string min, string max) =>
        $$$"""{"type":"range","name":{{{Name(key, key + "-ru")}}},"min":{{{min}}},"max":{{{max}}}}""";

    /// <summary>
    /// Elements are joined with commas and not checked, so each must be a complete JSON object. No
    /// elements at all gives an empty array.
    /// </summary>
    private static string TitledList(string titleKey, params string[] elements) =>
        $$$"""{"type":"list","title":{"type":"translation","key":"{{{titleKey}}}","lines":{"ru":"{{{titleKey}}}-ru","en":"x"}},"elements":[{{{string.Join(",", elements)}}}]}""";

    /// <summary>
    /// Four dollar signs are needed because the JSON ends in three closing braces, which would
    /// count as the end of an interpolation with only three.
    /// </summary>
    private static string Note(string ru) => $$$$"""{"type":"text","text":{"type":"translation","key":"t","lines":{"ru":"{{{{ru}}}}","en":"x"}}}""";

    /// <summary>
    /// A null Russian text makes an item that has no name to show; such an element gets no row.
    /// </summary>
    private static string Named(string key, string? ru) => $$$"""{"type":"item","name":{{{Name(key, ru)}}}}""";

    /// <summary>
    /// Expects the guide's "armor" category to lead to the one item built here. The caller disposes
    /// the returned rig.
    /// </summary>
    private static BrowseRig ShowInGuide(params string[] blocks)
    {
        var rig = new BrowseRig([Document("d-1", "armor", "RANK_LEGEND", blocks)]);
        rig.ClickCategory(TypeSelectCategory.Guide, "armor");
        rig.ClickCell(TypeSelectCategory.Guide, "d-1");
        rig.Host.StepSeconds(0.5f);
        return rig;
    }

    /// <summary>
    /// A row without a value text yields an empty value and white as its value colour. That white
    /// is only a filler, so a value colour means something only for rows that have a value.
    /// </summary>
    private static (string Key, string Value, Color KeyColor, Color ValueColor, Color Background)[] Rows(BrowseRig rig) =>
        rig.Details.Panel.Rows.Select(r => (r.TextKey.Value, r.TextValue?.Value ?? "", r.TextKey.Color, r.TextValue?.Color ?? Color.White, r.Background)).ToArray();

    [Fact]
    public void A_guide_pick_opens_the_details_with_category_name_in_rank_colour_and_alternating_rows_across_lists()
    {
        using var rig = ShowInGuide(
            TitledList("first", CategoryLine("core.cat.armor", "Броня лёгкая"), KeyValue("k2", "v2", "два"), KeyValue("k3", "v3", "три")),
            TitledList("second", KeyValue("k4", "v4", "четыре")),
            List());

        Assert.True(rig.Details.IsOpen);
        var panel = rig.Details.Panel;
        Assert.Equal("Броня лёгкая", rig.Details.Category.Value);
        Assert.Equal("Предмет d-1", rig.Details.Name.Value);
        Assert.Equal(Color.FromHex("#FFC233"), rig.Details.Name.Color);
        Assert.True(rig.Host.Shows("Предмет d-1"));
        var one = Engine.Rendering.Color.FromHex("#1C1F24");
        var two = Engine.Rendering.Color.FromHex("#252A31");
        // Titles count in the alternation but keep the first colour; the second list goes on counting.
        Assert.Equal([one, two, one, two, one, two], Rows(rig).Select(r => r.Background));
        Assert.Equal(["first-ru", "Броня лёгкая", "два", "три", "second-ru", "четыре"], Rows(rig).Select(r => r.Value.Length == 0 ? r.Key : r.Value));
        // Two lists with elements make two lines; the empty list adds neither title nor line.
        Assert.Equal(2, panel.Lines.Count);
    }

    [Fact]
    public void A_second_item_replaces_every_row_and_an_item_without_category_line_keeps_the_category_text()
    {
        using var rig = new BrowseRig([
            Document("d-1", "armor", "DEFAULT", List(CategoryLine("c", "Броня"), KeyValue("k", "v", "один"))),
            Document("d-2", "armor", "DEFAULT", List(KeyValue("k", "v", "два"))),
        ]);
        rig.ClickCategory(TypeSelectCategory.Guide, "armor");
        rig.ClickCell(TypeSelectCategory.Guide, "d-1");
        rig.Details.Close();
        rig.Host.StepSeconds(0.5f);
        rig.ClickCell(TypeSelectCategory.Guide, "d-2");

        Assert.Equal(["два"], Rows(rig).Select(r => r.Value));
        Assert.Single(rig.Details.Panel.Lines);
        Assert.Equal("Броня", rig.Details.Category.Value);
    }

    /// <summary>
    /// The columns are the reason, the element, the expected key and the expected value. A bare
    /// numeric is shown with two decimals (1.5 gives 1.50), a formatted text replaces the number
    /// entirely, and range ends keep their own decimals (0.25 and 2.5).
    /// </summary>
    public static TheoryData<string, string, string, string> Values => new()
    {
        { "numeric without formatted", Numeric("n", "1.5"), "n-ru", "1.50" },
        { "numeric with formatted", Numeric("n", "1.5", "+1,5 ед."), "n-ru", "+1,5 ед." },
        { "range without formatted", Range("r", "-5", "10"), "r-ru", "[-5: 10]" },
        { "range with fractions", Range("r", "0.25", "2.5"), "r-ru", "[0.25: 2.5]" },
        { "key-value without lines shows its plain text", """{"type":"key-value","key":{"type":"text","text":"Вес"},"value":{"type":"text","text":"1 кг"}}""", "Вес", "1 кг" },
        { "markup in a document is text", """{"type":"key-value","key":{"type":"text","text":"<b>Ключ</b>"},"value":{"type":"text","text":"<color=#FF0000>1</color>"}}""", "<b>Ключ</b>", "<color=#FF0000>1</color>" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Value_rows_show_numbers_ranges_and_texts_as_the_document_gives_them(string why, string element, string key, string value)
    {
        using var rig = ShowInGuide(List(element));

        var row = Assert.Single(Rows(rig));
        Assert.Equal((key, value), (row.Key, row.Value));
        var shown = Assert.Single(rig.Details.Panel.Rows);
        // If tags were interpreted, the visible text of the markup case would shrink to "1" while
        // the value stayed whole, so both are compared.
        Assert.Equal(value, shown.TextValue!.VisibleText);
        Assert.True(rig.Host.Shows(value), why);
    }

    /// <summary>
    /// A short form doubles each digit: "F008" reads as FF, 00, 00, 88. Null marks a text that
    /// cannot be read, either for its length ("F0") or for its characters ("GGG", "zz12").
    /// </summary>
    [Theory]
    [InlineData("FF0000", "#FF0000")]
    [InlineData("F00", "#FF0000")]
    [InlineData("#F00", "#FF0000")]
    [InlineData("#ff000080", "#FF000080")]
    [InlineData("F008", "#FF000088")]
    [InlineData("zz12", null)]
    [InlineData("F0", null)]
    [InlineData("GGG", null)]
    public void Formatted_colours_are_read_in_long_and_short_form_and_an_unreadable_one_keeps_the_row_colour_with_a_log_line(string nameColor, string? expected)
    {
        using var rig = ShowInGuide(List(Numeric("a", "1", "один", nameColor, "00F")));

        var row = Assert.Single(Rows(rig));
        Assert.Equal(expected is null ? Theme.TextPrimary : Color.FromHex(expected), row.KeyColor);
        // The value colour is valid in all cases, so this shows that an unreadable name colour
        // does not spoil its neighbour.
        Assert.Equal(Color.FromHex("#0000FF"), row.ValueColor);
        // Checked in both directions: the log line must also be absent when the colour was read.
        Assert.Equal(expected is null, rig.Log.Contains($"Color {nameColor} not parse!"));
    }

    [Fact]
    public void Rank_row_takes_the_item_colour_except_in_the_additional_stats_list_where_rows_turn_green_but_ranges_keep_theirs()
    {
        // The same rank line goes into a plain list and into the additional stats list, so any
        // difference in colour comes from the list alone.
        var rank = KeyValue(global::Baraholka.Catalogue.Records.Item.RankLineKey, "rank.legend", "Легенда");
        using var rig = ShowInGuide(
            List(rank),
            TitledList(PanelItemData.AdditionalStatsKey, rank, Range("r", "1", "2")),
            TitledList(PanelItemData.FeatureKey, KeyValue("f", "fv", "особое"), Note("Примечание")),
            // A feature list whose title has no text of its own: no heading, but its note is still yellow.
            $$$"""{"type":"list","title":{"type":"translation","key":"{{{PanelItemData.FeatureKey}}}"},"elements":[{{{Note("Без заголовка")}}},{{{KeyValue("g", "gv", "обычное")}}}]}""");

        // Row order: 0 rank, 1 stats heading, 2 rank again, 3 range, 4 feature heading, 5 feature
        // value, 6 its note, 7 the note of the list without heading, 8 that list's value.
        var rows = Rows(rig);
        var legend = Color.FromHex("#FFC233");
        var white = Color.FromHex("#E8EAED");
        Assert.Equal(legend, rows[0].ValueColor);
        Assert.Equal(white, rows[0].KeyColor);
        Assert.Equal((PanelItemData.Green, PanelItemData.Green), (rows[2].KeyColor, rows[2].ValueColor));
        Assert.Equal((white, white), (rows[3].KeyColor, rows[3].ValueColor));
        Assert.Equal((PanelItemData.Yellow, PanelItemData.Yellow), (rows[5].KeyColor, rows[5].ValueColor));
        Assert.Equal(("Примечание", PanelItemData.Yellow), (rows[6].Key, rows[6].KeyColor));
        Assert.Equal(("Без заголовка", PanelItemData.Yellow), (rows[7].Key, rows[7].KeyColor));
        // Without a heading text only the note turns yellow; the key-value row beside it keeps the
        // normal colour, unlike row 5.
        Assert.Equal(("обычное", white), (rows[8].Value, rows[8].ValueColor));
    }

    [Fact]
    public void Rows_fit_the_panel_and_a_long_description_wraps_onto_more_lines_inside_it()
    {
        var description = string.Join(" ", Enumerable.Repeat("Лёгкое и удобное, хотя выглядит неказисто.", 6));
        using var rig = ShowInGuide(
            List(KeyValue("weight", "w", "6.64 кг")),
            $$$"""{"type":"text","title":{{{Name("desc", "Описание")}}},"text":{{{Name("desc.text", description)}}}}""");

        var viewport = rig.Details.RowsView.Transform.WorldRect;
        foreach (var row in rig.Details.Panel.Rows)
        {
            foreach (var text in new[] { row.TextKey, row.TextValue })
            {
                if (text is null)
                    continue;
                var rect = text.Transform.WorldRect;
                Assert.True(rect.X >= viewport.X && rect.Right <= viewport.Right, $"'{text.Value}' spans {rect.X}..{rect.Right}, the panel {viewport.X}..{viewport.Right}");
            }
        }

        var wrapped = rig.Details.Panel.Rows.Single(r => r.TextKey.Value == description);
        Assert.True(wrapped.TextKey.LineCount > 1, "the description stayed on one line");
        Assert.True(wrapped.Transform.WorldRect.Height >= wrapped.TextKey.PreferredHeight, "the row is shorter than its text");
    }

    [Fact]
    public void Damage_fall_off_shows_its_title_and_two_rounded_rows()
    {
        // Damage is rounded to whole numbers (45.6 to 46, 30.4 to 30), while distances keep their
        // fraction (50.5). The first row pairs the start damage with the distance where the
        // decrease starts, the second pairs the end damage with the span from the decrease's end
        // to the maximum distance.
        using var rig = ShowInGuide("""{"type":"damage","startDamage":45.6,"damageDecreaseStart":20,"endDamage":30.4,"damageDecreaseEnd":50.5,"maxDistance":100}""");

        Assert.Equal(
            [(PanelItemData.TitleDamage, ""), ("Урон до 20 метров", "46"), ("От 50.5 до 100", "30")],
            Rows(rig).Select(r => (r.Key, r.Value)));
        Assert.Single(rig.Details.Panel.Lines);
    }

    [Fact]
    public void The_details_button_shows_the_current_item_again_and_does_nothing_before_a_pick()
    {
        using var rig = new BrowseRig([Document("d-1", "armor", "DEFAULT", List(KeyValue("k", "v", "один")))]);
        var shown = new List<string>();
        // The event is static and outlives the rig, so the handler is removed in the finally
        // block; otherwise it would go on recording picks made by later tests.
        CustomEvents.OnSelectDataItem += Record;
        try
        {
            rig.Host.Click(rig.Lists[TypeSelectCategory.Guide].ShowDataItem!);
            Assert.Empty(shown);
            rig.ClickCategory(TypeSelectCategory.Guide, "armor");
            rig.ClickCell(TypeSelectCategory.Guide, "d-1");
            rig.Details.Close();
            rig.Host.StepSeconds(0.5f);
            rig.Host.Click(rig.Lists[TypeSelectCategory.Guide].ShowDataItem!);
            // One entry comes from the click on the cell and one from the button; the button click
            // before any pick added none.
            Assert.Equal(["d-1", "d-1"], shown);
            Assert.True(rig.Details.IsOpen);
        }
        finally
        {
            CustomEvents.OnSelectDataItem -= Record;
        }

        void Record(global::Baraholka.Catalogue.Records.Item item) => shown.Add(item.id!);
    }

    private static string Twin(string id, string nameKey, string categoryLine) =>
        $$$"""{"id":"{{{id}}}","category":"armor","color":"DEFAULT","name":{{{Name(nameKey, "Набор")}}},"infoBlocks":[{{{List(CategoryLine("core.category.armor", categoryLine))}}}]}""";

    private static string UsageLine(string nameKey, string ru, string? id) =>
        id is null ? Named(nameKey, ru) : $$$"""{"type":"item","name":{{{Name(nameKey, ru)}}},"id":"{{{id}}}"}""";

    [Fact]
    public void Usage_block_lists_its_items_and_a_shared_name_opens_the_item_named_by_id_else_lists_the_candidates()
    {
        using var rig = new BrowseRig([
            Document(
                "d-1",
                "armor",
                "DEFAULT",
                $$$"""{"type":"usage","name":{{{Name("core.tooltip.usage.craft", "Используется для крафтов")}}},"elements":[{{{UsageLine("item.kit", "Набор", "t-2")}}},{{{UsageLine("item.kit", "Набор", null)}}},{{{UsageLine("item.wire", "Проволока", null)}}}]}""",
                $$$"""{"type":"usage","name":{{{Name("core.tooltip.usage.craft", "Используется для крафтов")}}}}"""),
            Twin("t-1", "item.kit", "Лёгкий"),
            Twin("t-2", "item.kit", "Тяжёлый"),
        ]);
        rig.ClickCategory(TypeSelectCategory.Guide, "armor");
        rig.ClickCell(TypeSelectCategory.Guide, "d-1");
        rig.Host.StepSeconds(0.5f);

        // One heading: the usage block that names nothing shows none.
        var panel = rig.Details.Panel;
        Assert.Equal(
            ["Используется для крафтов", "Набор", "Набор" + DetailRows.CandidatesNote, "— Набор (Лёгкий)", "— Набор (Тяжёлый)", "Проволока"],
            Rows(rig).Select(r => r.Value.Length == 0 ? r.Key : r.Value));
        Assert.Equal([false, true, false, true, true, false], panel.Rows.Select(r => r.Link is not null));

        rig.Host.Click(panel.Rows[4].Transform.WorldRect.Center);
        Assert.Equal("Набор", rig.Details.Name.Value);
        Assert.Equal(["Тяжёлый"], Rows(rig).Select(r => r.Value));
    }

    [Fact]
    public void Item_rows_name_the_items_and_one_in_the_catalogue_is_a_link_that_opens_its_details()
    {
        using var rig = new BrowseRig([
            Document(
                "d-1",
                "armor",
                "DEFAULT",
                TitledList("compatible", Named("item.d-2", "Предмет d-2"), Named("item.elsewhere", "Автомат «Клён»"), Named("item.nameless", null)),
                // Nothing in this list can be shown, so it shows no heading and no line either.
                TitledList("prices", """{"type":"price"}""", Named("item.x", null)),
                List(KeyValue("k", "v", "после"))),
            Document("d-2", "armor", "RANK_LEGEND", List(KeyValue("k", "v", "второй"))),
        ]);
        rig.ClickCategory(TypeSelectCategory.Guide, "armor");
        rig.ClickCell(TypeSelectCategory.Guide, "d-1");
        rig.Host.StepSeconds(0.5f);

        var panel = rig.Details.Panel;
        Assert.Equal(["compatible-ru", "Предмет d-2", "Автомат «Клён»", "после"], Rows(rig).Select(r => r.Value.Length == 0 ? r.Key : r.Value));
        Assert.Equal(2, panel.Lines.Count);
        var (linked, plain) = (panel.Rows[1], panel.Rows[2]);
        Assert.Equal((Theme.Accent, Theme.TextPrimary), (linked.TextKey.Color, plain.TextKey.Color));
        Assert.Null(plain.Link);
        Assert.Equal([Theme.Surface, Theme.SurfaceRaised, Theme.Surface, Theme.SurfaceRaised], panel.Rows.Select(r => r.Background));
        Assert.True(rig.Host.Shows("Автомат «Клён»"));

        var centre = linked.Transform.WorldRect.Center;
        rig.Host.MoveMouse(centre.X, centre.Y);
        Assert.True(linked.Link!.IsHovered);
        Assert.Equal(Theme.RowButton.Hover, linked.BackgroundTint);

        rig.Host.Click(centre);
        Assert.True(rig.Details.IsOpen);
        Assert.Equal("Предмет d-2", rig.Details.Name.Value);
        Assert.Equal(["второй"], Rows(rig).Select(r => r.Value));
    }

    [Fact]
    public void A_literal_backslash_n_in_a_text_breaks_the_line_there()
    {
        // The verbatim strings hold two backslashes and an n. JSON reads the pair as one
        // backslash, so the note's text contains a backslash followed by the letter n and not a
        // real line break.
        using var rig = ShowInGuide(
            $$$"""{"type":"text","title":{{{Name("desc", "Описание")}}},"text":{{{Name("desc.text", @"Первая строка\\nвторая строка")}}}}""",
            List(Note(@"Заметка\\nещё")));

        Assert.Equal(["Описание", "Первая строка\nвторая строка", "Заметка\nещё"], Rows(rig).Select(r => r.Key));
        // The first row is the heading "Описание", which has a single line and is skipped.
        Assert.All(rig.Details.Panel.Rows.Skip(1), r => Assert.Equal(2, r.TextKey.LineCount));
        Assert.False(rig.Host.Shows(@"\n"));
    }

    [Fact]
    public void A_short_item_ends_the_panel_at_its_last_row_with_nothing_painted_below()
    {
        using var rig = ShowInGuide(List(KeyValue("k", "v", "один"), KeyValue("k2", "v", "два")));

        var view = rig.Details.RowsView;
        var rows = rig.Details.RowsContent.Transform.WorldRect;
        var last = rig.Details.Panel.Lines[^1].Transform.WorldRect;
        Assert.True(Math.Abs(rows.Bottom - last.Bottom) < 1, $"the rows end at {last.Bottom}, their content at {rows.Bottom}");
        Assert.True(rows.Bottom < view.Transform.WorldRect.Bottom - 100, "the item is not short enough to show the fault");
        foreach (var graphic in Graphics(view))
        {
            var rect = graphic.Transform.WorldRect;
            Assert.True(graphic.Color.A == 0 || rect.Bottom <= rows.Bottom + 1, $"{graphic.SceneObject.Name} paints {rect} below the last row at {rows.Bottom}");
        }
    }

    /// <summary>
    /// Returns the object's own graphic, if it has one, and then those of its active children,
    /// depth first. An inactive child is skipped with everything under it, as it is not painted.
    /// </summary>
    private static IEnumerable<Engine.UI.Graphic> Graphics(Engine.Scene.SceneObject root) =>
        (root.GetComponent<Engine.UI.Graphic>() is { } own ? [own] : Array.Empty<Engine.UI.Graphic>()).Concat(root.Children.Where(c => c.ActiveSelf).SelectMany(Graphics));

    /// <summary>
    /// The values shown at level 0, against which a picked level is compared.
    /// </summary>
    private static readonly string _levelBase = Document(
        "a-1",
        "armor",
        "RANK_MASTER",
        TitledList("stats", Numeric("hp", "10", "+10"), Numeric("rad", "5", "-5")),
        $$$"""{"type":"text","title":{{{Name("desc", "Описание")}}},"text":{{{Name("desc.text", "Базовое")}}}}""");

    /// <summary>
    /// Compared with the base, hp is the same, rad goes from -5 to -7, bonus is new and the
    /// description has another text, so unchanged, changed and added rows are all covered.
    /// </summary>
    private static readonly string _level3 = Document(
        "a-1",
        "armor",
        "RANK_MASTER",
        TitledList("stats", Numeric("hp", "10", "+10"), Numeric("rad", "7", "-7"), Numeric("bonus", "1", "+1")),
        $$$"""{"type":"text","title":{{{Name("desc", "Описание")}}},"text":{{{Name("desc.text", "Улучшенное")}}}}""");

    /// The artefact "a-1" offers levels 5 and 3 (given out of order); only level 3 has data,
    /// level 5's document is broken.
    private static BrowseRig LevelRig()
    {
        // The document for level 5 breaks off in the middle of an object. It is read inside the
        // callback, so the failure comes when that level is asked for and not while the rig is
        // being built.
        var rig = new BrowseRig(
            [_levelBase, Document("d-2", "armor", "DEFAULT", List(KeyValue("k", "v", "два")))],
            levels: item => item.id == "a-1" ? [5, 3] : [],
            itemAtLevel: (item, level) => item.id != "a-1" ? null : level == 3 ? Read(_level3) : Read("""{"id":"a-1","infoBlocks":[{"type":"""));
        rig.ClickCategory(TypeSelectCategory.Guide, "armor");
        rig.ClickCell(TypeSelectCategory.Guide, "a-1");
        rig.Host.StepSeconds(0.5f);
        return rig;
    }

    [Fact]
    public void Picking_a_level_shows_its_values_with_the_ones_that_differ_from_the_base_in_the_accent_colour()
    {
        using var rig = LevelRig();
        var panel = rig.Details.Panel;
        var selector = panel.Levels!;

        Assert.True(selector.SceneObject.ActiveInHierarchy);
        Assert.Equal(["0", "+3", "+5"], selector.Chips.Select(c => c.Label.Value));
        Assert.Equal([true, false, false], selector.Chips.Select(c => c.IsSelected));
        Assert.True(rig.Details.Name.Transform.WorldRect.Right <= selector.Transform.WorldRect.X, "the name runs under the level selector");
        Assert.DoesNotContain(Theme.Accent, Rows(rig).SelectMany(r => new[] { r.KeyColor, r.ValueColor }));

        rig.Host.Click(selector.Chips[1].SceneObject);

        Assert.Equal(3, panel.CurrentLevel);
        Assert.True(selector.Chips[1].IsSelected);
        var green = Color.FromHex("#00FF00");
        Assert.Equal(
            [("stats-ru", "", Theme.TextPrimary), ("hp-ru", "+10", green), ("rad-ru", "-7", Theme.Accent), ("bonus-ru", "+1", Theme.Accent), ("Описание", "", Theme.TextPrimary), ("Улучшенное", "", Theme.Accent)],
            Rows(rig).Select(r => (r.Key, r.Value, r.Value.Length == 0 ? r.KeyColor : r.ValueColor)));
        Assert.True(rig.Host.Shows("-7"));

        rig.Host.Click(selector.Chips[0].SceneObject);

        Assert.Equal(0, panel.CurrentLevel);
        Assert.Equal(["+10", "-5"], Rows(rig).Where(r => r.Value.Length > 0).Select(r => r.Value));
        Assert.DoesNotContain(Theme.Accent, Rows(rig).SelectMany(r => new[] { r.KeyColor, r.ValueColor }));
    }

    [Fact]
    public void The_wheel_over_the_selector_and_left_right_step_the_level_and_a_level_without_data_is_not_taken()
    {
        using var rig = LevelRig();
        var panel = rig.Details.Panel;
        var selector = panel.Levels!;

        var centre = selector.Transform.WorldRect.Center;
        // The pointer has to be over the selector for the wheel to step the level.
        rig.Host.MoveMouse(centre.X, centre.Y);
        rig.Host.Wheel(1);
        // One step goes to the next level on offer, from 0 straight to 3. Panel and selector are
        // compared together so that the marked chip cannot disagree with the rows.
        Assert.Equal((3, 3), (panel.CurrentLevel, selector.Level));
        rig.Host.Wheel(-1);
        Assert.Equal(0, panel.CurrentLevel);

        rig.Host.Press(Key.Right);
        Assert.Equal(3, panel.CurrentLevel);
        // Row 2 is rad, after the heading and hp.
        Assert.Equal("-7", panel.Rows[2].TextValue!.Value);

        // Level 5 is offered but its document cannot be read: the panel stays at 3 and says why.
        rig.Host.Press(Key.Right);
        Assert.Equal((3, 3), (panel.CurrentLevel, selector.Level));
        Assert.Equal("-7", panel.Rows[2].TextValue!.Value);
        Assert.True(rig.Log.Contains("item a-1 at level 5 could not be built (JsonException"));
        Assert.True(rig.Log.Contains("no data at level 5"));

        rig.Host.Press(Key.Left);
        Assert.Equal(0, panel.CurrentLevel);

        rig.Details.Close();
        rig.Host.StepSeconds(0.5f);
        // With the window closed the key must be ignored. The level was brought back to 0 first,
        // so a key press that still worked would show as 3.
        rig.Host.Press(Key.Right);
        Assert.Equal(0, panel.CurrentLevel);
    }

    [Fact]
    public void An_item_without_levels_shows_no_selector_and_its_name_keeps_the_whole_line()
    {
        using var rig = LevelRig();
        var panel = rig.Details.Panel;
        var withLevels = rig.Details.Name.Transform.WorldRect;
        rig.Details.Close();
        rig.Host.StepSeconds(0.5f);
        rig.ClickCell(TypeSelectCategory.Guide, "d-2");
        rig.Host.StepSeconds(0.5f);

        Assert.False(panel.Levels!.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, panel.CurrentLevel);
        var name = rig.Details.Name.Transform.WorldRect;
        var window = panel.SceneObject.Transform.WorldRect;
        Assert.True(name.Right > withLevels.Right, "the name stayed narrowed for the selector");
        Assert.Equal(window.Right - Theme.SpaceS, name.Right, 1);
        rig.Host.Press(Key.Right);
        Assert.Equal(0, panel.CurrentLevel);
    }
}
