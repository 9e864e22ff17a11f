using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// <summary>A list of items as text, of the protocol's vocabulary.</summary>
public sealed record RequestItems
{
    [JsonPropertyName("items")]
    public string Items { get; init; } = string.Empty;
}
