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
    /// The languages the pack keeps of every text: the fields of <see cref="Lines"/>, in order.
    public static IReadOnlyList<string> PackedLanguages { get; } =
        [.. typeof(Lines).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(string)).Select(f => f.Name)];

    /// What one language's texts lack: the characters no font atlas covers, and how many
    /// documents use at least one of them.
    public sealed record Language(string Code, IReadOnlySet<int> Characters, int Documents);

    /// One entry per language of <paramref name="languages"/> (the packed ones by default), in
    /// that order. Every line under a "lines" object of every document under items/ (levels
    /// included) counts for the language it is written under.
    public static IReadOnlyList<Language> Find(string sourceFolder, IReadOnlyList<string>? languages = null)
    {
        languages ??= PackedLanguages;
        var characters = languages.ToDictionary(l => l, _ => new SortedSet<int>(), StringComparer.Ordinal);
        var documents = languages.ToDictionary(l => l, _ => 0, StringComparer.Ordinal);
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
                    Collect(File.ReadAllBytes(file), seen);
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

        return [.. languages.Select(l => new Language(l, characters[l], documents[l]))];
    }

    /// One line per language: "ru: characters the fonts lack: none", or how many there are, in
    /// how many documents, and how many fall in each Unicode block, most first.
    public static IReadOnlyList<string> Describe(IReadOnlyList<Language> languages)
    {
        ArgumentNullException.ThrowIfNull(languages);
        return [.. languages.Select(Describe)];
    }

    private static string Describe(Language language)
    {
        if (language.Characters.Count == 0)
            return language.Code + ": characters the fonts lack: none";
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"{language.Code}: {language.Characters.Count} characters the fonts lack, in {language.Documents} documents: ");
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

    /// Adds to each language's set the characters of its lines that no font covers. A line is a
    /// string member named after the language inside an object that is a "lines" member.
    private static void Collect(byte[] json, Dictionary<string, HashSet<int>> into)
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
                    inLines.Push(member == "lines");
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
