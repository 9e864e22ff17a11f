/*
 * A labelled number, which `Item.GetNumeric` finds by `name.key`.
 */
namespace Baraholka.Catalogue.Records;

public sealed class ElementNumeric : Element
{
    public Name? name;
    public float value;
    public Formatted? formatted;
}
