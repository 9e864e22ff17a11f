using Baraholka.App.Server;
using Baraholka.App.Tests.TestApp;

namespace Baraholka.App.Tests.Server;

/// The server link and the features on it take their records through one Init before they wake;
/// one built without them says so at once, by name, instead of failing at the first message.
public sealed class PartsTests
{
    [Theory]
    [InlineData(typeof(AccountController))]
    [InlineData(typeof(ChatManager))]
    [InlineData(typeof(ChatText))]
    [InlineData(typeof(ConnectLocalServer))]
    [InlineData(typeof(HideItemsController))]
    [InlineData(typeof(ServiceWindowController))]
    [InlineData(typeof(UserController))]
    public void A_component_woken_without_its_record_fails_naming_itself(Type type) => BareComponent.FailsNamingItself(type);
}
