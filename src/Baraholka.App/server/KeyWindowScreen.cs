using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Server;

/// Builds the developer's key login window and its failure window (shown only in developer
/// builds) over the whole canvas, then makes the user controller that runs them on its object
/// among the controllers.
public static class KeyWindowScreen
{
    public static KeyWindow Build(SceneObject canvas, SceneObject controller, ConnectLocalServer localServer, Action exit)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(localServer);
        UserController user = null!;
        var windowLogin = Widgets.Panel(canvas, "WindowLogin", Theme.Background).SceneObject;
        var card = Widgets.Card(windowLogin, 232);
        var title = Widgets.Label(card, "Title", "Вход по ключу", Theme.FontTitle, Theme.TextPrimary);
        Widgets.Row(title.SceneObject, 0, 40, 32, Theme.SpaceXl);

        var field = new SceneObject("KeyField", card);
        Widgets.Row(field, 0, 100, Theme.ButtonHeight, Theme.SpaceXl);
        var inputKey = Widgets.TextInput(field, "InputKey", "Ключ разработчика", f =>
        {
            f.CharacterLimit = 256;
            // A login key is a secret: it never shows on screen.
            f.MaskCharacter = '•';
        });

        var row = new SceneObject("Buttons", card);
        Widgets.Row(row, 1, -(Theme.SpaceXl + Theme.ButtonHeight / 2), Theme.ButtonHeight, Theme.SpaceXl);
        Widgets.Button(row, "ButtonExit", "Выйти", Theme.SecondaryButton, left: true, exit);
        var connectButton = Widgets.Button(row, "ButtonConnect", "Подключиться", Theme.PrimaryButton, left: false, () => user.Connect());
        windowLogin.SetActive(false);

        var windowFailLogin = Widgets.Panel(canvas, "WindowFailLogin", Theme.Dim).SceneObject;
        var failCard = Widgets.Card(windowFailLogin, 200);
        var failTitle = Widgets.Label(failCard, "Title", "Ключ не принят", Theme.FontTitle, Theme.Negative);
        Widgets.Row(failTitle.SceneObject, 0, 40, 32, Theme.SpaceXl);
        var failMessage = Widgets.Label(failCard, "Message", "Сервер недоступен или не знает этот ключ.", Theme.FontBody, Theme.TextSecondary);
        Widgets.Row(failMessage.SceneObject, 0, 84, 24, Theme.SpaceXl);
        var failRow = new SceneObject("Buttons", failCard);
        Widgets.Row(failRow, 1, -(Theme.SpaceXl + Theme.ButtonHeight / 2), Theme.ButtonHeight, Theme.SpaceXl);
        Widgets.Button(failRow, "ButtonClose", "Закрыть", Theme.SecondaryButton, left: false, () => windowFailLogin.SetActive(false));
        windowFailLogin.SetActive(false);

        user = controller.AddComponent<UserController>(c => c.Init(new UserController.Dependencies(localServer)
        {
            InputKey = () => inputKey.Value,
            WindowLogin = windowLogin,
            WindowFailLogin = windowFailLogin,
        }));
        // Enter in the key field does what the connect button does.
        inputKey.OnSubmit += _ => user.Connect();
        return new KeyWindow(windowLogin, windowFailLogin, inputKey, connectButton, user);
    }
}
