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
    // Set by the list screens' builder; a list without a parent is not built.
    internal ItemManager _itemManager = null!;
    internal SceneObject? _contentAuction;
    internal SceneObject? _contentGuide;
    internal SceneObject? _contentFavourites;
    internal SceneObject? _contentEditAuction;
    internal ScrollRect? _rectAuction;
    internal ScrollRect? _rectGuide;
    internal ScrollRect? _rectFavourites;
    internal Template<ButtonDropBox>? _cellTemplate;
    internal List<LayoutGroup> _groups = [];

    public ItemManager Items => _itemManager;

    protected override void Start()
    {
        foreach (var rect in new[] { _rectAuction, _rectFavourites, _rectGuide })
        {
            if (rect is not null)
                rect.VerticalNormalizedPosition = 1;
        }
    }

    /// Builds the four item lists once the catalogue is loaded.
    public void LoadAllList()
    {
        if (_cellTemplate is null)
            return;
        // The trees are laid out once, after all four are built.
        LayoutRefresh.SetEnabled(_groups, false);
        LoadListUi(_contentAuction, TypeSelectCategory.Auction);
        LoadListUi(_contentGuide, TypeSelectCategory.Guide);
        LoadListUi(_contentFavourites, TypeSelectCategory.Favourites);
        LoadListUi(_contentEditAuction, TypeSelectCategory.EditAuction);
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
    internal SceneObject? TreeOf(TypeSelectCategory list) => list switch
    {
        TypeSelectCategory.Auction => _contentAuction,
        TypeSelectCategory.Guide => _contentGuide,
        TypeSelectCategory.Favourites => _contentFavourites,
        _ => _contentEditAuction,
    };

    /// Lays out every tree again at once, so an opened or closed sub-list moves the buttons
    /// below it in the same frame.
    public void UpdateContent() => LayoutRefresh.Groups(Loop, _groups);

    private void LoadListUi(SceneObject? parent, TypeSelectCategory list)
    {
        if (parent is null || _cellTemplate is null)
            return;
        var catalogue = _itemManager.Catalogue;
        var language = _itemManager._languageManager;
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
