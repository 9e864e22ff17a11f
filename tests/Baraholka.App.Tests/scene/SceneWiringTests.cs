using Baraholka.App.Scene;
using Baraholka.App.Tests.TestApp;

namespace Baraholka.App.Tests.Scene;

public sealed class SceneWiringTests
{
    /// A builder that forgets to hand a controller its dependencies must fail where the controller
    /// wakes, naming it, rather than at the first button that reaches a missing one. (A bare second
    /// game manager is fine: it removes itself, see the start-up tests.)
    [Theory]
    [InlineData(typeof(AdminController))]
    [InlineData(typeof(NetworkManager))]
    public void A_controller_woken_without_its_dependencies_fails_naming_itself(Type type) => BareComponent.FailsNamingItself(type);
}
