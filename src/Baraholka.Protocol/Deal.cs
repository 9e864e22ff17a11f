using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// One lot listed well under its item's recent median (in message 6). A lot id is unique only
/// within its item, so a deal is named by both.
public sealed record Deal
{
    [JsonPropertyName("itemId")]
    public string ItemId { get; init; } = string.Empty;

    [JsonPropertyName("lotId")]
    public long LotId { get; init; }

    [JsonPropertyName("quality")]
    public int Quality { get; init; }

    [JsonPropertyName("amount")]
    public long Amount { get; init; }

    [JsonPropertyName("buyoutPrice")]
    public long BuyoutPrice { get; init; }

    [JsonPropertyName("pricePerPiece")]
    public long PricePerPiece { get; init; }

    [JsonPropertyName("medianPerPiece")]
    public long MedianPerPiece { get; init; }

    /// The price per piece as a whole percent of the median, rounded down.
    [JsonPropertyName("percent")]
    public long Percent { get; init; }

    [JsonPropertyName("sales7d")]
    public int Sales7d { get; init; }

    /// When the lot closes, UTC.
    [JsonPropertyName("endTime")]
    public DateTime EndTime { get; init; }

    /// When the item's history the median comes from was read, UTC.
    [JsonPropertyName("seenAt")]
    public DateTime SeenAt { get; init; }
}
