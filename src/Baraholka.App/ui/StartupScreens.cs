using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// The splash screen and the connection error panel, as start-up and tests reach them.
public sealed record StartupScreens(
    SceneObject SplashScreen,
    Text StatusText,
    Image ProgressBar,
    SceneObject FailPanel,
    SceneObject ExitButton,
    SceneObject UpdateButton);
