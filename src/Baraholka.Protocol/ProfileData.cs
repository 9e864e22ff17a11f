using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// Rating data of a profile (message 5); the average shown is Rating / CountRating.
public sealed record ProfileData
{
    [JsonPropertyName("nickName")]
    public string NickName { get; init; } = string.Empty;

    [JsonPropertyName("status")]
    public string Status { get; init; } = string.Empty;

    [JsonPropertyName("countRating")]
    public int CountRating { get; init; }

    [JsonPropertyName("rating")]
    public float Rating { get; init; }

    [JsonPropertyName("colorStatus")]
    public string ColorStatus { get; init; } = string.Empty;
}
