using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Server;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// The item grids of the four lists. A category pick fills the grid of the list it came from
/// with that category's items, lowest rank first, leaving hidden items out of the lists users
/// buy from; an item pick shows the item's name and, in the guide, asks for its details. Only one
/// grid shows items at a time, so a pick in any list clears every grid. The grids are virtual:
/// a fill or a search keystroke only rebinds the cells in view to the new items.
public sealed class InventoryManager : Component
{
    // Set by the screen builder before the component wakes.
    internal SceneObject? _contentAuction;
    internal SceneObject? _contentGuide;
    internal SceneObject? _contentFavourites;
    internal SceneObject? _contentEditAuction;
    internal ScrollRect? _rectAuction;
    internal ScrollRect? _rectGuide;
    internal ScrollRect? _rectFavourites;
    internal VirtualGrid<CellItem>? _gridAuction;
    internal VirtualGrid<CellItem>? _gridGuide;
    internal VirtualGrid<CellItem>? _gridFavourites;
    internal VirtualGrid<CellItem>? _gridEditAuction;
    internal Template<CellItem> _itemTemplate = null!;

    // One label per page that shows the current item (the window has a page per list).
    internal List<Text> _textCurrentItem = [];
    internal LanguageManager _languageManager = new();
    internal HideItems _hideItems = new();
    internal ItemManager _itemManager = null!;

    private readonly List<Item>[] _shown = [[], [], [], []];
    private readonly string[] _search = ["", "", "", ""];
    private Item? _currentItem;
    private IReadOnlyList<Item>? _shownItems;
    private TypeSelectCategory _shownList;

    /// The cells in view of the list filled last, in grid order.
    public IReadOnlyList<CellItem> Pool => GridOf(_shownList)?.VisibleCells ?? [];

    /// The items a list's grid shows, in grid order (in view or not).
    public IReadOnlyList<Item> ShownItems(TypeSelectCategory list) => _shown[(int)list];

    public Item? CurrentItem => _currentItem;

    protected override void OnEnable()
    {
        CustomEvents.OnSelectCategory += CustomEventsOnOnSelectCategory;
        CustomEvents.OnSelectItem += CustomEventsOnOnSelectItem;
        ShowCurrentItem(null, TypeSelectCategory.Auction);
    }

    protected override void OnDisable()
    {
        CustomEvents.OnSelectCategory -= CustomEventsOnOnSelectCategory;
        CustomEvents.OnSelectItem -= CustomEventsOnOnSelectItem;
    }

    /// Bound to the details button: shows the current item's details, if an item is picked.
    public void ShowDataItem()
    {
        if (_currentItem is not null)
            CustomEvents.SelectDataItem(_currentItem);
    }

    public SceneObject? GetContent(TypeSelectCategory category) => category switch
    {
        TypeSelectCategory.Auction => _contentAuction,
        TypeSelectCategory.Guide => _contentGuide,
        TypeSelectCategory.Favourites => _contentFavourites,
        TypeSelectCategory.EditAuction => _contentEditAuction,
        _ => throw new ArgumentOutOfRangeException(nameof(category), category, "Not one of the four item lists."),
    };

    public VirtualGrid<CellItem>? GridOf(TypeSelectCategory category) => category switch
    {
        TypeSelectCategory.Auction => _gridAuction,
        TypeSelectCategory.Guide => _gridGuide,
        TypeSelectCategory.Favourites => _gridFavourites,
        TypeSelectCategory.EditAuction => _gridEditAuction,
        _ => throw new ArgumentOutOfRangeException(nameof(category), category, "Not one of the four item lists."),
    };

    /// Fills a grid's cell with the item at its index; the grid calls it as cells come into view.
    internal void BindCell(TypeSelectCategory list, CellItem cell, int index)
    {
        var item = _shown[(int)list][index];
        cell.Init(item, list);
        if (list == TypeSelectCategory.EditAuction)
            cell.SetStateCheck(!(item.id is { } id && _hideItems.HaveItem(id)));
    }

    /// Filters a list's grid by Russian or English name, ignoring case. The filter stays with
    /// the list and applies to its later fills too; an empty text shows every item again.
    public void SetSearch(TypeSelectCategory category, string text)
    {
        _ = GetContent(category);
        _search[(int)category] = text?.Trim() ?? "";
        if (_shownItems is not null && _shownList == category)
            Fill(_shownItems, category);
    }

    private void CustomEventsOnOnSelectCategory(string category, TypeSelectCategory typeSelectCategory)
    {
        var items = _itemManager.GetItemFromCategory(category ?? "");
        if (items is null)
            return;
        Fill(items, typeSelectCategory);
    }

    private void Fill(IReadOnlyList<Item> items, TypeSelectCategory list)
    {
        foreach (var shown in _shown)
            shown.Clear();
        _shownItems = items;
        _shownList = list;

        var leaveHidden = list is TypeSelectCategory.Auction or TypeSelectCategory.Favourites;
        var search = _search[(int)list];
        if (GetContent(list) is not null && GridOf(list) is not null)
        {
            var shown = _shown[(int)list];
            // OrderBy is a stable sort: items of one rank keep their catalogue order.
            foreach (var item in items.OrderBy(static i => i.Qlt))
            {
                var hidden = item.id is { } id && _hideItems.HaveItem(id);
                if ((leaveHidden && hidden) || !Matches(item, search))
                    continue;
                shown.Add(item);
            }
        }

        foreach (var key in Enum.GetValues<TypeSelectCategory>())
            GridOf(key)?.SetCount(_shown[(int)key].Count);

        // A fill opens every grid at its first row (1 is the top end, 0 the bottom). The grids know
        // their new content height as soon as their count is set, so the position holds against it
        // rather than the height of the grid that was just cleared.
        foreach (var rect in new[] { _rectAuction, _rectFavourites, _rectGuide })
        {
            if (rect is not null)
                rect.VerticalNormalizedPosition = 1;
        }
    }

    private static bool Matches(Item item, string search) =>
        search.Length == 0
        || (item.name?.lines?.ru?.Contains(search, StringComparison.OrdinalIgnoreCase) ?? false)
        || (item.name?.lines?.en?.Contains(search, StringComparison.OrdinalIgnoreCase) ?? false);

    private void CustomEventsOnOnSelectItem(Item item, TypeSelectCategory category) => ShowCurrentItem(item, category);

    private void ShowCurrentItem(Item? item, TypeSelectCategory category)
    {
        _currentItem = item;
        foreach (var label in _textCurrentItem)
        {
            label.SceneObject.SetActive(item is not null);
            if (item is null)
                continue;
            label.Value = item.name?.lines?.ru ?? "";
            label.Color = _languageManager.GetColor(item.color);
        }

        if (item is not null && category == TypeSelectCategory.Guide)
            CustomEvents.SelectDataItem(item);
    }
}
