/*
 * Assembles the app's screens under one canvas and hands them over as a Screens object.
 * BuildScreens is the entry point: it calls the builders for the main window, splash, error panel,
 * key windows and loader in stacking order, from bottom to top. Those builders also set properties
 * such as Pages, StatusText, ProgressBar and EditAuctionTab, which BuildScreens reads afterwards,
 * so the calls must come before those reads. The splash and error panel are built here, the rest
 * in the other builders of this class.
 */
using System.Numerics;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Scene;

public sealed partial class AppScene
{
    public SceneObject SplashScreen { get; private set; } = null!;

    public SceneObject FailPanel { get; private set; } = null!;

    public SceneObject WindowGame { get; private set; } = null!;

    /// A header mark shown only in developer builds.
    public SceneObject DeveloperBadge { get; private set; } = null!;

    /// The splash status line.
    public Text StatusText { get; private set; } = null!;

    /// The splash progress bar's fill.
    public Image ProgressBar { get; private set; } = null!;

    /// The error panel's buttons: leave the app, open the update page.
    public SceneObject ExitButton { get; private set; } = null!;

    public SceneObject UpdateButton { get; private set; } = null!;

    /// <summary>
    /// Network, ItemManager and LocalServer are used while building, so they have to be set before
    /// this call. The scene properties hold null until it has run.
    /// </summary>
    private Screens BuildScreens(SceneObject root, AppSceneSettings settings)
    {
        var canvas = new SceneObject("Canvas", root);
        canvas.AddComponent<Canvas>(c => c.ReferenceResolution = Theme.ReferenceResolution);
        Widgets.Panel(canvas, "Background", Theme.Background);
        // Each later screen covers the earlier ones when both are active: the splash hides the
        // main window, the error panel hides the splash, and the loader comes on top of
        // everything.
        WindowGame = BuildWindowGame(canvas, out var developerBadge);
        SplashScreen = BuildSplashScreen(canvas);
        FailPanel = BuildFailPanel(canvas);
        BuildKeyWindows(canvas);
        BuildLoader(canvas);
        // Sits on the settings page, so Pages must already be built. The browser and the link
        // addresses come from the settings object and are not fixed here.
        Links = Pages.Settings.AddComponent<OpenWebUrl>(l =>
        {
            l._browser = settings.Browser;
            l._urlDonation = settings.UrlDonation;
            l._urlVK = settings.UrlVK;
            l._urlDiscord = settings.UrlDiscord;
        });
        var screens = new Screens
        {
            Canvas = canvas,
            SplashScreen = SplashScreen,
            FailPanel = FailPanel,
            WindowGame = WindowGame,
            StatusText = StatusText,
            ProgressBar = ProgressBar,
        };
        // The badge and the hidden-items tab are listed together so that the receiver of Screens
        // can treat them as one developer-only group.
        screens.DeveloperOnly.Add(developerBadge);
        screens.DeveloperOnly.Add(EditAuctionTab);
        DeveloperBadge = developerBadge;
        return screens;
    }

    private SceneObject BuildSplashScreen(SceneObject canvas)
    {
        var splash = Widgets.Panel(canvas, "SplashScreen", Theme.Background).SceneObject;

        var title = Widgets.Label(splash, "Title", "Барахолка", Theme.FontFigure, Theme.TextPrimary);
        Widgets.Row(title.SceneObject, 0.4f, 0, 40, Theme.SpaceXl);
        // Shares the title's 0.4 anchor, so the pair moves together. The title reaches 20 below
        // the anchor and this line starts at 24, which leaves a gap of 4.
        var subtitle = Widgets.Label(splash, "Subtitle", "Рынок и справочник для сталкеров", Theme.FontBody, Theme.TextSecondary);
        Widgets.Row(subtitle.SceneObject, 0.4f, 36, 24, Theme.SpaceXl);

        // Starts empty; the text is supplied later through StatusText, which Screens also carries.
        StatusText = Widgets.Label(splash, "TextStateLoad", string.Empty, Theme.FontBody, Theme.TextSecondary);
        Widgets.Row(StatusText.SceneObject, 0.62f, 0, 24, Theme.SpaceXl);

        var track = new SceneObject("ProgressTrack", splash);
        Widgets.Row(track, 0.62f, 28, Theme.ProgressBarHeight, 72);
        track.AddComponent<Image>(image =>
        {
            image.Color = Theme.SurfaceRaised;
            image.CornerRadius = Theme.ProgressBarHeight / 2;
            image.RaycastTarget = false;
        });
        // The fill is a child stretched over the whole track, and progress changes FillAmount, not
        // its size. At 0 the bar is empty; at 0.25 a quarter of the track would be coloured.
        var fill = new SceneObject("ProgressLoadGame", track);
        fill.Transform.Stretch();
        ProgressBar = fill.AddComponent<Image>(image =>
        {
            image.Color = Theme.Accent;
            image.CornerRadius = Theme.ProgressBarHeight / 2;
            image.FillAmount = 0;
            image.RaycastTarget = false;
        });
        return splash;
    }

    /// <summary>
    /// Builds the full-screen error panel with its two ways out: leaving the app or opening the
    /// update. Both handlers come from Network.
    /// </summary>
    private SceneObject BuildFailPanel(SceneObject canvas)
    {
        var panel = Widgets.Panel(canvas, "FailVersionPanel", Theme.Background).SceneObject;

        var card = Card(panel, 248);

        var title = Widgets.Label(card, "Title", Core.GameManager.TextConnectionError, Theme.FontTitle, Theme.Negative);
        Widgets.Row(title.SceneObject, 0, 40, 32, Theme.SpaceXl);
        var message = Widgets.Label(
            card,
            "Message",
            "Не удалось получить настройки или войти на сервер. Проверьте подключение к интернету или установите новую версию приложения.",
            Theme.FontBody,
            Theme.TextSecondary);
        message.Wrap = true;
        // Wrapped text needs a taller row: 72 high around 104 covers 68 to 140, below the title,
        // which ends at 56. A longer message needs a taller row and card.
        Widgets.Row(message.SceneObject, 0, 104, 72, Theme.SpaceXl);

        var buttons = new SceneObject("Buttons", card);
        Widgets.Row(buttons, 1, -(Theme.SpaceXl + Theme.ButtonHeight / 2), Theme.ButtonHeight, Theme.SpaceXl);
        ExitButton = Widgets.Button(buttons, "ButtonExit", "Выйти", Theme.SurfaceRaised, Theme.TextPrimary, left: true, Network.Exit);
        UpdateButton = Widgets.Button(buttons, "ButtonUpdate", "Обновить", Theme.Accent, Theme.OnAccent, left: false, Network.OpenUpdate);
        return panel;
    }
}
