using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Server;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// The item grids of the four lists. A category pick fills the grid of the list it came from
/// with that category's items, lowest rank first, leaving hidden items out of the lists users
/// buy from; an item pick shows the item's name on that list's page and, in the guide, asks for
/// its details. Each list keeps its own grid, search and current item, so a pick in one list
/// never changes what another shows. A search with no category picked (or with the list's
/// «everywhere» switch on) looks through every item the list's tree reaches. The grids are
/// virtual: a fill or a search keystroke only rebinds the cells in view to the new items.
public sealed class InventoryManager : Component
{
    /// What the lists' builder hands over before the controller wakes: the catalogue and its
    /// trees, the names and colours, the hidden-items list, and the template of the grids' cells.
    public sealed record Dependencies(ItemManager Items, CategoryTrees Trees, LanguageManager Language, HideItems HideItems, Template<CellItem> CellTemplate);

    private const int ListCount = 4;
    private readonly Dictionary<TypeSelectCategory, ListPage> _pages = [];
    private readonly List<Item>[] _shown = [[], [], [], []];
    private readonly string[] _search = ["", "", "", ""];
    private readonly bool[] _everywhere = new bool[ListCount];
    private readonly bool[] _wide = new bool[ListCount];
    private readonly IReadOnlyList<Item>?[] _source = new IReadOnlyList<Item>?[ListCount];
    private readonly string?[] _category = new string?[ListCount];
    private readonly Item?[] _currentItems = new Item?[ListCount];
    private readonly int[] _fills = new int[ListCount];
    private readonly float[] _cellZoom = [1, 1, 1, 1];
    private Dependencies _deps = null!;      // set once, by Init, before Awake
    private Item? _currentItem;
    private TypeSelectCategory _lastFilled;

    /// The template every list's grid makes its cells from.
    public Template<CellItem> CellTemplate => _deps.CellTemplate;

    /// The cells in view of the list filled last, in grid order.
    public IReadOnlyList<CellItem> Pool => GridOf(_lastFilled)?.VisibleCells ?? [];

    /// The items a list's grid shows, in grid order (in view or not).
    public IReadOnlyList<Item> ShownItems(TypeSelectCategory list) => _shown[Index(list)];

    /// The item picked last in any list.
    public Item? CurrentItem => _currentItem;

    /// The item picked last in <paramref name="list"/>.
    public Item? CurrentItemOf(TypeSelectCategory list) => _currentItems[Index(list)];

    /// The category whose items <paramref name="list"/>'s grid was last filled with, or null
    /// before the first pick that found items.
    public string? ShownCategory(TypeSelectCategory list) => _category[Index(list)];

    /// The list's search text, trimmed.
    public string SearchOf(TypeSelectCategory list) => _search[Index(list)];

    /// Whether the list's grid shows a search through every item of the list.
    public bool IsWide(TypeSelectCategory list) => _wide[Index(list)];

    public bool IsEverywhere(TypeSelectCategory list) => _everywhere[Index(list)];

    /// Counts the fills of a list's grid, so views that describe the grid know when to look again.
    public int FillCount(TypeSelectCategory list) => _fills[Index(list)];

    public void Init(Dependencies dependencies) => _deps = dependencies ?? throw new ArgumentNullException(nameof(dependencies));

    /// Takes the grid of one list's page: the grid's content and the view that scrolls it, the
    /// virtual grid over them, and the label that names the list's current item.
    internal void Add(TypeSelectCategory list, SceneObject content, ScrollRect scroll, VirtualGrid<CellItem> grid, Text currentItem)
    {
        _ = Index(list);
        _pages[list] = new ListPage(content, scroll, grid, currentItem);
    }

    protected override void Awake()
    {
        if (_deps is null)
            throw new InvalidOperationException($"{nameof(InventoryManager)} woke without its dependencies; its builder calls Init first.");
        _deps.Items.OnCatalogueReplaced += ItemManagerOnOnCatalogueReplaced;
        _deps.Items.OnShownLanguageChanged += ItemManagerOnOnShownLanguageChanged;
    }

    protected override void OnDestroy()
    {
        _deps.Items.OnCatalogueReplaced -= ItemManagerOnOnCatalogueReplaced;
        _deps.Items.OnShownLanguageChanged -= ItemManagerOnOnShownLanguageChanged;
    }

    /// The same items in another language: each grid shows its names again, and what is picked stays.
    private void ItemManagerOnOnShownLanguageChanged()
    {
        foreach (var list in Enum.GetValues<TypeSelectCategory>())
        {
            Fill(list);
            ShowCurrentItem(_currentItems[Index(list)], list);
        }
    }

    /// A region switch brought another edition: each grid shows its category as that edition
    /// has it (none of the old items stay on screen), and no item is picked any more.
    private void ItemManagerOnOnCatalogueReplaced()
    {
        _currentItem = null;
        foreach (var list in Enum.GetValues<TypeSelectCategory>())
        {
            var at = Index(list);
            if (_category[at] is { } category)
                _source[at] = _deps.Items.GetItemFromCategory(category) ?? [];
            _currentItems[at] = null;
            Fill(list);
            ShowCurrentItem(null, list);
        }
    }

    protected override void OnEnable()
    {
        CustomEvents.OnSelectCategory += CustomEventsOnOnSelectCategory;
        CustomEvents.OnSelectItem += CustomEventsOnOnSelectItem;
        foreach (var list in Enum.GetValues<TypeSelectCategory>())
            ShowCurrentItem(null, list);
    }

    protected override void OnDisable()
    {
        CustomEvents.OnSelectCategory -= CustomEventsOnOnSelectCategory;
        CustomEvents.OnSelectItem -= CustomEventsOnOnSelectItem;
    }

    /// Bound to the guide's details button: shows the details of the guide's current item.
    public void ShowDataItem()
    {
        if (_currentItems[(int)TypeSelectCategory.Guide] is { } item)
            CustomEvents.SelectDataItem(item);
    }

    public SceneObject? GetContent(TypeSelectCategory category) => PageOf(category)?.Content;

    public VirtualGrid<CellItem>? GridOf(TypeSelectCategory category) => PageOf(category)?.Grid;

    /// The grid of a built list's page, or nothing when that list is not built.
    private ListPage? PageOf(TypeSelectCategory list) =>
        _pages.TryGetValue(list, out var page) ? page
        : list is >= TypeSelectCategory.Auction and <= TypeSelectCategory.EditAuction ? null
        : throw new ArgumentOutOfRangeException(nameof(list), list, "Not one of the four item lists.");

    /// Fills a grid's cell with the item at its index; the grid calls it as cells come into view.
    internal void BindCell(TypeSelectCategory list, CellItem cell, int index)
    {
        var at = Index(list);
        var item = _shown[at][index];
        cell.Fit(_cellZoom[at]);
        cell.Init(item, list);
        cell.ShowCategory(_wide[at] ? item.category : null);
        if (list == TypeSelectCategory.EditAuction)
            cell.SetStateCheck(!(item.id is { } id && _deps.HideItems.HaveItem(id)));
    }

    /// The cells' size factor, so their text stays legible on a small window; rebinding follows.
    internal void SetCellZoom(TypeSelectCategory list, float zoom) => _cellZoom[Index(list)] = zoom;

    /// Filters a list's grid by Russian or English name, ignoring case. The filter stays with
    /// the list and applies to its later fills too; an empty text shows the picked category again.
    public void SetSearch(TypeSelectCategory category, string text)
    {
        var at = Index(category);
        var search = text?.Trim() ?? "";
        if (string.Equals(search, _search[at], StringComparison.Ordinal))
            return;
        _search[at] = search;
        Fill(category);
    }

    /// Widens the list's search from the picked category to every item of the list.
    public void SetEverywhere(TypeSelectCategory category, bool everywhere)
    {
        var at = Index(category);
        if (_everywhere[at] == everywhere)
            return;
        _everywhere[at] = everywhere;
        Fill(category);
    }

    private static int Index(TypeSelectCategory list) => list is >= TypeSelectCategory.Auction and <= TypeSelectCategory.EditAuction
        ? (int)list
        : throw new ArgumentOutOfRangeException(nameof(list), list, "Not one of the four item lists.");

    private void CustomEventsOnOnSelectCategory(string category, TypeSelectCategory typeSelectCategory)
    {
        // A key without items of its own (a top category whose items all sit in sub-categories)
        // changes nothing: the grid keeps showing what it showed.
        var items = _deps.Items.GetItemFromCategory(category ?? "");
        if (items is null)
            return;
        var at = Index(typeSelectCategory);
        _source[at] = items;
        _category[at] = category;
        Fill(typeSelectCategory);
    }

    private void Fill(TypeSelectCategory list)
    {
        var at = Index(list);
        var shown = _shown[at];
        shown.Clear();
        var search = _search[at];
        var wide = search.Length > 0 && (_source[at] is null || _everywhere[at]);
        _wide[at] = wide;
        var items = wide ? ListItems(list) : _source[at] ?? [];

        var leaveHidden = list is TypeSelectCategory.Auction or TypeSelectCategory.Favourites;
        var page = PageOf(list);
        if (page is not null)
        {
            // OrderBy is a stable sort: items of one rank keep their catalogue order.
            foreach (var item in items.OrderBy(static i => i.Qlt))
            {
                var hidden = item.id is { } id && _deps.HideItems.HaveItem(id);
                if ((leaveHidden && hidden) || !Matches(item, search))
                    continue;
                shown.Add(item);
            }
        }

        _fills[at]++;
        _lastFilled = list;
        page?.Grid.SetCount(shown.Count);
        // A fill opens the grid at its first row (1 is the top end). The grid knows its new
        // content height as soon as its count is set, so the position holds against it. The
        // hidden-items editor's grid keeps where it is.
        if (page is not null && list != TypeSelectCategory.EditAuction)
            page.Scroll.VerticalNormalizedPosition = 1;
    }

    /// Every item the list's tree reaches, in tree order (each top category, then its
    /// sub-categories); the tree has already left out the categories hidden from that list.
    private List<Item> ListItems(TypeSelectCategory list)
    {
        var items = new List<Item>();
        var seen = new HashSet<Item>(ReferenceEqualityComparer.Instance);
        void Add(string key)
        {
            if (_deps.Items.GetItemFromCategory(key) is not { } found)
                return;
            foreach (var item in found)
            {
                if (seen.Add(item))
                    items.Add(item);
            }
        }

        var tree = _deps.Trees.TreeOf(list);
        if (tree is null)
            return items;
        foreach (var child in tree.Children)
        {
            if (child.GetComponent<ButtonDropBox>() is not { } button)
                continue;
            Add(button.CurrentCategory);
            foreach (var entry in button.Entries)
                Add(entry.CurrentKey);
        }

        return items;
    }

    // A name is found by its Russian and English lines, as before, and by the one shown, so a
    // reader finds what the grid shows them.
    private bool Matches(Item item, string search) =>
        search.Length == 0
        || ShownText.Contains(item.name?.lines?.ru, search)
        || ShownText.Contains(item.name?.lines?.en, search)
        || ShownText.Contains(_deps.Language.Shown(item.name?.lines), search);

    private void CustomEventsOnOnSelectItem(Item item, TypeSelectCategory category) => ShowCurrentItem(item, category);

    private void ShowCurrentItem(Item? item, TypeSelectCategory category)
    {
        var at = Index(category);
        _currentItems[at] = item;
        if (item is not null)
            _currentItem = item;
        if (PageOf(category)?.CurrentItem is { } label)
        {
            label.SceneObject.SetActive(item is not null);
            if (item is not null)
            {
                label.Value = _deps.Language.Shown(item.name?.lines) ?? "";
                label.Color = _deps.Language.GetColor(item.color);
            }
        }

        if (item is not null && category == TypeSelectCategory.Guide)
            CustomEvents.SelectDataItem(item);
    }

    /// One list's grid as its page holds it.
    private sealed record ListPage(SceneObject Content, ScrollRect Scroll, VirtualGrid<CellItem> Grid, Text CurrentItem);
}
