namespace Baraholka.Catalogue.Records;

/// A text in the game's five languages. The one shown is the reader's language; a line the
/// database left empty falls back to English, then to Russian, so a text missing in one
/// language still reads rather than showing a blank.
public sealed class Lines
{
    public const string Russian = "ru";
    public const string English = "en";

    /// Every language the database writes, Russian (the default) first.
    public static readonly IReadOnlyList<string> Languages = [Russian, English, "es", "fr", "ko"];

    public string? ru;
    public string? en;
    public string? es;
    public string? fr;
    public string? ko;

    /// The line of <paramref name="language"/> ("ru", "en", "es", "fr" or "ko"), else English,
    /// else Russian; null only when none of them has text. An unknown language reads as Russian.
    public string? In(string language)
    {
        var own = language switch
        {
            English => en,
            "es" => es,
            "fr" => fr,
            "ko" => ko,
            _ => ru,
        };
        if (!string.IsNullOrEmpty(own))
            return own;
        if (!string.IsNullOrEmpty(en))
            return en;
        return string.IsNullOrEmpty(ru) ? own ?? en ?? ru : ru;
    }
}
