using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// <summary>A login key of the protocol's vocabulary.</summary>
public sealed record LoginData
{
    [JsonPropertyName("key")]
    public string Key { get; init; } = string.Empty;
}
