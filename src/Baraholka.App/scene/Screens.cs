/*
 * Carries references to screen objects and, through Wire, copies five of them into a GameManager's
 * fields; the required members must be set at construction, so they are assigned before Wire can
 * run.
 */
using Baraholka.App.Core;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Scene;

/// The objects of the screens that the controllers are wired to.
internal sealed class Screens
{
    public required SceneObject Canvas { get; init; }

    public required SceneObject SplashScreen { get; init; }

    public required SceneObject FailPanel { get; init; }

    public required SceneObject WindowGame { get; init; }

    public required Text StatusText { get; init; }

    public required Image ProgressBar { get; init; }

    /// <summary>
    /// Starts empty; callers can add to the list but not replace it, and Wire does not pass it on.
    /// </summary>
    public List<SceneObject> DeveloperOnly { get; } = [];

    public void Wire(GameManager manager)
    {
        manager._windowSplashScreen = SplashScreen;
        manager._failVersionPanel = FailPanel;
        manager._windowGame = WindowGame;
        manager._textStateLoad = StatusText;
        manager._progressLoadGame = ProgressBar;
    }
}
