using Baraholka.Catalogue;
using Baraholka.Catalogue.Pack;
using Baraholka.Catalogue.Records;
using Baraholka.DataGen;
using Baraholka.DataPrep;
using Baraholka.Engine.Platform;

namespace Baraholka.Tools.Tests.DataPrep;

public sealed class DataPreparationTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so no case sees another's files.
    /// Packs are written below this folder too and go away with it in Dispose.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("baraholka-prep-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Writes a document as given, valid or not, under the file name id; the id inside the document
    /// may differ or be absent. An icon goes beside it unless the case is told to do without.
    /// </summary>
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
    public void Unknown_block_type_keeps_its_document_counted_by_type_and_bad_documents_are_left_out()
    {
        Put("weapon/pistol", "p1", """{"id":"p1","category":"weapon/pistol","infoBlocks":[{"type":"list","elements":[{"type":"key-value","key":{"key":"core.tooltip.info.category"},"value":{"key":"c","lines":{"ru":"Пистолеты"}}}]}]}""");
        Put("weapon/pistol", "u1", """{"id":"u1","category":"weapon/pistol","infoBlocks":[{"type":"list","elements":[{"type":"upgrade-tree"}]}]}""");
        Put("misc", "m1", """{"id":"m1","category":"misc","infoBlocks":[{"type":"usage","name":{"key":"u","lines":{"ru":"Используется для крафтов"}}},{"type":"upgrade-tree"}]}""");
        Put("misc", "broken", """{"id":"broken","category":""", icon: false);
        Put("misc", "anon", """{"category":"misc"}""");
        File.WriteAllText(Path.Combine(_folder, "listing.json"), """[{"data":"items/misc/m1.json","icon":"icons/misc/m1.png","name":{"key":"k"}}]""");
        var log = new MemoryLog();
        var packFile = Path.Combine(_folder, "out", "catalogue.pack");

        var prepared = Baraholka.DataPrep.Program.Run(_folder, packFile, log);

        Assert.Equal((5, 1, 1, 3), (prepared.DocumentsRead, prepared.Malformed, prepared.WithoutId, prepared.Entries.Count));
        Assert.Single(log.Lines, l => l.Contains("Unknown info block type \"upgrade-tree\" in 2 documents", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("Unknown info block type \"usage\"", StringComparison.Ordinal));
        Assert.True(log.Contains("file items/misc/broken.json, not a readable item document"));
        Assert.True(log.Contains("malformed 1, no id 1), 0 without an icon kept"), string.Join("\n", log.Lines));
        Assert.True(log.Contains("items 3, levels 0, left out: no base 0, bad name 0, wrong id 0, no icon 0; unknown types: upgrade-tree 2"), string.Join("\n", log.Lines));

        var pack = ItemPackReader.Read(packFile);
        Assert.Equal(["m1", "p1", "u1"], pack.Presets.Select(p => p.Read().id));
        // The crafts an item is used for are a list under its heading, which here lists nothing.
        var usage = Assert.IsType<ElementList>(Assert.Single(pack.Presets[0].Read().infoBlocks!));
        Assert.Equal(("usage", "Используется для крафтов", null), (usage.type, usage.title!.lines!.ru, usage.elements));
        Assert.Empty(((ElementList)pack.Presets[2].Read().infoBlocks![0]!).elements!);
        Assert.Single(pack.Listing);
        Assert.All(pack.Presets, p => Assert.Equal(0x89, p.Icon!.Png.Span[0]));
    }

    /// One line per packed language, counted per Unicode block; lines of a language the pack
    /// drops ("de"), and strings outside any lines, are not looked at.
    [Fact]
    public void Characters_the_fonts_cannot_draw_are_reported_per_packed_language_by_block()
    {
        // «Škorpion» and the rouble sign are drawn; the musical notes, the Chinese characters and the emoji
        // (also in a level document, written as an escape) are not.
        Put("weapon/pistol", "p1", """{"id":"p1","category":"weapon/pistol","name":{"key":"n ♫","lines":{"ru":"Vz.68 Škorpion ₽ ♪","de":"불"}},"infoBlocks":[]}""");
        Put("weapon/pistol", "p2", """{"id":"p2","category":"weapon/pistol","name":{"key":"n2","lines":{"ru":"♪ ♫ \ud83d\ude00","en":"Pistol 一二"}},"infoBlocks":[]}""");
        PutLevel("weapon/pistol", "p2", "1", """{"id":"p2","category":"weapon/pistol","name":{"key":"n2","lines":{"ru":"\ud83d\ude00"}},"infoBlocks":[]}""");
        var log = new MemoryLog();

        Baraholka.DataPrep.Program.Run(_folder, Path.Combine(_folder, "out", "catalogue.pack"), log);

        var glyphs = log.Lines.Where(l => l.Contains("characters the fonts lack", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, glyphs.Count);
        Assert.Contains(glyphs, l => l.EndsWith("ru: 3 texts, 3 characters the fonts lack, in 3 documents: Miscellaneous Symbols 2, Plane 1 1", StringComparison.Ordinal));
        Assert.Contains(glyphs, l => l.EndsWith("en: 1 texts, 2 characters the fonts lack, in 1 documents: Cjk Unified Ideographs 2", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("U+", StringComparison.Ordinal) || l.Contains("de:", StringComparison.Ordinal));
    }

    [Fact]
    public void Glyph_report_has_a_line_per_language_with_its_texts_and_what_it_lacks()
    {
        // Hangul draws from its own font; a Chinese character in the Korean line does not.
        Put("weapon/pistol", "p1", """{"id":"p1","category":"weapon/pistol","name":{"key":"n","lines":{"ru":"Пистолет","en":"Pistol","es":"Pistola","fr":"Pistolet","ko":"권총 一"}},"infoBlocks":[{"type":"list","elements":[{"type":"key-value","key":{"type":"translation","key":"k","lines":{"ru":"Вес","en":"Weight","ko":"무게"}},"value":{"type":"text","text":"1"}}]}]}""");
        var log = new MemoryLog();

        Baraholka.DataPrep.Program.Run(_folder, Path.Combine(_folder, "out", "catalogue.pack"), log);

        foreach (var line in new[] { "ru: 2 texts, characters the fonts lack: none", "en: 2 texts, characters the fonts lack: none", "es: 1 texts, characters the fonts lack: none", "fr: 1 texts, characters the fonts lack: none", "ko: 2 texts, 1 characters the fonts lack, in 1 documents: Cjk Unified Ideographs 1" })
            Assert.True(log.Contains(line), line + " not in:\n" + string.Join("\n", log.Lines));
    }

    [Fact]
    public void A_catalogue_whose_characters_all_draw_says_none_are_missing()
    {
        Put("weapon/pistol", "p1", """{"id":"p1","category":"weapon/pistol","name":{"key":"n","lines":{"ru":"Пистолет «Гроза»\nВторая строка — №5, ±2°"}},"infoBlocks":[]}""");
        var log = new MemoryLog();

        Baraholka.DataPrep.Program.Run(_folder, Path.Combine(_folder, "out", "catalogue.pack"), log);

        Assert.Equal(["ru: 1 texts, characters the fonts lack: none"], log.Lines.Where(l => l.Contains("characters the fonts lack", StringComparison.Ordinal)).Select(l => l["INF ".Length..]));
    }

    /// <summary>
    /// Takes the folder's id and the file name apart from the document, so a case can make them
    /// disagree. Levels get no icon of their own.
    /// </summary>
    private void PutLevel(string category, string folderId, string fileName, string document)
    {
        var folder = Path.Combine(_folder, "items", category, "_variants", folderId);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, fileName + ".json"), document);
    }

    /// <summary>
    /// Builds an artefact with one numeric line whose value and formatted text both carry the given
    /// number, so a test can tell which document it got back.
    /// </summary>
    private static string Artefact(string id, int radiation) =>
        "{\"id\":\"" + id + "\",\"category\":\"artefact/thermal\",\"infoBlocks\":[{\"type\":\"list\",\"elements\":[{\"type\":\"numeric\"," +
        "\"name\":{\"key\":\"radiation\"},\"value\":" + radiation + ",\"formatted\":{\"value\":{\"ru\":\"+" + radiation + "\"}}}]}]}";

    /// Level files as `folder id/file name=id in the document`; "a1" has its base document.
    [Theory]
    [InlineData("normal", new[] { "a1/1=a1", "a1/2=a1", "a1/3=a1" }, new[] { 1, 2, 3 }, "levels 3, left out: no base 0, bad name 0, wrong id 0")]
    [InlineData("gaps in the numbering", new[] { "a1/2=a1", "a1/15=a1", "a1/7=a1" }, new[] { 2, 7, 15 }, "levels 3, left out: no base 0, bad name 0, wrong id 0")]
    [InlineData("missing base", new[] { "a1/1=a1", "ghost/1=ghost", "ghost/2=ghost" }, new[] { 1 }, "levels 1, left out: no base 2, bad name 0, wrong id 0")]
    [InlineData("non-number name", new[] { "a1/1=a1", "a1/max=a1", "a1/02=a1", "a1/0=a1", "a1/-3=a1" }, new[] { 1 }, "levels 1, left out: no base 0, bad name 4, wrong id 0")]
    [InlineData("wrong id", new[] { "a1/1=a1", "a1/2=b2" }, new[] { 1 }, "levels 1, left out: no base 0, bad name 0, wrong id 1")]
    public void Level_folder_attaches_its_levels_to_the_item_and_leaves_out_what_does_not_fit(
        string situation, string[] levelFiles, int[] attached, string summary)
    {
        // The base document shows "+1" and the levels show 10 plus the number of level files, so
        // with three files they read "+13". That keeps base and level apart in the checks below.
        Put("artefact/thermal", "a1", Artefact("a1", 1));
        foreach (var file in levelFiles)
        {
            var (path, id) = (file.Split('=')[0], file.Split('=')[1]);
            var (folderId, name) = (path.Split('/')[0], path.Split('/')[1]);
            PutLevel("artefact/thermal", folderId, name, Artefact(id, 10 + levelFiles.Length));
        }

        var log = new MemoryLog();
        var packFile = Path.Combine(_folder, "out", "catalogue.pack");
        var prepared = Baraholka.DataPrep.Program.Run(_folder, packFile, log);

        Assert.True(log.Contains("items 1, " + summary + ", no icon 0; unknown types: none"), situation + ": " + string.Join("\n", log.Lines));
        Assert.EndsWith("The pack loads back into 1 items in 1 top categories.", log.Lines.Last(), StringComparison.Ordinal);
        var item = Assert.Single(ItemPackReader.Read(packFile).Presets).Read();
        // Levels come back in numeric order whatever order the files were written in: 2, 15, 7
        // gives 2, 7, 15, where sorting the names as text would put 15 first. Names such as "max",
        // "02", "0" and "-3" attach nothing.
        Assert.Equal(attached, item.Levels);
        Assert.Equal("+1", ((ElementNumeric)((ElementList)item.infoBlocks![0]!).elements![0]!).formatted!.value!.ru);
        var level = item.GetLevel(attached[^1])!;
        Assert.Equal("a1", level.id);
        Assert.Equal($"+{10 + levelFiles.Length}", ((ElementNumeric)((ElementList)level.infoBlocks![0]!).elements![0]!).formatted!.value!.ru);
        // Every file left out has its line; a folder without its item has one for the folder.
        var leftOut = prepared.LevelNoBase + prepared.LevelBadName + prepared.LevelWrongId;
        // For the missing base case two files are left out but share the folder "ghost", hence one
        // line; the four bad names give four. The formula holds because no case mixes a missing
        // base with other faults or uses two such folders.
        Assert.Equal(leftOut == 0 ? 0 : prepared.LevelNoBase > 0 ? 1 : leftOut, log.Lines.Count(l => l.Contains("Left out: level", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Too few arguments give exit code 2; two arguments whose source folder does not exist give 1.
    /// </summary>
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
        // A missing listing is not an error: the item is still packed, and the reader returns an
        // empty listing.
        Assert.Empty(ItemPackReader.Read(Path.Combine(_folder, "c.pack")).Listing);
        Assert.True(log.Contains("No listing.json"));
    }
}
