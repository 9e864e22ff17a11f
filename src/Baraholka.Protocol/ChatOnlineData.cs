using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// Number of users online (message 4).
public sealed record ChatOnlineData
{
    [JsonPropertyName("online")]
    public int Online { get; init; }
}
