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
    // Set by the list screens' builder; a list with no tree here is not built.
    internal ItemManager _itemManager = null!;
    internal Template<ButtonDropBox>? _cellTemplate;
    internal List<LayoutGroup> _groups = [];

    // The lists in the order their trees are filled.
    private static readonly TypeSelectCategory[] _lists = [TypeSelectCategory.Auction, TypeSelectCategory.Guide, TypeSelectCategory.Favourites, TypeSelectCategory.EditAuction];
    private readonly Dictionary<TypeSelectCategory, (SceneObject Content, ScrollRect Scroll)> _trees = [];

    public ItemManager Items => _itemManager;

    /// Takes the tree of one list: the content its buttons go in and the view that scrolls it.
    internal void Add(TypeSelectCategory list, SceneObject content, ScrollRect scroll) => _trees[list] = (content, scroll);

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
        if (_cellTemplate is null)
            return;
        // The trees are laid out once, after all four are built.
        LayoutRefresh.SetEnabled(_groups, false);
        foreach (var list in _lists)
            LoadListUi(TreeOf(list), list);
        _itemManager.ListCategoriesForDebug();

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
        if (parent is null || _cellTemplate is null)
            return;
        var catalogue = _itemManager.Catalogue;
        var language = _itemManager.Language;
        var leaveHidden = list is TypeSelectCategory.Auction or TypeSelectCategory.Favourites;
        foreach (var key in catalogue.ShownTopCategories)
        {
            if (leaveHidden && language.HaveHide(key))
                continue;
            IReadOnlyList<string> keys = catalogue.DictionaryCategory.TryGetValue(key, out var found) ? found : [];
            _cellTemplate.Instantiate(parent).Init(key, keys, this, list);
        }
    }
}
