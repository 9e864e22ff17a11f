using Baraholka.App.Auction;

namespace Baraholka.App.Favourites;

/// What makes a lot the same lot from one watcher cycle to the next. The game's lot records carry
/// no id of their own; a lot keeps its item, start time, start price and amount for its whole life
/// (bids change only its current price), so these four tell it apart.
public readonly record struct LotKey(string ItemId, DateTime StartTime, long StartPrice, int Amount)
{
    /// The key of <paramref name="lot"/> found for the item <paramref name="itemId"/>: the watcher
    /// asks per item, so the item it asked for stands in when a reply leaves the lot's own id out.
    public static LotKey Of(string itemId, ItemAuction lot)
    {
        ArgumentNullException.ThrowIfNull(lot);
        return new LotKey(lot.itemId ?? itemId, lot.startTime, lot.startPrice, lot.amount);
    }
}
