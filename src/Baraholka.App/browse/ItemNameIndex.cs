using Baraholka.App.Catalogue;

namespace Baraholka.App.Browse;

/// Finds the catalogue items an "item" line of a document may mean. A line that carries an id
/// means that item; otherwise its name key is all it names, and several items may share one
/// (variants sold under one name), so every item of that key is a candidate, in load order.
/// Built on first use and again whenever the catalogue has grown.
internal sealed class ItemNameIndex(ItemManager manager)
{
    private readonly Dictionary<string, List<Item>> _byNameKey = new(StringComparer.Ordinal);
    private int _indexedCount = -1;
    private ItemCatalogue? _indexed;

    public IReadOnlyList<Item> Find(ElementItem line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.id is { Length: > 0 } id && manager.Catalogue.GetItem(id) is { } named)
            return [named];
        if (line.name?.key is not { } nameKey)
            return [];
        var catalogue = manager.Catalogue;
        // A region switch replaces the catalogue with another edition's, which may hold as many items.
        if (catalogue.Count != _indexedCount || !ReferenceEquals(catalogue, _indexed))
        {
            _byNameKey.Clear();
            foreach (var item in catalogue._dictionaryItems.Values)
            {
                if (item.name?.key is not { } key)
                    continue;
                if (!_byNameKey.TryGetValue(key, out var items))
                    _byNameKey[key] = items = [];
                items.Add(item);
            }

            _indexedCount = catalogue.Count;
            _indexed = catalogue;
        }

        return _byNameKey.TryGetValue(nameKey, out var found) ? found : [];
    }
}
