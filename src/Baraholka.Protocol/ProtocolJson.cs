using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Baraholka.Protocol;

/// Reads and writes the JSON records of the message strings.
public static class ProtocolJson
{
    /// The record in <paramref name="json"/>, or null when the text is missing, is not JSON, is the
    /// JSON null, or does not have the record's shape. Never throws for bad input: a peer's
    /// payload is untrusted and a handler simply ignores a message that gives no record.
    public static T? Parse<T>(string? json)
        where T : class
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize(json, TypeInfo<T>());
        }
        catch (JsonException)
        {
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }

    public static string Serialize<T>(T value)
        where T : class
        => JsonSerializer.Serialize(value, TypeInfo<T>());

    private static JsonTypeInfo<T> TypeInfo<T>() =>
        ProtocolJsonContext.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new InvalidOperationException($"{typeof(T).Name} is not a record of the protocol.");
}
