/*
 * Tells size lookups whether to read the minimum, preferred or flexible value.
 */
namespace Baraholka.Engine.UI;

internal enum LayoutSize
{
    Min,
    Preferred,
    Flexible,
}
