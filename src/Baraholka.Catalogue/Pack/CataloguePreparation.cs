using System.Globalization;
using System.Text.Json;
using Baraholka.Catalogue.Records;
using Baraholka.Logging;

namespace Baraholka.Catalogue.Pack;

/// Turns a folder in the game's database format (listing.json, items/**.json, icons/**.png)
/// into the entries of a pack: every document is read with the strict reader and paired with
/// the icon of the same id. A document the reader refuses is left out with one log line and
/// counted; the rest is packed. This runs when the app's data is built, never at start-up.
public static class CataloguePreparation
{
    public const string NoIconMessage = "Not icon item id: ";

    /// The folder beside an item's document that holds its upgrade levels.
    public const string VariantsFolder = "_variants";

    public static PreparedCatalogue Prepare(string folder, ILog log)
    {
        var result = new PreparedCatalogue { Listing = ReadListing(folder, log) };

        var icons = new Dictionary<string, Picture>(StringComparer.Ordinal);
        foreach (var file in FilesUnder(folder, "icons", "*.png"))
        {
            var fileName = Path.GetFileName(file);
            var dot = fileName.IndexOf('.');
            var name = dot < 0 ? fileName : fileName[..dot];
            if (icons.ContainsKey(name))
            {
                log.Warning("Second icon named {Name:l} ({File:l}) ignored; the first one stays.", name, Relative(folder, file));
                continue;
            }

            icons.Add(name, new Picture(name, File.ReadAllBytes(file)));
        }

        result.Icons = icons.Count;

        var bases = new List<(Item Item, byte[] Document, string Relative, Picture Icon)>();
        var levelFiles = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in FilesUnder(folder, "items", "*.json"))
        {
            var relative = Relative(folder, file);
            // A level lives under the `_variants` folder beside its item's document and is
            // attached to that item below, never packed as an item of its own.
            if (relative.Split('/').Contains(VariantsFolder, StringComparer.Ordinal))
            {
                levelFiles.Add(relative);
                continue;
            }

            result.DocumentsRead++;
            var document = File.ReadAllBytes(file);
            if (ReadDocument(document, relative, result, log) is not { } item)
                continue;

            if (string.IsNullOrEmpty(item.id))
            {
                result.WithoutId++;
                log.Warning("Left out: file {File:l} has no id.", relative);
                continue;
            }

            if (!icons.TryGetValue(item.id, out var icon))
            {
                // The publisher's database has items whose icon was never drawn; they are still
                // items a player meets (some with all their levels), so they stay, with an empty
                // picture that the app draws as a placeholder.
                result.WithoutIcon++;
                log.Warning(NoIconMessage + "{Id:l}; kept with a placeholder icon", item.id);
                icon = new Picture(item.id, ReadOnlyMemory<byte>.Empty);
            }

            // Both copies are packed: loading keeps the first for look-ups by id and files
            // both under their categories.
            if (!seen.Add(item.id))
            {
                result.DuplicateIds++;
                log.Warning("Duplicate id {Id:l} in {File:l}; look-ups by id keep the first one.", item.id, relative);
            }

            bases.Add((item, document, relative, icon));
        }

        var levels = ReadLevels(folder, levelFiles, bases.Select(b => b.Relative), result, log);
        foreach (var (item, document, relative, icon) in bases)
        {
            IReadOnlyList<PreparedLevel>? itemLevels = null;
            if (levels.TryGetValue(relative, out var found))
            {
                itemLevels = [.. found.OrderBy(l => l.Number)];
                item._levels = new PreparedLevels(itemLevels);
                result.Levels += itemLevels.Count;
            }

            result.Entries.Add(new ItemPackEntry(item, document, relative, icon, itemLevels));
        }

        foreach (var (type, documents) in result.UnknownTypes)
            log.Warning("Unknown info block type \"{Type:l}\" in {Documents} documents: its blocks are kept as a text row of their name, or left out without one.", type, documents);
        return result;
    }

    /// The level documents by the base document they belong to. A level file must lie at
    /// `<folder>/_variants/<id>/<n>.json` with `<folder>/<id>.json` packed as an item, a
    /// positive number n written plainly, and the id of its folder.
    private static Dictionary<string, List<PreparedLevel>> ReadLevels(
        string folder, List<string> levelFiles, IEnumerable<string> packedBases, PreparedCatalogue result, ILog log)
    {
        var packed = new HashSet<string>(packedBases, StringComparer.Ordinal);
        var levels = new Dictionary<string, List<PreparedLevel>>(StringComparer.Ordinal);
        var orphans = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var relative in levelFiles)
        {
            var parts = relative.Split('/');
            var at = Array.LastIndexOf(parts, VariantsFolder);
            if (at != parts.Length - 3 || at < 2)
            {
                result.LevelBadName++;
                log.Warning("Left out: level file {File:l} is not at _variants/<id>/<level>.json.", relative);
                continue;
            }

            var id = parts[at + 1];
            var name = Path.GetFileNameWithoutExtension(parts[at + 2]);
            var basePath = string.Join('/', parts[..at]) + "/" + id + ".json";
            if (!packed.Contains(basePath))
            {
                var levelFolder = string.Join('/', parts[..(at + 2)]);
                orphans[levelFolder] = orphans.GetValueOrDefault(levelFolder) + 1;
                continue;
            }

            if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < 1
                || !string.Equals(number.ToString(CultureInfo.InvariantCulture), name, StringComparison.Ordinal))
            {
                result.LevelBadName++;
                log.Warning("Left out: level file {File:l}, \"{Name:l}\" is not a level number.", relative, name);
                continue;
            }

            result.LevelDocumentsRead++;
            var document = File.ReadAllBytes(Path.Combine(folder, relative));
            if (ReadDocument(document, relative, result, log) is not { } level)
                continue;
            if (!string.Equals(level.id, id, StringComparison.Ordinal))
            {
                result.LevelWrongId++;
                log.Warning("Left out: level file {File:l} carries id {Id:l}, not {Expected:l}.", relative, level.id ?? "(none)", id);
                continue;
            }

            if (!levels.TryGetValue(basePath, out var list))
                levels.Add(basePath, list = []);
            list.Add(new PreparedLevel(number, level));
        }

        foreach (var (levelFolder, count) in orphans)
        {
            result.LevelNoBase += count;
            var parts = levelFolder.Split('/');
            log.Warning("Left out: level folder {Folder:l} ({Count} levels), no item {Item:l}.json was packed.", levelFolder, count, string.Join('/', parts[..^2]) + "/" + parts[^1]);
        }

        return levels;
    }

    /// Reads one document with the strict reader; a document it refuses is counted and logged.
    /// Blocks of unknown types are counted by type, per document.
    private static Item? ReadDocument(byte[] document, string relative, PreparedCatalogue result, ILog log)
    {
        try
        {
            var unknownTypes = new HashSet<string>(StringComparer.Ordinal);
            var item = ItemReader.Read(document, unknownTypes);
            foreach (var type in unknownTypes.Order(StringComparer.Ordinal))
                result.CountUnknownType(type);
            return item;
        }
        catch (JsonException exception)
        {
            result.Malformed++;
            log.Warning("Left out: file {File:l}, not a readable item document: {Reason:l}", relative, exception.Message);
        }

        return null;
    }

    private static ItemData[] ReadListing(string folder, ILog log)
    {
        var path = Path.Combine(folder, "listing.json");
        if (!File.Exists(path))
        {
            log.Warning("No listing.json in {Folder:l}; the listing is empty.", folder);
            return [];
        }

        try
        {
            return ItemReader.ReadListing(File.ReadAllBytes(path));
        }
        catch (JsonException exception)
        {
            log.Error(exception, "listing.json in {Folder:l} is not a readable listing; the listing is empty.", folder);
            return [];
        }
    }

    /// Files in ordinal order of their paths, so a pack is the same on every machine.
    private static IEnumerable<string> FilesUnder(string folder, string sub, string pattern)
    {
        var root = Path.Combine(folder, sub);
        if (!Directory.Exists(root))
            return [];
        var files = Directory.GetFiles(root, pattern, SearchOption.AllDirectories);
        Array.Sort(files, (a, b) => string.CompareOrdinal(Relative(folder, a), Relative(folder, b)));
        return files;
    }

    private static string Relative(string folder, string file) => Path.GetRelativePath(folder, file).Replace('\\', '/');
}
