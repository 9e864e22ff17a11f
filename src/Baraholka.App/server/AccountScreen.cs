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
        var loginButton = Widgets.Button(buttons, "ButtonLogin", TextLoginButton, Theme.PrimaryButton, left: false, () => account.Login());
        loginButton.Transform.AnchorMin = Vector2.Zero;

        var hello = SlidingWindow.Create(windowLayer, "WindowHelloAccount", "Игровой аккаунт", 0.4f);
        var helloBody = SlidingWindow.Body(hello);
        var helloText = Widgets.Label(helloBody, "TextHelloAccount", string.Empty, Theme.FontTitle, Theme.TextPrimary);
        helloText.Wrap = true;
        helloText.Transform.Stretch(0, 0, 0, Theme.ButtonHeight + Theme.SpaceL);
        var helloButtons = new SceneObject("Buttons", helloBody);
        Widgets.Row(helloButtons, 1, -(Theme.SpaceS + (Theme.ButtonHeight / 2)), Theme.ButtonHeight, 0);
        var close = Widgets.Button(helloButtons, "ButtonClose", "Закрыть", Theme.SecondaryButton, left: true, hello.CloseWindow);
        close.Transform.AnchorMax = Vector2.One;

        account = controller.AddComponent<AccountController>(c => c.Init(new AccountController.Parts(login.Window, hello, helloText, status, services)));
        services.LocalServer.Register(ServerPacketId.CompleteLogin, account.LoadAccount, account);
        return new AccountView(hello, helloText, status, loginButton, account);
    }
}
