namespace Baraholka.Sandbox.Market;

/// How much an item trades. The tiers are dealt out by rank over the whole catalogue, so every
/// catalogue of some size has items of each kind: busy ones, quiet ones and ones nobody sells.
public enum MarketTier
{
    /// Never listed: no lots and no history.
    Dead,

    /// A lot every few days: mostly no lots now, a thin history over months.
    Rare,

    /// Some dozens of lots at a time.
    Normal,

    /// Hundreds of lots at a time.
    Popular,
}
