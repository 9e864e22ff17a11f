using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// <summary>A login outcome with a message, of the protocol's vocabulary.</summary>
public sealed record RequestLogin
{
    [JsonPropertyName("request")]
    public TypeRequestLogin Request { get; init; }

    [JsonPropertyName("message")]
    public string Message { get; init; } = string.Empty;
}
