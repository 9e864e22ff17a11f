using System.Globalization;
using Baraholka.Catalogue.Records;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Auction;

/// The five figures above the price chart: the service's sales count, the average price of the
/// sales loaded, the average on the day of the first sale in the list and on the first other day
/// with a sale, and the growth between those two days. For an artefact only the sales of the
/// chart's chosen quality count (a sale without a quality is of the lowest).
public sealed class ShowHistory : Component
{
    public const string TextGrowthUnknown = "Прирост: —";
    public const string TextLoadFailed = "Не удалось загрузить историю";
    public const string TextAllTime = "(за всё время)";

    /// What the history screen builder hands over before the summary wakes: the spinner, the
    /// five figures top first, and what is shown and hidden with them.
    public sealed record Parts(SceneObject Progress, Text TotalCount, Text AveragePrice, Text EarlierDay, Text LaterDay, Text Growth)
    {
        /// Shown with the figures, hidden while a history loads or after one failed.
        public IReadOnlyList<SceneObject> Others { get; init; } = [];

        /// Says that the history did not load.
        public Text? Failed { get; init; }

        /// The chart whose picked quality the figures of an artefact count; null: quality 0.
        public HistoryChart? Chart { get; init; }
    }

    private readonly List<SceneObject> _others = new();
    private Parts _parts = null!;

    private readonly NumberFormatInfo nfi = HistoryFormats.Money();
    private DateTime _yTime;
    private DateTime _tTime;

    public DateTime YTime => _yTime;

    public DateTime TTime => _tTime;

    /// The spinner is on: a history is loading.
    public bool IsLoading => _parts.Progress.ActiveInHierarchy;

    public Text TotalCountText => _parts.TotalCount;

    public Text AveragePriceText => _parts.AveragePrice;

    /// The average on the earlier of the two days compared.
    public Text EarlierDayText => _parts.EarlierDay;

    public Text LaterDayText => _parts.LaterDay;

    public Text GrowthText => _parts.Growth;

    /// Set once, by the history screen builder, before the summary wakes.
    public void Init(Parts parts)
    {
        _parts = parts ?? throw new ArgumentNullException(nameof(parts));
        _others.AddRange(parts.Others);
    }

    /// Shows and hides <paramref name="part"/> with the figures, so a view beside them never
    /// shows another item's numbers while a history loads or after one failed.
    public void ShowWithFigures(SceneObject part)
    {
        ArgumentNullException.ThrowIfNull(part);
        _others.Add(part);
    }

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(ShowHistory)} woke without its parts; its builder calls Init first.");
    }

    public void StartLoad()
    {
        _parts.Failed?.SceneObject.SetActive(false);
        _parts.Progress.SetActive(true);
        SetOthersState(false);
    }

    public void CompleteLoad()
    {
        _parts.Progress.SetActive(false);
        SetOthersState(true);
    }

    /// Hides the spinner and leaves the figures as they are (hidden while a load ran).
    public void StopSpinner() => _parts.Progress.SetActive(false);

    public void SetOthersState(bool state)
    {
        foreach (var other in _others)
            other.SetActive(state);
    }

    /// Leaves the loading state with the figures hidden and says that the history did not load,
    /// so a failure never looks like the previous item's figures.
    public void FailLoad()
    {
        _parts.Progress.SetActive(false);
        SetOthersState(false);
        _parts.Failed?.SceneObject.SetActive(true);
    }

    public void Init(HistoryAuction historyAuction, Item currentItem)
    {
        ArgumentNullException.ThrowIfNull(historyAuction);
        var quality = AdditionalValues.IsArtefact(currentItem) ? _parts.Chart?.CurrentQlt ?? 0 : (int?)null;
        Show(historyAuction.total, Measure(historyAuction.prices ?? [], quality, null, Loop.Clock.UtcNow));
    }

    /// Shows figures measured before, on any thread, by <see cref="Measure"/>.
    internal void Show(long total, Figures figures)
    {
        _tTime = figures.LaterTime;
        _yTime = figures.EarlierTime;
        // Each figure says what it covers: the service's count is of every sale ever made, the
        // average only of the sales loaded (of the chosen quality for an artefact), and the two
        // read as a contradiction beside the range figures under them without that.
        _parts.TotalCount.Value = "Всего продано: " + HistoryFormats.Number(total) + " " + TextAllTime;
        _parts.AveragePrice.Value = "Средняя цена: " + Math.Abs(figures.Average).ToString("N", nfi) + " RUB (последние " + HistoryFormats.Number(figures.Count) + " продаж)";
        _parts.EarlierDay.Value = "Сред. Цена " + HistoryFormats.Date(_yTime) + ": " + figures.Earlier.ToString("N", nfi) + " RUB";
        _parts.LaterDay.Value = "Сред. Цена " + HistoryFormats.Date(_tTime) + ": " + figures.Later.ToString("N", nfi) + " RUB";
        _parts.Growth.Value = Growth(figures.Earlier, figures.Later, figures.EarlierCount);

        _parts.Failed?.SceneObject.SetActive(false);
        _parts.Progress.SetActive(false);
        SetOthersState(true);
    }

    /// The figures of <paramref name="sales"/>: for an artefact (<paramref name="quality"/> set)
    /// only the sales of that quality count (one without a quality is of the lowest).
    /// <paramref name="qualities"/> holds each sale's quality when already read, else null.
    /// <paramref name="utcNow"/> stands in for a day when the sales give none. Touches nothing of
    /// the scene.
    internal static Figures Measure(IReadOnlyList<PriceItemAuction> sales, int? quality, int?[]? qualities, DateTime utcNow)
    {
        ArgumentNullException.ThrowIfNull(sales);
        // Sums are 64-bit: a day of pieces at a few hundred million each passes the 32-bit range.
        var costDataTotal = new Dictionary<int, long>();
        var costDataCount = new Dictionary<int, int>();
        var tTime = GetSoloDate(sales, costDataTotal, utcNow);
        costDataTotal[DayOf(tTime)] = 0;
        costDataCount[DayOf(tTime)] = 0;
        var yTime = GetSoloDate(sales, costDataTotal, utcNow);
        if (costDataTotal.ContainsKey(DayOf(yTime)))
        {
            yTime = tTime;
        }
        else
        {
            costDataTotal[DayOf(yTime)] = 0;
            costDataCount[DayOf(yTime)] = 0;
        }

        long sum = 0;
        var count = 0;
        for (var i = 0; i < sales.Count; i++)
        {
            var sale = sales[i];
            // A sale without a quality is of the lowest, as the line and the bars beside these
            // figures take it; counted under every quality it made each one's averages a mix of
            // qualities.
            if (quality is { } wanted && ((qualities is null ? AdditionalValues.QualityOf(sale.additional) : qualities[i]) ?? 0) != wanted)
                continue;
            var day = DayOf(UtcInstant.Of(sale.time));
            if (costDataTotal.ContainsKey(day))
                costDataTotal[day] += sale.price;
            sum += sale.price;
            count++;
            if (costDataCount.ContainsKey(day))
                costDataCount[day]++;
        }

        var yDay = DayOf(yTime);
        var tDay = DayOf(tTime);
        return new Figures(
            count > 0 ? sum / count : 0,
            count,
            yTime,
            costDataTotal[yDay] / Math.Max(1, costDataCount[yDay]),
            costDataCount[yDay],
            tTime,
            costDataTotal[tDay] / Math.Max(1, costDataCount[tDay]));
    }

    /// The summary's numbers before they become text.
    internal readonly record struct Figures(long Average, int Count, DateTime EarlierTime, long Earlier, int EarlierCount, DateTime LaterTime, long Later);

    /// The growth from the earlier day's average to the later day's, with at most two decimals
    /// and a decimal point like every other figure beside it. With no counted sale on the earlier
    /// day (or an average of nothing) there is nothing to compare with: a dash, never an infinite
    /// or not-a-number percentage.
    public static string Growth(long earlier, long later, int earlierCount)
    {
        if (earlierCount == 0 || earlier == 0)
            return TextGrowthUnknown;
        var d = earlier - later;
        var value = HistoryFormats.Percent(Math.Abs((double)d / earlier * 100));
        return d switch
        {
            < 0 => "Прирост: +" + value + "%",
            0 => "Прирост: " + value + "%",
            _ => "Прирост: -" + value + "%",
        };
    }

    /// The time of the first sale on a day not yet counted, or now when every day is. Now is the
    /// UTC clock's, as every date of the summary is shown as a UTC day.
    private static DateTime GetSoloDate(IReadOnlyList<PriceItemAuction> priceItemAuctions, Dictionary<int, long> counted, DateTime utcNow)
    {
        foreach (var sale in priceItemAuctions)
        {
            if (!counted.ContainsKey(DayOf(UtcInstant.Of(sale.time))))
                return UtcInstant.Of(sale.time);
        }

        return utcNow;
    }

    /// Days are told apart by the day of the month alone, of the UTC time.
    private static int DayOf(DateTime time) => time.Day;
}
