using Baraholka.Catalogue;
using Baraholka.Catalogue.Pack;
using Baraholka.Catalogue.Records;
using Baraholka.DataGen;
using Baraholka.Engine.Platform;

namespace Baraholka.Tools.Tests.DataGen;

/// The generator's awkward documents, one test each, read as data preparation and loading read them.
public sealed class FixtureTests(FixtureCatalogue catalogue) : IClassFixture<FixtureCatalogue>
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
    public void Document_without_icon_is_kept_with_an_empty_picture_the_log_line_and_counted()
    {
        var entry = Assert.Single(catalogue.Prepared.Entries, e => e.Item.id == CatalogueGenerator.NoIconId);
        Assert.True(entry.Icon.Png.IsEmpty);
        Assert.Equal(catalogue.Prepared.Entries.Count(e => e.Icon.Png.IsEmpty), catalogue.Prepared.WithoutIcon);
        Assert.True(catalogue.Log.Contains(CataloguePreparation.NoIconMessage + CatalogueGenerator.NoIconId));
        Assert.Equal(0, catalogue.Prepared.LeftOut);
    }

    [Fact]
    public void Level_folders_attach_their_levels_and_leave_out_the_awkward_files_and_the_unknown_block_keeps_its_item()
    {
        var item = catalogue.Single(CatalogueGenerator.LevelsId);

        Assert.Equal([1, 2, 5, 10], item.Levels);
        Assert.All(catalogue.Items, i => Assert.NotEqual(CatalogueGenerator.OrphanLevelsId, i.id));
        Assert.Equal((2, 1, 1), (catalogue.Prepared.LevelNoBase, catalogue.Prepared.LevelBadName, catalogue.Prepared.LevelWrongId));
        Assert.Equal(catalogue.Items.Sum(i => i.Levels.Count), catalogue.Prepared.Levels);
        Assert.True(catalogue.Prepared.Levels > 20);
        Assert.Equal(catalogue.Items.Count(), catalogue.Items.Select(i => i.category + "/" + i.id).Distinct().Count());
        // A level has the item's blocks with grown numbers.
        var level = item.GetLevel(10)!;
        Assert.Equal(item.infoBlocks!.Length, level.infoBlocks!.Length);
        Assert.NotEqual(
            ((ElementRange)((ElementList)item.infoBlocks[1]!).elements![0]!).max,
            ((ElementRange)((ElementList)level.infoBlocks[1]!).elements![0]!).max);

        var usage = Assert.Single(catalogue.Prepared.UnknownTypes);
        Assert.Equal(CatalogueGenerator.UnknownBlockType, usage.Key);
        Assert.Contains(catalogue.Items, i => i.infoBlocks!.OfType<ElementText>().Any(t => t.text?.lines?.ru == "Можно улучшить у техника"));
        Assert.Contains(catalogue.Items, i => i.TopCategory == CatalogueGenerator.UnlistedTopCategory);
    }

    private static ItemCatalogue Load(params Item[] items)
    {
        var loaded = new ItemCatalogue(new AuctionCategory(), new LanguageManager(), new MemoryLog());
        foreach (var item in items)
            loaded.Add(item);
        return loaded;
    }
}
