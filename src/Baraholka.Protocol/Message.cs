using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// A message envelope of the protocol's vocabulary.
public sealed record Message
{
    [JsonPropertyName("header")]
    public string Header { get; init; } = string.Empty;

    [JsonPropertyName("body")]
    public byte[] Body { get; init; } = [];
}
