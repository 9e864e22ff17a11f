using Baraholka.Catalogue.Records;
namespace Baraholka.Catalogue.Pack;

/// One shipped item: its document and its icon, already paired. A preset made from a pack
/// carries the record decoded at load instead of the document's text; one whose record could
/// not be decoded carries the reason, and the loader skips it.
public sealed class ItemPreset
{
    private readonly Item? _prepared;

    /// A preset of a document's JSON text, read with the strict reader when loaded.
    public ItemPreset(string data, Picture? icon)
    {
        Data = data;
        Icon = icon;
    }

    internal ItemPreset(Item? prepared, Picture? icon, string? source, string? error)
    {
        _prepared = prepared;
        Icon = icon;
        Source = source;
        Error = error;
    }

    /// The item's JSON document, when the preset was made from one.
    public string? Data { get; }

    public Picture? Icon { get; }

    /// The document's file in the source folder, for log lines.
    public string? Source { get; }

    /// Why the pack's record of this item could not be decoded, or nothing.
    public string? Error { get; }

    /// The item, with its icon set. Throws when the preset cannot be read. Unknown block types
    /// met in a document's text are added to `unknownTypes`.
    public Item Read(ISet<string>? unknownTypes = null)
    {
        var item = _prepared
            ?? (Data is not null ? ItemReader.Read(Data, unknownTypes) : throw new InvalidDataException(Error ?? "The preset holds no item."));
        item.Icon = Icon;
        return item;
    }
}
