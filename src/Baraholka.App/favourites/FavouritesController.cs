using System.Diagnostics.CodeAnalysis;
using Baraholka.App.Auction;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.UI;
using Baraholka.Catalogue.Records;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.App.Favourites;

/// The favourites view's controller: owns the watch list, its cells, the lots the watcher found
/// and the watcher's HTTP client. The list is loaded when the main window opens and saved
/// whenever the app leaves the foreground; while the switch is on, the watcher counts down five
/// seconds, asks the auction for every watched item's lots and shows those that fit. The
/// watcher and the loads are in <c>FavouritesController.Watcher.cs</c>.
[SuppressMessage("Design", "CA1001", Justification = "OnDestroy is the view's release: it disposes the client made in Awake.")]
public sealed partial class FavouritesController : Component
{
    public const string StoreKey = "QX_Favourites";

    /// Whether the watcher's switch was on when the app last left the foreground; off when never
    /// stored, so a first run sends nothing until the user turns it on.
    public const string WatcherStateKey = "QV_WatcherState";

    /// Where a stored list that cannot be read is kept, so the next save does not lose it.
    public const string UnreadableKey = "QX_Favourites.unreadable";

    /// Where a region's watch list is kept: RU's under the key it always had, the others' under
    /// their own, since an item watched in one region's market is none of another's business.
    public static string StoreKeyOf(string region) =>
        region == GameRegion.Default ? StoreKey : StoreKey + "_" + region;

    private string CurrentRegion => _deps.Region?.Current ?? GameRegion.Default;

    private string CurrentStoreKey => StoreKeyOf(CurrentRegion);

    private string CurrentUnreadableKey => CurrentStoreKey + ".unreadable";

    /// What the screen builder hands over before the controller wakes: the parts of the list, the
    /// watcher's bar and the found lots, the editor, and the services the list and the watcher use.
    public sealed record Dependencies
    {
        /// Where the list's cells go, what each is made from, and the group that lays them out.
        public required SceneObject ListContent { get; init; }

        public required Template<FavouritesItemCell> CellTemplate { get; init; }

        public required LayoutGroup ListGroup { get; init; }

        /// Shown while the list is empty.
        public required SceneObject ListEmpty { get; init; }

        /// The watcher's switch, its countdown, and the add button hidden while a load runs.
        public required CustomToggle Toggle { get; init; }

        public required Text Countdown { get; init; }

        public required SceneObject AddButton { get; init; }

        /// The found lots, the count badge with its text, and the spinner of a running load.
        public required VirtualGrid<LootCell> Lots { get; init; }

        public required SceneObject CountBadge { get; init; }

        public required Text Count { get; init; }

        public required SceneObject Progress { get; init; }

        /// In place of the lots: before the first load, after one that found none, and after
        /// one that failed.
        public required SceneObject LotsHint { get; init; }

        public required SceneObject LotsEmpty { get; init; }

        public required SceneObject LotsFailed { get; init; }

        /// While this is active a window covers the view: the countdown holds and no load starts.
        public SceneObject? CoveredBy { get; init; }

        /// Opens for a picked item and for an entry clicked; null: neither opens anything.
        public WindowSelectItemFavourites? Editor { get; init; }

        /// Keeps the list; null: the list starts empty and is never saved.
        public IKeyValueStore? Store { get; init; }

        /// The catalogue the entries' items are found in; null: no entry is watched.
        public ItemManager? Items { get; init; }

        public RemoteConfigManager? RemoteConfig { get; init; }

        /// The game's web API origin; null: every load fails with a log line.
        public Uri? GameApi { get; init; }

        /// Longest reply read from the game API, in bytes.
        public int MaxReplyBytes { get; init; } = Baraholka.App.Platform.HttpReplies.DefaultMaxBytes;

        public HttpMessageHandler? Handler { get; init; }

        /// Decides which found lots are news; null: the watcher raises no alerts.
        public FavouritesAlerts? Alerts { get; init; }

        /// Makes the alerts heard and seen; owned, disposed with the controller.
        public FavouritesNotifier? Notifier { get; init; }

        public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(20);

        public int RateLimitRetries { get; init; } = 3;

        /// Whose favourites are kept and whose auction is watched; null: RU's.
        public RegionSetting? Region { get; init; }
    }

    private Dependencies _deps = null!;
    private FavouritesData _favouritesData = new();
    private readonly List<FavouritesItemCell> _pool = [];
    private bool _loaded;

    private static FavouritesController? _instance;

    public static FavouritesController? Instance => _instance;

    public FavouritesData Data => _favouritesData;

    /// The list cells now shown, in list order.
    public IReadOnlyList<FavouritesItemCell> Cells => _pool;

    /// Set once, by the screen builder, before the controller wakes.
    public void Init(Dependencies deps) => _deps = deps ?? throw new ArgumentNullException(nameof(deps));

    protected override void Awake()
    {
        if (_deps is null)
            throw new InvalidOperationException($"{nameof(FavouritesController)} woke without its dependencies; its builder calls Init first.");
        if (!OneInstance.Register(ref _instance, this))
            return;
        AwakeWatcher();
        ShowListEmpty();
        if (_deps.Region is { } region)
            region.OnChanged += RegionOnOnChanged;
        if (_deps.Items is { } items)
        {
            items.OnCatalogueReplaced += ItemManagerOnOnCatalogueReplaced;
            items.OnShownLanguageChanged += ItemManagerOnOnCatalogueReplaced;
        }
    }

    /// The cells show the catalogue's names and icons; a region's edition that arrives after its
    /// list was shown has items the one before lacked, so the cells are made again from it.
    private void ItemManagerOnOnCatalogueReplaced() => UpdateList();

    /// The list of the region before is kept under its key and the new region's is shown; a
    /// watcher load in flight is dropped, as its lots are the other market's.
    private void RegionOnOnChanged(string before)
    {
        if (_loaded && _deps.Store is { } store)
        {
            store.SetString(StoreKeyOf(before), FavouritesJson.Write(_favouritesData));
            store.Save();
        }

        StopWatcher();
        ClearShownLots();
        if (_loaded)
            LoadData();
        UpdateList();
    }

    protected override void Start() => StartWatcher();

    protected override void OnEnable()
    {
        CustomEvents.OnSelectItem += CustomEventsOnOnSelectItem;
        RestartWatcher();
    }

    protected override void OnDisable()
    {
        CustomEvents.OnSelectItem -= CustomEventsOnOnSelectItem;
        foreach (var cell in _pool)
        {
            cell.OnDestroyItem -= CellOnOnDestroyItem;
            cell.OnClick -= CellOnOnClick;
        }

        StopWatcher();
    }

    protected override void OnDestroy()
    {
        if (_deps?.Region is { } region)
            region.OnChanged -= RegionOnOnChanged;
        if (_deps?.Items is { } items)
        {
            items.OnCatalogueReplaced -= ItemManagerOnOnCatalogueReplaced;
            items.OnShownLanguageChanged -= ItemManagerOnOnCatalogueReplaced;
        }
        DisposeWatcher();
        OneInstance.Release(ref _instance, this);
    }

    public void LoadData()
    {
        if (_deps.Store is not { } store)
        {
            Log.Warning("Favourites: no store is set; the watch list is empty");
            return;
        }

        // The switch is the user's, not the region's: read once, at the first load, so a region
        // switch later in the run keeps where the user has put it since.
        if (!_loaded)
            _deps.Toggle.SetState(store.GetBool(WatcherStateKey, false));
        _loaded = true;
        var storeKey = CurrentStoreKey;
        if (!store.HasKey(storeKey))
        {
            _favouritesData = new FavouritesData();
            return;
        }

        var text = store.GetString(storeKey, string.Empty);
        if (FavouritesJson.TryRead(text, out var data, out var reason))
        {
            _favouritesData = data;
            UpdateList();
            return;
        }

        // The next save would replace the stored list with an empty one: keep the text aside
        // first (in the same file, written by the same atomic save), never in the log.
        var aside = KeepAside(text);
        Log.Warning("Favourites: the stored list cannot be read ({Reason:l}); it is kept under \"{Key:l}\" and the list starts empty", reason, aside);
        _favouritesData = new FavouritesData();
        UpdateList();
    }

    public void SaveData()
    {
        // Before the list was loaded (the whole splash phase) there is nothing of ours to write:
        // saving then would replace the stored list with an empty one.
        if (!_loaded || _deps.Store is not { } store)
            return;
        store.SetString(CurrentStoreKey, FavouritesJson.Write(_favouritesData));
        store.SetBool(WatcherStateKey, WatcherOn);
        store.Save();
    }

    /// Adds an entry unless the item is already watched with that quality, then rebuilds the list.
    public void AddItem(string itemId, int qlt, int costMin, int costMax)
    {
        ArgumentNullException.ThrowIfNull(itemId);
        if (HaveItem(itemId, qlt))
            return;
        _favouritesData.Items.Add(FreeKey(), new FavouritesItem
        {
            ItemId = itemId,
            Quality = qlt,
            CostMin = costMin,
            CostMax = costMax,
            Show = true,
        });
        UpdateList();
    }

    public void RemoveItem(int idItem) => _favouritesData.Items.Remove(idItem);

    public bool HaveItem(string itemId, int qlt)
    {
        foreach (var (_, item) in _favouritesData.Items)
        {
            if (string.Equals(item.ItemId, itemId, StringComparison.Ordinal) && item.Quality == qlt)
                return true;
        }

        return false;
    }

    /// Rebuilds the list cells from the map, in map order.
    public void UpdateList()
    {
        foreach (var cell in _pool)
        {
            cell.OnDestroyItem -= CellOnOnDestroyItem;
            cell.OnClick -= CellOnOnClick;
            cell.SceneObject.Destroy();
        }

        _pool.Clear();
        foreach (var (key, item) in _favouritesData.Items)
        {
            var cell = _deps.CellTemplate.Instantiate(_deps.ListContent);
            cell.Init(item, key);
            cell.OnDestroyItem += CellOnOnDestroyItem;
            cell.OnClick += CellOnOnClick;
            _pool.Add(cell);
        }

        ShowListEmpty();
        LayoutRefresh.Group(Loop, _deps.ListGroup);
    }

    /// While no entry was removed this is the number of entries (0, 1, 2, …); after a removal,
    /// the first number from there that no entry uses.
    private int FreeKey()
    {
        var key = _favouritesData.Items.Count;
        while (_favouritesData.Items.ContainsKey(key))
            key = key == int.MaxValue ? 0 : key + 1;
        return key;
    }

    /// The key the unreadable text went to: the fixed key, or a numbered one when an earlier
    /// run already kept a different text there.
    private string KeepAside(string text)
    {
        var store = _deps.Store!;
        for (var i = 1; ; i++)
        {
            var key = i == 1 ? CurrentUnreadableKey : CurrentUnreadableKey + "." + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (store.HasKey(key) && !string.Equals(store.GetString(key), text, StringComparison.Ordinal))
                continue;
            store.SetString(key, text);
            return key;
        }
    }

    private void ShowListEmpty() => _deps.ListEmpty.SetActive(_favouritesData.Items.Count == 0);

    private void CustomEventsOnOnSelectItem(Item item, TypeSelectCategory category)
    {
        if (category != TypeSelectCategory.Favourites)
            return;
        _deps.Editor?.OpenWindow(item, TypeWindowAddItem.AddItem, null);
    }

    private void CellOnOnClick(FavouritesItemCell cell)
    {
        if (cell.CurrentItem is not { } entry || _deps.Items?.GetItem(entry.ItemId) is not { } item)
            return;
        _deps.Editor?.OpenWindow(item, TypeWindowAddItem.EditItem, entry);
    }

    private void CellOnOnDestroyItem(FavouritesItemCell cell)
    {
        // A load walks the map across its awaits: its structure stays as it is until the load ends.
        if (IsLoading)
            return;
        RemoveItem(cell.Index);
        UpdateList();
    }
}
