/*
 * Exercises chat from the sending client to every listener: who is named as author, which lines
 * are dropped, how text is cleaned and cut, and what history a new login receives. Each test
 * starts an AccountRig and uses LinkedAsync for connections that may speak and LoggedInAsync for
 * guests that only listen. Since messages on one connection arrive in order, the tests prove that
 * something was not sent by checking what comes next. HistoryAfterLoginAsync uses the same idea to
 * find where the history ends.
 */
using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

public sealed class ChatTests
{
    [Fact]
    public async Task Line_goes_to_every_logged_in_connection_under_the_linked_account_whatever_author_it_names()
    {
        await using var rig = await AccountRig.StartAsync();
        await using var alex = await rig.LinkedAsync("Alex");
        await using var ivan = await rig.LinkedAsync("Ivan");
        await using var guest = await rig.Server.LoggedInAsync(TestServer.GuestKey);
        await using var stranger = await rig.Server.ConnectAsync();

        // Two connections' lines have no order between them until the server has broadcast the
        // first: Ivan speaks once Alex's own line has come back to him.
        await alex.SayAsync("привет", author: "Ivan");
        // The line names Ivan as its author but comes back under Alex, the account linked to the
        // connection.
        Assert.Equal(("Alex", "привет", AccountStatus.Veteran), await alex.ReceiveChatAsync());
        await ivan.SayAsync("hi", author: "Alex");
        Assert.Equal(("Ivan", "hi", AccountStatus.Newbie), await alex.ReceiveChatAsync());

        foreach (var listener in new[] { ivan, guest })
        {
            Assert.Equal(("Alex", "привет", AccountStatus.Veteran), await listener.ReceiveChatAsync());
            Assert.Equal(("Ivan", "hi", AccountStatus.Newbie), await listener.ReceiveChatAsync());
        }

        // The connection that had not logged in heard nothing: its first message is its login
        // answer, and the lines reach it only as the history behind that.
        Assert.Equal(TypeRequestLogin.Complete, (await stranger.LoginAsync(TestServer.GuestKey)).RequestLogin);
        Assert.Equal(("Alex", "привет", AccountStatus.Veteran), await stranger.ReceiveChatAsync());
    }

    [Theory]
    [InlineData("no account", "chat line from a connection with no linked account; dropped")]
    [InlineData("", "empty chat line from Alex refused")]
    [InlineData("  \t\r\n ", "empty chat line from Alex refused")]
    [InlineData("too soon", "dropped, less than 1 s after the account's last one")]
    public async Task Line_that_cannot_be_said_is_dropped_with_a_log_line_and_the_connection_goes_on(string text, string logged)
    {
        await using var rig = await AccountRig.StartAsync();
        await using var alex = await rig.LinkedAsync("Alex");
        await using var ivan = await rig.LinkedAsync("Ivan");
        await using var guest = await rig.Server.LoggedInAsync(TestServer.GuestKey);
        // The text parameter has two roles: "no account" and "too soon" pick a scenario, and any
        // other value is itself the line that Alex says.
        switch (text)
        {
            case "no account":
                await guest.SayAsync("hello", author: "Alex");
                break;
            case "too soon":
                // The limit is the account's, over all its connections.
                await using (var alexAgain = await rig.LinkedAsync("Alex"))
                {
                    await alex.SayAsync("first");
                    Assert.Equal(("Alex", "first", AccountStatus.Veteran), await guest.ReceiveChatAsync());
                    await alexAgain.SayAsync("second");
                    // The clock may move only after the drop is logged; otherwise "second" could
                    // be handled a second later and be let through.
                    await rig.Server.Log.WaitForAsync(logged);
                    rig.Server.Clock.Advance(TimeSpan.FromSeconds(1));
                    await alexAgain.SayAsync("third");
                    // The guest hears "third" straight after "first", which shows that "second"
                    // was not broadcast.
                    Assert.Equal(("Alex", "third", AccountStatus.Veteran), await guest.ReceiveChatAsync());
                }

                break;
            default:
                await alex.SayAsync(text);
                break;
        }

        await rig.Server.Log.WaitForAsync(logged);
        // A chat line sent to the guest by mistake would arrive ahead of this answer.
        Assert.Empty(await guest.GetHiddenItemsAsync());
        // Ivan speaks here because his account has said nothing yet; in the "too soon" case Alex's
        // has just used up its interval.
        await ivan.SayAsync("still here");
        Assert.Equal(("Ivan", "still here", AccountStatus.Newbie), await guest.ReceiveChatAsync());
    }

    /// <summary>
    /// The limit counts characters, not bytes: 90 Cyrillic letters take 180 bytes in UTF-8 and are
    /// still kept whole. The other rows lie on either side, 100 cut to 90 and 89 left alone.
    /// </summary>
    [Theory]
    [InlineData(100, 'a', 90)]
    [InlineData(90, 'я', 90)]
    [InlineData(89, 'a', 89)]
    public async Task Line_is_cut_to_90_characters(int sent, char letter, int kept)
    {
        await using var rig = await AccountRig.StartAsync();
        await using var alex = await rig.LinkedAsync("Alex");

        await alex.SayAsync(new string(letter, sent));

        Assert.Equal(new string(letter, kept), (await alex.ReceiveChatAsync()).Text);
    }

    [Fact]
    public async Task Line_breaks_and_other_control_characters_become_spaces()
    {
        await using var rig = await AccountRig.StartAsync();
        await using var alex = await rig.LinkedAsync("Alex");

        await alex.SayAsync("one\ntwo\r\tthree\u0007");

        // Replacement is one for one, with no merging or trimming: "\r\t" gives two spaces, and
        // the final control character leaves a trailing one.
        Assert.Equal("one two  three ", (await alex.ReceiveChatAsync()).Text);
    }

    [Fact]
    public async Task Last_100_lines_follow_the_login_answer_oldest_first_and_survive_a_restart()
    {
        await using var rig = await AccountRig.StartAsync(o =>
        {
            // All 105 lines come from one account in a single burst, so both the interval between
            // lines and the cap on messages per second have to be relaxed.
            o.ChatLineInterval = TimeSpan.Zero;
            o.MaxMessagesPerSecond = 200;
        });
        await using (var alex = await rig.LinkedAsync("Alex"))
        {
            for (var i = 0; i < 105; i++)
            {
                await alex.SayAsync($"line {i}");
            }

            // Reading every line back confirms that the server has handled all 105 before the
            // history is requested.
            for (var i = 0; i < 105; i++)
            {
                Assert.Equal($"line {i}", (await alex.ReceiveChatAsync()).Text);
            }
        }

        var expected = Enumerable.Range(5, 100).Select(i => $"line {i}").ToList();
        Assert.Equal(expected, await HistoryAfterLoginAsync(rig.Server));

        // A new server on the same SQLite file hands over the same lines.
        var folder = rig.Server.DataFolder;
        // The first server has to stop before another one starts on the same data folder.
        await rig.Server.Server.StopAsync();
        // The chat limits relaxed above are not passed on here; the new server gets only the link
        // to the rig's sandbox.
        await using var restarted = await TestServer.StartAsync(o => AccountRig.Link(o, rig.TokenUrl), folder);
        Assert.Equal(expected, await HistoryAfterLoginAsync(restarted));

        // A line said after the restart is the newest of the next history.
        rig.Server = restarted;
        // LinkedAsync must read past the 100 history lines, because the account connect expects
        // its own answer to be the next message.
        await using var ivan = await rig.LinkedAsync("Ivan", historyLines: 100);
        await ivan.SayAsync("after");
        Assert.Equal("after", (await ivan.ReceiveChatAsync()).Text);
        Assert.Equal([.. expected.Skip(1), "after"], await HistoryAfterLoginAsync(restarted));
    }

    /// <summary>The lines a new connection hears right behind its login answer, up to the answer to a request sent after it.</summary>
    private static async Task<List<string>> HistoryAfterLoginAsync(TestServer server)
    {
        await using var client = await server.LoggedInAsync(TestServer.GuestKey);
        // This request marks the end: its answer comes behind the history, so the loop stops there
        // without a timeout, even when there are no lines.
        await client.SendAsync(ClientPacketId.GetListHideItems);
        var lines = new List<string>();
        while (true)
        {
            var message = await client.ReceiveSkippingCountAsync();
            using var payload = message.Payload;
            if (message.Id == ServerPacketId.ListItemHideAuction)
            {
                return lines;
            }

            Assert.Equal(ServerPacketId.MessageChat, message.Id);
            // The text is the second string in the payload, so the first is read and discarded to
            // reach it.
            _ = payload.ReadString();
            lines.Add(payload.ReadString());
        }
    }
}
