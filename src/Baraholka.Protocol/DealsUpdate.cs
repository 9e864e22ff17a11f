using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// A subscriber's deals (message 6): the whole list when <see cref="Full"/> (right after a
/// subscription), else what entered and what left it since the message before.
public sealed record DealsUpdate
{
    [JsonPropertyName("full")]
    public bool Full { get; init; }

    [JsonPropertyName("added")]
    public List<Deal> Added { get; init; } = [];

    [JsonPropertyName("removed")]
    public List<DealKey> Removed { get; init; } = [];
}
