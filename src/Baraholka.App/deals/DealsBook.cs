using Baraholka.Protocol;

namespace Baraholka.App.Deals;

/// The deals the server keeps for this connection's subscription, as its messages build them:
/// a whole list replaces what was held, a change adds, replaces and removes by item and lot (a
/// lot id is unique only within its item). Deals past their end time are dropped here too,
/// without waiting for the server's next change, so a row never outlives its lot.
public sealed class DealsBook
{
    private readonly Dictionary<(string ItemId, long LotId), Deal> _deals = [];
    private readonly List<Deal> _sorted = [];
    private DealsOrder _order = DealsOrder.Percent;
    private bool _sortedStale = true;

    /// The deals in the chosen order.
    public IReadOnlyList<Deal> Sorted
    {
        get
        {
            if (_sortedStale)
            {
                _sorted.Clear();
                _sorted.AddRange(_deals.Values);
                _sorted.Sort(_order == DealsOrder.Percent ? ByPercent : ByEndTime);
                _sortedStale = false;
            }

            return _sorted;
        }
    }

    public int Count => _deals.Count;

    public DealsOrder Order
    {
        get => _order;
        set
        {
            _sortedStale |= _order != value;
            _order = value;
        }
    }

    /// Takes one message of the server. Returns the deals that were not held before it (a deal
    /// that comes again with new figures is no news), or null when the message breaks the
    /// protocol's rules and nothing of it was taken.
    public List<Deal>? Apply(DealsUpdate update, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(update);
        if (update.Added is null || update.Removed is null || update.Added.Exists(d => !IsReadable(d)) || update.Removed.Exists(k => k is null || string.IsNullOrEmpty(k.ItemId)))
            return null;
        var previous = update.Full ? new HashSet<(string, long)>(_deals.Keys) : null;
        if (update.Full)
            _deals.Clear();
        foreach (var key in update.Removed)
            _deals.Remove((key.ItemId, key.LotId));
        var news = new List<Deal>();
        foreach (var deal in update.Added)
        {
            var key = (deal.ItemId, deal.LotId);
            if (deal.EndTime <= now)
                continue;
            var known = previous?.Contains(key) ?? _deals.ContainsKey(key);
            _deals[key] = deal;
            if (!known)
                news.Add(deal);
        }

        _sortedStale = true;
        return news;
    }

    /// Drops the deals whose lots ended by <paramref name="now"/>; true when any went.
    public bool DropEnded(DateTime now)
    {
        var dropped = false;
        foreach (var (key, deal) in _deals)
        {
            if (deal.EndTime <= now)
            {
                _deals.Remove(key);
                dropped = true;
            }
        }

        _sortedStale |= dropped;
        return dropped;
    }

    /// The earliest end time held, for knowing when the next drop is due; null with none held.
    public DateTime? NextEnd()
    {
        DateTime? next = null;
        foreach (var deal in _deals.Values)
        {
            if (next is null || deal.EndTime < next)
                next = deal.EndTime;
        }

        return next;
    }

    public void Clear()
    {
        _deals.Clear();
        _sortedStale = true;
    }

    // A deal whose figures cannot be shown as the rows show them: no item, a price or median
    // that is not positive (the percent would be a division by nothing), a percent outside 0..100.
    private static bool IsReadable(Deal? deal) =>
        deal is not null
        && !string.IsNullOrEmpty(deal.ItemId)
        && deal.Amount > 0
        && deal.PricePerPiece >= 0
        && deal.MedianPerPiece > 0
        && deal.Percent is >= 0 and <= 100
        && deal.Sales7d >= 0;

    private static int ByPercent(Deal a, Deal b)
    {
        var c = a.Percent.CompareTo(b.Percent);
        if (c == 0)
            c = a.EndTime.CompareTo(b.EndTime);
        return c != 0 ? c : Tie(a, b);
    }

    private static int ByEndTime(Deal a, Deal b)
    {
        var c = a.EndTime.CompareTo(b.EndTime);
        if (c == 0)
            c = a.Percent.CompareTo(b.Percent);
        return c != 0 ? c : Tie(a, b);
    }

    // The same figures on two lots: the order still holds still between two frames.
    private static int Tie(Deal a, Deal b)
    {
        var c = string.CompareOrdinal(a.ItemId, b.ItemId);
        return c != 0 ? c : a.LotId.CompareTo(b.LotId);
    }
}

/// How the deals page orders its rows.
public enum DealsOrder
{
    /// The lowest percent of the median first; ties the earlier end first.
    Percent,

    /// The lot ending soonest first.
    EndTime,
}
