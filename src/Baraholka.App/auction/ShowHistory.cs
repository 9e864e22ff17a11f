using System.Globalization;
using Baraholka.Catalogue.Records;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Auction;

/// The five figures above the price chart: the service's sales count, the average price of the
/// sales loaded, the average on the day of the first sale in the list and on the first other day
/// with a sale, and the growth between those two days. For an artefact only the sales of the
/// chart's chosen quality count (and those without a quality).
public sealed class ShowHistory : Component
{
    public const string TextGrowthUnknown = "Прирост: —";
    public const string TextLoadFailed = "Не удалось загрузить историю";

    // Set by the screen builder before the component wakes.
    internal SceneObject _progressBar = null!;
    internal List<SceneObject> _others = new();
    internal Text _textTotalCount = null!;
    internal Text _textSecondCost = null!;
    internal Text _textMaxCostY = null!;
    internal Text _textMaxCostT = null!;
    internal Text _textPercent = null!;
    internal Text? _textFailed;
    internal HistoryChart? _chart;

    // Sums are 64-bit: a day of pieces at a few hundred million each passes the 32-bit range.
    private readonly Dictionary<int, long> _costDataTotal = new();
    private readonly Dictionary<int, int> _costDataCount = new();
    private readonly NumberFormatInfo nfi = HistoryFormats.Money();
    private DateTime _yTime;
    private DateTime _tTime;

    public DateTime YTime => _yTime;

    public DateTime TTime => _tTime;

    public void StartLoad()
    {
        _textFailed?.SceneObject.SetActive(false);
        _progressBar.SetActive(true);
        SetOthersState(false);
    }

    public void CompleteLoad()
    {
        _progressBar.SetActive(false);
        SetOthersState(true);
    }

    public void SetOthersState(bool state)
    {
        foreach (var other in _others)
            other.SetActive(state);
    }

    /// Leaves the loading state with the figures hidden and says that the history did not load,
    /// so a failure never looks like the previous item's figures.
    public void FailLoad()
    {
        _progressBar.SetActive(false);
        SetOthersState(false);
        _textFailed?.SceneObject.SetActive(true);
    }

    public void Init(HistoryAuction historyAuction, Item currentItem)
    {
        ArgumentNullException.ThrowIfNull(historyAuction);
        var sales = historyAuction.prices ?? [];
        _costDataTotal.Clear();
        _costDataCount.Clear();

        _tTime = GetSoloDate(sales);
        _costDataTotal[DayOf(_tTime)] = 0;
        _costDataCount[DayOf(_tTime)] = 0;
        _yTime = GetSoloDate(sales);
        if (_costDataTotal.ContainsKey(DayOf(_yTime)))
        {
            _yTime = _tTime;
        }
        else
        {
            _costDataTotal[DayOf(_yTime)] = 0;
            _costDataCount[DayOf(_yTime)] = 0;
        }

        var artefact = AdditionalValues.IsArtefact(currentItem);
        var quality = _chart?.CurrentQlt ?? 0;
        long sum = 0;
        var count = 0;
        foreach (var sale in sales)
        {
            if (artefact && AdditionalValues.QualityOf(sale.additional) is { } q && q != quality)
                continue;
            var day = DayOf(Utc(sale.time));
            if (_costDataTotal.ContainsKey(day))
                _costDataTotal[day] += sale.price;
            sum += sale.price;
            count++;
            if (_costDataCount.ContainsKey(day))
                _costDataCount[day]++;
        }

        var average = count > 0 ? sum / count : 0;
        _textTotalCount.Value = string.Format(CultureInfo.InvariantCulture, "Всего продано: {0}", historyAuction.total);
        _textSecondCost.Value = "Средняя цена: " + Math.Abs(average).ToString("N", nfi) + " RUB";

        var yDay = DayOf(_yTime);
        var tDay = DayOf(_tTime);
        var earlier = _costDataTotal[yDay] / Math.Max(1, _costDataCount[yDay]);
        var later = _costDataTotal[tDay] / Math.Max(1, _costDataCount[tDay]);
        _textMaxCostY.Value = "Сред. Цена " + _yTime.ToString("d", CultureInfo.CurrentCulture) + ": " + earlier.ToString("N", nfi) + " RUB";
        _textMaxCostT.Value = "Сред. Цена " + _tTime.ToString("d", CultureInfo.CurrentCulture) + ": " + later.ToString("N", nfi) + " RUB";
        _textPercent.Value = Growth(earlier, later, _costDataCount[yDay]);

        _textFailed?.SceneObject.SetActive(false);
        _progressBar.SetActive(false);
        SetOthersState(true);
    }

    /// The growth from the earlier day's average to the later day's, in the device's culture. With
    /// no counted sale on the earlier day (or an average of nothing) there is nothing to compare
    /// with: a dash, never an infinite or not-a-number percentage.
    public static string Growth(long earlier, long later, int earlierCount)
    {
        if (earlierCount == 0 || earlier == 0)
            return TextGrowthUnknown;
        var d = earlier - later;
        var value = MathF.Abs((float)d / earlier * 100f);
        var culture = CultureInfo.CurrentCulture;
        return d switch
        {
            < 0 => string.Format(culture, "Прирост: +{0:0.00000}%", value),
            0 => string.Format(culture, "Прирост: {0:0.00000}%", value),
            _ => string.Format(culture, "Прирост: -{0:0.0000}%", value),
        };
    }

    /// The time of the first sale on a day not yet counted, or the device's local now when every
    /// day is.
    public DateTime GetSoloDate(IReadOnlyList<PriceItemAuction> priceItemAuctions)
    {
        ArgumentNullException.ThrowIfNull(priceItemAuctions);
        foreach (var sale in priceItemAuctions)
        {
            if (!_costDataTotal.ContainsKey(DayOf(Utc(sale.time))))
                return Utc(sale.time);
        }

        return Loop.Clock.UtcNow.ToLocalTime();
    }

    /// Days are told apart by the day of the month alone. Sale times are taken as UTC before their
    /// day is read; the device's now stays local.
    private static int DayOf(DateTime time) => time.Day;

    /// A sale's time as UTC: the service's times are UTC instants, but a reader may have turned
    /// one with an offset into local time.
    internal static DateTime Utc(DateTime time) => time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time;
}
