namespace Baraholka.App.Favourites;

/// The whole watch list. The key of an entry is the index its list cell carries and by which it
/// is removed. The map keeps insertion order even across removals, so an entry added after a
/// removal is shown and watched last, where the user expects it, not in the freed place.
public sealed class FavouritesData
{
    public OrderedDictionary<int, FavouritesItem> Items { get; } = new();
}
