using Baraholka.App.Browse;
using Baraholka.App.Tests.TestApp;

namespace Baraholka.App.Tests.Browse;

/// Every view and controller of the lists takes its parts through one Init before it wakes; one
/// built without them says so at once, by name, instead of failing later on a missing part.
public sealed class PartsTests
{
    [Theory]
    [InlineData(typeof(BrowseLayout))]
    [InlineData(typeof(ButtonDropBox))]
    [InlineData(typeof(CategoryTrees))]
    [InlineData(typeof(CellCategory))]
    [InlineData(typeof(CellItem))]
    [InlineData(typeof(DropBox))]
    [InlineData(typeof(GridFit))]
    [InlineData(typeof(GridHeader))]
    [InlineData(typeof(GridHint))]
    [InlineData(typeof(GridKeys))]
    [InlineData(typeof(InventoryManager))]
    [InlineData(typeof(ItemKeyValue))]
    [InlineData(typeof(LevelChip))]
    [InlineData(typeof(LevelSelector))]
    [InlineData(typeof(PanelItemData))]
    [InlineData(typeof(SearchScope))]
    [InlineData(typeof(SearchShortcut))]
    public void A_component_woken_without_its_parts_fails_naming_itself(Type type) => BareComponent.FailsNamingItself(type);
}
