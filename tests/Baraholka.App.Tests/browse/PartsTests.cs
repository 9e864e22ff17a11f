using Baraholka.App.Browse;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;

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
    public void A_component_woken_without_its_parts_fails_naming_itself(Type type)
    {
        var previous = SynchronizationContext.Current;
        var errors = new List<Exception>();
        var loop = new GameLoop(new ManualClock(), new MemoryLog()) { ExceptionHandler = (e, _) => errors.Add(e) };
        try
        {
            var component = (Component)Activator.CreateInstance(type)!;
            // Disabled, it wakes but never enables: no pick events heard, no frame work.
            component.Enabled = false;
            new SceneObject("Bare", loop.Root).AddComponent(component);

            var error = Assert.IsType<InvalidOperationException>(Assert.Single(errors));
            Assert.StartsWith(type.Name + " woke without its", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
