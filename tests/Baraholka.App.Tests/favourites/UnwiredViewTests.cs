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
    public void A_component_woken_without_Init_fails_naming_itself(Type type) => BareComponent.FailsNamingItself(type);
}
