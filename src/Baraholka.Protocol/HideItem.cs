using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// The list of item ids hidden from the auction views (message 1).
public sealed record HideItem
{
    [JsonPropertyName("Items")]
    public IReadOnlyList<string> Items { get; init; } = [];
}
