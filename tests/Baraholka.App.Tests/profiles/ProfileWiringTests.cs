using Baraholka.App.Profiles;
using Baraholka.App.Tests.TestApp;

namespace Baraholka.App.Tests.Profiles;

public sealed class ProfileWiringTests
{
    /// A builder that forgets to hand a component its parts must fail where the component wakes,
    /// naming it, rather than at the first click that reaches a missing part.
    [Theory]
    [InlineData(typeof(ProfileManager))]
    [InlineData(typeof(StatsLoader))]
    [InlineData(typeof(CustomTabCategory))]
    [InlineData(typeof(ProfileCategory))]
    [InlineData(typeof(CellStats))]
    public void A_component_woken_without_its_parts_fails_naming_itself(Type type) => BareComponent.FailsNamingItself(type);
}
