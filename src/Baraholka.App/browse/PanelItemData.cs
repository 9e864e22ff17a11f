using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.UI;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Logging;

namespace Baraholka.App.Browse;

/// The details of one item as the game's tooltip shows them: category, name in its rank colour,
/// icon, then every info block as titled, coloured rows with a line after each block. Every text
/// comes from the item's document and is shown literally. An item with upgrade levels gets a
/// level selector beside its name; at a level above 0 the values that differ from the item's
/// own are drawn in the accent colour.
public sealed class PanelItemData : Component
{
    public const string TitleDamage = DetailRows.TitleDamage;
    public const string AdditionalStatsKey = DetailRows.AdditionalStatsKey;
    public const string FeatureKey = DetailRows.FeatureKey;

    public static readonly Color Green = DetailRows.Green;
    public static readonly Color Yellow = DetailRows.Yellow;

    /// What the details builder hands over before the panel wakes: the header's texts and icon,
    /// the content the rows go in and the templates they are made from, the names and colours of
    /// the catalogue; then, optional, the window to open, the scroll and layout of the rows, the
    /// level selector, the colour of changed values, and where linked items and levels come from.
    public sealed record Parts(
        Text Category,
        Text Name,
        ItemIcon Icon,
        SceneObject Content,
        Template<SceneObject> LineTemplate,
        Template<ItemKeyValue> ValueTemplate,
        Template<ItemKeyValue> TitleTemplate,
        Template<ItemKeyValue> LinkTemplate,
        LanguageManager Language)
    {
        public LayoutGroup? Group { get; init; }

        public Action OpenWindow { get; init; } = static () => { };

        public ScrollRect? Scroll { get; init; }

        public LevelSelector? LevelSelector { get; init; }

        /// Shows or hides the level selector, and makes room for it.
        public Action<bool> ShowLevelSelector { get; init; } = static _ => { };

        public Color ColorChanged { get; init; } = Color.White;

        /// The catalogue items a document's item line may mean: the one it names by id, else
        /// every item of its name key.
        public Func<ElementItem, IReadOnlyList<Item>> FindItem { get; init; } = static _ => [];

        public Func<Item, IReadOnlyList<int>> Levels { get; init; } = static _ => [];

        public Func<Item, int, Item?> ItemAtLevel { get; init; } = static (_, _) => null;

        /// The edition's barter offers, asked anew for each item so an edition switch shows.
        public Func<BarterIndex> Barter { get; init; } = static () => BarterIndex.Empty;

        /// The catalogue item of an id, for the barter rows' links.
        public Func<string, Item?> ItemById { get; init; } = static _ => null;

        /// Tells of another shown language; null: the texts stay as shown.
        public ItemManager? Items { get; init; }

        /// Whether the panel's window is open.
        public Func<bool> IsOpen { get; init; } = static () => false;
    }

    private readonly List<ItemKeyValue> _pool = [];
    private readonly List<SceneObject> _poolLine = [];
    private Parts _parts = null!;            // set once, by Init, before Awake
    private Item? _baseItem;
    private List<DetailRow>? _baseRows;

    public IReadOnlyList<ItemKeyValue> Rows => _pool;

    public IReadOnlyList<SceneObject> Lines => _poolLine;

    /// The item whose details are shown, at level 0.
    public Item? CurrentItem => _baseItem;

    /// The level shown: 0 for the item itself.
    public int CurrentLevel { get; private set; }

    public LevelSelector? Levels => _parts.LevelSelector;

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(PanelItemData)} woke without its parts; its builder calls Init first.");
        if (_parts.LevelSelector is { } selector)
            selector.OnSelectLevel += LevelSelectorOnOnSelectLevel;
        if (_parts.Items is { } items)
            items.OnShownLanguageChanged += ItemManagerOnOnShownLanguageChanged;
    }

    protected override void OnDestroy()
    {
        if (_parts?.Items is { } items)
            items.OnShownLanguageChanged -= ItemManagerOnOnShownLanguageChanged;
    }

    /// The open panel shows its item again, at the level shown, in the new language.
    private void ItemManagerOnOnShownLanguageChanged()
    {
        if (_baseItem is not { } item || !_parts.IsOpen())
            return;
        var level = CurrentLevel;
        Show(item, open: false);
        if (level != 0)
            ShowLevel(level);
    }

    protected override void OnEnable() => CustomEvents.OnSelectDataItem += SelectItem;

    protected override void OnDisable() => CustomEvents.OnSelectDataItem -= SelectItem;

    public void SelectItem(Item item) => Show(item, open: true);

    private void Show(Item item, bool open)
    {
        ArgumentNullException.ThrowIfNull(item);
        Clear();
        if (open)
            _parts.OpenWindow();
        if (item.GetKeyValue(Item.CategoryLineKey)?.value is { } category)
            _parts.Category.Value = _parts.Language.Shown(category.lines) ?? (category.lines is null ? category.text ?? "" : "");
        _parts.Name.Value = _parts.Language.Shown(item.name?.lines) ?? "";
        _parts.Name.Color = _parts.Language.GetColor(item.color);
        _parts.Icon.Picture = item.Icon;

        _baseItem = item;
        _baseRows = null;
        CurrentLevel = 0;
        var levels = LevelsOf(item);
        _parts.LevelSelector?.SetLevels(levels);
        _parts.ShowLevelSelector(levels.Count > 1);

        Show(RowsOf(item, Log), null);
        if (_parts.Scroll is { } scroll)
            scroll.VerticalNormalizedPosition = 1;
    }

    /// Shows the current item at <paramref name="level"/> (0: the item itself). A level the
    /// item does not offer, or whose data cannot be had, leaves the panel as it is.
    public void ShowLevel(int level)
    {
        if (_baseItem is null || level == CurrentLevel)
            return;
        if (level == 0)
        {
            CurrentLevel = 0;
            _parts.LevelSelector?.Select(0);
            Show(RowsOf(_baseItem, Log), null);
            return;
        }

        if (!LevelsOf(_baseItem).Contains(level))
            return;
        if (ItemAtLevel(_baseItem, level) is not { } leveled)
        {
            Log.Warning("Details: item {Id:l} has no data at level {Level}; its base values stay shown.", _baseItem.id, level);
            _parts.LevelSelector?.Select(CurrentLevel);
            return;
        }

        CurrentLevel = level;
        _parts.LevelSelector?.Select(level);
        _baseRows ??= RowsOf(_baseItem, null);
        Show(RowsOf(leveled, Log), _baseRows);
    }

    public ItemKeyValue AddTittle(string text)
    {
        var row = _parts.TitleTemplate.Instantiate(_parts.Content);
        _pool.Add(row);
        row.Init(text, "", "");
        return row;
    }

    private void LevelSelectorOnOnSelectLevel(int level) => ShowLevel(level);

    /// Level 0 first, then each level the item has, ascending and once each. Level data is
    /// built from documents too: if it fails, the item is shown as it is, without levels.
    private List<int> LevelsOf(Item item)
    {
        var levels = new List<int> { 0 };
        try
        {
            levels.AddRange(_parts.Levels(item).Where(static l => l > 0).Distinct().Order());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("Details: the levels of item {Id:l} could not be read ({Type:l}: {Reason:l}); it is shown without levels.", item.id, e.GetType().Name, e.Message);
        }

        return levels;
    }

    private Item? ItemAtLevel(Item item, int level)
    {
        try
        {
            return _parts.ItemAtLevel(item, level);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("Details: item {Id:l} at level {Level} could not be built ({Type:l}: {Reason:l}).", item.id, level, e.GetType().Name, e.Message);
            return null;
        }
    }

    private List<DetailRow> RowsOf(Item item, ILog? log)
    {
        var rows = DetailRows.Build(item, _parts.Language, _parts.FindItem, log);
        BarterRows.Add(rows, item.id, _parts.Barter(), _parts.ItemById);
        return rows;
    }

    private void Clear()
    {
        foreach (var row in _pool)
            row.SceneObject.Destroy();
        _pool.Clear();
        foreach (var line in _poolLine)
            line.Destroy();
        _poolLine.Clear();
    }

    /// Makes the rows anew; with <paramref name="baseRows"/>, a key or value that reads
    /// differently from the base row of the same slot, or has no base row, takes the accent.
    private void Show(List<DetailRow> rows, List<DetailRow>? baseRows)
    {
        Clear();
        Dictionary<string, DetailRow>? bySlot = null;
        if (baseRows is not null)
        {
            bySlot = new Dictionary<string, DetailRow>(StringComparer.Ordinal);
            foreach (var row in baseRows)
                bySlot.TryAdd(row.Slot, row);
        }

        foreach (var detail in rows)
        {
            if (detail.Kind == DetailRowKind.Line)
            {
                _poolLine.Add(_parts.LineTemplate.Instantiate(_parts.Content));
                continue;
            }

            var row = Make(detail);
            if (detail.KeyColor is { } keyColor)
                row.SetColorKey(keyColor);
            if (detail.ValueColor is { } valueColor)
                row.SetColorValue(valueColor);
            if (bySlot is null || detail.Kind == DetailRowKind.Title)
                continue;
            var was = bySlot.GetValueOrDefault(detail.Slot);
            if (detail.Kind == DetailRowKind.Value)
            {
                if (was is null || was.Value != detail.Value)
                    row.SetColorValue(_parts.ColorChanged);
                if (was is not null && was.Key != detail.Key)
                    row.SetColorKey(_parts.ColorChanged);
            }
            else if (was is null || was.Key != detail.Key)
            {
                // Texts and item names are the whole row: they are their own value.
                row.SetColorKey(_parts.ColorChanged);
            }
        }

        LayoutRefresh.Group(Loop, _parts.Group);
    }

    private ItemKeyValue Make(DetailRow detail)
    {
        switch (detail.Kind)
        {
            case DetailRowKind.Title:
            case DetailRowKind.Text:
                return AddTittle(detail.Key);
            case DetailRowKind.Item when detail.Link is { } link:
                var linked = AddValue(_parts.LinkTemplate, detail.Key, "");
                linked.OnClick += () => SelectItem(link);
                return linked;
            default:
                return AddValue(_parts.ValueTemplate, detail.Key, detail.Value);
        }
    }

    private ItemKeyValue AddValue(Template<ItemKeyValue> template, string key, string value)
    {
        var row = template.Instantiate(_parts.Content);
        _pool.Add(row);
        row.Init(key, value, "");
        row.SetColor(_pool.Count % 2 == 0);
        return row;
    }
}
