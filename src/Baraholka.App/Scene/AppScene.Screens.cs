/*
 * Creates the canvas under the given root and three sibling screen containers beneath it, keeping
 * each container in a property and returning the same objects together with the canvas.
 */
using Baraholka.Engine.Scene;

namespace Baraholka.App.Scene;

public sealed partial class AppScene
{
    /// <summary>
    /// Null until BuildScreens assigns it, despite the non-nullable type.
    /// </summary>
    public SceneObject SplashScreen { get; private set; } = null!;

    public SceneObject FailPanel { get; private set; } = null!;

    public SceneObject WindowGame { get; private set; } = null!;

    private Screens BuildScreens(SceneObject root, AppSceneSettings settings)
    {
        _ = settings;
        var canvas = new SceneObject("Canvas", root);
        canvas.Transform.Stretch(0, 0, 0, 0);
        WindowGame = new SceneObject("WindowGame", canvas);
        SplashScreen = new SceneObject("SplashScreen", canvas);
        FailPanel = new SceneObject("FailVersionPanel", canvas);
        return new Screens { Canvas = canvas, SplashScreen = SplashScreen, FailPanel = FailPanel, WindowGame = WindowGame };
    }
}
