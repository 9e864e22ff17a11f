/*
 * A labelled span; a bound missing from the JSON stays 0.
 */
namespace Baraholka.Catalogue.Records;

public sealed class ElementRange : Element
{
    public Name? name;
    public float min;
    public float max;
    public Formatted? formatted;
}
