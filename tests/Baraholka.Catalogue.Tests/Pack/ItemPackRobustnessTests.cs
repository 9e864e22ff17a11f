using System.Text;
using Baraholka.Catalogue.Tests.Robustness;
using Baraholka.Engine.Platform;
using static Baraholka.Catalogue.Tests.Records.ItemJson;

namespace Baraholka.Catalogue.Tests.Pack;

/// The catalogue pack on hostile bytes, as start-up reads it: the reader gives the pack or the
/// empty catalogue with an error line, never throws, never hangs, and leaves the file as it was;
/// the loading routine then skips what it cannot decode, and the items' levels and documents
/// are looked at as the details panel does.
public sealed class ItemPackRobustnessTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("baraholka-pack-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private byte[] Fixture()
    {
        var document = Records.ItemReaderRobustnessTests.Fixture;
        var level = document.Replace("45.25", "50.5", StringComparison.Ordinal).Replace("Мастер", "Мастер+1", StringComparison.Ordinal);
        var reshaped = document.Replace("""{"type":"price"}""", """{"type":"price"},{"type":"text","text":{"lines":{"ru":"Только на втором"}}}""", StringComparison.Ordinal);
        var bare = """{"id":"bare"}""";
        var entries = new List<ItemPackEntry>
        {
            new(Read(document), Encoding.UTF8.GetBytes(document), "items/w1.json", new Picture("w1", new byte[] { 0x89, 1 }),
                [new PreparedLevel(1, Read(level)), new PreparedLevel(2, Read(reshaped))]),
            new(Read(bare), Encoding.UTF8.GetBytes(bare), "items/bare.json", new Picture("bare", new byte[] { 0x89, 2 })),
        };
        var listing = new List<ItemData> { new() { data = "items/w1.json", icon = "icons/w1.png", name = new ItemDataName { key = "k", lines = new Lines { ru = "Имя" } } }, new() };
        var path = Path.Combine(_folder, "fixture.pack");
        ItemPackWriter.Write(path, entries, listing);
        return File.ReadAllBytes(path);
    }

    [Fact]
    public void Hostile_packs_give_the_catalogue_or_an_empty_one_with_an_error_line_and_stay_as_they_were()
    {
        HostileInput.Check(Fixture(), bytes =>
        {
            var path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".pack");
            File.WriteAllBytes(path, bytes);
            var log = new MemoryLog();

            var pack = ItemPackReader.ReadOrEmpty(path, log);

            var refused = log.Lines.Any(l => l.StartsWith("ERR Catalogue pack", StringComparison.Ordinal));
            if (refused)
                Assert.Empty(pack.Presets);
            else if (pack.Presets.Count == 0)
                Assert.Empty(ItemPackReader.Read(path).Presets); // no line: the pack truly holds nothing

            var fixture = new CatalogueFixture();
            fixture.Load(pack.Presets, pack.Listing.Count);
            Assert.Equal(1, fixture.Completions);
            for (var i = 0; i < pack.Presets.Count; i++)
            {
                if (pack.Presets[i].Error is not null)
                    Assert.Contains(fixture.Log.Lines, l => l.Contains($"preset {i} ", StringComparison.Ordinal));
                _ = pack.ReadDocument(i);
            }

            foreach (var item in fixture.Catalogue._dictionaryItems.Values)
            {
                foreach (var number in item.Levels.Take(4))
                    _ = item.GetLevel(number);
            }

            Assert.Equal(bytes, File.ReadAllBytes(path));
            File.Delete(path);
        });
    }
}
