namespace Baraholka.Market;

/// The price of one piece of a lot or a sale of several pieces. The app's price figures and the
/// server's bargain finder take it the same way, so a deal's percent matches what the app shows.
public static class PerPiece
{
    /// The price per piece rounded down, or null for a lot of no pieces (or a negative count from a
    /// broken reply), which has no price per piece.
    public static long? Of(long price, long amount) =>
        amount > 0 ? (price / amount) - (price % amount < 0 ? 1 : 0) : null;

    /// The median price per piece of <paramref name="sales"/> (price and pieces of each), or null
    /// when none has a price per piece.
    public static long? Median(IEnumerable<(long Price, long Amount)> sales)
    {
        ArgumentNullException.ThrowIfNull(sales);
        var prices = new List<long>();
        foreach (var (price, amount) in sales)
        {
            if (Of(price, amount) is { } piece)
                prices.Add(piece);
        }

        return PriceFigures.Of(prices)?.Median;
    }
}
