using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.App.Server;

/// The items hidden from the auction views, as the companion server lists them. Shared by the
/// item grids and the server connection; used on the main thread only.
public sealed class HideItems
{
    private readonly List<string> _hideItems = [];

    // Grids ask for every cell they fill, so the look-up is by count rather than a list walk; the
    // list keeps the order and the repeats the server sent.
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Items => _hideItems;

    /// True when the id is on the list.
    public bool HaveItem(string id) => _counts.ContainsKey(id);

    /// Hides the id; an id already on the list is shown again instead, so a repeated pick
    /// switches rather than piling up copies.
    public void AddItem(string id, ILog log)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(log);
        if (HaveItem(id))
        {
            RemoveItem(id, log);
            return;
        }

        log.Info("Add item: {Id:l}", id);
        _hideItems.Add(id);
        _counts[id] = 1;
    }

    /// Takes the first occurrence of the id off the list; an id not on it changes nothing.
    public void RemoveItem(string id, ILog log)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(log);
        if (!_counts.TryGetValue(id, out var count))
            return;
        log.Info("Remove item: {Id:l}", id);
        _hideItems.Remove(id);
        if (count > 1)
            _counts[id] = count - 1;
        else
            _counts.Remove(id);
    }

    /// Empties the list.
    public void ClearData()
    {
        _hideItems.Clear();
        _counts.Clear();
    }

    /// Appends the record's ids in order; ids already present are appended again. A null in the
    /// list names no item and is passed over.
    public void LoadData(HideItem data)
    {
        ArgumentNullException.ThrowIfNull(data);
        foreach (var id in data.Items)
        {
            if (id is null)
                continue;
            _hideItems.Add(id);
            _counts[id] = _counts.GetValueOrDefault(id) + 1;
        }
    }
}
