namespace Baraholka.App.Favourites;

/// What the watcher's lots list shows.
public enum FavouritesLotsState
{
    /// No load has ended yet.
    Idle,
    Lots,

    /// The last load found no lot that fits.
    Empty,

    /// The last load failed; the watcher goes on, and the next load that ends replaces this.
    Failed,
}
