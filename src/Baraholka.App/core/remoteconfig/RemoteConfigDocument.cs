using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Baraholka.App.Core.RemoteConfig;

/// An accepted set of configuration values: a JSON object whose known keys
/// (<see cref="RemoteConfigKeys.Known"/>) have their expected types. Immutable, so it may be read
/// from any thread.
public sealed class RemoteConfigDocument
{
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 32, AllowDuplicateProperties = false };

    private readonly JsonElement _values;

    private RemoteConfigDocument(JsonElement values) => _values = values;

    public static RemoteConfigDocument Empty { get; } = new(JsonDocument.Parse("{}").RootElement.Clone());

    /// Builds a document from plain values (strings, numbers, booleans, null), for defaults and
    /// tests. Throws when a known key is given a value of the wrong type.
    public static RemoteConfigDocument FromValues(IReadOnlyDictionary<string, object?> values)
    {
        var element = JsonSerializer.SerializeToElement(values, RemoteConfigJsonContext.Default.IReadOnlyDictionaryStringObject);
        return TryAccept(element, out var document, out var reason)
            ? document
            : throw new ArgumentException(reason, nameof(values));
    }

    public IEnumerable<string> Keys => _values.EnumerateObject().Select(property => property.Name);

    /// The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is
    /// absent or holds something else.
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : defaultValue;

    /// The 32-bit integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when
    /// the key is absent or holds something else.
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : defaultValue;

    /// Reads a bare values object, as kept in the cache file.
    internal static bool TryParseValues(ReadOnlyMemory<byte> json, [NotNullWhen(true)] out RemoteConfigDocument? document, out string reason)
    {
        document = null;
        if (!TryParse(json, out var root, out reason))
        {
            return false;
        }

        return TryAccept(root, out document, out reason);
    }

    /// Reads a service reply: an object with the values object under "values".
    internal static bool TryParseReply(ReadOnlyMemory<byte> json, [NotNullWhen(true)] out RemoteConfigDocument? document, out string reason)
    {
        document = null;
        if (!TryParse(json, out var root, out reason))
        {
            return false;
        }

        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values))
        {
            reason = "reply has no \"values\" object";
            return false;
        }

        return TryAccept(values, out document, out reason);
    }

    internal byte[] ToUtf8Json() => JsonSerializer.SerializeToUtf8Bytes(_values, RemoteConfigJsonContext.Default.JsonElement);

    private static bool TryParse(ReadOnlyMemory<byte> json, out JsonElement root, out string reason)
    {
        root = default;
        reason = "";
        // The JSON reader checks the bytes of a text only when the text is read, and then throws;
        // a document that is not UTF-8 is refused here, before any value is handed out.
        if (!System.Text.Unicode.Utf8.IsValid(json.Span))
        {
            reason = "not UTF-8 text";
            return false;
        }

        try
        {
            using var parsed = JsonDocument.Parse(json, ParseOptions);
            root = parsed.RootElement.Clone();
            return true;
        }
        catch (JsonException e)
        {
            // The message of a JsonException may quote the text; the position is enough to find
            // the fault without echoing what may be a secret.
            reason = $"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})";
            return false;
        }
    }

    private static bool TryAccept(JsonElement values, [NotNullWhen(true)] out RemoteConfigDocument? document, out string reason)
    {
        document = null;
        reason = "";
        if (values.ValueKind != JsonValueKind.Object)
        {
            reason = "values are not a JSON object";
            return false;
        }

        foreach (var (key, kind) in RemoteConfigKeys.Known)
        {
            if (!values.TryGetProperty(key, out var value))
            {
                continue;
            }

            var fits = kind switch
            {
                RemoteConfigValueKind.String => value.ValueKind == JsonValueKind.String,
                RemoteConfigValueKind.Int => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _),
                _ => false,
            };
            if (!fits)
            {
                reason = $"\"{key}\" is not {(kind == RemoteConfigValueKind.Int ? "a 32-bit integer" : "a string")}";
                return false;
            }
        }

        document = new RemoteConfigDocument(values.Clone());
        return true;
    }
}
