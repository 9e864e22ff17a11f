namespace Baraholka.App.UI;

/// How a <see cref="Chart"/> draws its series: a line over time, or one bar per value.
public enum ChartKind
{
    Line,
    Bar,
}
