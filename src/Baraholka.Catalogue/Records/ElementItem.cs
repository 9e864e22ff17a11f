/*
 * An info block with only a name, read for type "item".
 */
namespace Baraholka.Catalogue.Records;

public sealed class ElementItem : Element
{
    public Name? name;
}
