using Baraholka.Sandbox.Common;

namespace Baraholka.Sandbox.Market;

/// What one item's market is like: how busy, at what price, how far back its history reaches.
/// Fixed for the item by the seed; the market's state lives in <see cref="ItemMarket"/>.
internal sealed class MarketProfile
{
    public required MarketItem Item { get; init; }

    public required MarketTier Tier { get; init; }

    /// Price of one piece of quality 0 around which the lots are priced, in roubles.
    public required double PriceLevel { get; init; }

    /// Set for an item given a fixed number of open lots: each lot that closes is replaced at
    /// once instead of listings arriving at random. Null for the dealt market.
    public int? FixedLotCount { get; init; }

    /// Mean time between two listings, in market milliseconds; infinite for a dead item.
    public required double MeanListingGapMs { get; init; }

    /// Mean number of bids a lot draws before it closes.
    public required double BidMean { get; init; }

    /// How far before the market's start the item's trading begins, which is how far back its
    /// history reaches.
    public required TimeSpan HistoryDepth { get; init; }

    /// Largest stack in one lot; 1 for pieces that do not stack.
    public required int MaxStack { get; init; }

    /// Weapons and armour can be upgraded: some of their lots carry an upgrade level.
    public required bool Upgradable { get; init; }

    public required double SlowPeriodMs { get; init; }

    public required double SlowPhase { get; init; }

    public required double FastPeriodMs { get; init; }

    public required double FastPhase { get; init; }

    /// The price level at a market instant: two slow waves, so a price chart over weeks has a
    /// shape of its own for every item instead of flat noise.
    public double LevelAt(long marketMs) =>
        PriceLevel * Math.Exp(
            0.18 * Math.Sin(2 * Math.PI * marketMs / SlowPeriodMs + SlowPhase)
            + 0.06 * Math.Sin(2 * Math.PI * marketMs / FastPeriodMs + FastPhase));
}
