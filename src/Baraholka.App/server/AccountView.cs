using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Server;

/// The account view's parts that tests and other screens reach: the welcome window and its
/// text, the account line, the login button and the controller that runs them.
public sealed record AccountView(WindowSelectItem HelloWindow, Text HelloText, Text StatusText, SceneObject LoginButton, AccountController Controller);
