using Baraholka.App.Favourites;
using Baraholka.App.Tests.TestApp;

namespace Baraholka.App.Tests.Favourites;

/// A favourites view or controller added without its Init record says so when it wakes, by name.
[Collection(AppSceneCollection.Name)]
public sealed class UnwiredViewTests
{
    [Theory]
    [InlineData(typeof(FavouritesController))]
    [InlineData(typeof(FavouritesItemCell))]
    [InlineData(typeof(WindowSelectItemFavourites))]
    [InlineData(typeof(FavouritesToggleStart))]
    [InlineData(typeof(FavouritesTabBadge))]
    [InlineData(typeof(FavouritesTabAlerts))]
    [InlineData(typeof(LotHighlight))]
    public void A_component_woken_without_Init_names_itself_in_the_log(Type type) =>
        Assert.Contains(Auction.UnwiredViewTests.WakeBare(type), line => line.Contains($"{type.Name} woke without its", StringComparison.Ordinal));
}
