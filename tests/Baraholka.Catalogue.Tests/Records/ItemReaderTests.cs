using System.Text.Json;

namespace Baraholka.Catalogue.Tests.Records;

public sealed class ItemReaderTests
{
    private static Element? ReadBlock(string block) => ItemReader.Read($$"""{"id":"a","infoBlocks":[{{block}}]}""").infoBlocks![0];

    /// <summary>
    /// IsType demands the exact class, so a block read as a subclass or as the base Element would
    /// fail. The last two rows have no "type" at all and still give ElementText, even where the
    /// members look like a key-value block.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"list","elements":[]}""", typeof(ElementList))]
    [InlineData("""{"type":"key-value","key":{"key":"k"},"value":{"text":"v"}}""", typeof(ElementKeyValue))]
    [InlineData("""{"type":"numeric","value":1.5}""", typeof(ElementNumeric))]
    [InlineData("""{"type":"range","min":-5,"max":10}""", typeof(ElementRange))]
    [InlineData("""{"type":"text","text":{"text":"t"}}""", typeof(ElementText))]
    [InlineData("""{"type":"item","name":{"key":"n"}}""", typeof(ElementItem))]
    [InlineData("""{"type":"price"}""", typeof(ElementPrice))]
    [InlineData("""{"type":"damage","startDamage":45.6}""", typeof(ElementDamage))]
    [InlineData("""{"key":{"key":"k"},"value":{"key":"v"}}""", typeof(ElementText))]
    [InlineData("""{}""", typeof(ElementText))]
    public void Block_type_selects_its_class_and_a_block_without_type_is_text(string block, Type expected) =>
        Assert.IsType(expected, ReadBlock(block));

    [Fact]
    public void Usage_block_reads_as_a_list_under_its_name_with_its_item_lines_and_their_ids()
    {
        var unknown = new HashSet<string>(StringComparer.Ordinal);
        var item = ItemReader.Read(
            """{"id":"a","infoBlocks":[{"type":"usage","name":{"key":"core.usage.craft","lines":{"ru":"Используется для крафтов"}},"elements":[{"type":"item","name":{"key":"item.b.name","lines":{"ru":"Болт"}},"id":"b"},{"type":"item","name":{"key":"item.wire.name"}}]},{"type":"usage","name":{"key":"core.usage.craft"}}]}""",
            unknown);

        Assert.Empty(unknown);
        var usage = Assert.IsType<ElementList>(item.infoBlocks![0]);
        Assert.Equal(("usage", "Используется для крафтов"), (usage.type, usage.title!.lines!.ru));
        var lines = usage.elements!.Cast<ElementItem>().ToList();
        Assert.Equal([("item.b.name", "b"), ("item.wire.name", null)], lines.Select(l => (l.name!.key, l.id)));
        // A usage block naming nothing stays a list with no lines, which shows no heading.
        Assert.Null(Assert.IsType<ElementList>(item.infoBlocks[1]).elements);
    }

    [Theory]
    [InlineData("""{"type":"Key-Value"}""", "Key-Value", null)]
    [InlineData("""{"type":"LIST","elements":[]}""", "LIST", null)]
    [InlineData("""{"type":"upgrade","name":{"type":"translation","key":"core.upgrade.note","lines":{"ru":"Можно улучшить","en":"Can be upgraded"}}}""", "upgrade", "Можно улучшить")]
    [InlineData("""{"type":"upgrade","name":{"key":"core.upgrade.note","lines":{"en":"Can be upgraded"}}}""", "upgrade", null)]
    [InlineData("""{"type":"upgrade","name":{"key":"core.upgrade.note","lines":{"ru":""}}}""", "upgrade", null)]
    [InlineData("""{"type":"chart","name":"not an object"}""", "chart", null)]
    public void Unknown_or_differently_cased_type_keeps_the_item_as_a_text_row_of_its_russian_name_or_not_at_all(string block, string type, string? row)
    {
        // The same block is tried at the top level and two lists deep, since both places must
        // treat it alike. The price blocks around it show that reading resumes correctly at the
        // next sibling.
        foreach (var document in new[]
                 {
                     $$"""{"id":"a","infoBlocks":[{"type":"price"},{{block}},{"type":"price"}]}""",
                     $$"""{"id":"a","infoBlocks":[{"type":"price"},{"type":"list","elements":[{"type":"list","elements":[{{block}}]}]},{"type":"price"}]}""",
                 })
        {
            // A fresh set for each document, so that each one has to report the type by itself, in
            // its exact spelling.
            var unknown = new HashSet<string>(StringComparer.Ordinal);
            var item = ItemReader.Read(document, unknown);

            Assert.Equal([type], unknown);
            // The pattern matches only the nested document, because in the flat one the middle
            // block is a text row or gone. There, outer's first element is the inner list that
            // held the block.
            var place = item.infoBlocks is [_, ElementList outer, _] ? ((ElementList)outer.elements![0]!).elements! : item.infoBlocks!;
            // A null left in the block's place would pass this filter and count as kept, so a
            // dropped block must be removed from the list and not just nulled.
            var kept = place.Where(b => b is not ElementPrice).ToArray();
            if (row is null)
            {
                Assert.Empty(kept);
            }
            else
            {
                var text = Assert.IsType<ElementText>(Assert.Single(kept));
                // The "usage" block's name has become the row's text, its type now reads "text"
                // and no title is set.
                Assert.Equal((row, "text", null), (text.text!.lines!.ru, text.type, text.title));
            }
        }
    }

    /// <summary>
    /// The last row matters because JsonSerializer by default turns a literal null into a null
    /// reference; here it must be refused like broken syntax.
    /// </summary>
    [Theory]
    [InlineData("""{"id":"a","infoBlocks":[{"type":"list"]}""")]
    [InlineData("""{"id":"a","infoBlocks":[{"type":"numeric","value":"many"}]}""")]
    [InlineData("""{"id":"a","infoBlocks":["text"]}""")]
    [InlineData("null")]
    public void Malformed_document_fails_with_a_json_error(string document) =>
        Assert.ThrowsAny<JsonException>(() => ItemReader.Read(document));

    [Fact]
    public void Members_match_in_any_letter_case_unknown_ones_are_ignored_and_absent_ones_stay_empty()
    {
        var item = ItemReader.Read("""
            {"ID":"a1","Category":"weapon/pistol","COLOR":"RANK_MASTER","extra":{"deep":[1,2]},
             "status":{"state":"RELEASED"},
             "infoBlocks":[{"type":"numeric","Name":{"key":"w","lines":{"RU":"Вес","fr":"Poids"}},"value":2.5,"unknown":true}]}
            """);

        Assert.Equal(("a1", "weapon/pistol", "RANK_MASTER"), (item.id, item.category, item.color));
        Assert.Null(item.name);
        // The status is an object in the document but is held as its JSON text.
        Assert.Equal("""{"state":"RELEASED"}""", item.status);
        var numeric = Assert.IsType<ElementNumeric>(item.infoBlocks![0]);
        Assert.Equal(("numeric", "Вес", 2.5f), (numeric.type, numeric.name!.lines!.ru, numeric.value));
        Assert.Null(numeric.name.lines.en);
        Assert.Null(numeric.formatted);
    }

    /// <summary>
    /// Each list costs two levels of JSON depth, its object and its array. With the document,
    /// infoBlocks and the price block, 60 lists reach 2 * 60 + 3 = 123 levels, past
    /// System.Text.Json's default limit of 64, and 200 lists reach 403.
    /// </summary>
    [Theory]
    [InlineData(60, true)]
    [InlineData(200, false)]
    public void Lists_nest_deep_and_an_absurd_depth_fails_as_malformed(int depth, bool reads)
    {
        var block = string.Concat(Enumerable.Repeat("""{"type":"list","elements":[""", depth)) + """{"type":"price"}""" + string.Concat(Enumerable.Repeat("]}", depth));
        if (!reads)
        {
            Assert.ThrowsAny<JsonException>(() => ReadBlock(block));
            return;
        }

        var element = ReadBlock(block);
        for (var i = 0; i < depth; i++)
            element = Assert.IsType<ElementList>(element).elements![0];
        Assert.IsType<ElementPrice>(element);
    }

    /// <summary>
    /// The type argument matters: JsonSerializer chooses the converter by the declared type
    /// Element, not by the runtime type ElementPrice.
    /// </summary>
    [Fact]
    public void Writing_an_item_back_is_not_supported() =>
        Assert.Throws<NotImplementedException>(() => JsonSerializer.Serialize<Element>(new ElementPrice(), ItemReader.Options));
}
