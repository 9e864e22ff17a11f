using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Baraholka.Engine.UI;

namespace Baraholka.App.Core;

/// Shows the interface's Russian texts in English: a text the table has word for word becomes
/// its English entry; a text a view made from an entry with holes ("Онлайн: {0}" as
/// "Онлайн: 12") is matched against the entry and the English gets the same pieces. A text the
/// table does not know is shown as it is, so a missing entry shows Russian rather than nothing.
/// Dates the views write in the Russian form (31.12.2026 18:05, UTC) are written in the English
/// one (12/31/2026 6:05 PM), so a reader never takes the 1st of February for the 2nd of January.
public sealed partial class InterfaceTranslator : ITextTranslator
{
    // Views re-make the same few hundred strings (countdowns, counters); the answers are kept,
    // and forgotten all at once past this many so a long run cannot grow them without bound.
    private const int CacheLimit = 4096;

    private readonly Dictionary<string, string> _exact = new(StringComparer.Ordinal);
    private readonly List<Pattern> _patterns = [];
    private readonly Dictionary<string, string> _cache = new(StringComparer.Ordinal);

    public InterfaceTranslator(IEnumerable<(string Ru, string En)> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        foreach (var (ru, en) in table)
        {
            if (!ru.Contains('{', StringComparison.Ordinal))
                _exact.TryAdd(ru, en);
            else
                _patterns.Add(Pattern.Of(ru, en));
        }

        // The entry with more fixed words is the closer fit: "Осталось: {0}д …" before "Осталось: {0} …".
        _patterns.Sort((a, b) => b.Literal.CompareTo(a.Literal));
    }

    /// The translator over the shipped table.
    public static InterfaceTranslator Shipped { get; } = new(InterfaceTexts.All);

    public string Translate(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_exact.TryGetValue(text, out var english))
            return english;
        if (_cache.TryGetValue(text, out var cached))
            return cached;
        var result = text;
        foreach (var pattern in _patterns)
        {
            if (pattern.TryApply(text) is { } applied)
            {
                result = applied;
                break;
            }
        }

        if (result.Contains('.', StringComparison.Ordinal))
            result = RussianDate().Replace(result, EnglishDate);

        if (_cache.Count >= CacheLimit)
            _cache.Clear();
        _cache[text] = result;
        return result;
    }

    /// dd.MM.yyyy, with HH:mm or HH:mm:ss after a space, as the views write a UTC time.
    [GeneratedRegex(@"(?<!\d)(?<date>\d{2}\.\d{2}\.\d{4})(?: (?<time>\d{2}:\d{2}(?<seconds>:\d{2})?))?(?![\d.])", RegexOptions.CultureInvariant)]
    private static partial Regex RussianDate();

    private static string EnglishDate(Match match)
    {
        var time = match.Groups["time"];
        var seconds = match.Groups["seconds"].Success;
        var (from, to) = !time.Success ? ("dd.MM.yyyy", "MM/dd/yyyy")
            : seconds ? ("dd.MM.yyyy HH:mm:ss", "MM/dd/yyyy h:mm:ss tt")
            : ("dd.MM.yyyy HH:mm", "MM/dd/yyyy h:mm tt");
        // Not a date after all (a version number, 45.67.2026): left as it stands.
        return DateTime.TryParseExact(match.Value, from, CultureInfo.InvariantCulture, DateTimeStyles.None, out var value)
            ? value.ToString(to, CultureInfo.InvariantCulture)
            : match.Value;
    }

    private sealed class Pattern
    {
        private readonly Regex _regex;
        private readonly string _prefix;
        private readonly string _english;

        private Pattern(Regex regex, string prefix, string english, int literal)
        {
            _regex = regex;
            _prefix = prefix;
            _english = english;
            Literal = literal;
        }

        /// How many fixed characters the entry has.
        public int Literal { get; }

        public static Pattern Of(string russian, string english)
        {
            var parts = Regex.Split(russian, @"\{\d\}");
            var holes = Regex.Matches(russian, @"\{(\d)\}");
            var regex = new StringBuilder("^");
            for (var i = 0; i < parts.Length; i++)
            {
                regex.Append(Regex.Escape(parts[i]));
                if (i < holes.Count)
                    regex.Append("(?<h").Append(holes[i].Groups[1].Value).Append(">.*?)");
            }

            regex.Append('$');
            return new Pattern(new Regex(regex.ToString(), RegexOptions.Singleline | RegexOptions.CultureInvariant), parts[0], english, parts.Sum(p => p.Length));
        }

        public string? TryApply(string text)
        {
            if (!text.StartsWith(_prefix, StringComparison.Ordinal))
                return null;
            var match = _regex.Match(text);
            if (!match.Success)
                return null;
            var result = _english;
            for (var i = 0; i <= 9; i++)
            {
                if (match.Groups["h" + i] is { Success: true } hole)
                    result = result.Replace("{" + i + "}", hole.Value, StringComparison.Ordinal);
            }

            return result;
        }
    }
}
