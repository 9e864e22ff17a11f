using System.Text.Json;
using Baraholka.Catalogue.Records;
using Baraholka.Engine.Platform;

namespace Baraholka.Catalogue.Pack;

/// Turns a folder in the game's database format (listing.json, items/**.json, icons/**.png)
/// into the entries of a pack: every document is read with the strict reader and paired with
/// the icon of the same id. A document the reader refuses is left out with one log line and
/// counted; the rest is packed. This runs when the app's data is built, never at start-up.
public static class CataloguePreparation
{
    public const string NoIconMessage = "Not icon item id: ";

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
                log.Warning($"Second icon named {name} ({Relative(folder, file)}) ignored; the first one stays.");
                continue;
            }

            icons.Add(name, new Picture(name, File.ReadAllBytes(file)));
        }

        result.Icons = icons.Count;

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in FilesUnder(folder, "items", "*.json"))
        {
            result.DocumentsRead++;
            var relative = Relative(folder, file);
            var document = File.ReadAllBytes(file);
            Item item;
            try
            {
                item = ItemReader.Read(document);
            }
            catch (UnknownElementTypeException exception)
            {
                result.UnknownType++;
                log.Warning($"Left out: id {LenientId(document) ?? "(none)"}, file {relative}, unknown info block type \"{exception.TypeName}\".");
                continue;
            }
            catch (JsonException exception)
            {
                result.Malformed++;
                log.Warning($"Left out: file {relative}, not a readable item document: {exception.Message}");
                continue;
            }

            if (string.IsNullOrEmpty(item.id))
            {
                result.WithoutId++;
                log.Warning($"Left out: file {relative} has no id.");
                continue;
            }

            if (!icons.TryGetValue(item.id, out var icon))
            {
                result.WithoutIcon++;
                log.Warning(NoIconMessage + item.id);
                continue;
            }

            // Both copies are packed: loading keeps the first for look-ups by id and files
            // both under their categories.
            if (!seen.Add(item.id))
            {
                result.DuplicateIds++;
                log.Warning($"Duplicate id {item.id} in {relative}; look-ups by id keep the first one.");
            }

            result.Entries.Add(new ItemPackEntry(item, document, relative, icon));
        }

        return result;
    }

    private static ItemData[] ReadListing(string folder, ILog log)
    {
        var path = Path.Combine(folder, "listing.json");
        if (!File.Exists(path))
        {
            log.Warning($"No listing.json in {folder}; the listing is empty.");
            return [];
        }

        try
        {
            return ItemReader.ReadListing(File.ReadAllBytes(path));
        }
        catch (JsonException exception)
        {
            log.Error($"listing.json in {folder} is not a readable listing; the listing is empty.", exception);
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

    /// The id of a document the strict reader refused, for the log line only.
    private static string? LenientId(byte[] document)
    {
        try
        {
            using var parsed = JsonDocument.Parse(document);
            foreach (var member in parsed.RootElement.EnumerateObject())
            {
                if (member.Name.Equals("id", StringComparison.OrdinalIgnoreCase) && member.Value.ValueKind == JsonValueKind.String)
                    return member.Value.GetString();
            }
        }
        catch (JsonException)
        {
        }
        catch (InvalidOperationException)
        {
        }

        return null;
    }
}
