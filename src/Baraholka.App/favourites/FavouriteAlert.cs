using Baraholka.App.Auction;

namespace Baraholka.App.Favourites;

/// One alert: the lots that newly fit a favourite in one watcher cycle, in the order the watcher
/// found them.
public sealed record FavouriteAlert(int FavouriteKey, string ItemId, IReadOnlyList<ItemAuction> Lots)
{
    /// The lowest buy-out among the lots, for the notification's text.
    public long CheapestBuyout => Lots.Min(l => l.buyoutPrice);
}
