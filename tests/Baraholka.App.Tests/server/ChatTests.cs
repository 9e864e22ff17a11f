using Baraholka.App.Browse;
using Baraholka.App.Server;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Engine.Input;
using Baraholka.Protocol;

namespace Baraholka.App.Tests.Server;

/// The chat page against a loopback peer playing the companion server: lines as the server
/// sends them, the counter, the input and sending.
[Collection(AppSceneCollection.Name)]
public sealed class ChatTests
{
    /// <summary>
    /// Status 1 and 0 each have their own author colour, and 7, outside the known values, falls
    /// back to white. Tags in the author or the text stay visible as typed, even a closing noparse
    /// tag. Control characters become one space each: the line feed gives one space, the carriage
    /// return and tab give two. A null markup skips the raw comparison, leaving only the visible
    /// text to check.
    /// </summary>
    [Theory]
    [InlineData("Ivan", "hi", 1, "<color=#E0A526FF>Ivan</color>: hi", "Ivan: hi")]
    [InlineData("Olga", "привет", 0, "<color=#A2A9B1FF>Olga</color>: привет", "Olga: привет")]
    [InlineData("<color=#FF0000FF>Admin</color>", "<b>x</b>", 0, null, "<color=#FF0000FF>Admin</color>: <b>x</b>")]
    [InlineData("Eve", "one\ntwo</noparse><color=red>\r\tthree", 1, null, "Eve: one two</noparse><color=red>  three")]
    [InlineData("Mallory", "status out of range", 7, "<color=#FFFFFFFF>Mallory</color>: status out of range", "Mallory: status out of range")]
    public void Line_colours_the_author_by_status_and_shows_user_text_literally(string author, string text, int status, string? markup, string shown)
    {
        using var rig = new AccountRig();
        var chat = rig.App.Scene.Chat.Chat;
        rig.SendChatLine(author, text, status);
        rig.App.RunUntil(() => chat.Lines.Count == 1, "the chat line");

        var line = chat.Lines.Single().Text;
        if (markup is not null)
            Assert.Equal(markup, line.Value);
        Assert.Equal(shown, line.VisibleText);
    }

    /// <summary>
    /// The login answer sets 7. A readable message replaces it with 12, while an unreadable one
    /// leaves 7 standing.
    /// </summary>
    [Theory]
    [InlineData(null, "Онлайн: 7")]
    [InlineData("{\"online\":12}", "Онлайн: 12")]
    [InlineData("not json", "Онлайн: 7")]
    public void Counter_shows_the_login_answers_count_then_each_readable_count(string? countMessage, string expected)
    {
        using var rig = new AccountRig(online: 7);
        var counter = rig.App.Scene.Chat.CountText;
        if (countMessage is not null)
        {
            var lines = rig.App.Log.Lines.Count;
            rig.Peer.Send((int)ServerPacketId.CountUsers, 4, p => p.Write(countMessage));
            // An unreadable count never changes the counter, so a new log line has to end the wait
            // in that case.
            rig.App.RunUntil(() => counter.Value != "Онлайн: 7" || rig.App.Log.Lines.Count > lines, "the count");
        }

        Assert.Equal(expected, counter.Value);
    }

    /// <summary>
    /// The limit counts UTF-16 units, and an emoji takes two. With 89 letters the emoji would end
    /// at 91, so it is dropped whole and 89 units remain, not 90 with half a pair. Thirty letters
    /// plus the four of "tail" give 34, under the limit.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 90)]
    [InlineData(89, 1, 89)]
    [InlineData(30, 0, 34)]
    public void Input_is_cut_to_ninety_characters_without_splitting_a_character(int letters, int emoji, int kept)
    {
        using var rig = new AccountRig();
        var app = rig.App;
        var view = ShowChat(app);
        var typed = new string('ж', letters) + string.Concat(Enumerable.Repeat("😀", emoji)) + "tail";
        app.Host.Click(view.Input.SceneObject);
        app.Host.Type(typed);
        app.RunFrames(2);
        Assert.Equal(Math.Min(kept, typed.Length), view.Input.Value.Length);
        // What is kept must be an unbroken prefix of the typed text. After a dropped emoji, the
        // "t" of "tail" must not slip into the free place.
        Assert.Equal(typed[..view.Input.Value.Length], view.Input.Value);
    }

    [Fact]
    public void Guest_pressing_send_gets_the_login_window_and_nothing_is_sent()
    {
        using var rig = new AccountRig();
        var app = rig.App;
        var view = ShowChat(app);
        app.Host.Click(view.Input.SceneObject);
        app.Host.Type("hi");
        app.RunFrames(1);
        app.Host.Click(view.SendButton);
        Assert.True(app.Scene.Account.IsLoginWindowOpen);
        // The text survives the refusal, so the user does not have to type it again after logging
        // in.
        Assert.Equal("hi", view.Input.Value);
        rig.AssertNothingSent();
    }

    [Fact]
    public void Linked_account_sends_on_enter_as_its_login_and_the_input_empties()
    {
        using var rig = new AccountRig();
        var app = rig.App;
        // Written as raw JSON, so this also fixes the wire form: lower-case first letters and
        // enums as numbers.
        rig.Peer.Send((int)ServerPacketId.CompleteLogin, 3, p => p.Write("""{"login":"Alex","status":1,"accountType":1}"""));
        app.RunUntil(() => app.Scene.Account.CurrentState == LoginStatus.CompleteLogin, "the account");
        var view = ShowChat(app);
        app.Host.Click(view.Input.SceneObject);
        // Five over the limit, so the message read below shows that the cut text is what gets
        // sent.
        app.Host.Type(new string('a', 95));
        app.RunFrames(1);
        app.Host.Press(Key.Enter);

        var (id, payload) = rig.Next();
        Assert.Equal(ClientPacketId.SendMessageChat, id);
        Assert.Equal("Alex", payload.ReadString());
        Assert.Equal(new string('a', 90), payload.ReadString());
        Assert.Equal(string.Empty, view.Input.Value);
        // The own line shows only when the server sends it back.
        Assert.Empty(view.Chat.Lines);
    }

    /// The newest line is in view after every change, also when the full list drops its oldest
    /// line and adds one in the same frame, and when lines came while the page was hidden.
    [Theory]
    [InlineData(20, false)]
    [InlineData(40, false)]
    [InlineData(40, true)]
    public void History_keeps_the_newest_lines_and_the_view_jumps_to_the_newest(int before, bool hidden)
    {
        const int max = 40;
        using var rig = new AccountRig(chatMaxLines: max);
        var app = rig.App;
        var view = ShowChat(app);
        var chat = view.Chat;
        for (var i = 0; i < before; i++)
            rig.SendChatLine("Автор", $"строка {i} — достаточно длинная, чтобы список был выше своего окна", i % 2, ack: 10 + i);
        app.RunUntil(() => chat.Lines.Count == Math.Min(before, max), "the first lines");
        app.RunFrames(2);

        if (hidden)
            app.Scene.MainWindow.TabBar.Buttons.First(b => b.IDPage == app.Scene.MainWindow.PageNumber(BrowseScreens.GuidePageKey)).Click();
        else
            view.Scroll.VerticalNormalizedPosition = 1;
        app.RunFrames(2);
        rig.SendChatLine("Автор", "новая строка", 1, ack: 99);
        app.RunUntil(() => chat.Lines.Last().Text.Value.EndsWith("новая строка", StringComparison.Ordinal), "the new line");
        if (hidden)
            ShowChat(app);
        app.RunFrames(3);

        Assert.Equal(Math.Min(before + 1, max), chat.Lines.Count);
        var firstKept = before + 1 - chat.Lines.Count;
        Assert.EndsWith($"строка {firstKept} — достаточно длинная, чтобы список был выше своего окна", chat.Lines.First().Text.Value, StringComparison.Ordinal);
        var viewport = view.Scroll.Transform.WorldRect;
        var newest = chat.Lines.Last().Transform.WorldRect;
        Assert.True(view.Content.Transform.Size.Y > viewport.Height, "the fixture's lines do not fill the view");
        Assert.True(newest.Bottom <= viewport.Bottom + 1 && newest.Y >= viewport.Y, $"the newest line {newest} is outside the view {viewport}");
    }

    /// Closes the account windows (their veil covers the page) and shows the chat.
    private static ChatView ShowChat(TestApp.TestApp app)
    {
        app.Scene.AccountLogin.Window.CloseWindow();
        app.Scene.AccountView.HelloWindow.CloseWindow();
        app.Scene.ServiceWindow.OpenChat();
        app.RunFrames(30);
        Assert.Equal(app.Scene.MainWindow.PageNumber(ChatScreen.PageKey), app.Scene.MainWindow.CurrentPage);
        return app.Scene.Chat;
    }
}
