/*
 * Pairs two optional names, a key and its value, as one catalogue element.
 */
namespace Baraholka.App.Catalogue;

public sealed class ElementKeyValue : Element
{
    public Name? key;
    public Name? value;
}
