using Baraholka.App.Catalogue;

namespace Baraholka.App.Browse;

/// Finds catalogue items by the translation key of their name, the only thing an "item" line
/// of a document names. Built on first use and again whenever the catalogue has grown; where
/// two items share a name key the first loaded wins, as with ids.
internal sealed class ItemNameIndex(ItemManager manager)
{
    private readonly Dictionary<string, Item> _byNameKey = new(StringComparer.Ordinal);
    private int _indexedCount = -1;
    private ItemCatalogue? _indexed;

    public Item? Find(string? nameKey)
    {
        if (nameKey is null)
            return null;
        var catalogue = manager.Catalogue;
        // A region switch replaces the catalogue with another edition's, which may hold as many items.
        if (catalogue.Count != _indexedCount || !ReferenceEquals(catalogue, _indexed))
        {
            _byNameKey.Clear();
            foreach (var item in catalogue._dictionaryItems.Values)
            {
                if (item.name?.key is { } key)
                    _byNameKey.TryAdd(key, item);
            }

            _indexedCount = catalogue.Count;
            _indexed = catalogue;
        }

        return _byNameKey.GetValueOrDefault(nameKey);
    }
}
