namespace Baraholka.Catalogue.Records;

/// One entry of the catalogue listing: where an item's document and icon lie.
public sealed class ItemData
{
    public string? data;
    public string? icon;
    public ItemDataName? name;
}
