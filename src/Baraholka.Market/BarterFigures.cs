namespace Baraholka.Market;

/// The 7-day median price per piece of one item and the number of sales behind it.
public readonly record struct ItemMedian(long PerPiece, int Sales);

/// One offer at today's prices. `Cost` is the money paid plus every required item at its median
/// per piece; `Value` is the offered item's median. Each is null when a price it needs is unknown
/// (no sales, or a sum past the range of a price). Sleeves have no market price, so an offer that
/// costs any leaves `Profit` and `Margin` null; its count stands beside the money figures.
/// `Margin` is the profit as a share of the offered item's price, in percent, null when that
/// price is zero. `CostSales` is the fewest sales behind any required item's median (the weakest
/// price the cost rests on), or null when the offer needs no items.
public sealed record BarterFigures(
    long Money,
    long Sleeves,
    long? Cost,
    int? CostSales,
    long? Value,
    int ValueSales,
    long? Profit,
    double? Margin)
{
    public static BarterFigures Of(
        long money,
        long sleeves,
        IReadOnlyList<(string Item, long Amount)> parts,
        string item,
        Func<string, ItemMedian?> median)
    {
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentNullException.ThrowIfNull(median);
        Int128 sum = money;
        var known = true;
        int? fewest = null;
        foreach (var (part, amount) in parts)
        {
            if (median(part) is not { } price)
            {
                known = false;
                continue;
            }

            sum += (Int128)price.PerPiece * amount;
            fewest = fewest is { } f ? Math.Min(f, price.Sales) : price.Sales;
        }

        long? cost = known && sum <= long.MaxValue && sum >= long.MinValue ? (long)sum : null;
        var value = median(item);
        long? profit = null;
        double? margin = null;
        if (cost is { } c && value is { } v && sleeves == 0)
        {
            var p = (Int128)v.PerPiece - c;
            if (p <= long.MaxValue && p >= long.MinValue)
            {
                profit = (long)p;
                margin = v.PerPiece != 0 ? (double)p * 100 / v.PerPiece : null;
            }
        }

        return new BarterFigures(money, sleeves, cost, fewest, value?.PerPiece, value?.Sales ?? 0, profit, margin);
    }
}
