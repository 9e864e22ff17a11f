using System.Globalization;
using System.Text;
using System.Text.Json;
using Baraholka.Catalogue.Records;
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

    /// Per language the documents pack (every member of a text's lines named as one), how many
    /// texts it has and the characters of them no font atlas covers, each with the number of
    /// documents that use it; in the order the game writes the languages.
    public static IReadOnlyList<(string Language, int Texts, IReadOnlyList<(int Codepoint, int Documents)> Missing)> ByLanguage(string sourceFolder)
    {
        var texts = new Dictionary<string, int>(StringComparer.Ordinal);
        var counts = new Dictionary<string, Dictionary<int, int>>(StringComparer.Ordinal);
        var items = Path.Combine(sourceFolder, "items");
        if (Directory.Exists(items))
        {
            var seen = new Dictionary<string, HashSet<int>>(StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFiles(items, "*.json", SearchOption.AllDirectories))
            {
                foreach (var set in seen.Values)
                    set.Clear();
                try
                {
                    CollectLines(File.ReadAllBytes(file), seen, texts);
                }
                catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
                {
                    continue;
                }

                foreach (var (language, set) in seen)
                {
                    var perLanguage = counts.TryGetValue(language, out var known) ? known : counts[language] = [];
                    foreach (var codepoint in set)
                        perLanguage[codepoint] = perLanguage.GetValueOrDefault(codepoint) + 1;
                }
            }
        }

        return [.. Lines.Languages.Where(texts.ContainsKey).Select(language => (language, texts[language],
            (IReadOnlyList<(int, int)>)[.. counts.GetValueOrDefault(language, []).Select(p => (p.Key, p.Value)).OrderByDescending(p => p.Item2).ThenBy(p => p.Item1)]))];
    }

    /// One line for a language: "ko: 1,234 texts, characters the fonts lack: none".
    public static string DescribeLanguage(string language, int texts, IReadOnlyList<(int Codepoint, int Documents)> missing) =>
        string.Create(CultureInfo.InvariantCulture, $"{language}: {texts:N0} texts, {Describe(missing)}");

    private static void CollectLines(byte[] json, Dictionary<string, HashSet<int>> into, Dictionary<string, int> texts)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 64, CommentHandling = JsonCommentHandling.Skip });
        string? member = null;
        var linesDepth = -1;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    member = reader.GetString();
                    break;
                case JsonTokenType.StartObject:
                    // A text's lines are the object under "lines" (or a formatted value's "value").
                    if (member is "lines" or "value" && linesDepth < 0)
                        linesDepth = reader.CurrentDepth;
                    member = null;
                    break;
                case JsonTokenType.EndObject:
                    if (reader.CurrentDepth == linesDepth)
                        linesDepth = -1;
                    break;
                case JsonTokenType.String when linesDepth >= 0 && reader.CurrentDepth == linesDepth + 1 && member is not null && Lines.Languages.Contains(member):
                    texts[member] = texts.GetValueOrDefault(member) + 1;
                    var set = into.TryGetValue(member, out var known) ? known : into[member] = [];
                    foreach (var rune in (reader.GetString() ?? string.Empty).EnumerateRunes())
                    {
                        if (!FontCodepoints.Covers(rune.Value))
                            set.Add(rune.Value);
                    }

                    break;
            }
        }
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
