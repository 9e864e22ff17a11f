using Baraholka.Sandbox.Common;

namespace Baraholka.Sandbox.Market;

/// Deals out the catalogue's profiles for a seed. Tiers and the few items dear enough to pass the
/// 32-bit range go by rank in a seeded shuffle rather than by a coin per item, so even a small
/// catalogue has busy, quiet and dead items and at least one dear one.
internal static class MarketProfiles
{
    private const double Day = 86_400_000;
    private const double Hour = 3_600_000;

    // A lot stays on the market about this long on average (its duration, or less when bought out).
    private const double MeanLotLifeMs = 18 * Hour;

    // About this share of lots sells (bought out, or ended with a bid).
    private const double SoldShare = 0.5;

    // Price of one piece and the largest stack, by top category.
    private static readonly Dictionary<string, (double Price, int Stack)> _categories = new(StringComparer.Ordinal)
    {
        ["weapon"] = (180_000, 1),
        ["armor"] = (260_000, 1),
        ["artefact"] = (350_000, 1),
        ["attachment"] = (45_000, 1),
        ["backpack"] = (70_000, 1),
        ["backpacks"] = (70_000, 1),
        ["weapon_modules"] = (30_000, 1),
        ["supply"] = (2_000, 20),
        ["device"] = (40_000, 1),
        ["containers"] = (90_000, 1),
        ["bullet"] = (120, 500),
        ["food"] = (1_800, 20),
        ["drink"] = (1_500, 20),
        ["medicine"] = (4_500, 10),
        ["grenade"] = (7_000, 10),
        ["misc"] = (12_000, 50),
        ["other"] = (25_000, 5),
    };

    public static Dictionary<string, MarketProfile> Build(IReadOnlyList<MarketItem> catalogue, ulong seed, int historyLimit, IReadOnlyDictionary<string, int>? fixedLotCounts = null)
    {
        fixedLotCounts ??= new Dictionary<string, int>(StringComparer.Ordinal);
        var items = new List<MarketItem>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in catalogue)
        {
            if (seen.Add(item.Id))
            {
                items.Add(item); // the first entry of a duplicated id wins
            }
        }

        var ranked = items
            .OrderBy(item => MarketRandom.Hash(seed, "tier:" + item.Id))
            .ThenBy(item => item.Id, StringComparer.Ordinal)
            .ToList();
        var n = ranked.Count;
        var popular = Math.Max(1, (int)Math.Round(0.12 * n));
        var dead = n >= 3 ? Math.Max(1, (int)Math.Round(0.10 * n)) : 0;
        var rare = n >= 4 ? Math.Max(1, (int)Math.Round(0.15 * n)) : 0;
        var tiers = new Dictionary<string, MarketTier>(StringComparer.Ordinal);
        for (var i = 0; i < n; i++)
        {
            tiers[ranked[i].Id] = i < popular ? MarketTier.Popular
                : i < popular + dead ? MarketTier.Dead
                : i < popular + dead + rare ? MarketTier.Rare
                : MarketTier.Normal;
        }

        var dearCandidates = items
            .Where(item => tiers[item.Id] != MarketTier.Dead && CategoryOf(item).Stack == 1)
            .OrderBy(item => MarketRandom.Hash(seed, "dear:" + item.Id))
            .ThenBy(item => item.Id, StringComparer.Ordinal)
            .ToList();
        var dearCount = dearCandidates.Count >= 5 ? Math.Max(1, (int)Math.Round(0.02 * dearCandidates.Count)) : 0;
        var dear = dearCandidates.Take(dearCount).Select(item => item.Id).ToHashSet(StringComparer.Ordinal);

        var profiles = new Dictionary<string, MarketProfile>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            var fixedCount = fixedLotCounts.TryGetValue(item.Id, out var count) ? count : (int?)null;
            profiles[item.Id] = Make(item, tiers[item.Id], dear.Contains(item.Id), new MarketRandom(MarketRandom.Hash(seed, "profile:" + item.Id)), historyLimit, fixedCount);
        }

        return profiles;
    }

    private static (double Price, int Stack) CategoryOf(MarketItem item) =>
        _categories.TryGetValue(MarketItem.TopCategory(item.Category), out var found) ? found : (20_000, 1);

    private static MarketProfile Make(MarketItem item, MarketTier tier, bool dear, MarketRandom random, int historyLimit, int? fixedCount)
    {
        var (price, stack) = CategoryOf(item);
        var level = dear ? random.Between(2.5e9, 6e9) : price * Math.Exp(0.7 * random.Normal());
        double gap;
        double bids;
        double depthDays;
        if (fixedCount is { } count)
        {
            // A fixed list trades like a busy item; its mean gap is what keeps that many lots
            // open, and only sizes its history below (the listings themselves are replacements).
            tier = count == 0 ? MarketTier.Dead : MarketTier.Popular;
        }

        switch (tier)
        {
            case MarketTier.Popular:
                gap = MeanLotLifeMs / (fixedCount ?? random.Between(200, 700));
                bids = 1.6;
                depthDays = 90;
                break;
            case MarketTier.Normal:
                gap = MeanLotLifeMs / random.Between(8, 80);
                bids = 1.0;
                depthDays = random.Between(30, 120);
                break;
            case MarketTier.Rare:
                gap = random.Between(2, 6) * Day;
                bids = 0.4;
                depthDays = 180;
                break;
            default:
                gap = double.PositiveInfinity;
                bids = 0;
                depthDays = 0;
                break;
        }

        if (tier != MarketTier.Dead)
        {
            // No point running a busy item further back than its capped history can hold; two
            // days more fill the lot list (the longest listing lasts 48 hours).
            var salesPerDay = SoldShare * Day / gap;
            depthDays = Math.Min(depthDays, 1.1 * historyLimit / salesPerDay) + 2;
        }

        return new MarketProfile
        {
            Item = item,
            Tier = tier,
            FixedLotCount = fixedCount,
            PriceLevel = level,
            MeanListingGapMs = gap,
            BidMean = bids,
            HistoryDepth = TimeSpan.FromDays(depthDays),
            MaxStack = stack,
            Upgradable = MarketItem.TopCategory(item.Category) is "weapon" or "armor",
            SlowPeriodMs = random.Between(20, 60) * Day,
            SlowPhase = random.Between(0, 2 * Math.PI),
            FastPeriodMs = random.Between(2, 5) * Day,
            FastPhase = random.Between(0, 2 * Math.PI),
        };
    }
}
