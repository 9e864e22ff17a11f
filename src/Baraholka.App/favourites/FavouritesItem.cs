namespace Baraholka.App.Favourites;

/// One watched entry: an item, the quality an artefact lot must have, and the range of buy-out
/// prices the watcher looks for. The list's cells and the editor change it in place.
public sealed class FavouritesItem
{
    /// The catalogue id of the item.
    public string ItemId { get; set; } = string.Empty;

    /// The quality an artefact lot must have; ignored for other items (the editor leaves it 0).
    public int Quality { get; set; }

    /// The lowest buy-out price, in roubles.
    public int CostMin { get; set; }

    /// The highest buy-out price; below 1 there is no upper bound.
    public int CostMax { get; set; }

    /// Whether the watcher checks this entry.
    public bool Show { get; set; } = true;
}
