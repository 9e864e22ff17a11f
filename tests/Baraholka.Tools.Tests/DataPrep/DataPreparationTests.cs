using Baraholka.Catalogue;
using Baraholka.Catalogue.Pack;
using Baraholka.Catalogue.Records;
using Baraholka.DataGen;
using Baraholka.Engine.Platform;

namespace Baraholka.Tools.Tests.DataPrep;

public sealed class DataPreparationTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("baraholka-prep-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private void Put(string category, string id, string document, bool icon = true)
    {
        Directory.CreateDirectory(Path.Combine(_folder, "items", category));
        File.WriteAllText(Path.Combine(_folder, "items", category, id + ".json"), document);
        if (!icon)
            return;
        Directory.CreateDirectory(Path.Combine(_folder, "icons", category));
        File.WriteAllBytes(Path.Combine(_folder, "icons", category, id + ".png"), IconPainter.Paint(category, "RANK_MASTER", 0));
    }

    [Fact]
    public void Unknown_block_type_leaves_that_document_out_counted_and_logged_and_the_rest_is_packed()
    {
        Put("weapon/pistol", "p1", """{"id":"p1","category":"weapon/pistol","infoBlocks":[{"type":"list","elements":[{"type":"key-value","key":{"key":"core.tooltip.info.category"},"value":{"key":"c","lines":{"ru":"Пистолеты"}}}]}]}""");
        Put("weapon/pistol", "u1", """{"id":"u1","category":"weapon/pistol","infoBlocks":[{"type":"list","elements":[{"type":"upgrade-tree"}]}]}""");
        Put("misc", "m1", """{"id":"m1","category":"misc","infoBlocks":[]}""");
        Put("misc", "broken", """{"id":"broken","category":""", icon: false);
        Put("misc", "anon", """{"category":"misc"}""");
        File.WriteAllText(Path.Combine(_folder, "listing.json"), """[{"data":"items/misc/m1.json","icon":"icons/misc/m1.png","name":{"key":"k"}}]""");
        var log = new MemoryLog();
        var packFile = Path.Combine(_folder, "out", "catalogue.pack");

        var prepared = Baraholka.DataPrep.Program.Run(_folder, packFile, log);

        Assert.Equal((5, 1, 1, 1, 2), (prepared.DocumentsRead, prepared.UnknownType, prepared.Malformed, prepared.WithoutId, prepared.Entries.Count));
        Assert.Single(log.Lines, l => l.Contains("id u1, file items/weapon/pistol/u1.json, unknown info block type \"upgrade-tree\"", StringComparison.Ordinal));
        Assert.True(log.Contains("file items/misc/broken.json, not a readable item document"));
        Assert.True(log.Contains("unknown info block type 1, malformed 1, no id 1, no icon 0"));

        var pack = ItemPackReader.Read(packFile);
        Assert.Equal(["m1", "p1"], pack.Presets.Select(p => p.Read().id));
        Assert.Single(pack.Listing);
        Assert.All(pack.Presets, p => Assert.Equal(0x89, p.Icon!.Png.Span[0]));
    }

    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "only-one" }, 2)]
    [InlineData(new[] { "/no/such/folder", "out.pack" }, 1)]
    public void Command_line_without_a_source_folder_and_pack_file_fails(string[] args, int exitCode) =>
        Assert.Equal(exitCode, Baraholka.DataPrep.Program.Main(args));

    [Fact]
    public void Folder_without_listing_packs_its_items_with_an_empty_listing_and_says_so()
    {
        Put("misc", "m1", """{"id":"m1","category":"misc"}""");
        var log = new MemoryLog();

        var prepared = Baraholka.DataPrep.Program.Run(_folder, Path.Combine(_folder, "c.pack"), log);

        Assert.Single(prepared.Entries);
        Assert.Empty(ItemPackReader.Read(Path.Combine(_folder, "c.pack")).Listing);
        Assert.True(log.Contains("No listing.json"));
    }
}
