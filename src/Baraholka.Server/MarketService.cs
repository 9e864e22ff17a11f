using System.Text.Json;
using System.Threading.Channels;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.Server;

/// The companion server's market service: one node walks the game's market within the request
/// budget (on a shared database, the node holding the lease), and every node keeps the deals it
/// finds in its <see cref="DealBook"/> and pushes them to its subscribers. A node without the game
/// API configured walks nothing, but still serves the deals the walking node publishes.
internal sealed class MarketService : IAsyncDisposable
{
    private static readonly TimeSpan _progressInterval = TimeSpan.FromMinutes(1);

    private readonly ServerOptions _options;
    private readonly IServerStore _store;
    private readonly PostgresServerStore? _shared;
    private readonly ILog _log;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Channel<string> _changedItems = Channel.CreateBounded<string>(
        new BoundedChannelOptions(10_000) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    private readonly RateLimitedLog _badSubscriptionLog;
    private readonly RateLimitedLog _publishFailureLog;
    private readonly ITimer _tick;
    private readonly IReadOnlyList<WatchedItem> _items;
    private readonly GameApiClient? _api;
    private Task? _running;
    private int _walkStarted;
    private Task? _reading;
    private MarketWalker? _walker;
    private volatile bool _reloadAll;
    private long _lastProgress;
    private long _requestsAtProgress;

    private MarketService(ServerOptions options, IServerStore store, IReadOnlyList<WatchedItem> items, ILog log)
    {
        _options = options;
        _store = store;
        _shared = ServerFeatures.PostgresStore ? store as PostgresServerStore : null;
        _items = items;
        _log = log;
        Book = new DealBook(() => options.Clock.GetUtcNow().UtcDateTime);
        _badSubscriptionLog = new RateLimitedLog(options.Clock, TimeSpan.FromSeconds(1));
        _publishFailureLog = new RateLimitedLog(options.Clock, TimeSpan.FromSeconds(10));
        if (IsWalking)
            _api = new GameApiClient(options, new RequestBudget(options.MarketBudget, options.Clock), log);
        _lastProgress = options.Clock.GetTimestamp();
        _tick = options.Clock.CreateTimer(_ => OnTick(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    public DealBook Book { get; }

    /// Whether this node may walk the market (it has the game API and the items to watch).
    public bool IsWalking => !string.IsNullOrEmpty(_options.GameApi);

    /// Whether the store holds the market's sales: this node walks the market, or shares the
    /// database of the node that does.
    public bool KeepsSales => IsWalking || _shared is not null;

    /// Whether this node walks the market now.
    public bool Walks => _walker is not null;

    internal MarketWalker? Walker => _walker;

    /// Reads the watched items (a catalogue that cannot be read stops the start, with the reason)
    /// and starts walking, or waiting for the lease.
    public static MarketService Start(ServerOptions options, IServerStore store, ILog log)
    {
        IReadOnlyList<WatchedItem> items = [];
        if (!string.IsNullOrEmpty(options.GameApi))
        {
            items = MarketListing.Read(options.MarketCatalogue);
            log.Info(
                "Market service on: {Items} items of {Catalogue:l} in {Region:l} at {Api:l}, at most {Budget} requests a minute",
                items.Count, options.MarketCatalogue, options.MarketRegion, options.GameApi, options.MarketBudget);
        }

        var service = new MarketService(options, store, items, log);
        var token = service._stopping.Token;
        // A node of its own may wait for its first subscriber (the app's in-process server: a user
        // who never looks at deals costs no walk); nodes on a shared store walk for each other.
        if (service.IsWalking && !(options.MarketWalkOnFirstSubscriber && service._shared is null))
            service.StartWalk();
        if (service._shared is not null)
            service._reading = service.ReadLoopAsync(token);
        return service;
    }

    /// A connection's message 9: a subscription that cannot be served is logged (once a second)
    /// and changes nothing, so the connection keeps the list it had.
    public void OnSubscribe(ClientConnection connection, string json)
    {
        var subscription = ProtocolJson.Parse<DealSubscription>(json);
        var problem = subscription is null ? "not a subscription" : subscription.Problem();
        if (problem is not null)
        {
            if (_badSubscriptionLog.ShouldLog(out var suppressed))
                _log.Warning("Connection {ConnectionId}: deal subscription refused: {Problem:l} ({Suppressed} more since the last line)", connection.Id, problem, suppressed);
            return;
        }

        Book.Subscribe(connection, subscription!);
        if (IsWalking && _options.MarketWalkOnFirstSubscriber && _shared is null)
            StartWalk();
    }

    private void StartWalk()
    {
        if (Interlocked.Exchange(ref _walkStarted, 1) != 0)
            return;
        var token = _stopping.Token;
        Volatile.Write(ref _running, _shared is null ? WalkAsync(token) : LeaseLoopAsync(token));
    }

    /// Another node told that an item's deals changed (or null: read them all again).
    public void OnDealsNotice(string? itemId)
    {
        if (itemId is null || !_changedItems.Writer.TryWrite(itemId))
        {
            _reloadAll = true;
            _changedItems.Writer.TryWrite("");
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        _changedItems.Writer.TryComplete();
        await _tick.DisposeAsync().ConfigureAwait(false);
        foreach (var task in new[] { Volatile.Read(ref _running), _reading })
        {
            if (task is not null)
            {
                try
                {
                    await task.ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // Stopping.
                }
            }
        }

        if (_shared is not null && IsWalking)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _shared.ReleaseMarketLeaseAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _log.Warning("Market: the walk's lease could not be given up ({Error}); another node takes over once it runs out", e.Message);
            }
        }

        _api?.Dispose();
        _stopping.Dispose();
    }

    private async Task WalkAsync(CancellationToken ct)
    {
        var walker = new MarketWalker(_options, _store, _api!, _items, OnFound, _log);
        _walker = walker;
        try
        {
            await walker.RunAsync(ct).ConfigureAwait(false);
        }
        finally
        {
            _walker = null;
        }
    }

    /// On a shared database: takes or renews the lease a third of its time apart; walks while it
    /// is held, and stops at once when it is lost (another node may hold it by then).
    private async Task LeaseLoopAsync(CancellationToken ct)
    {
        CancellationTokenSource? walk = null;
        Task? walking = null;
        var renewEvery = _options.MarketLeaseTime / 3;
        try
        {
            while (!ct.IsCancellationRequested)
            {
                bool held;
                try
                {
                    held = await _shared!.HoldMarketLeaseAsync(_options.MarketLeaseTime, ct).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
                {
                    held = false;
                    if (walking is not null)
                        _log.Warning("Market: the walk's lease could not be renewed ({Error}); this node stops walking", e.Message);
                }

                if (walking is { IsCompleted: true })
                {
                    await Finish(walking).ConfigureAwait(false);
                    walk!.Dispose();
                    (walk, walking) = (null, null);
                }

                if (held && walking is null)
                {
                    _log.Info("Market: this node holds the walk's lease and walks the market");
#pragma warning disable CA2000 // owned by the loop: disposed when the walk stops, or in its finally
                    walk = CancellationTokenSource.CreateLinkedTokenSource(ct);
#pragma warning restore CA2000
                    walking = WalkAsync(walk.Token);
                }
                else if (!held && walking is not null)
                {
                    _log.Info("Market: this node no longer holds the walk's lease and stops walking");
                    await walk!.CancelAsync().ConfigureAwait(false);
                    await Finish(walking).ConfigureAwait(false);
                    walk.Dispose();
                    (walk, walking) = (null, null);
                }

                await Task.Delay(renewEvery, _options.Clock, ct).ConfigureAwait(false);
            }
        }
        finally
        {
            if (walk is not null)
            {
                await walk.CancelAsync().ConfigureAwait(false);
                await Finish(walking!).ConfigureAwait(false);
                walk.Dispose();
            }
        }
    }

    private async Task Finish(Task walking)
    {
        try
        {
            await walking.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Stopped walking.
        }
        catch (Exception e)
        {
            _log.Error(e, "Market: the walk failed; it starts again while this node holds the lease");
        }
    }

    /// An item's candidates from this node's walk: its own subscribers hear them at once, and the
    /// other nodes through the database.
    private void OnFound(WatchedItem item, List<Deal> deals)
    {
        Book.ReplaceItem(item.Id, item.Category, deals);
        if (_shared is null)
            return;
        var body = JsonSerializer.Serialize(new ItemDeals(item.Category, deals), NodeJsonContext.Default.ItemDeals);
        _ = PublishAsync(item.Id, body);
    }

    private async Task PublishAsync(string itemId, string body)
    {
        try
        {
            await _shared!.PublishItemDealsAsync(itemId, body, _stopping.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException || !_stopping.IsCancellationRequested)
        {
            if (_publishFailureLog.ShouldLog(out var suppressed))
                _log.Warning("Market: the deals of an item could not be handed to the other nodes ({Error}; {Suppressed} more since the last line)", e.Message, suppressed);
        }
    }

    /// On a shared database: reads the deals of items another node changed (all of them at the
    /// start, and after notices were lost).
    private async Task ReadLoopAsync(CancellationToken ct)
    {
        _reloadAll = true;
        var reader = _changedItems.Reader;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                if (_reloadAll)
                {
                    _reloadAll = false;
                    await ApplyRowsAsync(null, ct).ConfigureAwait(false);
                }

                if (!await reader.WaitToReadAsync(ct).ConfigureAwait(false))
                    return;
                while (reader.TryRead(out var item))
                {
                    if (item.Length > 0 && !_reloadAll && !Walks)
                        await ApplyRowsAsync(item, ct).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                _reloadAll = true;
                _log.Warning("Market: deals of other nodes could not be read ({Error}); reading them all again", e.Message);
                await Task.Delay(_options.DatabaseRetryInterval, _options.Clock, ct).ConfigureAwait(false);
            }
        }
    }

    private async Task ApplyRowsAsync(string? itemId, CancellationToken ct)
    {
        foreach (var (item, body) in await _shared!.ReadItemDealsAsync(itemId, ct).ConfigureAwait(false))
        {
            ItemDeals? deals;
            try
            {
                deals = JsonSerializer.Deserialize(body, NodeJsonContext.Default.ItemDeals);
            }
            catch (JsonException)
            {
                deals = null;
            }

            if (deals is null || deals.Category is null || deals.Deals is null || deals.Deals.Any(d => d is null || d.ItemId != item))
            {
                _log.Warning("Market: the deals kept for item {ItemId:l} cannot be read; skipped", item);
                continue;
            }

            Book.ReplaceItem(item, deals.Category, deals.Deals);
        }
    }

    private void OnTick()
    {
        try
        {
            Book.Expire();
            var now = _options.Clock.GetTimestamp();
            if (_options.Clock.GetElapsedTime(_lastProgress, now) < _progressInterval)
                return;
            _lastProgress = now;
            var sent = _api?.Budget.Sent ?? 0;
            var lastMinute = sent - _requestsAtProgress;
            _requestsAtProgress = sent;
            if (_walker is { } walker)
            {
                _log.Info(
                    "Market: {Visited} of {Items} items visited in sweep {Sweep}, {Requests} requests in the last minute, {Deals} deals open, {Subscribers} subscribers",
                    walker.Visited, _items.Count, walker.Sweeps + 1, lastMinute, Book.Count, Book.Subscribers);
            }
            else
            {
                _log.Info("Market: another node walks; {Deals} deals open, {Subscribers} subscribers", Book.Count, Book.Subscribers);
            }
        }
        catch (Exception e)
        {
            _log.Error(e, "Market: the periodic check failed");
        }
    }
}
