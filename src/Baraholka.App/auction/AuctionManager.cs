using System.Diagnostics.CodeAnalysis;
using Baraholka.App.Core;
using Baraholka.App.UI;
using Baraholka.Catalogue.Records;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.App.Auction;

/// The auction screen's controller: on an auction pick it loads every open lot of the item and
/// shows them sorted; the sort bar and the page strip reload; the details control loads the price
/// history for the chart. The loads themselves are in <c>AuctionManager.Loads.cs</c>.
[SuppressMessage("Design", "CA1001", Justification = "OnDestroy is the view's release: it disposes the client made in Awake.")]
public sealed partial class AuctionManager : Component
{
    /// Lots per page of the service; the lot load advances its offsets by this.
    public const int PageSize = 20;

    /// Pages of one lot load asked for at once.
    public const int PagesInFlight = 4;

    public const string TextNoLots = "Лотов нет";
    public const string TextFailed = "Не удалось загрузить лоты";

    /// Most pages one lot load asks for (500 pages of 20: ten thousand lots, past any item's
    /// market), whatever count the service gives.
    public const int MaxLotPages = 500;

    /// What the screen builder hands over before the controller wakes: the list's parts, the
    /// bars that reload it, the windows of the history, and what the loads use.
    public sealed record Dependencies
    {
        public required VirtualGrid<LootCell> Grid { get; init; }

        /// The scroll view the grid's rows are in.
        public required ScrollRect List { get; init; }

        /// Shown for an item without lots.
        public required SceneObject NoLots { get; init; }

        /// Shown after a lot load failed.
        public required SceneObject Failed { get; init; }

        /// Shown instead of loading when no game API address is known.
        public SceneObject? NotConfigured { get; init; }

        public required SceneObject Loading { get; init; }

        public required StepController Steps { get; init; }

        public required SortManager Sort { get; init; }

        /// Shown until an item is picked.
        public SceneObject? Hint { get; init; }

        public WindowSelectItem? HistoryWindow { get; init; }

        /// Opened instead of the chart for an item that never sold.
        public WindowSelectItem? NotHistoryWindow { get; init; }

        public RemoteConfigManager? RemoteConfig { get; init; }

        /// The game's web API origin; null: every load fails with a log line.
        public Uri? GameApi { get; init; }

        /// Longest reply read from the game API, in bytes.
        public int MaxReplyBytes { get; init; } = Baraholka.App.Platform.HttpReplies.DefaultMaxBytes;

        public HttpMessageHandler? Handler { get; init; }

        /// The chart the history load drives.
        public IHistoryChart Chart { get; init; } = NoHistoryChart.Instance;

        /// Pages of sales one history load reads.
        public int HistoryPages { get; init; } = 3;

        public int RateLimitRetries { get; init; } = 3;

        public int MaxLotPages { get; init; } = AuctionManager.MaxLotPages;

        /// An operator's budget of requests per insight load.
        public int InsightMaxPages { get; init; } = AuctionManager.InsightMaxPages;

        /// Whose market the lots and history come from; null: RU's.
        public RegionSetting? Region { get; init; }
    }

    private readonly List<ItemAuction> _pool = [];
    private readonly RateLimitWaits _waits;
    private Dependencies _deps = null!;
    private int _maxLotPages;
    private AuctionClient _client = null!;
    private ItemAuctionLoots? _loots;
    private HistoryAuction? _history;
    private Item? _currentItem;
    private string? _currentSort;
    private VectorSort _currentVector = VectorSort.Up;
    private LotListState _state = LotListState.Idle;
    private int _running;
    private int _lotGeneration;
    private int _historyGeneration;

    public AuctionManager() => _waits = new RateLimitWaits(this);

    /// The chart the history load drives.
    public IHistoryChart Chart => _deps.Chart;

    public Item? CurrentItem => _currentItem;

    public string? CurrentSort => _currentSort;

    public VectorSort CurrentVector => _currentVector;

    public LotListState State => _state;

    /// The lots in the order shown; the list's cells are bound from it.
    public IReadOnlyList<ItemAuction> Lots => _pool;

    public ItemAuctionLoots? Loots => _loots;

    public HistoryAuction? History => _history;

    /// Loads started and not yet ended (finished, failed or superseded).
    public int RunningLoads => _running;

    /// Set once, by the screen builder, before the controller wakes.
    public void Init(Dependencies deps)
    {
        _deps = deps ?? throw new ArgumentNullException(nameof(deps));
        _maxLotPages = deps.MaxLotPages;
        _insightMaxPages = deps.InsightMaxPages;
    }

    protected override void Awake()
    {
        if (_deps is null)
            throw new InvalidOperationException($"{nameof(AuctionManager)} woke without its dependencies; its builder calls Init first.");
        var region = _deps.Region;
        _client = new AuctionClient(_deps.GameApi, _deps.RemoteConfig, _deps.Handler, () => Time.UtcNow, _waits.Until, Log, "Auction", _deps.MaxReplyBytes)
        {
            RateLimitRetries = _deps.RateLimitRetries,
            Region = () => region?.Current ?? GameRegion.Default,
        };
        _deps.Grid.Bind = BindCell;
        ShowState(LotListState.Idle);
        if (region is not null)
            region.OnChanged += RegionOnOnChanged;
    }

    /// The lots and history on screen are the other market's: a history in flight is dropped
    /// and its window closed, and the picked item's lots are asked of the new region's market
    /// (an item that region's edition lacks then shows the failed load).
    private void RegionOnOnChanged(string before)
    {
        ++_historyGeneration;
        _history = null;
        _deps.HistoryWindow?.CloseWindow();
        _deps.NotHistoryWindow?.CloseWindow();
        if (_currentItem?.id is { } id)
        {
            _loots = null;
            _currentSort = "time_created";
            _currentVector = VectorSort.Down;
            GetAuctionLoots(id, 0, 0, _currentSort, _currentVector);
        }
    }

    protected override void OnEnable()
    {
        CustomEvents.OnSelectItem += CustomEventsOnOnSelectItem;
        _deps.Steps.OnSelectList += StepControllerOnOnSelectList;
        _deps.Sort.OnUpdateSort += SortManagerOnOnUpdateSort;
    }

    protected override void OnDisable()
    {
        CustomEvents.OnSelectItem -= CustomEventsOnOnSelectItem;
        _deps.Steps.OnSelectList -= StepControllerOnOnSelectList;
        _deps.Sort.OnUpdateSort -= SortManagerOnOnUpdateSort;
        // The page is hidden: its routines stop, so the waits they stood for end as cancelled.
        _waits.CancelAll();
    }

    protected override void OnDestroy()
    {
        if (_deps?.Region is { } region)
            region.OnChanged -= RegionOnOnChanged;
        _client.Dispose();
    }

    private void CustomEventsOnOnSelectItem(Item item, TypeSelectCategory category)
    {
        if (category != TypeSelectCategory.Auction || item.id is null)
            return;
        _currentItem = item;
        _loots = null;
        _currentSort = "time_created";
        _currentVector = VectorSort.Down;
        GetAuctionLoots(item.id, 0, 0, _currentSort, _currentVector);
    }

    private void SortManagerOnOnUpdateSort(string sort, VectorSort vectorSort)
    {
        if (_currentItem?.id is not { } id)
            return;
        _currentSort = sort;
        _currentVector = vectorSort;
        GetAuctionLoots(id, 0, 0, sort, vectorSort);
    }

    private void StepControllerOnOnSelectList(int index)
    {
        if (_currentItem?.id is not { } id || _currentSort is null)
            return;
        GetAuctionLoots(id, 0, 0, _currentSort, _currentVector, index);
    }

    /// Starts a lot load and leaves it running; its failure is logged and shown by the list.
    public void GetAuctionLoots(string itemId, int start, int end, string sort, VectorSort vectorSort) =>
        GetAuctionLoots(itemId, start, end, sort, vectorSort, -1);

    private async void GetAuctionLoots(string itemId, int start, int end, string sort, VectorSort vectorSort, int page)
    {
        var generation = ++_lotGeneration;
        if (_client.BaseAddress is null)
        {
            Log.Warning("Auction: no game API address is set (neither the GameApi setting nor the configuration's); the lots of {Id:l} cannot be loaded", itemId);
            ShowState(LotListState.NotConfigured);
            return;
        }

        _running++;
        try
        {
            await LoadLotsAsync(generation, itemId, sort, vectorSort, page);
            if (generation == _lotGeneration)
                _lotsUpdatedAt = Time.UtcNow;
        }
        catch (Exception e) when (e is HttpRequestException or AuctionLoadException or System.Text.Json.JsonException or OperationCanceledException or NotSupportedException)
        {
            // One line: the status and path, or the transport's reason; never the headers.
            Log.Error("Auction: the lots of {Id:l} could not be loaded: {Reason:l}", itemId, e.Message);
            if (generation == _lotGeneration)
                ShowState(LotListState.Failed);
        }
        finally
        {
            _running--;
        }
    }

    /// The details control: loads the price history of the current item for the chart.
    public async void OpenWindowDetails()
    {
        if (_currentItem?.id is not { } id)
            return;
        var generation = ++_historyGeneration;
        _running++;
        _historyRunning++;
        try
        {
            _deps.HistoryWindow?.OpenWindow();
            await LoadHistoryAsync(generation, id, 100);
            if (generation == _historyGeneration)
                _historyUpdatedAt = Time.UtcNow;
        }
        catch (Exception e) when (e is HttpRequestException or AuctionLoadException or System.Text.Json.JsonException or OperationCanceledException or NotSupportedException)
        {
            Log.Error("Auction: the price history of {Id:l} could not be loaded: {Reason:l}", id, e.Message);
            if (generation == _historyGeneration)
                Chart.FailLoad();
        }
        finally
        {
            _running--;
            _historyRunning--;
        }
    }

    private void BindCell(LootCell cell, int index)
    {
        if (index < _pool.Count)
            cell.SetLoot(_pool[index]);
    }

    private void ShowState(LotListState state)
    {
        _state = state;
        _deps.Loading.SetActive(state == LotListState.Loading);
        _deps.NoLots.SetActive(state == LotListState.Empty);
        _deps.Failed.SetActive(state == LotListState.Failed);
        _deps.NotConfigured?.SetActive(state == LotListState.NotConfigured);
        _deps.Hint?.SetActive(state == LotListState.Idle);
        _deps.List.SceneObject.SetActive(state == LotListState.Lots);
    }
}
