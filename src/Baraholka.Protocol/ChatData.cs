using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// One chat line of the protocol's vocabulary.
public sealed record ChatData
{
    [JsonPropertyName("author")]
    public string Author { get; init; } = string.Empty;

    [JsonPropertyName("entry")]
    public string Entry { get; init; } = string.Empty;
}
