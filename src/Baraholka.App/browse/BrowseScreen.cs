using System.Numerics;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.UI;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// Builds one item list on a page: the category tree on top, the picked item's name, a search
/// field, and the item grid below. The tree is filled by <see cref="CategoryTrees.LoadAllList"/> once
/// the catalogue is loaded; the grid by <see cref="InventoryManager"/> on each category pick.
public static class BrowseScreen
{
    private const float RowHeight = 40;
    private const float EntryHeight = 32;
    /// <summary>
    /// Also part of the category name's left inset, so a larger chevron pushes the name right
    /// instead of running under it.
    /// </summary>
    private const float ChevronSize = 20;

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

        var (treeScroll, treeContent) = ScrollView(root, "Categories");
        var treeGroup = treeContent.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandHeight = false;
            g.Spacing = Theme.SpaceXs;
            // Room at the right for the scroll bar, so it never covers a button.
            g.Padding = new Padding(Right: Theme.ScrollBarWidth + Theme.SpaceXs);
        });
        treeContent.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        ScrollBar.Build(treeScroll.SceneObject, treeScroll);
        var splitter = Splitter.Build(root);

        var labelRow = new SceneObject("CurrentItemRow", root);
        var label = LegibleText.Apply(Widgets.Label(labelRow, "TextCurrentItem", "", Theme.FontEmphasis, Theme.TextPrimary, TextAnchor.MiddleLeft));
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
            LegibleText.Apply(Widgets.Label(details, "Label", "Подробнее", Theme.FontBody, Theme.TextPrimary)).Transform.Stretch();
        }

        var search = SearchField(root, list, inventory);
        var scope = ScopeSwitch(root, list, inventory);

        var header = LegibleText.Apply(Widgets.Label(root, "GridHeader", "", Theme.FontEmphasis, Theme.TextSecondary, TextAnchor.MiddleLeft));
        header.Wrap = false;
        header.SceneObject.SetActive(false);
        root.AddComponent<GridHeader>(h => h.Init(new GridHeader.Parts(header, inventory, language, list)));

        var (gridScroll, gridContent) = ScrollView(root, "Items");
        // Only the cells in view exist; the grid places them by index and sets the content's height.
        var grid = gridScroll.SceneObject.AddComponent<VirtualGrid<CellItem>>(g =>
        {
            g.Scroll = gridScroll;
            g.CellTemplate = inventory.CellTemplate;
            g.Bind = (cell, index) => inventory.BindCell(list, cell, index);
            g.CellSize = CellItem.BaseSize;
            g.Spacing = new Vector2(Theme.SpaceS, Theme.SpaceS);
            g.Padding = Padding.All(Theme.SpaceXs);
        });
        gridScroll.SceneObject.AddComponent<GridKeys>(k => k.Init(new GridKeys.Parts(grid, inventory, list)));
        root.AddComponent<SearchShortcut>(k => k.Init(new SearchShortcut.Parts(search)));
        gridScroll.SceneObject.AddComponent<GridFit>(f => f.Init(new GridFit.Parts(grid, inventory, list)));
        var hint = LegibleText.Apply(Widgets.Label(gridScroll.SceneObject, "Hint", "", Theme.FontBody, Theme.TextSecondary));
        hint.Wrap = true;
        hint.Transform.AnchorMin = Vector2.Zero;
        hint.Transform.AnchorMax = new Vector2(1, 0);
        hint.Transform.Pivot = new Vector2(0.5f, 0);
        hint.Transform.SizeDelta = new Vector2(-2 * Theme.SpaceXl, 48);
        hint.Transform.AnchoredPosition = new Vector2(0, Theme.SpaceXl);
        gridScroll.SceneObject.AddComponent<GridHint>(h => h.Init(new GridHint.Parts(grid, hint, list, inventory)));
        root.AddComponent<BrowseLayout>(l => l.Init(new BrowseLayout.Parts(
            Tree: treeScroll.SceneObject,
            Splitter: splitter,
            LabelRow: labelRow,
            Search: search.SceneObject.Parent!,
            Scope: scope,
            Header: header.SceneObject,
            Grid: gridScroll.SceneObject)));

        deps.Trees.Add(list, treeContent, treeScroll, treeGroup);
        inventory.Add(list, gridContent, gridScroll, grid, label);

        return new BrowseList(list, treeContent, gridContent, label, search, details, header, scope);
    }

    /// A category button: its row, and under it the sub-list that opens on click.
    internal static Template<ButtonDropBox> CategoryTemplate(LanguageManager language)
    {
        var entryTemplate = new Template<DropBox>("DropBox", entry =>
        {
            entry.AddComponent<LayoutElement>(e => e.PreferredHeight = EntryHeight);
            var face = entry.AddComponent<Image>(i => { i.Color = Theme.Surface; i.CornerRadius = Theme.RadiusCell; });
            var bar = SelectBar(entry);
            var text = LegibleText.Apply(Widgets.Label(entry, "Name", "", Theme.FontBody, Theme.TextSecondary, TextAnchor.MiddleLeft));
            text.Wrap = false;
            text.Transform.Stretch(Theme.SpaceM, 0, Theme.SpaceM, 0);
            var box = entry.AddComponent<DropBox>(d => d.Init(new DropBox.Parts(text, language) { Face = face, SelectBar = bar }));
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
            var bar = SelectBar(row);
            var chevronObject = new SceneObject("Chevron", row);
            chevronObject.Transform.Place(new Vector2(0, 0.5f), new Vector2(Theme.SpaceS, 0), new Vector2(ChevronSize, ChevronSize));
            var chevron = chevronObject.AddComponent<Chevron>(c => { c.Color = Theme.TextSecondary; c.RaycastTarget = false; });
            var text = LegibleText.Apply(Widgets.Label(row, "Name", "", Theme.FontEmphasis, Theme.TextPrimary, TextAnchor.MiddleLeft));
            text.Wrap = false;
            text.Transform.Stretch(Theme.SpaceS + ChevronSize + Theme.SpaceXs, 0, Theme.SpaceM, 0);
            var tab = new SceneObject("ContentTab", button);
            tab.AddComponent<VerticalLayoutGroup>(g =>
            {
                g.ChildControlWidth = true;
                g.ChildControlHeight = true;
                g.ChildForceExpandHeight = false;
                g.Spacing = Theme.SpaceXs;
                g.Padding = new Padding(Left: Theme.SpaceL);
            });
            var drop = button.AddComponent<ButtonDropBox>(d => d.Init(new ButtonDropBox.Parts(tab, entryTemplate, language, text)
            {
                Chevron = chevron,
                Face = face,
                SelectBar = bar,
            }));
            Widgets.Clickable(row, face, drop.Click);
            return drop;
        });
    }

    /// An item cell: background, a lighter well with the icon on it, name, the category caption
    /// of a whole-list search, and the check box of the administrators' list. The parts are
    /// placed by <see cref="CellItem.Fit"/>, which sizes them for the window.
    internal static Template<CellItem> CellTemplate(BrowseDependencies deps) => new("CellItem", cell =>
    {
        var bg = cell.AddComponent<Image>(i => i.CornerRadius = Theme.RadiusCell);
        var well = new SceneObject("Well", cell);
        well.AddComponent<Image>(i => { i.Color = Theme.IconWell; i.CornerRadius = Theme.RadiusCell; i.RaycastTarget = false; });
        var iconObject = new SceneObject("Icon", cell);
        var icon = iconObject.AddComponent<ItemIcon>(i => i.RaycastTarget = false);
        var name = Widgets.Label(cell, "Name", "", Theme.FontCaption, Theme.TextPrimary, TextAnchor.UpperCenter);
        name.Wrap = true;
        // Long category names wrap onto a second line rather than spill into the next cell.
        var captionText = Widgets.Label(cell, "Category", "", Theme.FontCaption, Theme.TextSecondary, TextAnchor.LowerCenter);
        captionText.Wrap = true;
        var caption = captionText.SceneObject.AddComponent<CellCategory>(c => c.Init(new CellCategory.Parts(captionText, deps.LanguageManager)));
        captionText.SceneObject.SetActive(false);
        var box = new SceneObject("BoxSelect", cell);
        box.Transform.Place(new Vector2(1, 0), new Vector2(-Theme.SpaceXs, Theme.SpaceXs), new Vector2(22, 22));
        box.AddComponent<Image>(i => { i.Color = Theme.Background; i.CornerRadius = 4; i.OutlineColor = Theme.TextSecondary; i.RaycastTarget = false; });
        var check = new SceneObject("CheckSelect", box);
        check.Transform.Stretch(5, 5, 5, 5);
        check.AddComponent<Image>(i => { i.Color = Theme.Accent; i.CornerRadius = 2; i.RaycastTarget = false; });
        var item = cell.AddComponent<CellItem>(c => c.Init(new CellItem.Parts(deps.HideItems, icon, bg, name, deps.LanguageManager, box, check)
        {
            ClickSeconds = Theme.PulseSeconds / 2,
            IconObject = iconObject,
            Well = well,
            Caption = caption,
        }));
        item.Fit(1);
        // Cells are reached by the grid's arrow keys, not one Tab stop each.
        Widgets.Clickable(cell, bg, item.Click).Focusable = false;
        return item;
    });

    /// The accent bar at the left edge of a row, shown while the row is the picked category.
    private static SceneObject SelectBar(SceneObject row)
    {
        var bar = new SceneObject("SelectBar", row);
        bar.Transform.AnchorMin = Vector2.Zero;
        bar.Transform.AnchorMax = new Vector2(0, 1);
        bar.Transform.Pivot = new Vector2(0, 0.5f);
        // The anchors span the row's height and the negative size trims SpaceS off each end, so
        // one bar suits both the 40-high rows and the 32-high entries.
        bar.Transform.SizeDelta = new Vector2(Theme.SelectBarWidth, -2 * Theme.SpaceS);
        bar.Transform.AnchoredPosition = new Vector2(Theme.SpaceXs, 0);
        bar.AddComponent<Image>(i => { i.Color = Theme.Accent; i.CornerRadius = Theme.SelectBarWidth / 2; i.RaycastTarget = false; });
        // Starts hidden; the row's own component receives the bar as _selectBar and can show it.
        bar.SetActive(false);
        return bar;
    }

    private static InputField SearchField(SceneObject root, TypeSelectCategory list, InventoryManager inventory)
    {
        // Two levels: the outer object draws the frame and is what the layout moves, while the
        // inner one holds the text, inset so that it does not touch the frame's edge.
        var field = new SceneObject("Search", root);
        field.AddComponent<Image>(i => { i.Color = Theme.Surface; i.CornerRadius = Theme.RadiusCell; i.OutlineColor = Theme.Outline; });
        var input = new SceneObject("InputSearch", field);
        input.Transform.Stretch(Theme.SpaceM, 0, Theme.SpaceM, 0);
        var shown = LegibleText.Apply(Widgets.Label(input, "Text", "", Theme.FontBody, Theme.TextPrimary, TextAnchor.MiddleLeft));
        shown.Transform.Stretch();
        shown.Wrap = false;
        var placeholder = LegibleText.Apply(Widgets.Label(input, "Placeholder", "Поиск по названию", Theme.FontBody, Theme.TextDisabled, TextAnchor.MiddleLeft));
        placeholder.Transform.Stretch();
        return input.AddComponent<InputField>(f =>
        {
            f.TextComponent = shown;
            f.Placeholder = placeholder;
            f.CharacterLimit = 64;
            f.CaretColor = Theme.Accent;
            // Runs on each change of the text, not on a confirm key. The captured list keeps the
            // searches of the four pages apart in the shared controller.
            f.OnValueChanged += text => inventory.SetSearch(list, text);
        });
    }

    /// The «Везде» switch: a chip beside the search field, lit in the accent while on.
    private static SceneObject ScopeSwitch(SceneObject root, TypeSelectCategory list, InventoryManager inventory)
    {
        var holder = new SceneObject("SearchScope", root);
        var body = new SceneObject("Switch", holder);
        body.Transform.Stretch();
        var face = body.AddComponent<Image>(i => { i.Color = Theme.SurfaceRaised; i.CornerRadius = Theme.RadiusCell; i.OutlineColor = Theme.Outline; });
        var label = LegibleText.Apply(Widgets.Label(body, "Label", SearchScope.TextEverywhere, Theme.FontBody, Theme.TextSecondary));
        label.Transform.Stretch();
        var scope = holder.AddComponent<SearchScope>(s => s.Init(new SearchScope.Parts(inventory, list, face, label, body)));
        Widgets.Clickable(body, face, scope.Click);
        body.SetActive(false);
        return holder;
    }

    private static (ScrollRect Scroll, SceneObject Content) ScrollView(SceneObject root, string name)
    {
        var view = new SceneObject(name, root);
        // Alpha 0 draws nothing, but the image is left as a raycast target, so the pointer finds
        // the view even in the gaps between rows or cells.
        view.AddComponent<Image>(i => { i.Color = Theme.Surface with { A = 0 }; });
        return ScrollViews.Vertical(view);
    }
}
