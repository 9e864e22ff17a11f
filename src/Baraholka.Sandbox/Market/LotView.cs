namespace Baraholka.Sandbox.Market;

/// A lot as it stands at the instant it was looked at: its current bid is the one at that instant.
internal readonly record struct LotView(MarketLot Lot, long CurrentPrice);
