using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// The category trees of the four item lists: filled with one button per top category once the
/// catalogue is loaded, and laid out again at once when a sub-list opens or closes. It sits beside
/// the item manager, whose catalogue it shows.
public sealed class CategoryTrees : Component
{
    /// What the lists' builder hands over before the trees wake: the catalogue they show and the
    /// template of a top category's button.
    public sealed record Dependencies(ItemManager Items, Template<ButtonDropBox> CellTemplate);

    // The lists in the order their trees are filled.
    private static readonly TypeSelectCategory[] _lists = [TypeSelectCategory.Auction, TypeSelectCategory.Guide, TypeSelectCategory.Favourites, TypeSelectCategory.EditAuction];

    // A list with no tree here is not built.
    private readonly Dictionary<TypeSelectCategory, (SceneObject Content, ScrollRect Scroll)> _trees = [];
    private readonly List<LayoutGroup> _groups = [];
    private Dependencies _deps = null!;      // set once, by Init, before Awake

    public ItemManager Items => _deps.Items;

    public void Init(Dependencies dependencies) => _deps = dependencies ?? throw new ArgumentNullException(nameof(dependencies));

    /// Takes the tree of one list: the content its buttons go in, the view that scrolls it, and
    /// the layout group that stacks them.
    internal void Add(TypeSelectCategory list, SceneObject content, ScrollRect scroll, LayoutGroup group)
    {
        _trees[list] = (content, scroll);
        _groups.Add(group);
    }

    protected override void Awake()
    {
        if (_deps is null)
            throw new InvalidOperationException($"{nameof(CategoryTrees)} woke without its dependencies; its builder calls Init first.");
        _deps.Items.OnCatalogueReplaced += ItemManagerOnOnCatalogueReplaced;
        // The buttons carry the categories' names, so another language builds them again too.
        _deps.Items.OnShownLanguageChanged += ItemManagerOnOnCatalogueReplaced;
    }

    protected override void OnDestroy()
    {
        _deps.Items.OnCatalogueReplaced -= ItemManagerOnOnCatalogueReplaced;
        _deps.Items.OnShownLanguageChanged -= ItemManagerOnOnCatalogueReplaced;
    }

    /// Another edition came in with a region switch: every list is built again from it, since
    /// its categories and items are not the ones the old buttons and grids were made of.
    private void ItemManagerOnOnCatalogueReplaced()
    {
        if (_trees.Count == 0)
            return;
        foreach (var (_, tree) in _trees)
        {
            foreach (var child in tree.Content.Children.ToList())
                child.Destroy();
        }

        LoadAllList();
    }

    protected override void Start()
    {
        // The hidden-items editor's tree keeps where it is.
        foreach (var (list, tree) in _trees)
        {
            if (list != TypeSelectCategory.EditAuction)
                tree.Scroll.VerticalNormalizedPosition = 1;
        }
    }

    /// Builds the four item lists once the catalogue is loaded.
    public void LoadAllList()
    {
        // No list built, nothing to fill.
        if (_trees.Count == 0)
            return;
        // The trees are laid out once, after all four are built.
        LayoutRefresh.SetEnabled(_groups, false);
        foreach (var list in _lists)
            LoadListUi(TreeOf(list), list);
        _deps.Items.ListCategoriesForDebug();

        LayoutRefresh.SetEnabled(_groups, true);
        Canvas.ForceUpdateCanvases(Loop);
        foreach (var group in _groups)
            group.SceneObject.SetActive(false);
        foreach (var group in _groups)
            group.SceneObject.SetActive(true);
        Canvas.ForceUpdateCanvases(Loop);
    }

    /// The tree of one list, or nothing when that list is not built.
    internal SceneObject? TreeOf(TypeSelectCategory list) => _trees.TryGetValue(list, out var tree) ? tree.Content : null;

    /// Lays out every tree again at once, so an opened or closed sub-list moves the buttons
    /// below it in the same frame.
    public void UpdateContent() => LayoutRefresh.Groups(Loop, _groups);

    private void LoadListUi(SceneObject? parent, TypeSelectCategory list)
    {
        if (parent is null)
            return;
        var catalogue = _deps.Items.Catalogue;
        var language = _deps.Items.Language;
        var leaveHidden = list is TypeSelectCategory.Auction or TypeSelectCategory.Favourites;
        foreach (var key in catalogue.ShownTopCategories)
        {
            if (leaveHidden && language.HaveHide(key))
                continue;
            IReadOnlyList<string> keys = catalogue.DictionaryCategory.TryGetValue(key, out var found) ? found : [];
            _deps.CellTemplate.Instantiate(parent).Init(key, keys, this, list);
        }
    }
}
