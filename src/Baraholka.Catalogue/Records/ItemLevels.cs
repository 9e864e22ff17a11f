namespace Baraholka.Catalogue.Records;

/// Where an item's upgrade levels come from: the pack it was loaded from, or the documents
/// the data preparation read.
internal abstract class ItemLevels
{
    /// The level numbers present, ascending, without 0.
    public abstract IReadOnlyList<int> Numbers { get; }

    /// Level `level` of `item`, or nothing when the item has no such level.
    public abstract Item? Build(Item item, int level);
}
