namespace Baraholka.Protocol;

/// The explicit direction controls (U+202A–U+202E embeddings and overrides, U+2066–U+2069
/// isolates). A name that carries them reverses the text after it wherever it is shown: in a
/// chat line, a log, the profile page. Logins and names that arrive from outside have them
/// taken out before they are shown, logged or passed on.
public static class BidiControls
{
    public static bool IsControl(char c) => c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';

    /// <paramref name="text"/> without any direction control; the same instance when it has none.
    public static string Remove(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.AsSpan().ContainsAnyInRange('\u202A', '\u202E') && !text.AsSpan().ContainsAnyInRange('\u2066', '\u2069'))
            return text;
        return string.Concat(text.Where(c => !IsControl(c)));
    }
}
