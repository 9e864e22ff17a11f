using Baraholka.Catalogue.Records;
namespace Baraholka.Catalogue.Pack;

/// What the preparation of a catalogue folder found: the items to pack, the listing, and the
/// counts its summary prints.
public sealed class PreparedCatalogue
{
    public List<ItemPackEntry> Entries { get; } = [];

    public ItemData[] Listing { get; set; } = [];

    /// Item documents read; level documents are counted apart.
    public int DocumentsRead { get; set; }

    public int LevelDocumentsRead { get; set; }

    public int Malformed { get; set; }

    public int WithoutId { get; set; }

    public int WithoutIcon { get; set; }

    public int DuplicateIds { get; set; }

    public int Icons { get; set; }

    /// Upgrade levels attached to their items.
    public int Levels { get; set; }

    /// Level documents left out: their item's document is missing (or was left out), their file
    /// name is not a level number, or they carry another id than their folder.
    public int LevelNoBase { get; set; }

    public int LevelBadName { get; set; }

    public int LevelWrongId { get; set; }

    /// Info block types the reader does not know, with the number of documents carrying each,
    /// in the order first met.
    public List<KeyValuePair<string, int>> UnknownTypes { get; } = [];

    internal void CountUnknownType(string type)
    {
        var at = UnknownTypes.FindIndex(u => string.Equals(u.Key, type, StringComparison.Ordinal));
        if (at < 0)
            UnknownTypes.Add(new(type, 1));
        else
            UnknownTypes[at] = new(type, UnknownTypes[at].Value + 1);
    }

    /// The summary line scripts read.
    public string Summary()
    {
        var unknown = UnknownTypes.Count == 0 ? "none" : string.Join(", ", UnknownTypes.Select(u => $"{u.Key} {u.Value}"));
        return $"items {Entries.Count}, levels {Levels}, left out: no base {LevelNoBase}, bad name {LevelBadName}, " +
            $"wrong id {LevelWrongId}, no icon {WithoutIcon}; unknown types: {unknown}";
    }

    public int LeftOut => Malformed + WithoutId;
}
