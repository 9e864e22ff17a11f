/*
 * Marks a "price" block by its class alone, adding nothing to `Element`.
 */
namespace Baraholka.Catalogue.Records;

public sealed class ElementPrice : Element
{
}
