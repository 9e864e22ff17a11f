namespace Baraholka.App.Auction;

/// One page of an item's open lots as the game's API answers it; as gathered by a lot load, every
/// lot of the item with the count the service gave.
public sealed class ItemAuctionLoots
{
    public int total { get; set; }

    public List<ItemAuction>? lots { get; set; }
}
