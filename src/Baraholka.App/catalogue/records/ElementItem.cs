/*
 * Adds a single optional name to the catalogue's common element type.
 */
namespace Baraholka.App.Catalogue;

public sealed class ElementItem : Element
{
    public Name? name;
}
