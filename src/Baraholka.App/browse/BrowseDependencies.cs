using Baraholka.App.Catalogue;
using Baraholka.App.Server;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Browse;

/// What the list screens share: the catalogue controller, the hidden-items list, the server link
/// for edits, and the one item-grid controller of all four lists, made on first use under
/// <see cref="Controllers"/> so hiding a page never silences it.
public sealed class BrowseDependencies
{
    private InventoryManager? _inventory;
    private HideItemsController? _hideItemsController;
    private CategoryTrees? _trees;

    public required ItemManager ItemManager { get; init; }

    public required HideItems HideItems { get; init; }

    /// Where the grid controller and the hidden-items controller live: an object that stays active.
    public required SceneObject Controllers { get; init; }

    public required ConnectLocalServer LocalServer { get; init; }

    /// The upgrade levels an item has, ascending, without 0: by default those its pack record carries.
    public Func<Item, IReadOnlyList<int>> Levels { get; init; } = static item => item.Levels;

    /// The item rebuilt at one of its levels, or nothing when that level's data is missing: by
    /// default rebuilt from its pack record on first use.
    public Func<Item, int, Item?> ItemAtLevel { get; init; } = static (item, level) => item.GetLevel(level);

    public LanguageManager LanguageManager => ItemManager.Language;

    public InventoryManager Inventory => _inventory ??= new SceneObject("InventoryManager", Controllers).AddComponent<InventoryManager>(c =>
        c.Init(new InventoryManager.Dependencies(ItemManager, Trees, LanguageManager, HideItems, BrowseScreen.CellTemplate(this))));

    /// The lists' category trees, beside the item manager whose catalogue they show.
    public CategoryTrees Trees => _trees ??= ItemManager.SceneObject.AddComponent<CategoryTrees>(c =>
        c.Init(new CategoryTrees.Dependencies(ItemManager, BrowseScreen.CategoryTemplate(LanguageManager))));

    public HideItemsController HideItemsController => _hideItemsController ??= new SceneObject("HideItemsController", Controllers).AddComponent<HideItemsController>(c => c.Init(new HideItemsController.Dependencies(HideItems, LocalServer)));
}
