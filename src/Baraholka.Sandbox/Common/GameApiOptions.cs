namespace Baraholka.Sandbox.Common;

/// The game web API's settings: its rate limit and its market. Bad values are refused when set,
/// so a sandbox never starts with a market it cannot run.
public sealed record GameApiOptions
{
    public const int DefaultRateLimit = 1200;
    public const int DefaultLotLimit = 5000;
    public const int DefaultHistoryLimit = 20_000;
    public const double DefaultBargainRate = 0.02;

    /// Most lots one item may be given by <see cref="FixedLotCounts"/>: well past any real
    /// item's, and small enough that a whole list fits in the sandbox's memory many times over.
    public const int MaxFixedLotCount = 100_000;

    /// Requests one client may make in one <see cref="RateWindow"/>.
    public int RateLimit
    {
        get;
        init => field = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(RateLimit), value, "at least 1");
    } = DefaultRateLimit;

    public TimeSpan RateWindow
    {
        get;
        init => field = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(RateWindow), value, "longer than zero");
    } = TimeSpan.FromMinutes(1);

    /// The same seed (with the same catalogue and clock) gives the same market.
    public int MarketSeed { get; init; } = 1;

    /// The share of new lots listed at 40–80 % of the item's current level: the bargains a market
    /// watcher looks for. Drawn from a stream of its own, so the rest of a seeded market is the
    /// same whatever the rate.
    public double BargainRate
    {
        get;
        init => field = value is >= 0 and <= 1 ? value : throw new ArgumentOutOfRangeException(nameof(BargainRate), value, "within 0..1");
    } = DefaultBargainRate;

    /// Events happen this many times as often as at the normal pace; the times in replies stay
    /// clock times.
    public double MarketSpeed
    {
        get;
        init => field = value > 0 && double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(MarketSpeed), value, "a finite number above 0");
    } = 1;

    /// Most lots one item holds at once; a seller who finds it full lists nothing.
    public int LotLimit
    {
        get;
        init => field = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(LotLimit), value, "at least 1");
    } = DefaultLotLimit;

    /// Items whose market always holds exactly this many open lots (item id to count): a lot that
    /// sells or expires is replaced by a new listing at that instant, so the list stays alive
    /// (bids, buy-outs, countdowns) while its length stays put. For load measurements and tests
    /// that need a list of a known size; the count takes the place of <see cref="LotLimit"/> for
    /// these items, and an id the catalogue lacks is logged and left out.
    public IReadOnlyDictionary<string, int> FixedLotCounts
    {
        get;
        init => field = Checked(value);
    } = new Dictionary<string, int>(StringComparer.Ordinal);

    /// Most sales one item's history holds; the oldest go first.
    public int HistoryLimit
    {
        get;
        init => field = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(HistoryLimit), value, "at least 1");
    } = DefaultHistoryLimit;

    /// The items traded, asked for on the first request (the app hands over its loaded pack).
    /// Null: read <see cref="CatalogueFolder"/>.
    public Func<IReadOnlyList<MarketItem>>? Catalogue { get; init; }

    /// A folder in the game's database format; null: the shipped data/ru found above the sandbox.
    public string? CatalogueFolder { get; init; }

    /// The items the global regions (every one but RU) trade: the global edition of the
    /// database. Null: read <see cref="GlobalCatalogueFolder"/>.
    public Func<IReadOnlyList<MarketItem>>? GlobalCatalogue { get; init; }

    /// The global edition's folder; null: a global/ beside the RU folder given or found (the
    /// shipped data/global). When there is none, the global regions trade RU's items.
    public string? GlobalCatalogueFolder { get; init; }

    /// The database edition a region's market trades: RU its own, the others the global one.
    public static string EditionOf(string region) =>
        string.Equals(region, "RU", StringComparison.OrdinalIgnoreCase) ? "ru" : "global";

    /// The clock of the market and of the rate windows; tests pass one they step by hand.
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// Regions served, as they appear in the path (/RU/auction/…); matched ignoring case.
    public IReadOnlyList<string> Regions { get; init; } = ["RU", "EU", "NA", "SEA"];

    private static Dictionary<string, int> Checked(IReadOnlyDictionary<string, int> counts)
    {
        ArgumentNullException.ThrowIfNull(counts);
        foreach (var (item, count) in counts)
        {
            if (string.IsNullOrEmpty(item))
            {
                throw new ArgumentException("an item id is empty", nameof(FixedLotCounts));
            }

            if (count is < 0 or > MaxFixedLotCount)
            {
                throw new ArgumentOutOfRangeException(nameof(FixedLotCounts), count, $"the count of {item} is not within 0..{MaxFixedLotCount}");
            }
        }

        // A copy, so a caller who changes its dictionary later changes no running market.
        return new Dictionary<string, int>(counts, StringComparer.Ordinal);
    }
}
