using Baraholka.App.Auction;

namespace Baraholka.App.Favourites;

/// One watched entry as a watcher cycle sees it. The cycle's requests run off the main thread
/// while the editor may change the entry in place, so the cycle works on a copy taken on the main
/// thread when it starts: the bounds, the item's name and whether it is an artefact. The lots that
/// fit are added off the main thread and read on it only once the cycle has ended.
internal sealed class FavouritesCycleEntry
{
    public FavouritesCycleEntry(int key, FavouritesItem favourite, string name, bool isArtefact)
    {
        ArgumentNullException.ThrowIfNull(favourite);
        Key = key;
        Bounds = new FavouritesItem
        {
            ItemId = favourite.ItemId,
            Quality = favourite.Quality,
            CostMin = favourite.CostMin,
            CostMax = favourite.CostMax,
            Show = favourite.Show,
        };
        Name = name;
        IsArtefact = isArtefact;
    }

    /// The entry's key in the watch list.
    public int Key { get; }

    public FavouritesItem Bounds { get; }

    public string ItemId => Bounds.ItemId;

    public string Name { get; }

    public bool IsArtefact { get; }

    /// A request of this entry failed in this cycle: its lots are left out and its alerts are not
    /// reviewed, since an empty list of fitting lots here says nothing about the market.
    public bool Failed { get; set; }

    /// The lots of this cycle that fit, in the order found.
    public List<ItemAuction> Fitting { get; } = [];
}
