using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// A deal that left a subscriber's list (in message 6).
public sealed record DealKey
{
    [JsonPropertyName("itemId")]
    public string ItemId { get; init; } = string.Empty;

    [JsonPropertyName("lotId")]
    public long LotId { get; init; }
}
