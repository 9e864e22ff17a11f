using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// What deals a connection wants (message 9): lots priced at most <see cref="MaxPercent"/> % of
/// their item's recent median per piece, of items with at least <see cref="MinSales"/> sales in
/// the last week. A category entry takes that category and every one under it; an empty list
/// takes everything.
public sealed record DealSubscription
{
    public const int MaxPercentLimit = 100;
    public const int MinSalesLimit = 1000;

    [JsonPropertyName("maxPercent")]
    public int MaxPercent { get; init; }

    [JsonPropertyName("minSales")]
    public int MinSales { get; init; }

    [JsonPropertyName("categories")]
    public List<string> Categories { get; init; } = [];

    [JsonPropertyName("qualities")]
    public List<int> Qualities { get; init; } = [];

    /// Why the subscription cannot be served, or null when it can.
    public string? Problem()
    {
        if (MaxPercent is < 1 or > MaxPercentLimit)
            return $"maxPercent {MaxPercent} is outside 1..{MaxPercentLimit}";
        if (MinSales is < 0 or > MinSalesLimit)
            return $"minSales {MinSales} is outside 0..{MinSalesLimit}";
        if (Categories.Any(string.IsNullOrEmpty))
            return "a category is empty";
        return null;
    }
}
