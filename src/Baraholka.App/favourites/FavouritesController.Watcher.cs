using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Baraholka.App.Auction;
using Baraholka.App.Core;
using Baraholka.App.UI;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.App.Favourites;

/// The watcher: a routine that counts down five seconds while the switch is on and no window
/// covers the view, then runs one load of every watched item's lots. A load sends its requests
/// strictly one after another and the next countdown starts only after it ended, so the watcher
/// never has two requests out. A load that fails is logged, shows its failed state and returns
/// the view to idle, so the watcher and removals go on.
///
/// A cycle of a long watch list is a few hundred requests. Their chain runs on the thread pool
/// against a copy of the entries, matching as the pages come, and the main thread takes the
/// result once when the chain ends; it is not woken for every reply, which would hold a cycle to
/// one reply per frame. Only a rate-limit wait comes back to the main thread, since it waits on
/// the frame clock. After a load that ended well, the lots that newly fit are reviewed for alerts
/// before the list is bound, so their cells are marked from the first bind.
public sealed partial class FavouritesController
{
    /// Seconds of the countdown before each load.
    public const int CountdownSeconds = 5;

    public const string TextWaitUpdate = "Обновление через: {0} сек.";

    // A step ends this much past the shared second boundary, so the frame that shows the next
    // number is one in which the lots' countdowns have turned too: one redraw, not two.
    private const double StepPastBoundary = 0.005;
    private readonly RateLimitWaits _waits;

    /// The lots of the last load that ended well, in the order found; the list's cells are bound
    /// from it. The previous load's lots stay shown while the next one runs, so the list does not
    /// blink empty every cycle.
    private List<ItemAuction> _shownLots = [];

    // The item each shown lot was asked for, beside it: a reply may leave the lot's own id out,
    // and the alerts know a lot by its item.
    private List<string> _shownItemIds = [];

    private static readonly TimeSpan SkipLogInterval = TimeSpan.FromMinutes(1);

    // When each favourite's failure was last logged; written by the cycle's chain.
    private readonly Dictionary<int, DateTime> _skipLogged = [];

    private AuctionClient _client = null!;
    private Func<DateTime> _utcNow = () => DateTime.UtcNow;
    private SynchronizationContext _mainThread = null!;
    private FavouritesLotsState _lotsState = FavouritesLotsState.Idle;
    private bool _loading;
    private bool _started;

    // Written on the main thread only; the cycle's chain reads it to see that it was superseded.
    private int _generation;
    private int _counter;

    // Counted by the cycle's chain, read on the main thread.
    private int _requestsOfLoad;
    private int _requestsOut;

    public FavouritesController() => _waits = new RateLimitWaits(this);

    /// A load runs: removals are refused and the add button is hidden.
    public bool IsLoading => _loading;

    public bool WatcherOn => _deps.Toggle.CurrentState;

    public FavouritesLotsState LotsState => _lotsState;

    /// The lots now shown.
    public IReadOnlyList<ItemAuction> Lots => _shownLots;

    /// Loads that ended (found lots, found none or failed) since the controller woke.
    public int LoadsEnded { get; private set; }

    /// Requests the last ended load sent, and how long it took on the wall clock.
    public int LastLoadRequests { get; private set; }

    public TimeSpan LastLoadDuration { get; private set; }

    /// Requests sent and not yet answered; never above one.
    public int RequestsOut => Volatile.Read(ref _requestsOut);

    /// No request of the watcher leaves before this instant (UTC): the rate limit's reset.
    public DateTime NotBefore => _client?.NotBefore ?? DateTime.MinValue;

    /// When the lots shown arrived (UTC): the end of the last load that ended well.
    public DateTime? LotsUpdatedAt { get; private set; }

    private void AwakeWatcher()
    {
        _mainThread = Loop.SynchronizationContext;
        // The chain reads the frame's instant from the pool: one word, written once a frame.
        var time = Time;
        _utcNow = () => time.UtcNow;
        var region = _deps.Region;
        _client = new AuctionClient(_deps.GameApi, _deps.RemoteConfig, _deps.Handler, () => time.UtcNow, WaitUntilAsync, Log, "Favourites", _deps.MaxReplyBytes)
        {
            RateLimitRetries = _deps.RateLimitRetries,
            Timeout = _deps.RequestTimeout,
            Region = () => region?.Current ?? GameRegion.Default,
        };
        _deps.Lots.Bind = BindLot;
        ShowLots(FavouritesLotsState.Idle);
    }

    /// No lots shown: those on screen came from another region's market.
    private void ClearShownLots()
    {
        _shownLots = [];
        _shownItemIds = [];
        _deps.Lots.SetCount(0);
        _deps.CountBadge.SetActive(false);
        ShowLots(FavouritesLotsState.Idle);
    }

    private void DisposeWatcher()
    {
        _client?.Dispose();
        _deps.Notifier?.Dispose();
    }

    private void StartWatcher()
    {
        _started = true;
        StartCoroutine(WaitLoadAuction());
    }

    /// The controller is switched off: the routine stops by itself; a load in flight is
    /// superseded (it touches nothing more) and the view is idle, so a later start goes on.
    private void StopWatcher()
    {
        Interlocked.Increment(ref _generation);
        _waits.CancelAll();
        if (_loading)
            EndLoading();
    }

    /// Routines stop while the controller is off; when it is on again the watcher starts over.
    private void RestartWatcher()
    {
        if (_started)
            StartCoroutine(WaitLoadAuction());
    }

    private bool Covered => _deps.CoveredBy is { ActiveInHierarchy: true };

    private IEnumerator WaitLoadAuction()
    {
        while (true)
        {
            if (_loading || Covered || !WatcherOn)
            {
                yield return null;
                continue;
            }

            _counter = CountdownSeconds;
            while (_counter > 0)
            {
                // The refresh control started a load: the countdown starts over after it.
                if (_loading)
                    break;
                if (!WatcherOn || Covered)
                {
                    yield return null;
                    _counter -= 2;
                }
                else
                {
                    _deps.Countdown.Value = string.Format(CultureInfo.InvariantCulture, TextWaitUpdate, _counter);
                    // Each step ends on the second boundary the lots' countdowns turn on; the
                    // first is half a second to a second and a half long, the rest one second.
                    yield return new WaitForSeconds(SecondBoundary.SecondsToBoundary(Time.UtcNow, 0.5) + (float)StepPastBoundary);
                    _counter--;
                }
            }

            if (WatcherOn && !Covered && !_loading)
                LoadDataAuction();
            yield return null;
        }
    }

    /// Starts a load and returns at once; the load ends the loading state whatever happens.
    public void LoadDataAuction() => GetAsyncLoots();

    /// The refresh control: a load now, unless one runs; the countdown starts over after it.
    public void RefreshLots()
    {
        if (!_loading)
            LoadDataAuction();
    }

    private async void GetAsyncLoots()
    {
        if (_loading)
            return;
        var generation = Interlocked.Increment(ref _generation);
        var watch = Stopwatch.StartNew();
        try
        {
            if (!BeginLoading())
                return;
            var entries = WatchedEntries();
            // Nothing to ask: the load ends in this frame, as it always has.
            var found = entries.Count > 0 ? await Task.Run(() => GatherAsync(entries, generation)) : (Lots: [], ItemIds: []);
            if (generation != _generation)
                return;
            Announce(entries);
            // The lists were made by the chain: the frame that shows them walks no lot but the
            // alerts' review.
            (_shownLots, _shownItemIds) = found;
            LotsUpdatedAt = Time.UtcNow;
            _deps.Lots.SetCount(_shownLots.Count);
            ShowLots(_shownLots.Count == 0 ? FavouritesLotsState.Empty : FavouritesLotsState.Lots);
            if (_shownLots.Count > 0)
            {
                _deps.CountBadge.SetActive(true);
                _deps.Count.Value = _shownLots.Count.ToString(CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is HttpRequestException or AuctionLoadException or System.Text.Json.JsonException or OperationCanceledException or NotSupportedException or ObjectDisposedException)
        {
            if (generation != _generation)
                return;
            // One line: the status and path, or the transport's reason; never the headers. The
            // lots found so far are not shown: a half-done search would look like a whole one.
            Log.Error("Favourites: the watcher's load failed: {Reason:l}", e.Message);
            _shownLots = [];
            _shownItemIds = [];
            _deps.Lots.SetCount(0);
            ShowLots(FavouritesLotsState.Failed);
        }
        finally
        {
            if (generation == _generation && _loading)
            {
                LastLoadRequests = Volatile.Read(ref _requestsOfLoad);
                LastLoadDuration = watch.Elapsed;
                LoadsEnded++;
                EndLoading();
            }
        }
    }

    /// The alerts of a cycle that ended well, announced together: one chime and one notification
    /// however many favourites found news.
    private void Announce(IReadOnlyList<FavouritesCycleEntry> entries)
    {
        if (_deps.Alerts is not { } alerts)
            return;
        List<(FavouriteAlert Alert, string ItemName)>? news = null;
        foreach (var entry in entries)
        {
            if (entry.Failed)
                continue;
            if (alerts.Review(entry.Key, entry.ItemId, entry.Fitting) is { } alert)
                (news ??= []).Add((alert, entry.Name));
        }

        if (news is not null)
            _deps.Notifier?.Announce(news);
    }

    /// Steps 1 to 4 of a load: hides the add button (and gives up while a window covers the
    /// view), hides the count badge and shows the progress indicator; the lots shown stay until
    /// the load ends.
    private bool BeginLoading()
    {
        _deps.AddButton.SetActive(false);
        if (Covered)
        {
            _deps.AddButton.SetActive(true);
            return false;
        }

        _loading = true;
        Volatile.Write(ref _requestsOfLoad, 0);
        _deps.Count.Value = string.Empty;
        _deps.CountBadge.SetActive(false);
        _deps.Progress.SetActive(true);
        return true;
    }

    private void EndLoading()
    {
        _loading = false;
        _deps.AddButton.SetActive(true);
        _deps.Progress.SetActive(false);
    }

    /// Every shown entry whose item the catalogue knows, in list order, copied for the cycle.
    private List<FavouritesCycleEntry> WatchedEntries()
    {
        var entries = new List<FavouritesCycleEntry>(_favouritesData.Items.Count);
        foreach (var (key, favourite) in _favouritesData.Items)
        {
            if (!favourite.Show || _deps.Items?.GetItem(favourite.ItemId) is not { } item)
                continue;
            entries.Add(new FavouritesCycleEntry(key, favourite, _deps.Items.Language.Shown(item.name?.lines) ?? favourite.ItemId, AdditionalValues.IsArtefact(item)));
        }

        return entries;
    }

    /// The cycle's chain, on the thread pool: per entry a count request, then every page of
    /// twenty sorted by time left, keeping the lots that fit; then the lists the view shows, in
    /// list order, each lot beside the item it was asked for. It touches no scene object; it
    /// stops before its next request once the load was superseded.
    ///
    /// One favourite the service refuses (an error status, a body that is not a reply, a dropped
    /// connection) is skipped with its lots, not the whole cycle: a single delisted or broken item
    /// would otherwise blank every other favourite's lots for as long as it stays broken. Only a
    /// cycle in which every favourite failed fails as a whole, since then nothing shown is known.
    private async Task<(List<ItemAuction> Lots, List<string> ItemIds)> GatherAsync(IReadOnlyList<FavouritesCycleEntry> entries, int generation)
    {
        bool Superseded() => Volatile.Read(ref _generation) != generation;
        var failures = new List<(FavouritesCycleEntry Entry, Exception Error)>();
        foreach (var entry in entries)
        {
            try
            {
                if (!await GatherEntryAsync(entry, Superseded).ConfigureAwait(false))
                    return ([], []);
            }
            catch (Exception e) when (IsLoadFailure(e) && !Superseded())
            {
                entry.Failed = true;
                entry.Fitting.Clear();
                failures.Add((entry, e));
            }
        }

        // A failed cycle is one error line (its failed state says the rest); a cycle that shows
        // the others names each favourite it left out.
        if (failures.Count > 0 && failures.Count == entries.Count)
            throw new AuctionLoadException("every favourite failed, the last with: " + failures[^1].Error.Message);
        foreach (var (entry, error) in failures)
            LogSkipped(entry, error);
        var lots = new List<ItemAuction>();
        var itemIds = new List<string>();
        foreach (var entry in entries)
        {
            lots.AddRange(entry.Fitting);
            for (var i = 0; i < entry.Fitting.Count; i++)
                itemIds.Add(entry.ItemId);
        }

        return (lots, itemIds);
    }

    /// The requests of one entry; false when the load was superseded meanwhile.
    private async Task<bool> GatherEntryAsync(FavouritesCycleEntry entry, Func<bool> superseded)
    {
        var count = await SendAsync(entry.ItemId, "/lots", superseded).ConfigureAwait(false);
        if (superseded())
            return false;
        if (count is null)
            throw new AuctionLoadException($"the count request of {entry.ItemId} gave no record");
        if (count.total <= 0)
            return true;
        var steps = count.total / AuctionManager.PageSize;
        for (var i = 0; i <= steps; i++)
        {
            var tail = string.Create(CultureInfo.InvariantCulture, $"/lots?additional=true&offset={i * AuctionManager.PageSize}&sort=time_left");
            var page = await SendAsync(entry.ItemId, tail, superseded).ConfigureAwait(false);
            if (superseded())
                return false;
            if (page is null)
                continue;
            if (page.lots is null)
                throw new AuctionLoadException($"a page of lots of {entry.ItemId} came without its lots");
            foreach (var lot in page.lots)
            {
                if (FavouritesMatch.Matches(entry.Bounds, entry.IsArtefact, lot))
                    entry.Fitting.Add(lot);
            }
        }

        return true;
    }

    private static bool IsLoadFailure(Exception e) =>
        e is HttpRequestException or AuctionLoadException or System.Text.Json.JsonException or OperationCanceledException or NotSupportedException;

    /// One line per favourite a minute at most: the watcher asks every five seconds, and a
    /// favourite that stays broken would otherwise fill the log with the same line.
    private void LogSkipped(FavouritesCycleEntry entry, Exception e)
    {
        var now = _utcNow();
        lock (_skipLogged)
        {
            if (_skipLogged.TryGetValue(entry.Key, out var at) && now - at < SkipLogInterval)
                return;
            _skipLogged[entry.Key] = now;
        }

        Log.Warning("Favourites: {Item:l} is left out of this search: {Reason:l}", entry.ItemId, e.Message);
    }

    private async Task<ItemAuctionLoots?> SendAsync(string itemId, string tail, Func<bool> superseded)
    {
        Interlocked.Increment(ref _requestsOfLoad);
        Interlocked.Increment(ref _requestsOut);
        try
        {
            return await _client.GetAsync<ItemAuctionLoots>(itemId, tail, superseded).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _requestsOut);
        }
    }

    private void BindLot(LootCell cell, int index)
    {
        if (index >= _shownLots.Count)
            return;
        var lot = _shownLots[index];
        cell.SetLoot(lot);
        LotHighlight.Set(cell, _deps.Alerts?.IsHighlighted(_shownItemIds[index], lot) == true);
    }

    private void ShowLots(FavouritesLotsState state)
    {
        _lotsState = state;
        _deps.LotsHint.SetActive(state == FavouritesLotsState.Idle);
        _deps.LotsEmpty.SetActive(state == FavouritesLotsState.Empty);
        _deps.LotsFailed.SetActive(state == FavouritesLotsState.Failed);
        _deps.Lots.SceneObject.SetActive(state == FavouritesLotsState.Lots);
    }

    /// Completes on the first frame at or after <paramref name="until"/>. Asked from the cycle's
    /// chain on the pool; the wait itself is a routine on the frame clock, started on the main
    /// thread, so that a resting loop wakes for it on time and it stops with the view. The chain
    /// goes on on the pool, not inside the main thread's frame.
    private Task WaitUntilAsync(DateTime until)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _mainThread.Post(_ =>
        {
            // The load was ended meanwhile (the view switched off): nothing would finish the wait.
            if (!_loading || !IsActiveAndEnabled)
            {
                done.TrySetCanceled();
                return;
            }

            _waits.Start(until, done);
        }, null);
        return done.Task;
    }
}
