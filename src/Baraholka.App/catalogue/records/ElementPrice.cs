/*
 * Adds no data to its base; only its type distinguishes it.
 */
namespace Baraholka.App.Catalogue;

public sealed class ElementPrice : Element
{
}
