using Baraholka.Catalogue;
using Baraholka.Catalogue.Pack;
using Baraholka.Catalogue.Records;
using Baraholka.DataGen;
using Baraholka.Engine.Platform;

namespace Baraholka.Tools.Tests.DataGen;

/// The generator's awkward documents, one test each, read as data preparation and loading read them.
public sealed class FixtureTests(GeneratedCatalogue catalogue) : IClassFixture<GeneratedCatalogue>
{
    [Fact]
    public void Document_with_missing_members_reads_with_empty_fields_and_files_under_its_own_category()
    {
        var item = catalogue.Single(CatalogueGenerator.MissingMembersId);

        Assert.Equal("misc", item.category); // spelt "Category" in the file
        Assert.Null(item.name);
        Assert.Null(item.color);
        Assert.Null(item.status);
        Assert.Equal(0, item.Qlt);
        Assert.Null(item.infoBlocks![0]);
        Assert.Null(((ElementList)item.infoBlocks[1]!).elements);
        var weight = item.GetNumeric("core.tooltip.info.weight")!;
        Assert.Equal((1.5f, null), (weight.value, weight.formatted));
        Assert.Null(item.GetKeyValue(Item.CategoryLineKey)!.value);

        var loaded = Load(item);
        Assert.Contains(item, loaded.GetItemFromCategory("misc")!);
    }

    [Fact]
    public void Blocks_without_type_read_as_text_blocks()
    {
        var blocks = catalogue.Single(CatalogueGenerator.NoTypeBlockId).infoBlocks!;

        var described = Assert.IsType<ElementText>(blocks[0]);
        Assert.Equal(("Описание", null), (described.title!.lines!.ru, described.type));
        Assert.StartsWith("Клочок", described.text!.lines!.ru);
        var keyValueShaped = Assert.IsType<ElementText>(blocks[1]);
        Assert.Null(keyValueShaped.title);
        Assert.Null(keyValueShaped.text);
    }

    [Fact]
    public void Duplicate_id_packs_both_documents_and_look_ups_keep_the_first()
    {
        var copies = catalogue.Items.Where(i => i.id == CatalogueGenerator.DuplicateId).ToList();

        Assert.Equal(["misc", "other"], copies.Select(c => c.category));
        Assert.Equal(1, catalogue.Prepared.DuplicateIds);
        Assert.True(catalogue.Log.Contains($"Duplicate id {CatalogueGenerator.DuplicateId} in items/other/"));
        Assert.True(catalogue.Log.Contains($"Second icon named {CatalogueGenerator.DuplicateId}"));

        var loaded = Load([.. copies]);
        Assert.Same(copies[0], loaded.GetItem(CatalogueGenerator.DuplicateId));
        Assert.Contains(copies[1], loaded.GetItemFromCategory("other")!);
    }

    [Fact]
    public void Document_without_icon_is_left_out_with_the_log_line_and_counted()
    {
        Assert.DoesNotContain(catalogue.Items, i => i.id == CatalogueGenerator.NoIconId);
        Assert.Equal(1, catalogue.Prepared.WithoutIcon);
        Assert.True(catalogue.Log.Contains(CataloguePreparation.NoIconMessage + CatalogueGenerator.NoIconId));
        Assert.Equal(catalogue.Prepared.DocumentsRead - 1, catalogue.Prepared.Entries.Count);
    }

    private static ItemCatalogue Load(params Item[] items)
    {
        var loaded = new ItemCatalogue(new AuctionCategory(), new LanguageManager(), new MemoryLog());
        foreach (var item in items)
            loaded.Add(item);
        return loaded;
    }
}
