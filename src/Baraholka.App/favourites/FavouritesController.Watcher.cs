using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Baraholka.App.Auction;
using Baraholka.App.UI;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Favourites;

/// The watcher: a routine that counts down five seconds while the switch is on and no window
/// covers the view, then runs one load of every watched item's lots. A load sends its requests
/// strictly one after another and the next countdown starts only after it ended, so the watcher
/// never has two requests out. A load that fails is logged, shows its failed state and returns
/// the view to idle, so the watcher and removals go on.
public sealed partial class FavouritesController
{
    /// Seconds of the countdown before each load.
    public const int CountdownSeconds = 5;

    public const string TextWaitUpdate = "Обновление через: {0} сек.";

    // Set by the screen builder before the component wakes.
    internal Core.RemoteConfigManager? _remoteConfig;
    internal Uri? _gameApi;
    internal HttpMessageHandler? _handler;
    internal SceneObject? _waitCloseWindow;
    internal SceneObject? _buttonAddItem;
    internal VirtualGrid<LootCell>? _lootsGrid;
    internal SceneObject? _progressBar;
    internal Text? _textWaitUpdate;
    internal CustomToggle? _toggle;
    internal Text? _textCount;
    internal SceneObject? _countItemAuction;
    internal SceneObject? _lotsHint;
    internal SceneObject? _lotsEmpty;
    internal SceneObject? _lotsFailed;
    internal TimeSpan _requestTimeout = TimeSpan.FromSeconds(20);
    internal int _rateLimitRetries = 3;

    private readonly WaitForSeconds _delaySecond = new(1);
    private readonly List<TaskCompletionSource> _waits = [];

    /// The lots of the last load that ended well, in the order found; the list's cells are bound
    /// from it. The previous load's lots stay shown while the next one runs, so the list does not
    /// blink empty every cycle.
    private readonly List<ItemAuction> _shownLots = [];

    private AuctionClient _client = null!;
    private ItemAuctionLoots _loots = new() { total = 0, lots = [] };
    private FavouritesLotsState _lotsState = FavouritesLotsState.Idle;
    private bool _loading;
    private bool _started;
    private int _generation;
    private int _counter;
    private int _requestsOfLoad;

    /// A load runs: removals are refused and the add button is hidden.
    public bool IsLoading => _loading;

    public bool WatcherOn => _toggle?.CurrentState ?? false;

    public FavouritesLotsState LotsState => _lotsState;

    /// The lots now shown.
    public IReadOnlyList<ItemAuction> Lots => _shownLots;

    /// Loads that ended (found lots, found none or failed) since the controller woke.
    public int LoadsEnded { get; private set; }

    /// Requests the last ended load sent, and how long it took on the wall clock.
    public int LastLoadRequests { get; private set; }

    public TimeSpan LastLoadDuration { get; private set; }

    /// Requests sent and not yet answered; never above one.
    public int RequestsOut { get; private set; }

    public DateTime NotBefore => _client.NotBefore;

    private void AwakeWatcher()
    {
        _client = new AuctionClient(_gameApi, _remoteConfig, _handler, () => Time.UtcNow, WaitUntilAsync, Log, "Favourites")
        {
            RateLimitRetries = _rateLimitRetries,
            Timeout = _requestTimeout,
        };
        _lootsGrid?.Bind = BindLot;
        ShowLots(FavouritesLotsState.Idle);
    }

    private void DisposeWatcher() => _client?.Dispose();

    private void StartWatcher()
    {
        _started = true;
        StartCoroutine(WaitLoadAuction());
    }

    /// The controller is switched off: the routine stops by itself; a load in flight is
    /// superseded (it touches nothing more) and the view is idle, so a later start goes on.
    private void StopWatcher()
    {
        _generation++;
        foreach (var wait in _waits)
            wait.TrySetCanceled();
        _waits.Clear();
        if (_loading)
            EndLoading();
    }

    /// Routines stop while the controller is off; when it is on again the watcher starts over.
    private void RestartWatcher()
    {
        if (_started)
            StartCoroutine(WaitLoadAuction());
    }

    private bool Covered => _waitCloseWindow is { ActiveInHierarchy: true };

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
                if (!WatcherOn || Covered)
                {
                    yield return null;
                    _counter -= 2;
                }
                else
                {
                    _textWaitUpdate?.Value = string.Format(CultureInfo.InvariantCulture, TextWaitUpdate, _counter);
                    yield return _delaySecond;
                    _counter--;
                }
            }

            if (WatcherOn && !Covered)
                LoadDataAuction();
            yield return null;
        }
    }

    /// Starts a load and returns at once; the load ends the loading state whatever happens.
    public void LoadDataAuction() => GetAsyncLoots();

    private async void GetAsyncLoots()
    {
        if (_loading)
            return;
        var generation = ++_generation;
        var watch = Stopwatch.StartNew();
        try
        {
            if (!BeginLoading())
                return;
            await GatherAsync(generation);
            if (generation != _generation)
                return;
            _shownLots.Clear();
            _shownLots.AddRange(_loots.lots!);
            _lootsGrid?.SetCount(_shownLots.Count);
            ShowLots(_shownLots.Count == 0 ? FavouritesLotsState.Empty : FavouritesLotsState.Lots);
            if (_shownLots.Count > 0)
            {
                _countItemAuction?.SetActive(true);
                _textCount?.Value = _shownLots.Count.ToString(CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is HttpRequestException or AuctionLoadException or System.Text.Json.JsonException or OperationCanceledException or NotSupportedException)
        {
            if (generation != _generation)
                return;
            // One line: the status and path, or the transport's reason; never the headers. The
            // lots found so far are not shown: a half-done search would look like a whole one.
            Log.Error($"Favourites: the watcher's load failed: {e.Message}");
            _shownLots.Clear();
            _lootsGrid?.SetCount(0);
            ShowLots(FavouritesLotsState.Failed);
        }
        finally
        {
            if (generation == _generation && _loading)
            {
                LastLoadRequests = _requestsOfLoad;
                LastLoadDuration = watch.Elapsed;
                LoadsEnded++;
                EndLoading();
            }
        }
    }

    /// Steps 1 to 4 of a load: hides the add button (and gives up while a window covers the
    /// view), shows the progress indicator and starts a fresh record of found lots.
    private bool BeginLoading()
    {
        _buttonAddItem?.SetActive(false);
        if (Covered)
        {
            _buttonAddItem?.SetActive(true);
            return false;
        }

        _loading = true;
        _requestsOfLoad = 0;
        _textCount?.Value = string.Empty;
        _countItemAuction?.SetActive(false);
        _progressBar?.SetActive(true);
        _loots = new ItemAuctionLoots { total = 0, lots = [] };
        return true;
    }

    private void EndLoading()
    {
        _loading = false;
        _buttonAddItem?.SetActive(true);
        _progressBar?.SetActive(false);
    }

    /// Every shown entry whose item the catalogue knows, in list order: a count request, then
    /// every page of twenty sorted by time left, keeping the lots that fit.
    private async Task GatherAsync(int generation)
    {
        var found = _loots.lots!;
        bool Superseded() => generation != _generation;
        foreach (var (_, favourite) in _favouritesData.Items)
        {
            if (!favourite.Show || _itemManager?.GetItem(favourite.ItemId) is not { } item)
                continue;
            var isArtefact = AdditionalValues.IsArtefact(item);
            var count = await SendAsync(favourite.ItemId, "/lots", Superseded);
            if (Superseded())
                return;
            if (count is null)
                throw new AuctionLoadException($"the count request of {favourite.ItemId} gave no record");
            if (count.total <= 0)
                continue;
            var steps = count.total / AuctionManager.PageSize;
            for (var i = 0; i <= steps; i++)
            {
                var tail = string.Create(CultureInfo.InvariantCulture, $"/lots?additional=true&offset={i * AuctionManager.PageSize}&sort=time_left");
                var page = await SendAsync(favourite.ItemId, tail, Superseded);
                if (Superseded())
                    return;
                if (page is null)
                    continue;
                if (page.lots is null)
                    throw new AuctionLoadException($"a page of lots of {favourite.ItemId} came without its lots");
                foreach (var lot in page.lots)
                {
                    if (FavouritesMatch.Matches(favourite, isArtefact, lot))
                        found.Add(lot);
                }
            }
        }
    }

    private async Task<ItemAuctionLoots?> SendAsync(string itemId, string tail, Func<bool> superseded)
    {
        _requestsOfLoad++;
        RequestsOut++;
        try
        {
            return await _client.GetAsync<ItemAuctionLoots>(itemId, tail, superseded);
        }
        finally
        {
            RequestsOut--;
        }
    }

    private void BindLot(LootCell cell, int index)
    {
        if (index < _shownLots.Count)
            cell.SetLoot(_shownLots[index]);
    }

    private void ShowLots(FavouritesLotsState state)
    {
        _lotsState = state;
        _lotsHint?.SetActive(state == FavouritesLotsState.Idle);
        _lotsEmpty?.SetActive(state == FavouritesLotsState.Empty);
        _lotsFailed?.SetActive(state == FavouritesLotsState.Failed);
        _lootsGrid?.SceneObject.SetActive(state == FavouritesLotsState.Lots);
    }

    /// Completes on the first frame at or after <paramref name="until"/>; a routine waits so
    /// that a resting loop wakes for it on time.
    private Task WaitUntilAsync(DateTime until)
    {
        var done = new TaskCompletionSource();
        _waits.Add(done);
        StartCoroutine(Wait(until, done));
        return done.Task;
    }

    private IEnumerator Wait(DateTime until, TaskCompletionSource done)
    {
        // The reset is a wall-clock instant and routine timers run on the frame clock: wait at
        // most a second at a time and look at the clock again.
        while (Time.UtcNow < until)
            yield return new WaitForSeconds((float)Math.Clamp((until - Time.UtcNow).TotalSeconds, 0.01, 1));
        _waits.Remove(done);
        done.TrySetResult();
    }
}
