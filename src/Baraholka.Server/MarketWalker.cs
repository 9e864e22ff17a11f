using System.Text.Json;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.Server;

/// Walks the watched items' markets within the request budget: each visit reads an item's open
/// lots (every page) and its new sales (newest first, back a week, at most
/// <see cref="ServerOptions.MarketHistoryPages"/> pages), keeps the sales in the store, and hands
/// the item's deal candidates on. A sweep visits every item once and the busiest tenth a second
/// time, so items that trade more are looked at more often.
internal sealed class MarketWalker
{
    /// Sales are kept this long; the median looks at the last week of them.
    public static readonly TimeSpan KeptFor = TimeSpan.FromDays(30);

    private readonly ServerOptions _options;
    private readonly IServerStore _store;
    private readonly GameApiClient _api;
    private readonly IReadOnlyList<WatchedItem> _items;
    private readonly Action<WatchedItem, List<Deal>> _found;
    private readonly ILog _log;
    private readonly RateLimitedLog _storeFailureLog;
    private readonly Dictionary<string, ItemState> _states = new(StringComparer.Ordinal);

    public MarketWalker(ServerOptions options, IServerStore store, GameApiClient api, IReadOnlyList<WatchedItem> items, Action<WatchedItem, List<Deal>> found, ILog log)
    {
        _options = options;
        _store = store;
        _api = api;
        _items = items;
        _found = found;
        _log = log;
        _storeFailureLog = new RateLimitedLog(options.Clock, TimeSpan.FromSeconds(10));
    }

    /// Visits in the current sweep so far, and sweeps finished.
    public int Visited { get; private set; }

    public int Sweeps { get; private set; }

    /// When the last sweep finished, and how long it took.
    public TimeSpan LastSweepTime { get; private set; }

    /// Requests the last finished sweep took.
    public long LastSweepRequests { get; private set; }

    public async Task RunAsync(CancellationToken ct)
    {
        await LoadKeptAsync(ct).ConfigureAwait(false);
        while (!ct.IsCancellationRequested)
        {
            var started = _options.Clock.GetTimestamp();
            var requests = _api.Budget.Sent;
            Visited = 0;
            foreach (var item in Schedule())
            {
                await VisitAsync(item, ct).ConfigureAwait(false);
                Visited++;
            }

            Sweeps++;
            LastSweepTime = _options.Clock.GetElapsedTime(started);
            LastSweepRequests = _api.Budget.Sent - requests;
            _log.Info(
                "Market: sweep {Sweep} of {Items} items took {Seconds:0.0} s and {Requests} requests",
                Sweeps, _items.Count, LastSweepTime.TotalSeconds, LastSweepRequests);
            await PruneAsync(ct).ConfigureAwait(false);
            if (_items.Count == 0)
                await Task.Delay(TimeSpan.FromMinutes(1), _options.Clock, ct).ConfigureAwait(false);
        }
    }

    /// Every item once, the busiest first; the busiest tenth (by sales in the week and open lots)
    /// a second time halfway through.
    private List<WatchedItem> Schedule()
    {
        var ranked = _items.OrderByDescending(Activity).ToList();
        var busy = ranked.Take(ranked.Count / 10).Where(i => Activity(i) > 0).ToList();
        var half = ranked.Count / 2;
        return [.. ranked.Take(half), .. busy, .. ranked.Skip(half)];
    }

    private int Activity(WatchedItem item) =>
        _states.TryGetValue(item.Id, out var state) ? state.Sales.Count + state.LotCount : 0;

    /// The sales kept from an earlier run (or by the node that walked before this one): the
    /// medians stand from the first visit on, and history reading stops where they begin.
    private async Task LoadKeptAsync(CancellationToken ct)
    {
        var since = Now() - DealFinder.Week;
        var kept = 0;
        foreach (var item in _items)
        {
            var state = State(item.Id);
            try
            {
                foreach (var sale in await _store.GetSalesAsync(item.Id, since.ToUnixTimeMilliseconds(), ct).ConfigureAwait(false))
                {
                    if (state.Sales.Add(sale))
                        kept++;
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                StoreFailed(e);
                break;
            }
        }

        _log.Info("Market: watching {Items} items, {Sales} sales of the last week kept from before", _items.Count, kept);
    }

    private async Task VisitAsync(WatchedItem item, CancellationToken ct)
    {
        var lots = new List<ApiLot>();
        for (var offset = 0; ; offset += GameApiClient.LotPageSize)
        {
            if (await _api.LotsAsync(item.Id, offset, ct).ConfigureAwait(false) is not { } page)
                return; // logged; the item keeps what it had until its next visit
            lots.AddRange(page.Lots);
            if (page.Lots.Count < GameApiClient.LotPageSize || offset + GameApiClient.LotPageSize >= page.Total)
                break;
        }

        var state = State(item.Id);
        var weekAgo = (Now() - DealFinder.Week).ToUnixTimeMilliseconds();
        var newest = state.Sales.Count > 0 ? state.Sales.Max(s => s.TimeMs) : long.MinValue;
        var fresh = new List<StoredSale>();
        var historyRead = false;
        for (var pageNumber = 0; pageNumber < _options.MarketHistoryPages; pageNumber++)
        {
            if (await _api.HistoryAsync(item.Id, pageNumber * GameApiClient.HistoryPageSize, ct).ConfigureAwait(false) is not { } page)
                break;
            historyRead = true;
            var older = false;
            foreach (var sale in page.Prices)
            {
                var stored = new StoredSale(new DateTimeOffset(sale.Time.ToUniversalTime()).ToUnixTimeMilliseconds(), sale.Price, sale.Amount, DealFinder.QualityOf(sale.Additional));
                // Sales before the newest one kept were read on an earlier visit.
                if (stored.TimeMs < weekAgo || stored.TimeMs < newest)
                {
                    older = true;
                    continue;
                }

                if (state.Sales.Add(stored))
                    fresh.Add(stored);
            }

            if (older || page.Prices.Count < GameApiClient.HistoryPageSize)
                break;
        }

        var now = Now();
        if (historyRead)
            state.SeenAt = now.UtcDateTime;
        state.Sales.RemoveWhere(s => s.TimeMs < weekAgo);
        state.LotCount = lots.Count;
        if (fresh.Count > 0)
        {
            try
            {
                await _store.AddSalesAsync(item.Id, fresh, ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The sales still count here; they are kept in the store on a later visit, when
                // the history shows them again.
                StoreFailed(e);
            }
        }

        // The median stands for the instant the history was read: the week before it.
        if (state.SeenAt is { } seenAt)
            _found(item, DealFinder.Find(item.Id, lots, state.Sales, historyRead ? seenAt : now.UtcDateTime, seenAt));
    }

    private async Task PruneAsync(CancellationToken ct)
    {
        try
        {
            var gone = await _store.DeleteSalesBeforeAsync((Now() - KeptFor).ToUnixTimeMilliseconds(), ct).ConfigureAwait(false);
            if (gone > 0)
                _log.Info("Market: forgot {Sales} sales older than {Days} days", gone, KeptFor.TotalDays);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            StoreFailed(e);
        }
    }

    private void StoreFailed(Exception e)
    {
        if (_storeFailureLog.ShouldLog(out var suppressed))
            _log.Error("Market: the store failed ({Error}); going on from memory ({Suppressed} more failures since the last line)", e.Message, suppressed);
    }

    private ItemState State(string itemId)
    {
        if (!_states.TryGetValue(itemId, out var state))
            _states[itemId] = state = new ItemState();
        return state;
    }

    private DateTimeOffset Now() => _options.Clock.GetUtcNow();

    private sealed class ItemState
    {
        public HashSet<StoredSale> Sales { get; } = [];

        public int LotCount { get; set; }

        /// When the item's history was last read: the instant its median stands for.
        public DateTime? SeenAt { get; set; }
    }
}
