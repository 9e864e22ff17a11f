using System.Globalization;
using Baraholka.App.Catalogue;
using Baraholka.App.UI;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Barter;

/// The «Бартер» page: every offer of the region's edition at today's prices, a page of lines at a
/// time, sorted by profit, margin or settlement and filtered by settlement and level. Only the
/// lines on screen are made, once; a sort, a filter or a page turn rewrites their texts, so the
/// cost of a change does not grow with the offers beyond the sort itself. Prices follow the
/// medians, and the offers follow the catalogue's edition.
public sealed class BarterView : Component, IDataAgeSource
{
    public const string TextAllSettlements = "Все поселения";
    public const string TextAnyLevel = "Любой уровень";
    public const string TextNoOffers = "В этой редакции нет бартерных предложений.";

    /// What the builder hands over before the view wakes.
    public sealed record Parts(
        ItemManager Items,
        BarterMedians Medians,
        BarterRowParts[] Rows,
        Text Settlement,
        Text Level,
        Text PageText,
        Text Empty,
        (BarterSort Sort, Image Face)[] SortButtons)
    {
        /// Opens an offer's item in the guide.
        public Action<Item> Open { get; init; } = static _ => { };

        /// Asks the companion server for the medians of these items; false when it cannot be
        /// asked (no link), and the page keeps the app's own loads.
        public Func<IReadOnlyCollection<string>, bool>? AskMedians { get; init; }
    }

    private Parts _parts = null!;
    private int _page;
    private int _settlement = -1;
    private int _level = -1;
    private BarterIndex? _loadedFrom;

    public BarterTable Table { get; } = new();

    /// The first line of the current page, as an index into <see cref="BarterTable.Shown"/>.
    public int PageStart => _page * PageSize;

    public int PageSize => _parts.Rows.Length;

    public int PageCount => Math.Max(1, (Table.Shown.Count + PageSize - 1) / PageSize);

    public IReadOnlyList<BarterRowParts> Rows => _parts.Rows;

    public DateTime? UpdatedAt => _parts.Medians.UpdatedAt;

    public DateTime RetryAt => DateTime.MinValue;

    public bool IsLoading => false;

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    /// While the page is shown the server is asked again this often, so prices follow the market.
    public static readonly TimeSpan AskEvery = TimeSpan.FromMinutes(5);

    private float _sinceAsked;

    /// Asks the server for the medians of every item the edition's offers name.
    public void Refresh()
    {
        _sinceAsked = 0;
        if (_parts.AskMedians is not { } ask || _loadedFrom is not { } barter)
            return;
        var items = new HashSet<string>(StringComparer.Ordinal);
        foreach (var offer in barter.Book.Offers)
        {
            items.Add(offer.Item);
            foreach (var part in offer.Required)
                items.Add(part.Item);
        }

        if (items.Count > 0 && items.Count <= Baraholka.Protocol.MedianRequest.MaxItems)
            ask(items);
    }

    protected override void Update()
    {
        _sinceAsked += Time.DeltaTime;
        if (_sinceAsked >= AskEvery.TotalSeconds)
            Refresh();
    }

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(BarterView)} woke without its parts; its builder calls Init first.");
        _parts.Medians.OnChanged += OnPricesChanged;
        _parts.Items.OnCatalogueReplaced += OnCatalogueReplaced;
    }

    protected override void OnDestroy()
    {
        if (_parts is null)
            return;
        _parts.Medians.OnChanged -= OnPricesChanged;
        _parts.Items.OnCatalogueReplaced -= OnCatalogueReplaced;
    }

    // The page sleeps until first shown: the offers of the edition then loaded are read here.
    protected override void OnEnable()
    {
        if (!ReferenceEquals(_loadedFrom, _parts.Items.Barter))
            Reload();
        Refresh();
    }

    /// Reads the offers of the edition loaded now.
    public void Reload()
    {
        _loadedFrom = _parts.Items.Barter;
        Table.Load(_loadedFrom, _parts.Items.GetItem, _parts.Medians);
        _settlement = Table.Settlement is null ? -1 : IndexOf(Table.Settlements, Table.Settlement);
        _level = -1;
        Table.SetFilter(Table.Settlement, null);
        _page = 0;
        Show();
    }

    // Another edition: its offers, and their medians asked for while the page is shown.
    private void OnCatalogueReplaced()
    {
        Reload();
        if (SceneObject.ActiveInHierarchy)
            Refresh();
    }

    private void OnPricesChanged()
    {
        Table.Price(_parts.Medians);
        Show();
    }

    public void SetSort(BarterSort sort)
    {
        Table.SetSort(sort);
        _page = 0;
        Show();
    }

    /// Steps the settlement filter to the next settlement, and from the last back to all.
    public void NextSettlement()
    {
        _settlement = _settlement + 1 >= Table.Settlements.Count ? -1 : _settlement + 1;
        ApplyFilter();
    }

    /// Steps the level filter: up to each level some offer asks, then any.
    public void NextLevel()
    {
        _level = _level + 1 >= Table.Levels.Count ? -1 : _level + 1;
        ApplyFilter();
    }

    public void TurnPage(int by)
    {
        _page = Math.Clamp(_page + by, 0, PageCount - 1);
        Show();
    }

    private void ApplyFilter()
    {
        Table.SetFilter(_settlement < 0 ? null : Table.Settlements[_settlement], _level < 0 ? null : Table.Levels[_level]);
        _page = 0;
        Show();
    }

    /// Opens the item of the line at <paramref name="row"/> on the current page, if the
    /// catalogue has it.
    public void OpenRow(int row)
    {
        var at = PageStart + row;
        if (at < Table.Shown.Count && Table.Shown[at].Item is { } item)
            _parts.Open(item);
    }

    private void Show()
    {
        _page = Math.Clamp(_page, 0, PageCount - 1);
        var shown = Table.Shown;
        for (var r = 0; r < _parts.Rows.Length; r++)
        {
            var row = _parts.Rows[r];
            var at = PageStart + r;
            if (at >= shown.Count)
            {
                row.Root.SetActive(false);
                continue;
            }

            row.Root.SetActive(true);
            var line = shown[at];
            row.Name.Value = line.ItemName;
            row.Name.Color = line.Item is null ? Theme.TextSecondary : Theme.TextPrimary;
            row.Detail.Value = BarterTexts.Detail(line);
            row.Profit.Value = BarterTexts.Profit(line.Figures);
            row.Profit.Color = line.Figures.Profit switch
            {
                > 0 => Theme.Positive,
                < 0 => Theme.Negative,
                _ => Theme.TextSecondary,
            };
            row.Margin.Value = BarterTexts.Margin(line.Figures);
        }

        _parts.Settlement.Value = Table.Settlement ?? TextAllSettlements;
        _parts.Level.Value = Table.MaxLevel is { } max ? string.Create(CultureInfo.InvariantCulture, $"Уровень до {max}") : TextAnyLevel;
        _parts.PageText.Value = string.Create(CultureInfo.InvariantCulture, $"{_page + 1} / {PageCount} · {shown.Count}");
        _parts.Empty.Value = Table.Lines.Count == 0 ? TextNoOffers : "";
        foreach (var (sort, face) in _parts.SortButtons)
            face.Color = sort == Table.Sort ? Theme.Accent : Theme.SecondaryButton.Face;
    }

    private static int IndexOf(IReadOnlyList<string> list, string value)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i], value, StringComparison.Ordinal))
                return i;
        }

        return -1;
    }
}

/// The parts of one line of the barter page.
public sealed record BarterRowParts(SceneObject Root, Text Name, Text Detail, Text Profit, Text Margin);
