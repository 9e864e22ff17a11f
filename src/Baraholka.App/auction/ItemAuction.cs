using System.Text.Json;

namespace Baraholka.App.Auction;

/// One open lot. Prices are 64-bit: a dear artefact's buy-out passes the 32-bit range.
public sealed class ItemAuction
{
    public string? itemId { get; set; }

    public int amount { get; set; }

    public long startPrice { get; set; }

    public long currentPrice { get; set; }

    public long buyoutPrice { get; set; }

    public DateTime startTime { get; set; }

    public DateTime endTime { get; set; }

    /// Further attributes of the piece ("qlt" its quality, "ptn" its level); empty when absent.
    public Dictionary<string, JsonElement>? additional { get; set; }
}
