/*
 * Writes item packs to a temporary folder, reads them back, and checks both the round trip and the
 * handling of damaged files. WritePack turns JSON documents into a pack and can spoil one record
 * afterwards through DamageRecord, which patches the bytes in place. Records are compared through
 * Dump, which renders a whole object tree as text by reflection. Two levels of failure are told
 * apart: a bad record costs one item, while a bad file gives an empty catalogue.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using Baraholka.App.Catalogue;
using static Baraholka.App.Tests.Catalogue.Records.ItemJson;

namespace Baraholka.App.Tests.Catalogue.Pack;

public sealed class ItemPackTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("baraholka-pack-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// Every kind of block and every optional member, present and absent.
    private static readonly string[] Documents =
    [
        Document("w1", "weapon/pistol", "RANK_MASTER",
            List(CategoryLine("core.category.weapon.pistol", "Пистолеты"), KeyValue(Item.RankLineKey, "core.rank.master", "Мастер"),
                """{"type":"numeric","name":{"type":"translation","key":"dmg","args":{"n":[1,2]},"lines":{"ru":"Урон","en":"Damage"}},"value":45.25,"formatted":{"value":{"ru":"45 ед.","en":"45"},"nameColor":"A5A5A5","valueColor":"53C353"}}""",
                """{"type":"range","name":{"key":"spread","text":"plain"},"min":-5,"max":10}""",
                """{"type":"list","title":{"type":"t","text":"x","key":"inner","args":[],"lines":{"ru":"Внутри"}},"elements":[{"type":"item","name":{"key":"ammo"}},null]}"""),
            """{"type":"damage","startDamage":45.6,"damageDecreaseStart":20,"endDamage":30.5,"damageDecreaseEnd":60,"maxDistance":300}""",
            """{"type":"text","title":{"lines":{"ru":"Описание"}},"text":{"lines":{"ru":"Текст «с кавычками» и эмодзи 🙂"}}}""",
            """{"type":"price"}""", """{"key":{"key":"no type"}}"""),
        """{"id":"bare"}""",
        """{"id":"empty-lists","category":"","infoBlocks":[],"status":null}""",
    ];

    /// <summary>
    /// Record i gets the source items/i.json and an icon whose second byte is i, so a mix-up
    /// between records shows in the checks. Of the two listing rows, one is filled and one is left
    /// at its defaults, to carry missing values through the round trip. A negative damagedRecord
    /// leaves the pack whole.
    /// </summary>
    private string WritePack(IEnumerable<string> documents, int damagedRecord = -1)
    {
        var entries = documents.Select((d, i) => new ItemPackEntry(Read(d), Encoding.UTF8.GetBytes(d), $"items/{i}.json", new Picture("icon" + i, new byte[] { 0x89, (byte)i, 7 }))).ToList();
        var listing = new List<ItemData> { new() { data = "items/0.json", icon = "icons/0.png", name = new ItemDataName { key = "k", lines = new Lines { ru = "Имя" } } }, new() };
        var path = Path.Combine(_folder, "catalogue.pack");
        ItemPackWriter.Write(path, entries, listing);
        if (damagedRecord >= 0)
            DamageRecord(path, damagedRecord);
        return path;
    }

    [Fact]
    public void Pack_gives_back_the_records_the_reader_made_with_icons_still_encoded()
    {
        var pack = ItemPackReader.Read(WritePack(Documents));

        // Dump leaves out the Icon field of a record, so this comparison says nothing about icons;
        // the checks below cover them separately.
        Assert.Equal(Documents.Select(d => Dump(Read(d))), pack.Presets.Select(p => Dump(p.Read())));
        Assert.Equal(["items/0.json", "items/1.json", "items/2.json"], pack.Presets.Select(p => p.Source));
        // Every record has been read by now, so this also shows that reading a preset does not
        // decode its picture.
        Assert.All(pack.Presets, p => Assert.False(p.Icon!.IsDecoded));
        Assert.Equal(new byte[] { 0x89, 1, 7 }, pack.Presets[1].Icon!.Png.ToArray());
        // The record must carry the preset's own Picture object, not an equal copy.
        Assert.Same(pack.Presets[2].Icon, pack.Presets[2].Read().Icon);
        Assert.Equal(2, pack.Listing.Count);
        Assert.Equal(("items/0.json", "Имя"), (pack.Listing[0].data, pack.Listing[0].name!.lines!.ru));
        Assert.Null(pack.Listing[1].name);
    }

    [Fact]
    public void Damaged_record_is_skipped_by_the_loader_with_a_log_line_and_the_rest_loads()
    {
        // Opening the pack still succeeds with a spoiled record in it. The damage comes to light
        // for that preset alone, whose Error is looked at after the loader has run.
        var pack = ItemPackReader.Read(WritePack(Documents, damagedRecord: 1));
        var fixture = new CatalogueFixture();
        fixture.Load(pack.Presets, pack.Listing.Count);

        Assert.NotNull(pack.Presets[1].Error);
        Assert.NotNull(fixture.Catalogue.GetItem("w1"));
        // "bare" is document 1, the spoiled one. Its neighbours on both sides must load, which
        // shows that each record is located independently of the one before it.
        Assert.Null(fixture.Catalogue.GetItem("bare"));
        Assert.NotNull(fixture.Catalogue.GetItem("empty-lists"));
        Assert.Equal(1, fixture.Completions);
        Assert.True(fixture.Log.Contains("preset 1 (items/1.json) cannot be read"));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("magic")]
    [InlineData("version")]
    [InlineData("truncated")]
    [InlineData("huge count")]
    public void Pack_that_is_not_whole_fails_cleanly_and_start_up_gets_an_empty_catalogue(string damage)
    {
        var path = WritePack(Documents);
        var bytes = File.ReadAllBytes(path);
        // Each case breaks one thing and keeps the rest: the first eight bytes, the four-byte
        // version after them, the last ten bytes of the file, or the four bytes at offset 20.
        // Those last become 0x7FFFFFFF in little-endian order, 2147483647, the largest int. The
        // default arm serves "huge count".
        bytes = damage switch
        {
            "empty" => [],
            "magic" => [.. "NOTAPACK"u8, .. bytes[8..]],
            "version" => [.. bytes[..8], 99, 0, 0, 0, .. bytes[12..]],
            "truncated" => bytes[..(bytes.Length - 10)],
            _ => [.. bytes[..20], 0xFF, 0xFF, 0xFF, 0x7F, .. bytes[24..]],
        };
        File.WriteAllBytes(path, bytes);

        // The same file goes through both entrances: the reader itself throws, while ReadPack,
        // used at start-up, turns the failure into a log line and an empty pack.
        Assert.Throws<InvalidDataException>(() => ItemPackReader.Read(path));
        var log = new Baraholka.Engine.Platform.MemoryLog();
        var pack = ItemManager.ReadPack(path, log);
        Assert.Empty(pack.Presets);
        Assert.True(log.Contains("cannot be read"));
    }

    [Fact]
    public void Missing_pack_is_logged_and_gives_an_empty_catalogue()
    {
        var log = new Baraholka.Engine.Platform.MemoryLog();
        Assert.Empty(ItemManager.ReadPack(Path.Combine(_folder, "absent.pack"), log).Presets);
        Assert.True(log.Contains("absent.pack"));
    }

    /// Overwrites the body of one item record with element tags no reader knows.
    private static void DamageRecord(string path, int record)
    {
        // Finds the record through the pack's own layout: item count at offset 12, length of the
        // strings at 24, then header, strings, offset table and records. The table has one entry
        // more than there are items, so three items take 4 * 4 = 16 bytes and the last record has
        // an end too. Offsets count from the start of the records. Skipping four bytes for four
        // varints holds only while each fits in one byte. A change of the format must be followed
        // here.
        var bytes = File.ReadAllBytes(path);
        var strings = BitConverter.ToInt64(bytes, 24);
        var tableStart = ItemPackFormat.HeaderSize + (int)strings;
        var itemCount = BitConverter.ToInt32(bytes, 12);
        var recordsStart = tableStart + (itemCount + 1) * 4;
        var start = BitConverter.ToInt32(bytes, tableStart + record * 4);
        var end = BitConverter.ToInt32(bytes, tableStart + (record + 1) * 4);
        // Keep the file and icon names and the icon slice (4 varints), ruin what follows.
        for (var i = recordsStart + start + 4; i < recordsStart + end; i++)
            bytes[i] = 0xEE;
        File.WriteAllBytes(path, bytes);
    }

    /// Every field of a record tree, as text, so two trees compare by value.
    internal static string Dump(object? value) => value switch
    {
        null => "null",
        string text => '"' + text + '"',
        float number => number.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        Picture picture => "picture " + picture.Name,
        IEnumerable list => "[" + string.Join(",", list.Cast<object?>().Select(Dump)) + "]",
        _ => value.GetType().Name + "{" + string.Join(",", value.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.Name != nameof(Item.Icon)).Select(f => f.Name + "=" + Dump(f.GetValue(value)))) + "}",
    };
}
