/*
 * Pairs a label with a text; `Item.GetKeyValue` matches `key.key` inside top-level lists.
 */
namespace Baraholka.Catalogue.Records;

public sealed class ElementKeyValue : Element
{
    public Name? key;
    public Name? value;
}
