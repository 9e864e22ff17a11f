namespace Baraholka.Catalogue.Records;

/// An item's name: the game's translation key and its texts.
public sealed class ItemDataName
{
    public string? type;
    public string? key;
    public Lines? lines;
}
