using Baraholka.Engine.Scene;

namespace Baraholka.App.Auction;

/// What the history screen builder hands back: the summary figures, the chart window, and the
/// button in the summary that opens the chart.
public sealed record HistoryViews(ShowHistory Summary, HistoryChart Chart, SceneObject OpenChartButton);
