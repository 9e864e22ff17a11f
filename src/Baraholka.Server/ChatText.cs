namespace Baraholka.Server;

/// What is kept of a chat line a client sent.
internal static class ChatText
{
    /// The text with control characters (line breaks, tabs, escapes) turned into spaces, so one
    /// line stays one line in every client, and cut to <paramref name="maxLength"/> characters
    /// without splitting a surrogate pair. Empty when nothing but white space was sent.
    public static string Clean(string text, int maxLength)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return string.Empty;
        }

        var length = text.Length;
        if (length > maxLength)
        {
            length = char.IsHighSurrogate(text[maxLength - 1]) ? maxLength - 1 : maxLength;
        }

        var kept = text.AsSpan(0, length);
        if (!kept.ContainsAnyInRange('\0', '\u001f') && !kept.ContainsAnyInRange('\u007f', '\u009f'))
        {
            return length == text.Length ? text : kept.IsWhiteSpace() ? string.Empty : new string(kept);
        }

        var cleaned = string.Create(length, text, static (span, source) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = char.IsControl(source[i]) ? ' ' : source[i];
            }
        });
        return string.IsNullOrWhiteSpace(cleaned) ? string.Empty : cleaned;
    }
}
