using System.Diagnostics.CodeAnalysis;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.UI;
using Baraholka.Catalogue.Records;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Auction;

/// The auction screen's controller: on an auction pick it loads every open lot of the item and
/// shows them sorted; the sort bar and the page strip reload; the details control loads the price
/// history for the chart. The loads themselves are in <c>AuctionManager.Loads.cs</c>.
[SuppressMessage("Design", "CA1001", Justification = "OnDestroy is the view's release: it disposes the client made in Awake.")]
public sealed partial class AuctionManager : Component
{
    /// Lots per page of the service; the lot load advances its offsets by this.
    public const int PageSize = 20;

    public const string TextNoLots = "Лотов нет";
    public const string TextFailed = "Не удалось загрузить лоты";

    // Set by the screen builder before the component wakes.
    internal ItemManager? _itemManager;
    internal RemoteConfigManager? _remoteConfig;
    internal Uri? _gameApi;
    internal HttpMessageHandler? _handler;
    internal VirtualGrid<LootCell> _grid = null!;
    internal ScrollRect _rect = null!;
    internal SceneObject _cellNotItem = null!;
    internal SceneObject _cellFailed = null!;
    internal SceneObject _loading = null!;
    internal SceneObject? _hint;
    internal StepController _stepController = null!;
    internal SortManager _sortManager = null!;
    internal WindowSelectItem? _windowHistory;
    internal WindowSelectItem? _windowNotHistory;
    internal int _stepHistory = 3;
    internal int _rateLimitRetries = 3;

    /// Most pages one lot load asks for (500 pages of 20: ten thousand lots, past any item's
    /// market), whatever count the service gives.
    internal int _maxLotPages = 500;

    private readonly List<ItemAuction> _pool = [];
    private readonly RateLimitWaits _waits;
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

    /// The chart the history load drives; the chart view sets itself here.
    public IHistoryChart Chart { get; set; } = NoHistoryChart.Instance;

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

    protected override void Awake()
    {
        _client = new AuctionClient(_gameApi, _remoteConfig, _handler, () => Time.UtcNow, _waits.Until, Log, "Auction") { RateLimitRetries = _rateLimitRetries };
        _grid.Bind = BindCell;
        ShowState(LotListState.Idle);
    }

    protected override void OnEnable()
    {
        CustomEvents.OnSelectItem += CustomEventsOnOnSelectItem;
        _stepController.OnSelectList += StepControllerOnOnSelectList;
        _sortManager.OnUpdateSort += SortManagerOnOnUpdateSort;
    }

    protected override void OnDisable()
    {
        CustomEvents.OnSelectItem -= CustomEventsOnOnSelectItem;
        _stepController.OnSelectList -= StepControllerOnOnSelectList;
        _sortManager.OnUpdateSort -= SortManagerOnOnUpdateSort;
        // The page is hidden: its routines stop, so the waits they stood for end as cancelled.
        _waits.CancelAll();
    }

    protected override void OnDestroy() => _client.Dispose();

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
            Log.Error($"Auction: the lots of {itemId} could not be loaded: {e.Message}");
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
            _windowHistory?.OpenWindow();
            await LoadHistoryAsync(generation, id, 100);
            if (generation == _historyGeneration)
                _historyUpdatedAt = Time.UtcNow;
        }
        catch (Exception e) when (e is HttpRequestException or AuctionLoadException or System.Text.Json.JsonException or OperationCanceledException or NotSupportedException)
        {
            Log.Error($"Auction: the price history of {id} could not be loaded: {e.Message}");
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
        _loading.SetActive(state == LotListState.Loading);
        _cellNotItem.SetActive(state == LotListState.Empty);
        _cellFailed.SetActive(state == LotListState.Failed);
        _hint?.SetActive(state == LotListState.Idle);
        _rect.SceneObject.SetActive(state == LotListState.Lots);
    }
}
