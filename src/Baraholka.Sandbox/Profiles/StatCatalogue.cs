/*
 * Builds the ordered list of statistics from which profiles are generated. Load takes the path it
 * is given or has Find search for one, adds the usable records in file order, and then appends the
 * battle figures not yet present. One set of seen ids spans both steps, so an id occurs once and
 * its first definition stands.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Baraholka.Sandbox.Profiles;

/// The statistics generated profiles carry: every record of the statistics catalogue, then the
/// battle figures the profile page computes its ratios from, which the catalogue files under no
/// tab. A missing or broken catalogue is logged and leaves only those.
internal static class StatCatalogue
{
    /// <summary>
    /// ProfileBook.Generate matches these ids by name to give them figures that agree with each
    /// other; an id changed only here would get an unrelated random number.
    /// </summary>
    private static readonly StatDefinition[] _battle =
    [
        new("kills-bf", "INTEGER"),
        new("deaths-bf", "INTEGER"),
        new("sho-fir", "INTEGER"),
        new("sho-hit", "INTEGER"),
        new("sho-hea", "INTEGER"),
    ];

    public static IReadOnlyList<StatDefinition> Load(string? file, ILogger logger)
    {
        // The search runs only when no file is named; a named file that does not exist is not
        // replaced by a found one.
        var path = file ?? Find(AppContext.BaseDirectory);
        var stats = new List<StatDefinition>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (path is null || !File.Exists(path))
        {
            logger.LogWarning("Profiles: no statistics catalogue found; profiles carry the battle figures only");
        }
        else
        {
            try
            {
                // The whole text is parsed before the first record is added, so malformed JSON
                // leaves no partial list. A root that is not an array throws
                // InvalidOperationException, caught below.
                using var document = JsonDocument.Parse(File.ReadAllText(path));
                foreach (var record in document.RootElement.EnumerateArray())
                {
                    // A record without a usable id, or with one already seen, is skipped and the
                    // rest still load.
                    if (record.ValueKind == JsonValueKind.Object
                        && record.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String
                        && id.GetString() is { Length: > 0 } key && seen.Add(key))
                    {
                        var type = record.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "INTEGER";
                        stats.Add(new StatDefinition(key, type));
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
            {
                logger.LogWarning(e, "Profiles: the statistics catalogue {Path} cannot be read; profiles carry the battle figures only", path);
            }
        }

        foreach (var battle in _battle)
        {
            // A battle figure the catalogue lists keeps its place and type there.
            if (seen.Add(battle.Id))
            {
                stats.Add(battle);
            }
        }

        return stats;
    }

    /// data/ru/stats.json in a folder above <paramref name="start"/>, else the app's shipped copy.
    private static string? Find(string start)
    {
        // Starts in the folder itself and climbs to the root, so the nearest match wins.
        for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "data", "ru", "stats.json");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        var shipped = Path.Combine(start, "catalogue", "ru", "stats.json");
        return File.Exists(shipped) ? shipped : null;
    }
}
