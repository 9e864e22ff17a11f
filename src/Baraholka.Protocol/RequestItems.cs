using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// A list of items as text, of the protocol's vocabulary.
public sealed record RequestItems
{
    [JsonPropertyName("items")]
    public string Items { get; init; } = string.Empty;
}
