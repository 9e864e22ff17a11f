using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// A login key of the protocol's vocabulary.
public sealed record LoginData
{
    [JsonPropertyName("key")]
    public string Key { get; init; } = string.Empty;
}
