namespace Baraholka.Server;

/// The figures of one profile's ratings: how many accounts rated it, the sum of their ratings,
/// and whether the account asking is one of them.
public readonly record struct ProfileRating(int Count, long Sum, bool RatedByAsker);
