/*
 * Nests blocks under a title; `ItemReader` swaps `elements` for a filtered array when unknown
 * blocks turn up.
 */
namespace Baraholka.Catalogue.Records;

public sealed class ElementList : Element
{
    public Title? title;
    public Element?[]? elements;
}
