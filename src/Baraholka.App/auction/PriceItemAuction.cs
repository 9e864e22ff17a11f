using System.Text.Json;

namespace Baraholka.App.Auction;

/// One sale. The price is 64-bit so that a dear sale is read, not refused: sums of prices are
/// made from it too.
public sealed class PriceItemAuction
{
    public int amount { get; set; }

    public long price { get; set; }

    public DateTime time { get; set; }

    public Dictionary<string, JsonElement>? additional { get; set; }

    /// The sale's UTC time as the market views show it.
    public string CurrentTime => HistoryFormats.Time(time);
}
