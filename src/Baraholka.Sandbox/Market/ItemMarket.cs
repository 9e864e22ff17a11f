namespace Baraholka.Sandbox.Market;

/// The market of one item in one region. It is brought up to the present only when asked about
/// (<see cref="CatchUp"/>): listings arrive as a Poisson process drawn from the item's own random
/// stream, and each lot's whole story is drawn when it is listed, so the state at an instant is the
/// same however often, or however rarely, the item was looked at before. Thread-safe: requests
/// for one item take its lock.
internal sealed class ItemMarket
{
    private const long Minute = 60_000;
    private const long Hour = 60 * Minute;
    private const long Second = 1_000;

    private static readonly long[] _durations = [6 * Hour, 12 * Hour, 24 * Hour, 48 * Hour];
    private static readonly double[] _durationWeights = [0.15, 0.3, 0.4, 0.15];

    // Most artefact pieces are of the lowest quality; each step up is rarer and worth more.
    private static readonly double[] _qualityWeights = [40, 25, 15, 10, 6, 4];
    private static readonly double[] _qualityFactors = [1, 1.6, 2.6, 4.2, 7, 12];

    private readonly object _gate = new();
    private readonly MarketProfile _profile;
    private readonly MarketRandom _random;
    private readonly MarketRandom _bargains;
    private readonly double _bargainRate;
    private readonly int _lotLimit;
    private readonly Dictionary<long, MarketLot> _lots = [];
    private readonly PriorityQueue<MarketLot, (long Close, long Id)> _closing = new();
    private readonly SaleHistory _history;
    private long _nextListing;
    private long _nextId = 1;
    private long _simulatedTo = long.MinValue;

    // One kept order per sort key, and the count of listings and closings it was made at.
    private readonly KeptOrder[] _sorted = new KeptOrder[Enum.GetValues<LotSort>().Length];
    private long _version;

    public ItemMarket(MarketProfile profile, ulong seed, long tradingStart, int lotLimit, int historyLimit, double bargainRate = 0)
    {
        _profile = profile;
        _random = new MarketRandom(seed);
        // A stream of its own: whether a lot is a bargain never shifts the draws of the others.
        _bargains = new MarketRandom(MarketRandom.Hash(seed, "bargains"));
        _bargainRate = bargainRate;
        _lotLimit = lotLimit;
        _history = new SaleHistory(historyLimit);
        if (profile.FixedLotCount is { } count)
        {
            // The list starts full, its lots put up over the longest listing time before trading
            // begins, and is kept full by replacing each lot as it closes (CloseUntil). By the
            // market's start many generations have passed, so ends and prices are well mixed.
            _nextListing = long.MaxValue;
            var spread = _durations[^1];
            for (var i = 0; i < count; i++)
            {
                List(tradingStart - spread + (long)(spread * _random.NextDouble()), ignoreLimit: true);
            }
        }
        else
        {
            _nextListing = double.IsInfinity(profile.MeanListingGapMs)
                ? long.MaxValue
                : tradingStart + NextGap();
        }
    }

    public MarketProfile Profile => _profile;

    /// The lots open at <paramref name="now"/> in the asked order, and how many there are. Each
    /// order is kept between requests and made again only once the market has moved: a lot
    /// listed or closed, or for the current price a bid placed, and then at most once a second
    /// of market time, so a page costs its own lots rather than a sort of every lot. Between two
    /// such rebuilds the current-price order and the prices it shows are those of its rebuild.
    public (int Total, LotView[] Page) Lots(long now, LotSort sort, bool descending, int offset, int limit)
    {
        lock (_gate)
        {
            now = CatchUp(now);
            var sorted = SortedLots(sort, now);
            var total = sorted.Length;
            if (offset >= total)
            {
                return (total, []);
            }

            var page = new LotView[Math.Min(limit, total - offset)];
            for (var i = 0; i < page.Length; i++)
            {
                // The descending order is the ascending one read backwards: ties go by id, and
                // the descending comparison turns that round too.
                var view = sorted[descending ? total - 1 - offset - i : offset + i];
                page[i] = sort == LotSort.CurrentPrice ? view : view with { CurrentPrice = view.Lot.CurrentPriceAt(now) };
            }

            return (total, page);
        }
    }

    private LotView[] SortedLots(LotSort sort, long now)
    {
        ref var kept = ref _sorted[(int)sort];
        if (kept.Lots is not null && kept.Version == _version)
        {
            if (sort != LotSort.CurrentPrice || now < kept.NextBid || now - kept.BuiltAt < Second)
            {
                return kept.Lots;
            }
        }

        var views = new LotView[_lots.Count];
        var i = 0;
        var nextBid = long.MaxValue;
        foreach (var lot in _lots.Values)
        {
            views[i++] = new LotView(lot, lot.CurrentPriceAt(now));
            if (sort == LotSort.CurrentPrice)
            {
                nextBid = Math.Min(nextBid, lot.NextBidAfter(now));
            }
        }

        Comparison<LotView> compare = sort switch
        {
            LotSort.TimeCreated => static (a, b) => Compare(a.Lot.Start, b.Lot.Start, a, b),
            LotSort.TimeLeft => static (a, b) => Compare(a.Lot.End, b.Lot.End, a, b),
            LotSort.CurrentPrice => static (a, b) => Compare(a.CurrentPrice, b.CurrentPrice, a, b),
            _ => static (a, b) => Compare(a.Lot.BuyoutPrice, b.Lot.BuyoutPrice, a, b),
        };
        Array.Sort(views, compare);
        kept = new KeptOrder(views, _version, now, nextBid);
        return views;
    }

    /// The sales up to <paramref name="now"/>, newest first, and how many are held.
    public (int Total, MarketSale[] Page) History(long now, int offset, int limit)
    {
        lock (_gate)
        {
            CatchUp(now);
            var count = Math.Max(0, Math.Min(limit, _history.Count - offset));
            var page = new MarketSale[count];
            for (var i = 0; i < count; i++)
            {
                page[i] = _history.FromNewest(offset + i);
            }

            return (_history.Count, page);
        }
    }

    private static int Compare(long a, long b, LotView x, LotView y)
    {
        var order = a.CompareTo(b);
        return order != 0 ? order : x.Lot.Id.CompareTo(y.Lot.Id);
    }

    /// Runs the market up to <paramref name="now"/>; a clock that steps back changes nothing (the
    /// market stays where it was). Returns the instant the market now stands at.
    private long CatchUp(long now)
    {
        if (now <= _simulatedTo)
        {
            return _simulatedTo;
        }

        while (_nextListing <= now)
        {
            // Closing first keeps the lot count exact at each listing, which the lot limit needs.
            CloseUntil(_nextListing);
            List(_nextListing);
            _nextListing += NextGap();
        }

        CloseUntil(now);
        _simulatedTo = now;
        return now;
    }

    private long NextGap() => Math.Max(1, (long)_random.Exponential(_profile.MeanListingGapMs));

    private void CloseUntil(long time)
    {
        while (_closing.TryPeek(out var lot, out var key) && key.Close <= time)
        {
            _closing.Dequeue();
            _lots.Remove(lot.Id);
            _version++;
            if (lot.SalePrice is { } price)
            {
                _history.Add(new MarketSale(lot.Close, price, lot.Amount, lot.Quality, lot.Potential));
            }

            if (_profile.FixedLotCount is not null)
            {
                // Its successor closes strictly later than this instant, so the loop ends.
                List(lot.Close, ignoreLimit: true);
            }
        }
    }

    private void List(long start, bool ignoreLimit = false)
    {
        if (!ignoreLimit && _lots.Count >= _lotLimit)
        {
            return; // the seller finds the market full and goes away
        }

        var item = _profile.Item;
        var amount = _profile.MaxStack == 1 ? 1 : Math.Max(1, (int)Math.Ceiling(_profile.MaxStack * Math.Pow(_random.NextDouble(), 2)));
        sbyte quality = -1;
        sbyte potential = -1;
        if (item.IsArtefact)
        {
            quality = (sbyte)_random.Pick(_qualityWeights);
            potential = (sbyte)Math.Min(15, (int)_random.Exponential(2.5));
        }
        else if (_profile.Upgradable && _random.NextDouble() < 0.3)
        {
            potential = (sbyte)Math.Min(15, 1 + (int)_random.Exponential(3));
        }

        var worth = _profile.LevelAt(start)
            * (quality > 0 ? _qualityFactors[quality] : 1)
            * (1 + 0.06 * Math.Max(0, (int)potential))
            * amount;
        var buyout = Round(worth * Math.Exp(0.12 * _random.Normal()) * _random.Between(1.0, 1.35));
        if (_bargainRate > 0 && _bargains.NextDouble() < _bargainRate)
        {
            // A seller in a hurry, or one who misread the market.
            buyout = Round(worth * _bargains.Between(0.4, 0.8));
        }

        var startPrice = Math.Min(buyout, Round(buyout * _random.Between(0.55, 0.85)));
        var end = start + _durations[_random.Pick(_durationWeights)];

        // Buy-outs priced close to the item's worth are taken, and taken early; dear ones wait.
        var ratio = buyout / worth;
        var buyoutChance = Math.Clamp(0.6 * (1.45 - ratio) / 0.45, 0.05, 0.7);
        var boughtOut = _random.NextDouble() < buyoutChance;
        var close = boughtOut
            ? start + Math.Max(Minute, (long)((end - start) * Math.Pow(_random.NextDouble(), 2)))
            : end;
        if (close >= end)
        {
            close = end;
            boughtOut = false;
        }

        var bidCount = _random.Poisson(_profile.BidMean);
        var bidTimes = new long[bidCount];
        for (var i = 0; i < bidCount; i++)
        {
            bidTimes[i] = start + (long)((close - start) * _random.NextDouble());
        }

        Array.Sort(bidTimes);
        var bidPrices = new long[bidCount];
        var price = startPrice;
        for (var i = 0; i < bidCount; i++)
        {
            price = Math.Max(price + 1, Round(price * _random.Between(1.02, 1.10)));
            if (price >= buyout)
            {
                // A bid that reaches the buy-out price is a buy-out.
                close = Math.Max(bidTimes[i], start + 1);
                boughtOut = true;
                Array.Resize(ref bidTimes, i);
                Array.Resize(ref bidPrices, i);
                break;
            }

            bidPrices[i] = price;
        }

        var lot = new MarketLot
        {
            Id = _nextId++,
            Amount = amount,
            StartPrice = startPrice,
            BuyoutPrice = buyout,
            Start = start,
            End = end,
            Close = close,
            BoughtOut = boughtOut,
            BidTimes = bidTimes,
            BidPrices = bidPrices,
            Quality = quality,
            Potential = potential,
        };
        _lots.Add(lot.Id, lot);
        _version++;
        _closing.Enqueue(lot, (lot.Close, lot.Id));
    }

    /// Prices as players type them: round hundreds above ten thousand, round tens above a hundred.
    private static long Round(double price)
    {
        var step = price >= 10_000 ? 100.0 : price >= 100 ? 10.0 : 1.0;
        return Math.Max(1, (long)(Math.Round(price / step) * step));
    }

    /// An order made at <see cref="BuiltAt"/>; for the current price, <see cref="NextBid"/> is
    /// the first bid after that, until which the order is still exact.
    private readonly record struct KeptOrder(LotView[]? Lots, long Version, long BuiltAt, long NextBid);
}
