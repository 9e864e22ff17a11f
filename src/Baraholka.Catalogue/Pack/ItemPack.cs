using Baraholka.Catalogue.Records;
namespace Baraholka.Catalogue.Pack;

/// What a pack holds once loaded: the presets in load order and the catalogue listing.
public sealed class ItemPack(IReadOnlyList<ItemPreset> presets, IReadOnlyList<ItemData> listing)
{
    public IReadOnlyList<ItemPreset> Presets { get; } = presets;

    public IReadOnlyList<ItemData> Listing { get; } = listing;
}
