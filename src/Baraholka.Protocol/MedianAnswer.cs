using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// The answer to message 11 (message 7): the 7-day median per piece of each asked item that sold
/// in that week, with the number of sales behind it, as of <see cref="AtMs"/> (Unix milliseconds,
/// UTC). `Available` false: this server keeps no sales (it runs no market service), and the app
/// prices with its own loads.
public sealed record MedianAnswer
{
    [JsonPropertyName("available")]
    public bool Available { get; init; }

    [JsonPropertyName("atMs")]
    public long AtMs { get; init; }

    [JsonPropertyName("medians")]
    public List<ItemMedianEntry> Medians { get; init; } = [];
}

/// One item's median per piece and its sales.
public sealed record ItemMedianEntry
{
    [JsonPropertyName("item")]
    public string Item { get; init; } = "";

    [JsonPropertyName("median")]
    public long Median { get; init; }

    [JsonPropertyName("sales")]
    public int Sales { get; init; }
}
