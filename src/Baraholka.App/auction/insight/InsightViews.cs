using Baraholka.App.UI;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Auction.Insight;

/// What the insight builder made: the figures view, the range buttons above the summary's
/// figures and in the chart window, the export control, and the data age lines of the history
/// window and the chart window.
public sealed record InsightViews(
    InsightView View,
    IReadOnlyList<RangeTab> SummaryTabs,
    IReadOnlyList<RangeTab> ChartTabs,
    SceneObject ExportButton,
    DataAge HistoryAge,
    DataAge ChartAge);
