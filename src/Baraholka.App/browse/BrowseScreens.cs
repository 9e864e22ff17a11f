using Baraholka.App.Core;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Browse;

/// The four item lists and the details window as the main window holds them.
public sealed class BrowseScreens
{
    /// The key of the main window's guide page.
    public const string GuidePageKey = "Guide";

    /// The key of the hidden-items editor's page, shown in developer builds only.
    public const string EditAuctionPageKey = "EditAuction";

    private BrowseScreens(IReadOnlyDictionary<TypeSelectCategory, BrowseList> lists, ItemDetails details, BrowseDependencies deps)
    {
        Lists = lists;
        Details = details;
        Dependencies = deps;
    }

    public IReadOnlyDictionary<TypeSelectCategory, BrowseList> Lists { get; }

    public ItemDetails Details { get; }

    public BrowseDependencies Dependencies { get; }

    public InventoryManager Inventory => Dependencies.Inventory;

    /// The lists' category trees, filled once the catalogue is loaded.
    public CategoryTrees Trees => Dependencies.Trees;

    /// Puts each list on its page and the details window on <paramref name="windows"/>, a layer
    /// above the pages that stays active.
    public static BrowseScreens Build(SceneObject auction, SceneObject guide, SceneObject favourites, SceneObject editAuction, SceneObject windows, BrowseDependencies deps)
    {
        var lists = new Dictionary<TypeSelectCategory, BrowseList>
        {
            [TypeSelectCategory.Auction] = BrowseScreen.Build(auction, TypeSelectCategory.Auction, deps),
            [TypeSelectCategory.Guide] = BrowseScreen.Build(guide, TypeSelectCategory.Guide, deps),
            [TypeSelectCategory.Favourites] = BrowseScreen.Build(favourites, TypeSelectCategory.Favourites, deps),
            [TypeSelectCategory.EditAuction] = BrowseScreen.Build(editAuction, TypeSelectCategory.EditAuction, deps),
        };
        return new BrowseScreens(lists, ItemDetailsScreen.Build(windows, deps), deps);
    }
}
