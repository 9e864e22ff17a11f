namespace Baraholka.App.UI;

/// One point of a line series: when, how much, and the text its tooltip shows.
public readonly record struct ChartPoint(DateTime X, double Y, string Text);
