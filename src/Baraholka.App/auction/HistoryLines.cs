using Baraholka.App.UI;
using Baraholka.Catalogue.Records;

namespace Baraholka.App.Auction;

/// The chart's data made from the gathered sales: for each quality (or, for an item that has
/// none, for every sale) its points oldest first with their x-axis labels, and how many sales each
/// quality has in the order first met. Made once per history and away from the main thread when
/// the history is long, so showing it or switching the quality only hands ready lists to the
/// chart. Reads the sales and the item only; the texts are made when a tooltip or label shows.
internal sealed class HistoryLines
{
    private readonly Dictionary<int, Line> _lines = [];
    private readonly Dictionary<int, ShowHistory.Figures> _figures = [];
    private ShowHistory.Figures _allFigures;

    private HistoryLines()
    {
    }

    /// Each quality's sale count, in the order of the sales.
    public List<(int Quality, int Count)> Counts { get; } = [];

    /// <paramref name="utcNow"/>: the clock's time, which the summary takes for a day when the
    /// sales give none.
    public static HistoryLines Build(HistoryAuction history, Item item, Func<PriceItemAuction, string, string> pointText, DateTime utcNow)
    {
        ArgumentNullException.ThrowIfNull(history);
        ArgumentNullException.ThrowIfNull(item);
        var made = new HistoryLines();
        var sales = history.prices ?? [];
        var artefact = AdditionalValues.IsArtefact(item);
        var name = item.name?.lines?.ru ?? "";
        var read = new int?[sales.Count];
        var qualities = new int[sales.Count];
        for (var i = 0; i < sales.Count; i++)
        {
            read[i] = artefact ? AdditionalValues.QualityOf(sales[i].additional) : null;
            var quality = read[i] ?? 0;
            qualities[i] = quality;
            var at = made.Counts.FindIndex(c => c.Quality == quality);
            if (at < 0)
                made.Counts.Add((quality, 1));
            else
                made.Counts[at] = (quality, made.Counts[at].Count + 1);
        }

        // The service sends the newest sale first; the line runs from the oldest.
        for (var i = sales.Count - 1; i >= 0; i--)
        {
            var sale = sales[i];
            if (!made._lines.TryGetValue(qualities[i], out var line))
                made._lines[qualities[i]] = line = new Line([], []);
            line.Points.Add(new ChartPoint(sale.time, sale.price, () => pointText(sale, name)));
            line.Labels.Add(() => HistoryFormats.Time(sale.time));
        }

        if (artefact)
        {
            for (var quality = 0; quality < HistoryChart.BarSeries; quality++)
                made._figures[quality] = ShowHistory.Measure(sales, quality, read, utcNow);
        }
        else
        {
            made._allFigures = ShowHistory.Measure(sales, null, read, utcNow);
        }

        return made;
    }

    /// The summary's figures for an artefact's quality; for an item, of every sale.
    public ShowHistory.Figures FiguresOf(int? quality) =>
        quality is { } q ? _figures.TryGetValue(q, out var figures) ? figures : default : _allFigures;

    /// The points of one quality (any quality for an item), oldest first; empty when it sold none.
    public IReadOnlyList<ChartPoint> PointsOf(int quality) => _lines.TryGetValue(quality, out var line) ? line.Points : [];

    /// The x-axis label of each of <see cref="PointsOf"/>.
    public IReadOnlyList<Func<string>> LabelsOf(int quality) => _lines.TryGetValue(quality, out var line) ? line.Labels : [];

    private sealed record Line(List<ChartPoint> Points, List<Func<string>> Labels);
}
