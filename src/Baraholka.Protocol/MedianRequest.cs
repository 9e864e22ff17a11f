using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// The items whose 7-day medians per piece a connection asks for (message 11), once each.
public sealed record MedianRequest
{
    /// Most items one request may name: the barter offers of an edition name fewer.
    public const int MaxItems = 5000;

    /// Longest item id taken.
    public const int MaxIdLength = 64;

    [JsonPropertyName("items")]
    public List<string> Items { get; init; } = [];

    /// Why the request cannot be served, or null when it can.
    public string? Problem()
    {
        if (Items.Count > MaxItems)
            return $"{Items.Count} items, more than {MaxItems}";
        if (Items.Any(i => string.IsNullOrEmpty(i) || i.Length > MaxIdLength))
            return $"an item id is empty or longer than {MaxIdLength}";
        return null;
    }
}
