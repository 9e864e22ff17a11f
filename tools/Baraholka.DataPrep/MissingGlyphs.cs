using System.Globalization;
using System.Text;
using System.Text.Json;
using Baraholka.Engine.Rendering;

namespace Baraholka.DataPrep;

/// Finds the characters of a catalogue's documents that the app's fonts cannot draw, so a
/// database that brings new letters or signs is noticed when it is prepared, not when a player
/// sees a question mark.
public static class MissingGlyphs
{
    /// The characters no font atlas covers, each with the number of documents that use it, most
    /// used first. Every string value of every document under items/ (levels included) counts.
    public static IReadOnlyList<(int Codepoint, int Documents)> Find(string sourceFolder)
    {
        var counts = new Dictionary<int, int>();
        var items = Path.Combine(sourceFolder, "items");
        if (!Directory.Exists(items))
            return [];
        var seen = new HashSet<int>();
        foreach (var file in Directory.EnumerateFiles(items, "*.json", SearchOption.AllDirectories))
        {
            seen.Clear();
            try
            {
                Collect(File.ReadAllBytes(file), seen);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                // The preparation itself reports unreadable documents.
                continue;
            }

            foreach (var codepoint in seen)
                counts[codepoint] = counts.GetValueOrDefault(codepoint) + 1;
        }

        return [.. counts.Select(p => (p.Key, p.Value)).OrderByDescending(p => p.Item2).ThenBy(p => p.Item1)];
    }

    /// One summary line: "characters the fonts lack: none", or each as U+XXXX with its documents.
    public static string Describe(IReadOnlyList<(int Codepoint, int Documents)> missing)
    {
        if (missing.Count == 0)
            return "characters the fonts lack: none";
        var line = new StringBuilder("characters the fonts lack: ");
        for (var i = 0; i < missing.Count; i++)
        {
            if (i > 0)
                line.Append(", ");
            var (codepoint, documents) = missing[i];
            line.Append(CultureInfo.InvariantCulture, $"U+{codepoint:X4} in {documents} documents");
        }

        return line.ToString();
    }

    private static void Collect(byte[] json, HashSet<int> into)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 64, CommentHandling = JsonCommentHandling.Skip });
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.String)
                continue;
            var text = reader.GetString() ?? string.Empty;
            foreach (var rune in text.EnumerateRunes())
            {
                if (!FontCodepoints.Covers(rune.Value))
                    into.Add(rune.Value);
            }
        }
    }
}
