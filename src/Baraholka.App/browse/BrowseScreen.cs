using System.Numerics;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.UI;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// Builds one item list on a page: the category tree on top, the picked item's name, a search
/// field, and the item grid below. The tree is filled by <see cref="ItemManager.LoadAllList"/> once
/// the catalogue is loaded; the grid by <see cref="InventoryManager"/> on each category pick.
public static class BrowseScreen
{
    private const float TreeShare = 0.36f;
    private const float LabelHeight = 28;
    private const float SearchHeight = 36;
    private const float RowHeight = 40;
    private const float EntryHeight = 32;
    public static readonly Vector2 CellSize = new(120, 148);

    public static BrowseList Build(SceneObject page, TypeSelectCategory list, BrowseDependencies deps)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(deps);
        var inventory = deps.Inventory;
        if (list == TypeSelectCategory.EditAuction)
            _ = deps.HideItemsController;
        var language = deps.LanguageManager;
        var root = new SceneObject("Browse" + list, page);
        root.Transform.Stretch();

        var (treeScroll, treeContent) = ScrollView(root, "Categories", 0, TreeShare, Theme.SpaceS, Theme.SpaceXs);
        var treeGroup = treeContent.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandHeight = false;
            g.Spacing = Theme.SpaceXs;
        });
        treeContent.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);

        var labelRow = new SceneObject("CurrentItemRow", root);
        Region(labelRow, TreeShare, TreeShare, Theme.SpaceXs, -(Theme.SpaceXs + LabelHeight), Theme.SpaceL);
        var label = Widgets.Label(labelRow, "TextCurrentItem", "", Theme.FontEmphasis, Theme.TextPrimary, TextAnchor.MiddleLeft);
        label.Transform.Stretch(0, 0, list == TypeSelectCategory.Guide ? 120 : 0, 0);
        label.Wrap = false;
        label.SceneObject.SetActive(false);
        SceneObject? details = null;
        if (list == TypeSelectCategory.Guide)
        {
            details = new SceneObject("ShowDataItem", labelRow);
            details.Transform.AnchorMin = new Vector2(1, 0);
            details.Transform.AnchorMax = new Vector2(1, 1);
            details.Transform.Pivot = new Vector2(1, 0.5f);
            details.Transform.SizeDelta = new Vector2(112, 0);
            var face = details.AddComponent<Image>(i => { i.Color = Theme.SurfaceRaised; i.CornerRadius = Theme.RadiusCell; });
            Widgets.Clickable(details, face, inventory.ShowDataItem);
            Widgets.Label(details, "Label", "Подробнее", Theme.FontBody, Theme.TextPrimary).Transform.Stretch();
        }

        var searchTop = Theme.SpaceXs + LabelHeight + Theme.SpaceXs;
        var search = SearchField(root, searchTop, list, inventory);

        var gridTop = searchTop + SearchHeight + Theme.SpaceXs;
        var (gridScroll, gridContent) = ScrollView(root, "Items", TreeShare, 1, gridTop, Theme.SpaceS);
        // Only the cells in view exist; the grid places them by index and sets the content's height.
        var grid = gridScroll.SceneObject.AddComponent<VirtualGrid<CellItem>>(g =>
        {
            g.Scroll = gridScroll;
            g.CellTemplate = inventory._itemTemplate;
            g.Bind = (cell, index) => inventory.BindCell(list, cell, index);
            g.CellSize = CellSize;
            g.Spacing = new Vector2(Theme.SpaceS, Theme.SpaceS);
            g.Padding = Padding.All(Theme.SpaceXs);
        });
        var hint = Widgets.Label(gridScroll.SceneObject, "Hint", "", Theme.FontBody, Theme.TextSecondary);
        hint.Wrap = true;
        hint.Transform.AnchorMin = Vector2.Zero;
        hint.Transform.AnchorMax = new Vector2(1, 0);
        hint.Transform.Pivot = new Vector2(0.5f, 0);
        hint.Transform.SizeDelta = new Vector2(-2 * Theme.SpaceXl, 48);
        hint.Transform.AnchoredPosition = new Vector2(0, Theme.SpaceXl);
        gridScroll.SceneObject.AddComponent<GridHint>(h =>
        {
            h._grid = grid;
            h._message = hint;
            h._list = list;
        });

        var manager = deps.ItemManager;
        manager._cellTemplate ??= CategoryTemplate(language);
        manager._groups.Add(treeGroup);
        inventory._textCurrentItem.Add(label);
        switch (list)
        {
            case TypeSelectCategory.Auction:
                manager._contentAuction = treeContent;
                manager._rectAuction = treeScroll;
                inventory._contentAuction = gridContent;
                inventory._rectAuction = gridScroll;
                inventory._gridAuction = grid;
                break;
            case TypeSelectCategory.Guide:
                manager._contentGuide = treeContent;
                manager._rectGuide = treeScroll;
                inventory._contentGuide = gridContent;
                inventory._rectGuide = gridScroll;
                inventory._gridGuide = grid;
                break;
            case TypeSelectCategory.Favourites:
                manager._contentFavourites = treeContent;
                manager._rectFavourites = treeScroll;
                inventory._contentFavourites = gridContent;
                inventory._rectFavourites = gridScroll;
                inventory._gridFavourites = grid;
                break;
            case TypeSelectCategory.EditAuction:
                manager._contentEditAuction = treeContent;
                inventory._contentEditAuction = gridContent;
                inventory._gridEditAuction = grid;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(list), list, "Not one of the four item lists.");
        }

        return new BrowseList(list, treeContent, gridContent, label, search, details);
    }

    /// A category button: its row, and under it the sub-list that opens on click.
    internal static Template<ButtonDropBox> CategoryTemplate(LanguageManager language)
    {
        var entryTemplate = new Template<DropBox>("DropBox", entry =>
        {
            entry.AddComponent<LayoutElement>(e => e.PreferredHeight = EntryHeight);
            var face = entry.AddComponent<Image>(i => { i.Color = Theme.Surface; i.CornerRadius = Theme.RadiusCell; });
            var text = Widgets.Label(entry, "Name", "", Theme.FontBody, Theme.TextSecondary, TextAnchor.MiddleLeft);
            text.Wrap = false;
            text.Transform.Stretch(Theme.SpaceM, 0, Theme.SpaceM, 0);
            var box = entry.AddComponent<DropBox>(d => { d._textName = text; d._languageManager = language; });
            Widgets.Clickable(entry, face, box.Click);
            return box;
        });
        return new Template<ButtonDropBox>("ButtonDropBox", button =>
        {
            button.AddComponent<VerticalLayoutGroup>(g =>
            {
                g.ChildControlWidth = true;
                g.ChildControlHeight = true;
                g.ChildForceExpandHeight = false;
                g.Spacing = Theme.SpaceXs;
            });
            var row = new SceneObject("Row", button);
            row.AddComponent<LayoutElement>(e => e.PreferredHeight = RowHeight);
            var face = row.AddComponent<Image>(i => { i.Color = Theme.SurfaceRaised; i.CornerRadius = Theme.RadiusCell; });
            var text = Widgets.Label(row, "Name", "", Theme.FontEmphasis, Theme.TextPrimary, TextAnchor.MiddleLeft);
            text.Wrap = false;
            text.Transform.Stretch(Theme.SpaceM, 0, Theme.SpaceM, 0);
            var tab = new SceneObject("ContentTab", button);
            tab.AddComponent<VerticalLayoutGroup>(g =>
            {
                g.ChildControlWidth = true;
                g.ChildControlHeight = true;
                g.ChildForceExpandHeight = false;
                g.Spacing = Theme.SpaceXs;
                g.Padding = new Padding(Left: Theme.SpaceL);
            });
            var drop = button.AddComponent<ButtonDropBox>(d =>
            {
                d._contentTab = tab;
                d._dropBoxTemplate = entryTemplate;
                d._languageManager = language;
                d._textName = text;
            });
            Widgets.Clickable(row, face, drop.Click);
            return drop;
        });
    }

    /// An item cell: background, icon, name, and the check box of the administrators' list.
    internal static Template<CellItem> CellTemplate(BrowseDependencies deps) => new("CellItem", cell =>
    {
        var bg = cell.AddComponent<Image>(i => i.CornerRadius = Theme.RadiusCell);
        var iconObject = new SceneObject("Icon", cell);
        iconObject.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, Theme.SpaceS), new Vector2(80, 80));
        var icon = iconObject.AddComponent<ItemIcon>(i => i.RaycastTarget = false);
        var name = Widgets.Label(cell, "Name", "", Theme.FontCaption, Theme.TextPrimary, TextAnchor.UpperCenter);
        name.Wrap = true;
        name.Transform.Stretch(Theme.SpaceXs, 80 + (2 * Theme.SpaceS), Theme.SpaceXs, Theme.SpaceXs);
        var box = new SceneObject("BoxSelect", cell);
        box.Transform.Place(new Vector2(1, 0), new Vector2(-Theme.SpaceXs, Theme.SpaceXs), new Vector2(22, 22));
        box.AddComponent<Image>(i => { i.Color = Theme.Background; i.CornerRadius = 4; i.OutlineColor = Theme.TextSecondary; i.RaycastTarget = false; });
        var check = new SceneObject("CheckSelect", box);
        check.Transform.Stretch(5, 5, 5, 5);
        check.AddComponent<Image>(i => { i.Color = Theme.Accent; i.CornerRadius = 2; i.RaycastTarget = false; });
        var item = cell.AddComponent<CellItem>(c =>
        {
            c._hideItems = deps.HideItems;
            c._icon = icon;
            c._bg = bg;
            c._textNameItem = name;
            c._language = deps.LanguageManager;
            c._boxSelect = box;
            c._checkSelect = check;
            c._durationClick = Theme.PulseSeconds / 2;
        });
        Widgets.Clickable(cell, bg, item.Click);
        return item;
    });

    private static InputField SearchField(SceneObject root, float top, TypeSelectCategory list, InventoryManager inventory)
    {
        var field = new SceneObject("Search", root);
        Region(field, TreeShare, TreeShare, top, -(top + SearchHeight), Theme.SpaceS);
        field.AddComponent<Image>(i => { i.Color = Theme.Surface; i.CornerRadius = Theme.RadiusCell; i.OutlineColor = Theme.Outline; });
        var input = new SceneObject("InputSearch", field);
        input.Transform.Stretch(Theme.SpaceM, 0, Theme.SpaceM, 0);
        var shown = Widgets.Label(input, "Text", "", Theme.FontBody, Theme.TextPrimary, TextAnchor.MiddleLeft);
        shown.Transform.Stretch();
        shown.Wrap = false;
        var placeholder = Widgets.Label(input, "Placeholder", "Поиск по названию", Theme.FontBody, Theme.TextDisabled, TextAnchor.MiddleLeft);
        placeholder.Transform.Stretch();
        return input.AddComponent<InputField>(f =>
        {
            f.TextComponent = shown;
            f.Placeholder = placeholder;
            f.CharacterLimit = 64;
            f.CaretColor = Theme.Accent;
            f.OnValueChanged += text => inventory.SetSearch(list, text);
        });
    }

    private static (ScrollRect Scroll, SceneObject Content) ScrollView(SceneObject root, string name, float from, float to, float topOffset, float bottomOffset)
    {
        var view = new SceneObject(name, root);
        Region(view, from, to, topOffset, bottomOffset, Theme.SpaceS);
        view.AddComponent<Image>(i => { i.Color = Theme.Surface with { A = 0 }; });
        return ScrollViews.Vertical(view);
    }

    /// Spans the parent's width (less side insets) between two height fractions, moved by
    /// offsets from those lines (down is positive).
    private static void Region(SceneObject target, float from, float to, float topOffset, float bottomOffset, float inset)
    {
        var transform = target.Transform;
        transform.AnchorMin = new Vector2(0, from);
        transform.AnchorMax = new Vector2(1, to);
        transform.Pivot = new Vector2(0.5f, 0.5f);
        transform.SizeDelta = new Vector2(-2 * inset, -(topOffset + bottomOffset));
        transform.AnchoredPosition = new Vector2(0, (topOffset - bottomOffset) / 2);
    }

}
