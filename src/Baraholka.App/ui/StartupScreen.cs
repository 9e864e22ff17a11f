/*
 * Builds both start-up views in one pass and hands back the parts that change later. The splash is
 * made first and the error panel after it on the same canvas; Build itself shows or hides neither,
 * so the caller switches them through the returned StartupScreens. The status text and progress
 * bar start empty and move only when the caller writes to them.
 */
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// Builds the splash screen (title, status line, progress bar) and the connection error panel
/// (with its leave and update buttons) over the whole canvas.
public static class StartupScreen
{
    public static StartupScreens Build(SceneObject canvas, string errorTitle, Action exit, Action update)
    {
        var splash = Widgets.Panel(canvas, "SplashScreen", Theme.Background).SceneObject;

        var title = Widgets.Label(splash, "Title", "Барахолка", Theme.FontFigure, Theme.TextPrimary);
        Widgets.Row(title.SceneObject, 0.4f, 0, 40, Theme.SpaceXl);
        // Shares the title's 0.4 anchor and sits 36 below it, so the pair moves together when the
        // canvas height changes.
        var subtitle = Widgets.Label(splash, "Subtitle", "Рынок и справочник для сталкеров", Theme.FontBody, Theme.TextSecondary);
        Widgets.Row(subtitle.SceneObject, 0.4f, 36, 24, Theme.SpaceXl);

        var statusText = Widgets.Label(splash, "TextStateLoad", string.Empty, Theme.FontBody, Theme.TextSecondary);
        Widgets.Row(statusText.SceneObject, 0.62f, 0, 24, Theme.SpaceXl);

        var track = new SceneObject("ProgressTrack", splash);
        Widgets.Row(track, 0.62f, 28, Theme.ProgressBarHeight, 72);
        track.AddComponent<Image>(image =>
        {
            image.Color = Theme.SurfaceRaised;
            image.CornerRadius = Theme.ProgressBarHeight / 2;
            image.RaycastTarget = false;
        });
        // The fill stretches over the whole track, and FillAmount, from 0 here, decides how much
        // of it shows; progress never resizes the object.
        var fill = new SceneObject("ProgressLoadGame", track);
        fill.Transform.Stretch();
        var progressBar = fill.AddComponent<Image>(image =>
        {
            image.Color = Theme.Accent;
            image.CornerRadius = Theme.ProgressBarHeight / 2;
            image.FillAmount = 0;
            image.RaycastTarget = false;
        });

        var panel = Widgets.Panel(canvas, "FailVersionPanel", Theme.Background).SceneObject;
        var card = Widgets.Card(panel, 248);
        var failTitle = Widgets.Label(card, "Title", errorTitle, Theme.FontTitle, Theme.Negative);
        Widgets.Row(failTitle.SceneObject, 0, 40, 32, Theme.SpaceXl);
        var message = Widgets.Label(
            card,
            "Message",
            "Не удалось получить настройки или войти на сервер. Проверьте подключение к интернету или установите новую версию приложения.",
            Theme.FontBody,
            Theme.TextSecondary);
        // The message is too long for one line of the card, so it wraps within the 72-high row.
        message.Wrap = true;
        Widgets.Row(message.SceneObject, 0, 104, 72, Theme.SpaceXl);

        var buttons = new SceneObject("Buttons", card);
        // Measured up from the card's bottom edge: 24 + 44 / 2 = 46 to the row's middle, which
        // leaves 24 free below the buttons.
        Widgets.Row(buttons, 1, -(Theme.SpaceXl + Theme.ButtonHeight / 2), Theme.ButtonHeight, Theme.SpaceXl);
        var exitButton = Widgets.Button(buttons, "ButtonExit", "Выйти", Theme.SecondaryButton, left: true, exit);
        var updateButton = Widgets.Button(buttons, "ButtonUpdate", "Обновить", Theme.PrimaryButton, left: false, update);
        return new StartupScreens(splash, statusText, progressBar, panel, exitButton, updateButton);
    }
}
