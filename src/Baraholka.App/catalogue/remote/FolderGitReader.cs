using System.Text.Json;

namespace Baraholka.App.Catalogue.Remote;

/// Reads a folder-content answer: a JSON array of entry objects. Anything else (an error object
/// of the service, an HTML page, a single file's entry) is refused with a reason.
internal static class FolderGitReader
{
    private const int MaxQuotedLength = 200;

    public static List<FolderGit> Read(ReadOnlyMemory<byte> body, string what)
    {
        // The JSON reader checks the bytes of a text only when the text is read, and then throws
        // what the listing does not catch: a reply that is not UTF-8 is no JSON for us.
        if (!System.Text.Unicode.Utf8.IsValid(body.Span))
        {
            throw new GitListingException($"the reply for {what} is not JSON");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            throw new GitListingException($"the reply for {what} is not JSON");
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                var said = ServiceMessage(root) is { } message ? $" (the service says \"{message}\")" : "";
                throw new GitListingException($"the reply for {what} is a JSON {Describe(root.ValueKind)}, not a folder listing{said}");
            }

            var entries = new List<FolderGit>(root.GetArrayLength());
            var index = 0;
            foreach (var element in root.EnumerateArray())
            {
                entries.Add(ReadEntry(element, what, index++));
            }

            return entries;
        }
    }

    private static FolderGit ReadEntry(JsonElement element, string what, int index)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new GitListingException($"entry {index} of the listing of {what} is a JSON {Describe(element.ValueKind)}, not an object");
        }

        var entry = new FolderGit
        {
            Name = Text(element, "name", what, index),
            Path = Text(element, "path", what, index),
            Size = Text(element, "size", what, index),
            Url = Text(element, "url", what, index),
            HtmlUrl = Text(element, "html_url", what, index),
            GitUrl = Text(element, "git_url", what, index),
            DownloadUrl = Text(element, "download_url", what, index),
            Html = Text(element, "html", what, index),
            Type = Text(element, "type", what, index),
        };
        if (string.IsNullOrEmpty(entry.Name) || string.IsNullOrEmpty(entry.Path))
        {
            throw new GitListingException($"entry {index} of the listing of {what} has no name or no path");
        }

        return entry;
    }

    /// Member names are matched case-insensitively; a scalar is kept as its text, a nested
    /// object or array in one of these members means the reply is not a folder listing.
    private static string? Text(JsonElement entry, string name, string what, int index)
    {
        foreach (var member in entry.EnumerateObject())
        {
            if (!member.NameEquals(name) && !string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            return member.Value.ValueKind switch
            {
                JsonValueKind.String => member.Value.GetString(),
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => member.Value.GetRawText(),
                JsonValueKind.Null => null,
                _ => throw new GitListingException($"member \"{name}\" of entry {index} of the listing of {what} is a JSON {Describe(member.Value.ValueKind)}"),
            };
        }

        return null;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        _ => "null",
    };

    /// The explanation in the service's JSON error object, quoted for the log, or nothing.
    internal static string? ServiceMessage(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("message", out var message) && message.ValueKind == JsonValueKind.String
            ? Quote(message.GetString()!)
            : null;

    /// The service's words cut short and kept on one line, so a reply cannot forge log lines.
    internal static string Quote(string text)
    {
        var cut = text.Length <= MaxQuotedLength ? text : text[..MaxQuotedLength] + "…";
        return string.Create(cut.Length, cut, (span, source) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = char.IsControl(source[i]) ? ' ' : source[i];
            }
        });
    }
}
