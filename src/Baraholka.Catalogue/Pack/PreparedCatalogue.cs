using Baraholka.Catalogue.Records;
namespace Baraholka.Catalogue.Pack;

/// What the preparation of a catalogue folder found: the items to pack, the listing, and the
/// counts its summary prints.
public sealed class PreparedCatalogue
{
    public List<ItemPackEntry> Entries { get; } = [];

    public ItemData[] Listing { get; set; } = [];

    public int DocumentsRead { get; set; }

    public int UnknownType { get; set; }

    public int Malformed { get; set; }

    public int WithoutId { get; set; }

    public int WithoutIcon { get; set; }

    public int DuplicateIds { get; set; }

    public int Icons { get; set; }

    public int LeftOut => UnknownType + Malformed + WithoutId + WithoutIcon;
}
