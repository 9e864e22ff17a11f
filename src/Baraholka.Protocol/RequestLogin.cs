using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// A login outcome with a message, of the protocol's vocabulary.
public sealed record RequestLogin
{
    [JsonPropertyName("request")]
    public TypeRequestLogin Request { get; init; }

    [JsonPropertyName("message")]
    public string Message { get; init; } = string.Empty;
}
