using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// <summary>Number of users online (message 4).</summary>
public sealed record ChatOnlineData
{
    [JsonPropertyName("online")]
    public int Online { get; init; }
}
