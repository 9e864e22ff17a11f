namespace Baraholka.Server;

/// One sale of an item as the market service keeps it: when (Unix milliseconds, UTC), the price
/// of the lot, its pieces and their quality (0 when the sale named none). Two sales alike in all
/// of these are one sale read twice.
public readonly record struct StoredSale(long TimeMs, long Price, long Amount, int Quality);
