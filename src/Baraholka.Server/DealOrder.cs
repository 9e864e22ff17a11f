using Baraholka.Protocol;

namespace Baraholka.Server;

/// A subscriber's order of deals: the lowest percent first, then the earlier end, then item and
/// lot, so no two deals compare equal.
internal sealed class DealOrder : IComparer<Deal>
{
    public static readonly DealOrder Instance = new();

    public int Compare(Deal? x, Deal? y)
    {
        ArgumentNullException.ThrowIfNull(x);
        ArgumentNullException.ThrowIfNull(y);
        var order = x.Percent.CompareTo(y.Percent);
        if (order == 0)
            order = x.EndTime.CompareTo(y.EndTime);
        if (order == 0)
            order = string.CompareOrdinal(x.ItemId, y.ItemId);
        return order != 0 ? order : x.LotId.CompareTo(y.LotId);
    }
}
