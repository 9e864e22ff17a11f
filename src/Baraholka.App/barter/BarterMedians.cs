using Baraholka.Market;

namespace Baraholka.App.Barter;

/// The 7-day medians per piece the barter view prices offers with, by item, and when they last
/// changed. The companion server's market store fills it whole when it runs the market service;
/// else each history load of the app adds the item it loaded.
public sealed class BarterMedians
{
    /// The span a median covers.
    public static readonly TimeSpan Span = TimeSpan.FromDays(7);

    private Dictionary<string, ItemMedian> _medians = new(StringComparer.Ordinal);

    /// Raised on the main thread after the medians changed.
    public event Action? OnChanged;

    /// When the medians last changed (UTC); null while there are none.
    public DateTime? UpdatedAt { get; private set; }

    public int Count => _medians.Count;

    public ItemMedian? Get(string item) => _medians.TryGetValue(item, out var median) ? median : null;

    /// One item's median from the app's own load of its sales (price and pieces, and when each
    /// sold), the sales within <see cref="Span"/> before <paramref name="now"/>; a load that found
    /// none there forgets the item's median, since it no longer says what the item costs.
    public void SetFromSales(string item, IEnumerable<(long Price, long Amount, DateTime Time)> sales, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(sales);
        var since = now - Span;
        var prices = new List<long>();
        foreach (var (price, amount, time) in sales)
        {
            if (time >= since && time <= now && PerPiece.Of(price, amount) is { } piece)
                prices.Add(piece);
        }

        if (PriceFigures.Of(prices) is { } figures)
            _medians[item] = new ItemMedian(figures.Median, figures.Count);
        else
            _medians.Remove(item);
        Changed(now);
    }

    /// Every median at once, as the server's market store answers; replaces what was known.
    public void SetAll(IReadOnlyDictionary<string, ItemMedian> medians, DateTime at)
    {
        ArgumentNullException.ThrowIfNull(medians);
        _medians = new Dictionary<string, ItemMedian>(medians, StringComparer.Ordinal);
        Changed(at);
    }

    private void Changed(DateTime at)
    {
        UpdatedAt = at;
        OnChanged?.Invoke();
    }
}
