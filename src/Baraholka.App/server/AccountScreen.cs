using System.Numerics;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Protocol;

namespace Baraholka.App.Server;

/// Fills the account login window's body (what linking gives, the account line and the login
/// button) and builds the welcome window, then makes the account controller that runs them on
/// its object among the controllers.
public static class AccountScreen
{
    public const string TextAbout = "Привяжите игровой аккаунт, чтобы писать в чат и оценивать профили. Вход откроется в браузере.";
    public const string TextLoginButton = "Войти";
    public const string TextCloseButton = "Закрыть";

    public static AccountView Build(AccountLoginWindow login, SceneObject windowLayer, SceneObject controller, AccountController.Dependencies services)
    {
        ArgumentNullException.ThrowIfNull(login);
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(services);
        AccountController account = null!;
        var slot = login.Slot;
        var about = Widgets.Label(slot, "TextAbout", TextAbout, Theme.FontBody, Theme.TextSecondary, TextAnchor.UpperLeft);
        about.Wrap = true;
        Widgets.Row(about.SceneObject, 0, 40, 64, 0);
        var status = Widgets.Label(slot, "TextStatus", string.Empty, Theme.FontEmphasis, Theme.TextPrimary, TextAnchor.MiddleLeft);
        Widgets.Row(status.SceneObject, 0, 96, 28, 0);
        var buttons = new SceneObject("Buttons", slot);
        Widgets.Row(buttons, 1, -(Theme.SpaceS + (Theme.ButtonHeight / 2)), Theme.ButtonHeight, 0);
        // The window opens by itself at the first start; linking is optional, so it can be closed.
        Widgets.Button(buttons, "ButtonCloseLogin", TextCloseButton, Theme.SecondaryButton, left: true, login.Window.CloseWindow);
        var loginButton = Widgets.Button(buttons, "ButtonLogin", TextLoginButton, Theme.PrimaryButton, left: false, () => account.Login());

        var hello = SlidingWindow.Create(windowLayer, "WindowHelloAccount", "Игровой аккаунт", 0.4f);
        var helloBody = SlidingWindow.Body(hello);
        var helloText = Widgets.Label(helloBody, "TextHelloAccount", string.Empty, Theme.FontTitle, Theme.TextPrimary);
        helloText.Wrap = true;
        helloText.Transform.Stretch(0, 0, 0, Theme.ButtonHeight + Theme.SpaceL);
        var helloButtons = new SceneObject("Buttons", helloBody);
        Widgets.Row(helloButtons, 1, -(Theme.SpaceS + (Theme.ButtonHeight / 2)), Theme.ButtonHeight, 0);
        var close = Widgets.Button(helloButtons, "ButtonClose", "Закрыть", Theme.SecondaryButton, left: true, hello.CloseWindow);
        close.Transform.AnchorMax = Vector2.One;

        var address = BuildAddressWindow(windowLayer, () => account);

        account = controller.AddComponent<AccountController>(c => c.Init(new AccountController.Parts(login.Window, hello, helloText, status, services) { Address = address }));
        services.LocalServer.Register(ServerPacketId.CompleteLogin, account.LoadAccount, account);
        return new AccountView(hello, helloText, status, loginButton, account);
    }

    public const string TextNoBrowser = "Браузер не открылся. Откройте этот адрес в браузере, чтобы войти:";

    /// The window that offers the authorization page's address when no browser could open it.
    private static AccountController.AddressParts BuildAddressWindow(SceneObject windowLayer, Func<AccountController> account)
    {
        var window = SlidingWindow.Create(windowLayer, "WindowAccountAddress", "Вход в игровой аккаунт", 0.5f);
        var body = SlidingWindow.Body(window);
        var about = Widgets.Label(body, "TextNoBrowser", TextNoBrowser, Theme.FontBody, Theme.TextSecondary, TextAnchor.UpperLeft);
        about.Wrap = true;
        Widgets.Row(about.SceneObject, 0, 40, 64, 0);
        var fieldRow = new SceneObject("Address", body);
        Widgets.Row(fieldRow, 0, 112, Theme.ButtonHeight, 0);
        var field = Widgets.TextInput(fieldRow, "FieldAddress", string.Empty);
        var buttons = new SceneObject("Buttons", body);
        Widgets.Row(buttons, 1, -(Theme.SpaceS + (Theme.ButtonHeight / 2)), Theme.ButtonHeight, 0);
        Widgets.Button(buttons, "ButtonCancel", GlobalProgressLoader.TextCancel, Theme.SecondaryButton, left: true, () => account().CancelAttempt());
        Widgets.Button(buttons, "ButtonCopy", AccountController.TextCopy, Theme.PrimaryButton, left: false, () => account().CopyAddress());
        return new AccountController.AddressParts(window, field);
    }
}
