using System.Numerics;
using Baraholka.App.Catalogue;
using Baraholka.App.UI;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Protocol;

namespace Baraholka.App.Server;

/// Builds the chat page: the online counter and the account's button at the top, the lines in a
/// scrolled list that stays on the newest line, and the input with its send button at the bottom.
public static class ChatScreen
{
    /// The key of the main window's chat page.
    public const string PageKey = "Chat";

    public const string TextPlaceholder = "Сообщение…";
    public const string TextSend = "Отправить";
    public const string TextAccount = "Аккаунт";
    public const string TextEmpty = "Сообщений пока нет.";

    /// <paramref name="maxLines"/>: how many of the newest lines are kept.
    public static ChatView Build(SceneObject page, AccountController account, ConnectLocalServer? localServer, ColorSettings colors, int maxLines = 300)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(account);
        ArgumentNullException.ThrowIfNull(colors);
        ChatManager chat = null!;
        var root = new SceneObject("Chat", page);
        root.Transform.Stretch(Theme.SpaceS, Theme.SpaceS, Theme.SpaceS, Theme.SpaceS);

        var top = new SceneObject("Top", root);
        Widgets.Row(top, 0, Theme.ButtonHeight / 2, Theme.ButtonHeight, 0);
        var counter = Widgets.Label(top, "TextCountUsers", string.Empty, Theme.FontEmphasis, Theme.TextSecondary, TextAnchor.MiddleLeft);
        counter.Transform.Stretch(Theme.SpaceS, 0, 0, 0);
        var accountButton = Widgets.Button(top, "ButtonAccount", TextAccount, Theme.SecondaryButton, left: false, account.OpenWindowLogin);
        accountButton.Transform.AnchorMin = new Vector2(0.65f, 0);

        var view = new SceneObject("Lines", root);
        view.Transform.Stretch(0, Theme.ButtonHeight + Theme.SpaceS, 0, Theme.ButtonHeight + Theme.SpaceS);
        view.AddComponent<Image>(i =>
        {
            i.Color = Theme.Surface;
            i.CornerRadius = Theme.RadiusCell;
        });
        var (scroll, content) = ScrollViews.Vertical(view);
        content.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new Padding(Theme.SpaceM, Theme.SpaceM, Theme.SpaceS, Theme.SpaceS);
            g.Spacing = Theme.SpaceXs;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandHeight = false;
        });
        content.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        // Every line added or removed puts the view on the newest line, at the bottom.
        content.AddComponent<ScrollController>(c => c.Init(new ScrollController.Parts(scroll) { Position = 0, JumpOnShow = true }));
        var empty = Widgets.Label(view, "TextEmpty", TextEmpty, Theme.FontBody, Theme.TextDisabled);
        empty.Transform.Stretch();

        var bottom = new SceneObject("Bottom", root);
        Widgets.Row(bottom, 1, -(Theme.ButtonHeight / 2), Theme.ButtonHeight, 0);
        var field = new SceneObject("InputField", bottom);
        field.Transform.AnchorMin = Vector2.Zero;
        field.Transform.AnchorMax = new Vector2(0.7f, 1);
        field.Transform.Pivot = Vector2.Zero;
        field.Transform.SizeDelta = new Vector2(-Theme.SpaceS / 2, 0);
        field.Transform.AnchoredPosition = Vector2.Zero;
        var inputMessage = Widgets.TextInput(field, "InputMessage", TextPlaceholder);
        var send = Widgets.Button(bottom, "ButtonSend", TextSend, Theme.PrimaryButton, left: false, () => chat.SendMessageChat());
        send.Transform.AnchorMin = new Vector2(0.7f, 0);
        inputMessage.OnSubmit += _ => chat.SendMessageChat();

        content.AddComponent<PagePlaceholder>(p => p.Init(new PagePlaceholder.Parts(empty.SceneObject)));
        chat = root.AddComponent<ChatManager>(c => c.Init(new ChatManager.Parts(LineTemplate(), content, inputMessage, counter, account)
        {
            LocalServer = localServer,
            Colors = colors,
            MaxLines = maxLines,
        }));
        if (localServer is not null)
        {
            localServer.Register(ServerPacketId.MessageChat, chat.RequestMessage, chat);
            localServer.ShowCountUsers(online =>
            {
                if (!chat.IsDestroyed && chat.CountUsers != online)
                    chat.SetCountUsers(online);
            });
        }

        return new ChatView(chat, scroll, content, inputMessage, send, counter, accountButton);
    }

    private static Template<ChatText> LineTemplate() => new("ChatText", line =>
    {
        var text = line.AddComponent<Text>(t =>
        {
            t.FontSize = Theme.FontBody;
            t.Color = Theme.TextPrimary;
            t.Alignment = TextAnchor.UpperLeft;
            t.Wrap = true;
            // Our colour tag around the author; everything the users wrote is escaped.
            t.RichText = true;
            t.RaycastTarget = false;
        });
        return line.AddComponent<ChatText>(c => c.Init(new ChatText.Parts(text)));
    });
}
