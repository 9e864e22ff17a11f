namespace Baraholka.App.UI;

/// How names are fitted into cells and matched by searches.
public static class ShownText
{
    public const char Ellipsis = '…';

    /// <paramref name="text"/> whole when it has at most <paramref name="length"/> characters;
    /// otherwise its start and «…», <paramref name="length"/> characters in all, so a cut name
    /// reads as cut. A surrogate pair is never split.
    public static string Cut(string text, int length)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfLessThan(length, 1);
        if (text.Length <= length)
            return text;
        var kept = length - 1;
        if (kept > 0 && char.IsHighSurrogate(text[kept - 1]))
            kept--;
        return string.Concat(text.AsSpan(0, kept), Ellipsis.ToString());
    }

    /// True when <paramref name="text"/> holds <paramref name="search"/>, ignoring letter case and
    /// the difference between «ё» and «е», which Russian writing leaves to the writer.
    public static bool Contains(string? text, string search)
    {
        ArgumentNullException.ThrowIfNull(search);
        return text is not null && Fold(text).Contains(Fold(search), StringComparison.OrdinalIgnoreCase);
    }

    private static string Fold(string text) =>
        text.Contains('ё', StringComparison.Ordinal) || text.Contains('Ё', StringComparison.Ordinal)
            ? text.Replace('ё', 'е').Replace('Ё', 'Е')
            : text;
}
