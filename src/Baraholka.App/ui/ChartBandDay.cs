namespace Baraholka.App.UI;

/// One day under a line chart: the median and the 25th–75th percentile range of its prices (all
/// null on a day without sales) and how many pieces sold. <see cref="X"/> is where it stands.
public readonly record struct ChartBandDay(DateTime X, double? Median, double? Low, double? High, double Volume);
