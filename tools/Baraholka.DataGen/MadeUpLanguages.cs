using System.Text;

namespace Baraholka.DataGen;

/// Made-up Spanish, French and Korean lines derived from the English one: not translations,
/// but text that looks and measures like each language (accents in Spanish and French, Hangul
/// syllables in Korean), so the app's language choice, fallbacks and fonts can be seen at work.
/// Derived rather than drawn from the generator's random state, so adding them leaves every
/// other generated value as it was.
internal static class MadeUpLanguages
{
    /// The lines written after Russian and English, in the order the game writes them.
    public static readonly string[] Codes = ["es", "fr", "ko"];

    // Modern Hangul syllables are composed as 0xAC00 + (initial * 21 + medial) * 28 + final. A
    // few common vowels and final consonants keep the set of syllables small and the text
    // plausible.
    private static readonly int[] Medials = [0, 4, 8, 13, 18, 20, 1, 6, 12, 17];
    private static readonly int[] Finals = [0, 0, 4, 8, 16, 21];

    public static string For(string code, string english) => code switch
    {
        "es" => Words(english, Spanish),
        "fr" => Words(english, French),
        "ko" => Words(english, Korean),
        _ => english,
    };

    /// Rewrites each run of Latin letters and keeps everything else (digits, punctuation,
    /// guillemets, colour markup) as it stands.
    private static string Words(string text, Func<string, string> word)
    {
        var result = new StringBuilder(text.Length + 8);
        var start = -1;
        var inTag = false;
        for (var i = 0; i <= text.Length; i++)
        {
            var c = i < text.Length ? text[i] : '\0';
            if (c == '<')
                inTag = true;
            var letter = !inTag && char.IsAsciiLetter(c);
            if (letter && start < 0)
                start = i;
            if (!letter && start >= 0)
            {
                result.Append(word(text[start..i]));
                start = -1;
            }

            if (!letter && i < text.Length)
                result.Append(c);
            if (c == '>')
                inTag = false;
        }

        return result.ToString();
    }

    private static string Spanish(string word)
    {
        if (word.Length <= 2 || IsCode(word))
            return word;
        var w = word.Replace("tion", "ción", StringComparison.Ordinal).Replace("ss", "s", StringComparison.Ordinal)
            .Replace("th", "t", StringComparison.Ordinal).Replace("y", "i", StringComparison.Ordinal);
        return "aeiouáó".Contains(w[^1], StringComparison.Ordinal) ? w : w + (w.Length % 2 == 0 ? "o" : "a");
    }

    private static string French(string word)
    {
        if (word.Length <= 2 || IsCode(word))
            return word;
        var w = word.Replace("ing", "ant", StringComparison.Ordinal).Replace("y", "ie", StringComparison.Ordinal);
        var e = w.IndexOf('e', 1);
        if (e > 0)
            w = string.Concat(w.AsSpan(0, e), "é", w.AsSpan(e + 1));
        return w.EndsWith('e') || w.EndsWith('é') ? w : w + "e";
    }

    private static string Korean(string word)
    {
        if (IsCode(word))
            return word;
        var lower = word.ToLowerInvariant();
        var result = new StringBuilder((lower.Length + 2) / 3);
        for (var i = 0; i < lower.Length; i += 3)
        {
            var initial = (lower[i] - 'a') % 19;
            var medial = Medials[(i + 1 < lower.Length ? lower[i + 1] - 'a' : initial) % Medials.Length];
            var final = Finals[(i + 2 < lower.Length ? lower[i + 2] - 'a' : 0) % Finals.Length];
            result.Append((char)(0xAC00 + (((initial * 21) + medial) * 28) + final));
        }

        return result.ToString();
    }

    // Model codes and marks ("AK", "Vz", "RPK") read the same in every language.
    private static bool IsCode(string word) => word.Length <= 4 && word.All(char.IsAsciiLetterUpper);
}
