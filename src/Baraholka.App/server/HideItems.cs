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

    /// Empties the list.
    public void ClearData()
    {
        _hideItems.Clear();
        _counts.Clear();
    }

    /// Appends the record's ids in order; ids already present are appended again.
    public void LoadData(HideItem data)
    {
        ArgumentNullException.ThrowIfNull(data);
        foreach (var id in data.Items)
        {
            _hideItems.Add(id);
            _counts[id] = _counts.GetValueOrDefault(id) + 1;
        }
    }
}
