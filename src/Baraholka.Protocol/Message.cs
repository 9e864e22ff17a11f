using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// <summary>A message envelope of the protocol's vocabulary.</summary>
public sealed record Message
{
    [JsonPropertyName("header")]
    public string Header { get; init; } = string.Empty;

    [JsonPropertyName("body")]
    public byte[] Body { get; init; } = [];
}
