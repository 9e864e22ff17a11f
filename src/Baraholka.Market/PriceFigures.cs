namespace Baraholka.Market;

/// Robust figures of a set of prices: the median and the quartiles (linear interpolation between
/// the closest ranks, rounded down to whole roubles, so the median of an even count is the mean of
/// the two middle prices rounded down), and the mean of the prices within 1.5 interquartile ranges
/// of the quartiles with how many fell outside. A few sales at a joke price or a mistyped one
/// move a plain average far; these figures barely move.
public readonly record struct PriceFigures(int Count, long Median, long Low, long High, long Mean, int Cut)
{
    /// The figures of <paramref name="prices"/> (sorted in place), or null when there are none.
    public static PriceFigures? Of(List<long> prices)
    {
        ArgumentNullException.ThrowIfNull(prices);
        if (prices.Count == 0)
            return null;
        prices.Sort();
        var low4 = Quartile4(prices, 1);
        var high4 = Quartile4(prices, 3);
        // Fences at 1.5 IQR from the exact quartiles (four times over, and the prices eight
        // times), so that rounding a quartile down never moves a price across a fence.
        var iqr4 = high4 - low4;
        var lowFence8 = (2 * low4) - (3 * iqr4);
        var highFence8 = (2 * high4) + (3 * iqr4);
        Int128 sum = 0;
        var kept = 0;
        foreach (var price in prices)
        {
            var price8 = 8 * (Int128)price;
            if (price8 < lowFence8 || price8 > highFence8)
                continue;
            sum += price;
            kept++;
        }

        // The quartiles lie inside the fences, so at least one price is always kept.
        var mean = (long)Floor(sum, kept);
        return new PriceFigures(prices.Count, Quartile(prices, 2), (long)Floor(low4, 4), (long)Floor(high4, 4), mean, prices.Count - kept);
    }

    /// Quartile <paramref name="quarter"/> (1 to 3) of sorted prices: rank h = (n − 1) · q / 4
    /// from the lowest, interpolated between the prices at floor(h) and the next, in exact
    /// integer arithmetic (64-bit prices times a rank would not fit a double's mantissa).
    public static long Quartile(IReadOnlyList<long> sorted, int quarter) => (long)Floor(Quartile4(sorted, quarter), 4);

    /// Four times quartile <paramref name="quarter"/>, exact.
    private static Int128 Quartile4(IReadOnlyList<long> sorted, int quarter)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        ArgumentOutOfRangeException.ThrowIfLessThan(quarter, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quarter, 4);
        var scaled = (long)(sorted.Count - 1) * quarter;
        var at = (int)(scaled / 4);
        var part = scaled % 4;
        var at4 = 4 * (Int128)sorted[at];
        return part == 0 ? at4 : at4 + (((Int128)sorted[at + 1] - sorted[at]) * part);
    }

    private static Int128 Floor(Int128 value, Int128 by)
    {
        var quotient = value / by;
        return (value % by != 0 && (value < 0) != (by < 0)) ? quotient - 1 : quotient;
    }
}
