using System.Globalization;
using Baraholka.App.Auction;
using Baraholka.Market;

namespace Baraholka.App.Barter;

/// The texts of a barter line, in the market views' number form; a dash wherever a figure is
/// unknown.
public static class BarterTexts
{
    public const string Dash = "—";
    public const string SleevesName = "рукава";

    public static string Money(long? value) => value is { } v ? HistoryFormats.Number(v) : Dash;

    /// "1,200 (5)": a price and the sales behind its median.
    public static string WithSales(long? value, int? sales) =>
        value is { } v ? sales is { } n ? string.Create(CultureInfo.InvariantCulture, $"{HistoryFormats.Number(v)} ({n})") : HistoryFormats.Number(v) : Dash;

    public static string Profit(BarterFigures figures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        return figures.Profit is { } p ? (p > 0 ? "+" : "") + HistoryFormats.Number(p) : Dash;
    }

    public static string Margin(BarterFigures figures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        return figures.Margin is { } m ? HistoryFormats.OneDecimal(m) + "%" : Dash;
    }

    /// The cost at today's prices with the fewest sales behind a required item, and the sleeves
    /// beside it: "стоимость 1,800 (2) + рукава 12".
    public static string Cost(BarterFigures figures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        var cost = "стоимость " + WithSales(figures.Cost, figures.CostSales);
        return figures.Sleeves > 0 ? string.Create(CultureInfo.InvariantCulture, $"{cost} + {SleevesName} {figures.Sleeves}") : cost;
    }

    /// The line under the item's name: where, what it asks, what it costs and what it is worth.
    public static string Detail(BarterLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var offer = line.Offer;
        var asks = offer.Required.Length == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $" + предметов: {offer.Required.Length}");
        var paid = offer.Currency == BarterCurrency.Sleeves
            ? string.Create(CultureInfo.InvariantCulture, $"{SleevesName} {offer.Cost}")
            : HistoryFormats.Number(offer.Cost);
        return string.Create(CultureInfo.InvariantCulture, $"{line.Settlement}, ур. {offer.Level} · {paid}{asks} · {Cost(line.Figures)} · рынок {WithSales(line.Figures.Value, line.Figures.Value is null ? null : line.Figures.ValueSales)}");
    }
}
