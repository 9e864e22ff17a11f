namespace Baraholka.Sandbox.Common;

/// Client text (paths, headers) made fit for a log line: one line, and short.
internal static class LogText
{
    private const int MaxLength = 200;

    public static string Printable(string text)
    {
        var shown = text.Length > MaxLength ? text[..MaxLength] + "…" : text;
        return string.Create(shown.Length, shown, (span, source) =>
        {
            for (var i = 0; i < source.Length; i++)
            {
                span[i] = char.IsControl(source[i]) ? '?' : source[i];
            }
        });
    }
}
