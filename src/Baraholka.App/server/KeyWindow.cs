using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Server;

/// The developer's key login window and its failure window, as other screens and tests reach
/// them, and the controller that runs them.
public sealed record KeyWindow(SceneObject WindowLogin, SceneObject WindowFailLogin, InputField InputKey, SceneObject ConnectButton, UserController User);
