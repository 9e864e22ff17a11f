/*
 * Groups child elements under an optional title; array and entries may be null.
 */
namespace Baraholka.App.Catalogue;

public sealed class ElementList : Element
{
    public Title? title;
    public Element?[]? elements;
}
