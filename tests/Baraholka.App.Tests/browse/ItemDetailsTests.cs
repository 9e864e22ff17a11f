using Baraholka.App.Browse;
using Baraholka.App.Core;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Rendering;
using static Baraholka.App.Tests.Catalogue.Records.ItemJson;

namespace Baraholka.App.Tests.Browse;

[Collection(AppSceneCollection.Name)]
public sealed class ItemDetailsTests
{
    private static string Numeric(string key, string value, string? formatted = null, string nameColor = "FF0000", string valueColor = "00FF00") =>
        formatted is null
            ? $$$"""{"type":"numeric","name":{{{Name(key, key + "-ru")}}},"value":{{{value}}}}"""
            : $$$"""{"type":"numeric","name":{{{Name(key, key + "-ru")}}},"value":{{{value}}},"formatted":{"value":{"ru":"{{{formatted}}}","en":"x"},"nameColor":"{{{nameColor}}}","valueColor":"{{{valueColor}}}"}}""";

    private static string Range(string key, string min, string max) =>
        $$$"""{"type":"range","name":{{{Name(key, key + "-ru")}}},"min":{{{min}}},"max":{{{max}}}}""";

    private static string TitledList(string titleKey, params string[] elements) =>
        $$$"""{"type":"list","title":{"type":"translation","key":"{{{titleKey}}}","lines":{"ru":"{{{titleKey}}}-ru","en":"x"}},"elements":[{{{string.Join(",", elements)}}}]}""";

    private static BrowseRig ShowInGuide(params string[] blocks)
    {
        var rig = new BrowseRig([Document("d-1", "armor", "RANK_LEGEND", blocks)]);
        rig.ClickCategory(TypeSelectCategory.Guide, "armor");
        rig.ClickCell(TypeSelectCategory.Guide, "d-1");
        rig.Host.StepSeconds(0.5f);
        return rig;
    }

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
        Assert.Equal("Броня лёгкая", panel._textCatItem.Value);
        Assert.Equal("Предмет d-1", panel._textNameItem.Value);
        Assert.Equal(Color.FromHex("#FFC233"), panel._textNameItem.Color);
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
        Assert.Equal("Броня", rig.Details.Panel._textCatItem.Value);
    }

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
        Assert.Equal(value, shown.TextValue!.VisibleText);
        Assert.True(rig.Host.Shows(value), why);
    }

    [Fact]
    public void Formatted_colours_are_applied_and_a_malformed_one_falls_back_to_white_with_a_log_line()
    {
        using var rig = ShowInGuide(List(Numeric("a", "1", "один", "FF0000", "00FF00"), Numeric("b", "2", "два", "zz12", "0000FF")));

        var rows = Rows(rig);
        Assert.Equal((Color.FromHex("#FF0000"), Color.FromHex("#00FF00")), (rows[0].KeyColor, rows[0].ValueColor));
        Assert.Equal((Color.White, Color.FromHex("#0000FF")), (rows[1].KeyColor, rows[1].ValueColor));
        Assert.True(rig.Log.Contains("Color zz12 not parse!"));
    }

    [Fact]
    public void Rank_row_takes_the_item_colour_except_in_the_additional_stats_list_where_rows_turn_green_but_ranges_keep_theirs()
    {
        var rank = KeyValue(global::Baraholka.Catalogue.Records.Item.RankLineKey, "rank.legend", "Легенда");
        using var rig = ShowInGuide(
            List(rank),
            TitledList(PanelItemData.AdditionalStatsKey, rank, Range("r", "1", "2")),
            TitledList(PanelItemData.FeatureKey, KeyValue("f", "fv", "особое"), """{"type":"text","text":{"type":"translation","key":"t","lines":{"ru":"Примечание","en":"x"}}}"""));

        var rows = Rows(rig);
        var legend = Color.FromHex("#FFC233");
        var white = Color.FromHex("#E8EAED");
        Assert.Equal(legend, rows[0].ValueColor);
        Assert.Equal(white, rows[0].KeyColor);
        Assert.Equal((PanelItemData.Green, PanelItemData.Green), (rows[2].KeyColor, rows[2].ValueColor));
        Assert.Equal((white, white), (rows[3].KeyColor, rows[3].ValueColor));
        Assert.Equal((PanelItemData.Yellow, PanelItemData.Yellow), (rows[5].KeyColor, rows[5].ValueColor));
        Assert.Equal(("Примечание", PanelItemData.Yellow), (rows[6].Key, rows[6].KeyColor));
    }

    [Fact]
    public void Rows_fit_the_panel_and_a_long_description_wraps_onto_more_lines_inside_it()
    {
        var description = string.Join(" ", Enumerable.Repeat("Лёгкое и удобное, хотя выглядит неказисто.", 6));
        using var rig = ShowInGuide(
            List(KeyValue("weight", "w", "6.64 кг")),
            $$$"""{"type":"text","title":{{{Name("desc", "Описание")}}},"text":{{{Name("desc.text", description)}}}}""");

        var viewport = rig.Details.Panel._contentKeyValue.Parent!.Transform.WorldRect;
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
            Assert.Equal(["d-1", "d-1"], shown);
            Assert.True(rig.Details.IsOpen);
        }
        finally
        {
            CustomEvents.OnSelectDataItem -= Record;
        }

        void Record(global::Baraholka.Catalogue.Records.Item item) => shown.Add(item.id!);
    }
}
