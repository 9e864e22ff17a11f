namespace Baraholka.Catalogue.Records;

/// One info block (a line of an item's tooltip). The "type" member picks the concrete class.
public abstract class Element
{
    public string? type;
}
