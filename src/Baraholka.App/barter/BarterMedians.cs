using Baraholka.Logging;
using Baraholka.Market;
using Baraholka.Protocol;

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

    /// The server's answer to a median request (message 7). Taken whole when the server keeps the
    /// market's sales; an answer that cannot be read, or an entry out of range, is a warning line
    /// and changes nothing of what was known. Returns whether the answer was taken.
    public bool TakeAnswer(string json, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var answer = ProtocolJson.Parse<MedianAnswer>(json);
        // A list sent as null reads as null whatever the type says.
        if (answer?.Medians is null)
        {
            log.Warning("Barter: the server's medians cannot be read; prices stay as they were");
            return false;
        }

        if (!answer.Available)
        {
            log.Info("Barter: the server keeps no market sales; offers are priced with the app's own loads");
            return false;
        }

        var medians = new Dictionary<string, ItemMedian>(StringComparer.Ordinal);
        foreach (var entry in answer.Medians!)
        {
            if (entry is null || string.IsNullOrEmpty(entry.Item) || entry.Median < 0 || entry.Sales < 1)
            {
                log.Warning("Barter: the server's medians hold an entry out of range; prices stay as they were");
                return false;
            }

            medians[entry.Item] = new ItemMedian(entry.Median, entry.Sales);
        }

        SetAll(medians, DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(answer.AtMs, 0, DateTimeOffset.MaxValue.ToUnixTimeMilliseconds())).UtcDateTime);
        return true;
    }
}
