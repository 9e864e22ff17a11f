namespace Baraholka.App.Auction.Insight;

/// The sales an insight load gathered for one item, newest first, and how far back they reach.
public sealed class InsightHistory
{
    public required string ItemId { get; init; }

    public required List<PriceItemAuction> Sales { get; init; }

    /// The service's count from the last page read.
    public int Total { get; init; }

    /// Every sale the service holds was read (a short page, or the count reached).
    public bool Exhausted { get; init; }

    /// The span back from <see cref="LoadedAt"/> the load was asked to cover; null: everything.
    public TimeSpan? Cover { get; init; }

    /// When the load ended (UTC).
    public DateTime LoadedAt { get; init; }

    /// Pages read.
    public int Pages { get; init; }

    /// The oldest sale's time (UTC), or null with no sales.
    public DateTime? Oldest { get; init; }

    /// Whether these sales cover <paramref name="cover"/> back from when they were loaded: all of
    /// them were read, or the oldest is at least that old.
    public bool Covers(TimeSpan? cover)
    {
        if (Exhausted)
            return true;
        if (cover is not { } span || Oldest is not { } oldest)
            return false;
        return oldest <= LoadedAt - span;
    }
}
