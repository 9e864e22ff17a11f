namespace Baraholka.Sandbox.Market;

/// One lot with its whole story drawn when it is listed: its bids, and whether and when it is
/// bought out. Its state at any instant follows from that story, so how often the market is
/// looked at never changes what happens in it. Times are market milliseconds.
internal sealed class MarketLot
{
    public required long Id { get; init; }

    public required int Amount { get; init; }

    public required long StartPrice { get; init; }

    public required long BuyoutPrice { get; init; }

    public required long Start { get; init; }

    public required long End { get; init; }

    /// When the lot leaves the market: bought out, else its end.
    public required long Close { get; init; }

    public required bool BoughtOut { get; init; }

    /// Bid times, rising, each before <see cref="Close"/>.
    public required long[] BidTimes { get; init; }

    /// The bid after each of <see cref="BidTimes"/>.
    public required long[] BidPrices { get; init; }

    /// Quality of an artefact piece; -1 when the piece has none.
    public required sbyte Quality { get; init; }

    /// Upgrade level ("ptn"); -1 when the piece has none.
    public required sbyte Potential { get; init; }

    public long CurrentPriceAt(long marketMs)
    {
        var price = StartPrice;
        for (var i = 0; i < BidTimes.Length && BidTimes[i] <= marketMs; i++)
        {
            price = BidPrices[i];
        }

        return price;
    }

    /// The time of the first bid after <paramref name="marketMs"/>; <see cref="long.MaxValue"/>
    /// when none follows.
    public long NextBidAfter(long marketMs)
    {
        foreach (var time in BidTimes)
        {
            if (time > marketMs)
            {
                return time;
            }
        }

        return long.MaxValue;
    }

    /// What the lot sells for when it closes: the buy-out, the last bid at its end, or nothing
    /// when it ends without a bid.
    public long? SalePrice => BoughtOut ? BuyoutPrice : BidTimes.Length > 0 ? BidPrices[^1] : null;
}
