using Baraholka.App.UI;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Auction.Insight;

/// What the insight builder made: the figures view, the range buttons above the summary's
/// figures and in the chart window, the export control, the data age lines of the history window
/// and the chart window, and the blocks of figures (one per quality, top first).
public sealed record InsightViews(
    InsightView View,
    IReadOnlyList<RangeTab> SummaryTabs,
    IReadOnlyList<RangeTab> ChartTabs,
    SceneObject ExportButton,
    DataAge HistoryAge,
    DataAge ChartAge,
    IReadOnlyList<InsightBlock> Blocks);
