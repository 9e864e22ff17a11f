/*
 * Selects which content size ContentSizeFitter applies; the default, Unconstrained, applies none.
 */
namespace Baraholka.Engine.UI;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}
