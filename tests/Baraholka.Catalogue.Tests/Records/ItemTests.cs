/*
 * Checks what Item works out from a document already read: its quality number, and its lookups of
 * key-value and numeric lines. Documents are built with ItemJson and go through the real reader,
 * so these tests also depend on ItemReader.
 */
using static Baraholka.Catalogue.Tests.Records.ItemJson;

namespace Baraholka.Catalogue.Tests.Records;

public sealed class ItemTests
{
    /// <summary>
    /// The whole first segment of the category decides: "artefact" and "artefact/thermal" give 0
    /// whatever the colour, while "artefacts/thermal" still gives 5. Colours match by exact case,
    /// and an unknown one gives 0.
    /// </summary>
    [Theory]
    [InlineData("artefact/thermal", "RANK_LEGEND", 0)]
    [InlineData("artefact", "RANK_MASTER", 0)]
    [InlineData("weapon/pistol", "RANK_LEGEND", 5)]
    [InlineData("armor", "DEFAULT", 0)]
    [InlineData("misc", "RANK_NEWBIE", 1)]
    [InlineData("misc", "RANK_STALKER", 2)]
    [InlineData("misc", "RANK_VETERAN", 3)]
    [InlineData("misc", "RANK_MASTER", 4)]
    [InlineData("misc", "rank_legend", 0)]
    [InlineData("misc", "GOLD", 0)]
    [InlineData("artefacts/thermal", "RANK_LEGEND", 5)]
    public void Quality_comes_from_rank_colour_except_for_artefacts(string category, string color, int quality) =>
        Assert.Equal(quality, Read(Document("a", category, color)).Qlt);

    /// <summary>
    /// The list without elements and the null block stand before the match, so the search has to
    /// step over both without failing.
    /// </summary>
    [Fact]
    public void Key_value_lookup_takes_the_earliest_block_then_the_earliest_line_of_top_level_lists_only()
    {
        var item = Read(Document("a", "misc", "DEFAULT",
            KeyValue("k", "top-level, not searched"),
            List(List(KeyValue("k", "nested, not searched"))),
            """{"type":"list"}""",
            "null",
            List(KeyValue("other", "x"), KeyValue("k", "first"), KeyValue("k", "second")),
            List(KeyValue("k", "later block"))));

        Assert.Equal("first", item.GetKeyValue("k")!.value!.key);
        Assert.Null(item.GetKeyValue("K"));
        Assert.Null(item.GetKeyValue("absent"));
    }

    [Fact]
    public void Numeric_lookup_finds_numeric_lines_by_name_key_and_ignores_other_kinds()
    {
        // Two lines share the key and name before the numeric ones, so a lookup by key alone would
        // stop at the wrong kind; of the two numeric lines the earlier, 2, wins.
        var item = Read(Document("a", "misc", "DEFAULT",
            List(KeyValue("weight", "kv"), """{"type":"range","name":{"key":"weight"}}""",
                """{"type":"numeric","name":{"key":"weight"},"value":2}""", """{"type":"numeric","name":{"key":"weight"},"value":3}""")));

        Assert.Equal(2f, item.GetNumeric("weight")!.value);
        Assert.Null(item.GetNumeric("kv"));
        Assert.Null(Read("""{"id":"bare"}""").GetNumeric("weight"));
    }
}
