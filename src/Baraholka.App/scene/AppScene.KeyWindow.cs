/*
 * Builds the two windows of the developer's key login: one with a masked key field plus exit and
 * connect buttons, and one that reports a refused key. BuildScreens calls BuildKeyWindows, which
 * fills the public properties; they hold null until then. Both windows are built completely and
 * then left inactive, so other code has to switch them on. Card makes the centred box inside each
 * window, and the error panel uses it too.
 */
using System.Numerics;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Scene;

public sealed partial class AppScene
{
    /// The developer's key login window and its failure window (shown only in developer builds).
    public SceneObject WindowLogin { get; private set; } = null!;

    public SceneObject WindowFailLogin { get; private set; } = null!;

    public InputField InputKey { get; private set; } = null!;

    public SceneObject ConnectButton { get; private set; } = null!;

    /// <summary>
    /// Network has to be set before this runs, because the exit button's handler is taken from it
    /// here. Rows are placed by their centre: anchor 0 with offset 40 and height 32 covers 24 to 56
    /// below the card's top.
    /// </summary>
    private void BuildKeyWindows(SceneObject canvas)
    {
        WindowLogin = Widgets.Panel(canvas, "WindowLogin", Theme.Background).SceneObject;
        var card = Card(WindowLogin, 232);
        var title = Widgets.Label(card, "Title", "Вход по ключу", Theme.FontTitle, Theme.TextPrimary);
        Widgets.Row(title.SceneObject, 0, 40, 32, Theme.SpaceXl);

        var field = new SceneObject("KeyField", card);
        Widgets.Row(field, 0, 100, Theme.ButtonHeight, Theme.SpaceXl);
        field.AddComponent<Image>(image =>
        {
            image.Color = Theme.Background;
            image.CornerRadius = Theme.RadiusCell;
            image.OutlineColor = Theme.Outline;
        });
        var input = new SceneObject("InputKey", field);
        input.Transform.Stretch(Theme.SpaceM, 0, Theme.SpaceM, 0);
        // Both labels are made before the InputField because its setup needs them. They fill the
        // same box, so typed text and placeholder start at the same spot.
        var shown = Widgets.Label(input, "Text", string.Empty, Theme.FontBody, Theme.TextPrimary, TextAnchor.MiddleLeft);
        shown.Transform.Stretch();
        shown.Wrap = false;
        var placeholder = Widgets.Label(input, "Placeholder", "Ключ разработчика", Theme.FontBody, Theme.TextDisabled, TextAnchor.MiddleLeft);
        placeholder.Transform.Stretch();
        InputKey = input.AddComponent<InputField>(f =>
        {
            f.TextComponent = shown;
            f.Placeholder = placeholder;
            f.CharacterLimit = 256;
            // A login key is a secret: it never shows on screen.
            f.MaskCharacter = '•';
            f.CaretColor = Theme.Accent;
        });

        var row = new SceneObject("Buttons", card);
        // Anchor 1 is the card's bottom edge and the offset goes upwards, which leaves the row's
        // lower edge SpaceXl above that edge.
        Widgets.Row(row, 1, -(Theme.SpaceXl + Theme.ButtonHeight / 2), Theme.ButtonHeight, Theme.SpaceXl);
        var network = Network;
        Widgets.Button(row, "ButtonExit", "Выйти", Theme.SurfaceRaised, Theme.TextPrimary, left: true, network.Exit);
        ConnectButton = Widgets.Button(row, "ButtonConnect", "Подключиться", Theme.Accent, Theme.OnAccent, left: false, UserController.Connect);
        WindowLogin.SetActive(false);

        WindowFailLogin = Widgets.Panel(canvas, "WindowFailLogin", Theme.Dim).SceneObject;
        var failCard = Card(WindowFailLogin, 200);
        var failTitle = Widgets.Label(failCard, "Title", "Ключ не принят", Theme.FontTitle, Theme.Negative);
        Widgets.Row(failTitle.SceneObject, 0, 40, 32, Theme.SpaceXl);
        var failMessage = Widgets.Label(failCard, "Message", "Сервер недоступен или не знает этот ключ.", Theme.FontBody, Theme.TextSecondary);
        Widgets.Row(failMessage.SceneObject, 0, 84, 24, Theme.SpaceXl);
        var failRow = new SceneObject("Buttons", failCard);
        Widgets.Row(failRow, 1, -(Theme.SpaceXl + Theme.ButtonHeight / 2), Theme.ButtonHeight, Theme.SpaceXl);
        // The local keeps the close button tied to this very window object, with no property
        // lookup at click time.
        var failWindow = WindowFailLogin;
        Widgets.Button(failRow, "ButtonClose", "Закрыть", Theme.SurfaceRaised, Theme.TextPrimary, left: false, () => failWindow.SetActive(false));
        WindowFailLogin.SetActive(false);
    }

    /// <summary>
    /// The width is the reference width less SpaceXl on both sides; callers choose just the height.
    /// </summary>
    private static SceneObject Card(SceneObject window, float height)
    {
        var card = new SceneObject("Card", window);
        card.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Theme.ReferenceResolution.X - 2 * Theme.SpaceXl, height));
        card.AddComponent<Image>(image =>
        {
            image.Color = Theme.Surface;
            image.CornerRadius = Theme.RadiusWindow;
            image.OutlineColor = Theme.Outline;
        });
        return card;
    }
}
