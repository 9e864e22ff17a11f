namespace Baraholka.App.Auction;

/// A page (or the gathered pages) of the item's price history.
public sealed class HistoryAuction
{
    /// Number of sales the service holds for the item, which may exceed the sales loaded.
    public int total;

    /// The sales, in the service's order (newest first). Absent when a reply had no list, so a
    /// loader can tell an error body from an empty page; the views read it as no sales.
    public List<PriceItemAuction>? prices;
}
