/*
 * Checks how clients learn the number of logged-in users: by a push when the clock ticks after a
 * change, or by asking. Logins and departures change the count, and the tests wait for the server
 * to notice them before moving the manual clock. Because that clock stands still otherwise, each
 * push can be tied to one Advance.
 */
using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

public sealed class CountUsersTests
{
    [Fact]
    public async Task Online_count_is_pushed_to_every_logged_in_connection_at_most_once_a_second()
    {
        await using var server = await TestServer.StartAsync();
        await using var first = await server.LoggedInAsync(TestServer.GuestKey);
        await using var second = await server.LoggedInAsync(TestServer.AdminKey);
        await using var stranger = await server.ConnectAsync();
        await server.UntilAsync(s => s.ConnectionCount == 3);

        // The two logins are reported together in one push at this tick. Three connections are
        // open, but the count is 2 because the stranger has not logged in.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(2, (await first.ReceiveAsync<ChatOnlineData>(ServerPacketId.CountUsers)).Record.Online);
        Assert.Equal(2, (await second.ReceiveAsync<ChatOnlineData>(ServerPacketId.CountUsers)).Record.Online);

        // Two changes within one second make one push, of the count at the tick.
        await using (var passing = await server.LoggedInAsync(TestServer.GuestKey))
        {
            // The third login must be seen before the client leaves, or there might be no change
            // to merge.
            await server.UntilAsync(s => s.OnlineCount == 3);
        }

        await second.DisposeAsync();
        // The count has gone from 2 to 3 and back down to 1, with no tick in between.
        await server.UntilAsync(s => s.OnlineCount == 1);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, (await first.ReceiveAsync<ChatOnlineData>(ServerPacketId.CountUsers)).Record.Online);

        // No change, no push: the next message is the answer to the next request.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Empty(await first.GetHiddenItemsAsync());

        // The connection that never logged in heard none of it.
        Assert.Equal(TypeRequestLogin.Complete, (await stranger.LoginAsync(TestServer.GuestKey)).RequestLogin);
    }

    [Fact]
    public async Task Count_online_request_is_answered_with_the_count_now()
    {
        await using var server = await TestServer.StartAsync();
        await using var first = await server.LoggedInAsync(TestServer.GuestKey);
        await using var second = await server.LoggedInAsync(TestServer.AdminKey);

        // The clock has not moved, so what arrives is the answer to this request and not a push.
        await first.SendAsync(ClientPacketId.GetCountOnline);

        Assert.Equal(2, (await first.ReceiveAsync<ChatOnlineData>(ServerPacketId.CountUsers)).Record.Online);
    }
}
