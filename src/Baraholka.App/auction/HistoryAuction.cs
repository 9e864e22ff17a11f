namespace Baraholka.App.Auction;

/// One page of an item's sales; as gathered by a history load, every sale read.
public sealed class HistoryAuction
{
    public int total { get; set; }

    public List<PriceItemAuction>? prices { get; set; }
}
