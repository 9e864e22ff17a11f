using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Baraholka.Catalogue.Records;
using Baraholka.Engine.Rendering;

namespace Baraholka.DataPrep;

/// Finds the characters of a catalogue's texts that the app's fonts cannot draw, per language
/// the pack keeps, so a database that brings new letters or signs is noticed when it is
/// prepared, not when a player sees a question mark. Lines of languages the pack drops are not
/// looked at: nobody sees them.
public static class MissingGlyphs
{
    /// What one language's texts lack: how many texts it has, the characters of them no font
    /// atlas covers, and how many documents use at least one of those.
    public sealed record Language(string Code, int Texts, IReadOnlySet<int> Characters, int Documents);

    /// One entry per language the pack keeps (<see cref="Lines.Languages"/>, in that order) that
    /// the documents write. Every line of a text (a member named after its language, in the
    /// object under "lines" or a formatted value's "value") of every document under items/
    /// (levels included) counts for its language.
    public static IReadOnlyList<Language> Find(string sourceFolder)
    {
        var languages = Lines.Languages;
        var characters = languages.ToDictionary(l => l, _ => new SortedSet<int>(), StringComparer.Ordinal);
        var documents = languages.ToDictionary(l => l, _ => 0, StringComparer.Ordinal);
        var texts = languages.ToDictionary(l => l, _ => 0, StringComparer.Ordinal);
        var items = Path.Combine(sourceFolder, "items");
        if (Directory.Exists(items))
        {
            var seen = languages.ToDictionary(l => l, _ => new HashSet<int>(), StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFiles(items, "*.json", SearchOption.AllDirectories))
            {
                foreach (var set in seen.Values)
                    set.Clear();
                try
                {
                    Collect(File.ReadAllBytes(file), seen, texts);
                }
                catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
                {
                    // The preparation itself reports unreadable documents.
                    continue;
                }

                foreach (var (language, set) in seen)
                {
                    if (set.Count == 0)
                        continue;
                    characters[language].UnionWith(set);
                    documents[language]++;
                }
            }
        }

        return [.. languages.Where(l => texts[l] > 0).Select(l => new Language(l, texts[l], characters[l], documents[l]))];
    }

    /// One line per language: "ru: 2,302 texts, characters the fonts lack: none", or how many
    /// there are, in how many documents, and how many fall in each Unicode block, most first.
    public static IReadOnlyList<string> Describe(IReadOnlyList<Language> languages)
    {
        ArgumentNullException.ThrowIfNull(languages);
        return [.. languages.Select(Describe)];
    }

    private static string Describe(Language language)
    {
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"{language.Code}: {language.Texts:N0} texts, ");
        if (language.Characters.Count == 0)
            return line.Append("characters the fonts lack: none").ToString();
        line.Append(CultureInfo.InvariantCulture, $"{language.Characters.Count} characters the fonts lack, in {language.Documents} documents: ");
        var blocks = language.Characters.GroupBy(BlockOf).Select(g => (Block: g.Key, Count: g.Count())).OrderByDescending(b => b.Count).ThenBy(b => b.Block.First);
        var first = true;
        foreach (var (block, count) in blocks)
        {
            if (!first)
                line.Append(", ");
            first = false;
            line.Append(CultureInfo.InvariantCulture, $"{block.Name} {count}");
        }

        return line.ToString();
    }

    private readonly record struct Block(int First, int Length, string Name);

    // The basic plane's blocks by their first code point, named as the Unicode standard names
    // them (the library's names with their words apart).
    private static readonly Block[] _blocks =
    [
        .. typeof(UnicodeRanges).GetProperties(BindingFlags.Public | BindingFlags.Static)
            .Where(p => p.PropertyType == typeof(UnicodeRange) && p.Name is not (nameof(UnicodeRanges.All) or nameof(UnicodeRanges.None)))
            .Select(p => (Range: (UnicodeRange)p.GetValue(null)!, p.Name))
            .Select(r => new Block(r.Range.FirstCodePoint, r.Range.Length, Words(r.Name)))
            .OrderBy(b => b.First),
    ];

    private static readonly int[] _blockStarts = [.. _blocks.Select(b => b.First)];

    private static Block BlockOf(int codepoint)
    {
        if (codepoint > 0xFFFF)
            return new Block(codepoint & ~0xFFFF, 0x10000, string.Create(CultureInfo.InvariantCulture, $"Plane {codepoint >> 16}"));
        var index = Array.BinarySearch(_blockStarts, codepoint);
        if (index < 0)
            index = ~index - 1;
        // In a gap between blocks: code points no block of the basic plane holds yet.
        return index >= 0 && codepoint < _blocks[index].First + _blocks[index].Length ? _blocks[index] : new Block(0x10000, 0, "No block");
    }

    private static string Words(string name)
    {
        var words = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1]))
                words.Append(' ');
            words.Append(name[i]);
        }

        return words.ToString();
    }

    /// Adds to each language's set the characters of its lines that no font covers, and counts
    /// its lines. A line is a string member named after the language inside an object that is a
    /// "lines" or "value" member.
    private static void Collect(byte[] json, Dictionary<string, HashSet<int>> into, Dictionary<string, int> texts)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 64, CommentHandling = JsonCommentHandling.Skip });
        // Per open container, whether it is a "lines" object.
        var inLines = new Stack<bool>();
        string? member = null;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    member = reader.GetString();
                    break;
                case JsonTokenType.StartObject:
                    inLines.Push(member is "lines" or "value");
                    member = null;
                    break;
                case JsonTokenType.StartArray:
                    inLines.Push(false);
                    member = null;
                    break;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    inLines.Pop();
                    member = null;
                    break;
                case JsonTokenType.String:
                    if (inLines.TryPeek(out var lines) && lines && member is not null && into.TryGetValue(member, out var set))
                    {
                        texts[member]++;
                        foreach (var rune in (reader.GetString() ?? string.Empty).EnumerateRunes())
                        {
                            if (!FontCodepoints.Covers(rune.Value))
                                set.Add(rune.Value);
                        }
                    }

                    member = null;
                    break;
                default:
                    member = null;
                    break;
            }
        }
    }
}
