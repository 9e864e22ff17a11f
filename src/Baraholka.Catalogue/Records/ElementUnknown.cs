namespace Baraholka.Catalogue.Records;

/// A block of a type the reader does not know, as the reader first meets it. It never stays in
/// an item: the reader puts its `Row` in its place, or drops it when it has none.
internal sealed class ElementUnknown(string typeName, ElementText? row) : Element
{
    public string TypeName { get; } = typeName;

    /// The block's `name` as a plain text row, when the name has a Russian text.
    public ElementText? Row { get; } = row;
}
