using System.Buffers.Binary;
using System.Collections;
using System.Diagnostics;
using System.Reflection;
using System.Text;
using Baraholka.Tests;
using static Baraholka.Catalogue.Tests.Records.ItemJson;

namespace Baraholka.Catalogue.Tests.Pack;

public sealed class ItemPackTests : IDisposable
{
    /// <summary>
    /// Each test case has its own class instance and so its own folder, which lets the tests reuse
    /// file names such as catalogue.pack. Dispose removes the folder with everything in it.
    /// </summary>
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
    /// The default of -1 for damagedRecord leaves the pack as written; zero or more names the
    /// record to spoil, counted in the order of the documents.
    /// </summary>
    private string WritePack(IEnumerable<string> documents, int damagedRecord = -1)
    {
        // The document's index goes into the source name and the second icon byte, so a record or
        // icon that ends up at the wrong place shows in the comparison. Document 1 gets
        // items/1.json and the bytes 0x89, 1, 7.
        var entries = documents.Select((d, i) => new ItemPackEntry(Read(d), Encoding.UTF8.GetBytes(d), $"items/{i}.json", new Picture("icon" + i, new byte[] { 0x89, (byte)i, 7 }))).ToList();
        // The listing has two entries whatever the number of documents, and its second one is
        // blank, which covers absent members.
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

        // The documents parsed directly are the expected value, compared as Dump text. Dump leaves
        // out the Icon field, so icons need the separate checks below.
        Assert.Equal(Documents.Select(d => Dump(Read(d))), pack.Presets.Select(p => Dump(p.Read())));
        Assert.Equal(["items/0.json", "items/1.json", "items/2.json"], pack.Presets.Select(p => p.Source));
        // The line above has already read every preset, so this also shows that reading a record
        // does not decode its icon.
        Assert.All(pack.Presets, p => Assert.False(p.Icon!.IsDecoded));
        Assert.Equal(new byte[] { 0x89, 1, 7 }, pack.Presets[1].Icon!.Png.ToArray());
        // The item carries the preset's own Picture object and not a second one with the same
        // content.
        Assert.Same(pack.Presets[2].Icon, pack.Presets[2].Read().Icon);
        Assert.Equal(2, pack.Listing.Count);
        Assert.Equal(("items/0.json", "Имя"), (pack.Listing[0].data, pack.Listing[0].name!.lines!.ru));
        Assert.Null(pack.Listing[1].name);
        // The documents' text is read from the file when asked for, not kept from the load.
        Assert.Equal(Documents, Enumerable.Range(0, Documents.Length).Select(i => Encoding.UTF8.GetString(pack.ReadDocument(i)!)));
        // The first index past the end gives null and does not throw.
        Assert.Null(pack.ReadDocument(Documents.Length));
    }

    [Fact]
    public void Icons_are_read_from_the_file_as_drawn_not_copied_at_load_and_outlive_a_replaced_file()
    {
        const int iconBytes = 2 << 20;
        var entries = Enumerable.Range(0, 3).Select(i =>
        {
            var png = new byte[iconBytes];
            Array.Fill(png, (byte)(i + 1));
            var document = "{\"id\":\"big" + i + "\"}";
            return new ItemPackEntry(Read(document), Encoding.UTF8.GetBytes(document), $"items/{i}.json", new Picture("icon" + i, png));
        }).ToList();
        var path = Path.Combine(_folder, "big.pack");
        ItemPackWriter.Write(path, entries, []);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var pack = ItemPackReader.Read(path);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(allocated, 0, iconBytes);
        // The data preparation writes a new pack beside the old and renames it over; the shown
        // catalogue keeps reading the icons it was loaded with.
        var other = Path.Combine(_folder, "other.pack");
        ItemPackWriter.Write(other, [entries[0]], []);
        File.Move(other, path, overwrite: true);
        Assert.Equal([1, 2, 3], pack.Presets.Select(p => (int)p.Icon!.Png.Span[iconBytes - 1]));
        Assert.All(pack.Presets, p => Assert.Equal(iconBytes, p.Icon!.Png.Length));
    }

    /// Levels of the first document: two with other numbers and texts only, one whose tree has
    /// another shape (an extra block), one with the strings only levels use.
    private static readonly (int Number, string Document)[] Levels =
    [
        (1, Documents[0].Replace("45.25", "50.5", StringComparison.Ordinal).Replace("45 ед.", "50 ед.", StringComparison.Ordinal)),
        (2, Documents[0].Replace("45.25", "61", StringComparison.Ordinal).Replace("45 ед.", "61 ед.", StringComparison.Ordinal)
            .Replace("\"startDamage\":45.6", "\"startDamage\":61.2", StringComparison.Ordinal)),
        (5, Documents[0].Replace("""{"type":"price"}""", """{"type":"price"},{"type":"text","text":{"lines":{"ru":"Только на пятом"}}}""", StringComparison.Ordinal)),
        (12, Documents[0].Replace("Мастер", "Мастер+12", StringComparison.Ordinal).Replace("-5", "-0.5", StringComparison.Ordinal)),
    ];

    [Fact]
    public void Level_rebuilt_from_its_item_equals_the_level_document_read_whole()
    {
        // One item has four levels and the other has none, so the pack holds both cases side by
        // side.
        var entries = new List<ItemPackEntry>
        {
            new(Read(Documents[0]), Encoding.UTF8.GetBytes(Documents[0]), "items/w1.json", new Picture("w1", new byte[] { 0x89 }),
                Levels.Select(l => new PreparedLevel(l.Number, Read(l.Document))).ToList()),
            new(Read(Documents[1]), Encoding.UTF8.GetBytes(Documents[1]), "items/bare.json", new Picture("bare", new byte[] { 0x89 })),
        };
        var path = Path.Combine(_folder, "levels.pack");
        // The listing is empty here, yet both presets are expected back: the number of presets
        // does not depend on it.
        ItemPackWriter.Write(path, entries, []);

        var pack = ItemPackReader.Read(path);
        var item = pack.Presets[0].Read();

        // The numbers have gaps, so a level must be found by its number and not by its place:
        // level 5 is the third one stored.
        Assert.Equal([1, 2, 5, 12], item.Levels);
        Assert.Empty(pack.Presets[1].Read().Levels);
        // Level 0 is the item itself, and it is not among the numbers in Levels.
        Assert.Same(item, item.GetLevel(0));
        foreach (var (number, document) in Levels)
        {
            var level = item.GetLevel(number);
            Assert.Equal(Dump(Read(document)), Dump(level));
            // A second request returns the object built by the first, so callers that ask for the
            // same level share one instance.
            Assert.Same(level, item.GetLevel(number));
            // Dump skips icons, so the comparison above would not notice a level with a missing or
            // different one.
            Assert.Same(item.Icon, level!.Icon);
            Assert.Empty(level.Levels);
        }

        // Both a gap between stored levels and a negative number give null.
        Assert.Null(item.GetLevel(3));
        Assert.Null(item.GetLevel(-1));
        // Rebuilding a level leaves the item itself as it was.
        Assert.Equal(Dump(Read(Documents[0])), Dump(item));
    }

    [Fact]
    public void Damaged_record_is_skipped_by_the_loader_with_a_log_line_and_the_rest_loads()
    {
        // Read succeeds although record 1 is ruined, because records are decoded one at a time
        // later on; the failure appears only when the loader reaches that preset.
        var pack = ItemPackReader.Read(WritePack(Documents, damagedRecord: 1));
        var fixture = new CatalogueFixture();
        fixture.Load(pack.Presets, pack.Listing.Count);

        // Error is looked at after the load, once the loader has tried to read the record.
        Assert.NotNull(pack.Presets[1].Error);
        Assert.NotNull(fixture.Catalogue.GetItem("w1"));
        Assert.Null(fixture.Catalogue.GetItem("bare"));
        // The record after the damaged one still loads, since each is found through its own
        // offsets and not by reading on from the one before.
        Assert.NotNull(fixture.Catalogue.GetItem("empty-lists"));
        Assert.Equal(1, fixture.Completions);
        Assert.True(fixture.Log.Contains("preset 1 (items/1.json) cannot be read"));
    }

    /// The header fields a crafted pack can lie in, with their widths; the offsets come from the
    /// format, so a change of layout changes these cases with it.
    private static readonly Dictionary<string, (int Offset, int Width)> HeaderFields = new(StringComparer.Ordinal)
    {
        ["version"] = (ItemPackFormat.VersionOffset, 4),
        ["item count"] = (ItemPackFormat.ItemCountOffset, 4),
        ["listing count"] = (ItemPackFormat.ListingCountOffset, 4),
        ["string count"] = (ItemPackFormat.StringCountOffset, 4),
        ["base string count"] = (ItemPackFormat.BaseStringCountOffset, 4),
        ["string section"] = (ItemPackFormat.StringsLengthOffset, 8),
        ["record section"] = (ItemPackFormat.RecordsLengthOffset, 8),
        ["listing section"] = (ItemPackFormat.ListingLengthOffset, 8),
        ["icon section"] = (ItemPackFormat.IconsLengthOffset, 8),
        ["level section"] = (ItemPackFormat.LevelsLengthOffset, 8),
        ["text section"] = (ItemPackFormat.TextsLengthOffset, 8),
    };

    /// <summary>
    /// Gives every header field four bad values and adds five cases for the file as a whole: 11 * 4
    /// + 5 = 49. A field added to HeaderFields gets its cases without a change here.
    /// </summary>
    public static TheoryData<string, string> CraftedPacks()
    {
        var cases = new TheoryData<string, string>
        {
            { "file", "empty" },
            { "file", "truncated" },
            { "file", "header only" },
            { "magic", "wrong" },
            // Four body sections of 2^62 bytes add up to 2^64, which wraps to nothing in 64 bits.
            { "body sections", "wrapping around" },
        };
        foreach (var (field, (_, width)) in HeaderFields)
        {
            // The extreme values follow the width of the field. Patch refuses a number that does
            // not fit in four bytes, so long.MaxValue is used only for the eight-byte lengths.
            string[] values = width == 4
                ? ["int.MaxValue", "int.MinValue", "-1", "past the end"]
                : ["int.MaxValue", "long.MaxValue", "-1", "past the end"];
            foreach (var value in values)
                cases.Add(field, value);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(CraftedPacks))]
    public void Crafted_pack_gives_the_empty_catalogue_with_one_log_line_and_no_large_allocation(string field, string value)
    {
        var path = WritePack(Documents);
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, Craft(bytes, field, value));

        // Read reports a bad pack with InvalidDataException, whatever the kind of damage. Calling
        // it first also keeps one-time set-up in the shared reading code out of the measurement
        // that follows.
        Assert.Throws<InvalidDataException>(() => ItemPackReader.Read(path));
        var log = new Baraholka.Engine.Platform.MemoryLog();
        // The counter covers this thread alone and does not fall when garbage is collected, so
        // tests running in parallel do not disturb the difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var pack = ItemPackReader.ReadOrEmpty(path, log);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Empty(pack.Presets);
        Assert.Empty(pack.Listing);
        Assert.Single(log.Lines, line => line.Contains(path, StringComparison.Ordinal) && line.Contains("cannot be read", StringComparison.Ordinal));
        // Nothing sized from the header is allocated before it is checked: what a failed read
        // allocates is bounded by the file it read, plus the log line and the exception.
        Assert.InRange(allocated, 0, bytes.Length + (1 << 20));
    }

    private static byte[] Craft(byte[] pack, string field, string value)
    {
        switch (field, value)
        {
            case ("file", "empty"):
                return [];
            // The header is left alone, so the lengths it states add up to ten bytes more than the
            // file has.
            case ("file", "truncated"):
                return pack[..^10];
            // The header still describes a full body, but not one byte of it follows.
            case ("file", "header only"):
                return pack[..ItemPackFormat.HeaderSize];
            // Everything after the magic is kept. The replacement has eight bytes, so the later
            // fields keep their places only if the real magic is as long.
            case ("magic", _):
                return [.. "NOTAPACK"u8, .. pack[ItemPackFormat.Magic.Length..]];
            case ("body sections", _):
                var wrapped = pack.ToArray();
                foreach (var section in new[] { "string section", "record section", "listing section", "icon section" })
                    Patch(wrapped, section, 1L << 62);
                Patch(wrapped, "level section", 0);
                // With the four lengths wrapping to zero and the level section at zero, this one
                // equals the whole body. An unchecked 64-bit total would therefore match the file
                // size exactly, and only a check of each length or of the overflow can refuse the
                // pack.
                Patch(wrapped, "text section", pack.Length - ItemPackFormat.HeaderSize);
                return wrapped;
        }

        var crafted = pack.ToArray();
        // The int arms widen to long, so one Patch call serves both widths; -1 becomes all one
        // bits in either.
        Patch(crafted, field, value switch
        {
            "int.MaxValue" => int.MaxValue,
            "int.MinValue" => int.MinValue,
            "long.MaxValue" => long.MaxValue,
            "-1" => -1,
            // More entries or bytes than the whole file holds.
            _ => pack.Length,
        });
        return crafted;
    }

    /// <summary>
    /// Writes one header field in little-endian order at the width HeaderFields gives. The checked
    /// cast throws if a value does not fit in four bytes, so a mistaken case fails instead of
    /// quietly testing another number.
    /// </summary>
    private static void Patch(byte[] pack, string field, long value)
    {
        var (offset, width) = HeaderFields[field];
        if (width == 4)
            BinaryPrimitives.WriteInt32LittleEndian(pack.AsSpan(offset), checked((int)value));
        else
            BinaryPrimitives.WriteInt64LittleEndian(pack.AsSpan(offset), value);
    }

    [UnixTheory]
    [InlineData("fifo")]
    [InlineData("directory")]
    [InlineData("device")]
    public async Task Pack_path_that_is_not_a_regular_file_gives_the_empty_catalogue_at_once(string kind)
    {
        // These cases need a Unix system. Opening a fifo for reading normally waits for a writer,
        // while /dev/null opens at once and reads as empty, so the kind of file has to be
        // recognised and not guessed from its content.
        var path = kind switch
        {
            "fifo" => MakeFifo(Path.Combine(_folder, "catalogue.pack")),
            "directory" => Directory.CreateDirectory(Path.Combine(_folder, "catalogue.pack")).FullName,
            _ => "/dev/null",
        };
        var log = new Baraholka.Engine.Platform.MemoryLog();

        // Run aside so that a read that blocks fails the test instead of hanging the run.
        var read = Task.Run(() => ItemPackReader.ReadOrEmpty(path, log));
        ItemPack pack;
        try
        {
            // WaitAsync only stops waiting after 30 seconds and does not cancel the read, which is
            // why the catch block has to release the blocked thread itself.
            pack = await read.WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch (TimeoutException)
        {
            // A writer lets the blocked open return, so the stuck thread ends with the test.
            await using (File.OpenWrite(path))
            {
            }

            throw new Xunit.Sdk.XunitException($"reading the {kind} {path} as a pack blocked");
        }

        Assert.Empty(pack.Presets);
        Assert.Single(log.Lines, line => line.Contains(path, StringComparison.Ordinal));
        // The reason is checked too, because /dev/null could otherwise pass by being refused as an
        // empty file.
        Assert.True(log.Contains("not a regular file"), string.Join("\n", log.Lines));
    }

    private static string MakeFifo(string path)
    {
        // The path goes in as a separate argument, so spaces in it need no quoting.
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        // A failed mkfifo would leave no file, and the test would then meet a missing pack instead
        // of a fifo.
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    [Fact]
    public void Missing_pack_is_logged_and_gives_an_empty_catalogue()
    {
        var log = new Baraholka.Engine.Platform.MemoryLog();
        // The folder exists and only the file is absent, so this is the plain case of a pack that
        // was never put in place.
        Assert.Empty(ItemPackReader.ReadOrEmpty(Path.Combine(_folder, "absent.pack"), log).Presets);
        Assert.True(log.Contains("absent.pack"));
    }

    /// Overwrites the body of one item record with element tags no reader knows.
    private static void DamageRecord(string path, int record)
    {
        var bytes = File.ReadAllBytes(path);
        // The strings come right after the header, so their length is needed to find the offset
        // table behind them.
        var strings = BitConverter.ToInt64(bytes, ItemPackFormat.StringsLengthOffset);
        var tableStart = ItemPackFormat.HeaderSize + (int)strings;
        var itemCount = BitConverter.ToInt32(bytes, ItemPackFormat.ItemCountOffset);
        // The table has one four-byte offset per item and one more for the end of the last record.
        // With three items it takes 4 * 4 = 16 bytes, and the records begin after it.
        var recordsStart = tableStart + (itemCount + 1) * 4;
        // Offsets count from the start of the records and not of the file. Record 1 runs from
        // entry 1 up to, but not including, entry 2.
        var start = BitConverter.ToInt32(bytes, tableStart + record * 4);
        // The four bytes skipped below cover four varints only while each of them takes a single
        // byte, so this suits small packs like the one WritePack makes.
        var end = BitConverter.ToInt32(bytes, tableStart + (record + 1) * 4);
        // Keep the file and icon names and the icon slice (4 varints), ruin what follows.
        for (var i = recordsStart + start + 4; i < recordsStart + end; i++)
            bytes[i] = 0xEE;
        // The bytes are overwritten in place, so the file length, the section lengths and all the
        // offsets still hold, and the pack opens with just this record unreadable.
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
