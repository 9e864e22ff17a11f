using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;

namespace Baraholka.App.Tests.UI;

/// Every shared widget that needs parts takes them through one Init before it wakes; one built
/// without them says so at once, by name, instead of failing later on a missing part.
public sealed class PartsTests
{
    [Theory]
    [InlineData(typeof(CustomToggle))]
    [InlineData(typeof(DataAge))]
    [InlineData(typeof(GlobalProgressLoader))]
    [InlineData(typeof(HorizontalGroup))]
    [InlineData(typeof(LegibleText))]
    [InlineData(typeof(ListStateView))]
    [InlineData(typeof(OpenWebUrl))]
    [InlineData(typeof(PagePlaceholder))]
    [InlineData(typeof(ProgressLoadBar))]
    [InlineData(typeof(ScrollBar))]
    [InlineData(typeof(ScrollController))]
    [InlineData(typeof(TabButton))]
    [InlineData(typeof(TabIcon))]
    [InlineData(typeof(TabSystem))]
    [InlineData(typeof(WindowSelectItem))]
    public void A_widget_woken_without_its_parts_fails_naming_itself(Type type) => BareComponent.FailsNamingItself(type);
}
