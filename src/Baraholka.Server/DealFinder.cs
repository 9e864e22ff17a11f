using System.Globalization;
using System.Text.Json;
using Baraholka.Market;
using Baraholka.Protocol;

namespace Baraholka.Server;

/// Works out an item's deal candidates: every open lot with a buy-out price whose price per piece
/// is at most the median price per piece of the item's sales of its quality in the last week. A
/// subscription then takes those within its own percent and sales count.
internal static class DealFinder
{
    public static readonly TimeSpan Week = TimeSpan.FromDays(7);

    /// <paramref name="sales"/>: the item's sales, any order; only those of the week before
    /// <paramref name="now"/> count. <paramref name="seenAt"/>: when that history was read.
    public static List<Deal> Find(string itemId, IReadOnlyList<ApiLot> lots, IReadOnlyCollection<StoredSale> sales, DateTime now, DateTime seenAt)
    {
        var nowMs = new DateTimeOffset(now).ToUnixTimeMilliseconds();
        var fromMs = nowMs - (long)Week.TotalMilliseconds;
        var byQuality = new Dictionary<int, List<(long, long)>>();
        foreach (var sale in sales)
        {
            if (sale.TimeMs < fromMs || sale.TimeMs > nowMs)
                continue;
            if (!byQuality.TryGetValue(sale.Quality, out var list))
                byQuality[sale.Quality] = list = [];
            list.Add((sale.Price, sale.Amount));
        }

        var medians = new Dictionary<int, (long Median, int Sales)>();
        foreach (var (quality, list) in byQuality)
        {
            if (PerPiece.Median(list) is { } median)
                medians[quality] = (median, list.Count);
        }

        var deals = new List<Deal>();
        var seen = new HashSet<long>();
        foreach (var lot in lots)
        {
            // A lot without a buy-out cannot be bought at a price, so it is never a deal; nor is
            // one that has ended, or a lot seen twice (pages shift while they are read).
            if (lot.BuyoutPrice <= 0 || PerPiece.Of(lot.BuyoutPrice, lot.Amount) is not { } perPiece || lot.EndTime.ToUniversalTime() <= now || !seen.Add(lot.Id))
                continue;
            var quality = QualityOf(lot.Additional);
            // A median of nothing gives no percent to compare with.
            if (!medians.TryGetValue(quality, out var figures) || figures.Median <= 0 || perPiece > figures.Median)
                continue;
            deals.Add(new Deal
            {
                ItemId = itemId,
                LotId = lot.Id,
                Quality = quality,
                Amount = lot.Amount,
                BuyoutPrice = lot.BuyoutPrice,
                PricePerPiece = perPiece,
                MedianPerPiece = figures.Median,
                Percent = (long)((Int128)perPiece * 100 / figures.Median),
                Sales7d = figures.Sales,
                EndTime = DateTime.SpecifyKind(lot.EndTime.ToUniversalTime(), DateTimeKind.Utc),
                SeenAt = DateTime.SpecifyKind(seenAt.ToUniversalTime(), DateTimeKind.Utc),
            });
        }

        return deals;
    }

    /// "qlt" of a lot's or a sale's additional values, as a number or a numeric string; 0 when absent
    /// or unreadable.
    public static int QualityOf(JsonElement additional)
    {
        if (additional.ValueKind != JsonValueKind.Object || !additional.TryGetProperty("qlt", out var qlt))
            return 0;
        return qlt.ValueKind switch
        {
            JsonValueKind.Number when qlt.TryGetInt32(out var q) => q,
            JsonValueKind.String when int.TryParse(qlt.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var q) => q,
            _ => 0,
        };
    }

    /// Whether a deal's item category is under one of the subscription's entries: the entry itself,
    /// or a path that starts with it and a "/".
    public static bool InCategory(string category, IReadOnlyList<string> entries)
    {
        if (entries.Count == 0)
            return true;
        foreach (var entry in entries)
        {
            if (category.Length == entry.Length ? string.Equals(category, entry, StringComparison.Ordinal)
                : category.Length > entry.Length && category[entry.Length] == '/' && category.StartsWith(entry, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// Whether a candidate is a deal for <paramref name="subscription"/>.
    public static bool Matches(Deal deal, string category, DealSubscription subscription) =>
        (Int128)deal.PricePerPiece * 100 <= (Int128)subscription.MaxPercent * deal.MedianPerPiece
        && deal.Sales7d >= subscription.MinSales
        && (subscription.Qualities.Count == 0 || subscription.Qualities.Contains(deal.Quality))
        && InCategory(category, subscription.Categories);
}
