namespace Baraholka.Catalogue.Records;

/// A free text block; also what a block without a "type" member reads as.
public sealed class ElementText : Element
{
    public Title? title;
    public Name? text;
}
