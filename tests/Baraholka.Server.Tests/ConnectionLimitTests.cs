using System.Buffers.Binary;
using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

public sealed class ConnectionLimitTests
{
    /// <summary>
    /// Prefixes that are negative, zero or too small are refused like those that are too large. The
    /// log line must quote the prefix, so each row also checks that the number was decoded as sent.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(100 * 1024 * 1024)]
    [InlineData(LengthPrefix.DefaultMaxFrame + 1)]
    public async Task Bad_length_prefix_closes_that_connection_without_buffering_while_others_are_served(int prefix)
    {
        await using var server = await TestServer.StartAsync();
        await using var good = await server.LoggedInAsync(TestServer.GuestKey);
        await using var bad = await server.ConnectAsync();
        // Four bytes of prefix and 16 more behind it, so the server has payload waiting when it
        // judges the prefix.
        var bytes = new byte[4 + 16];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, prefix);
        // The counter covers the whole process and only grows, so the 8 MiB allowance below leaves
        // room for unrelated work. A buffer of the announced 100 MiB would still overshoot it.
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);

        await bad.SendRawAsync(bytes);

        Assert.True(await bad.WaitClosedAsync());
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore < 8 * 1024 * 1024);
        await server.Log.WaitForAsync($"bad length prefix {prefix}");
        // A full round trip on the other connection shows that closing the bad one left the server
        // working.
        Assert.Empty(await good.GetHiddenItemsAsync());
    }

    [Fact]
    public async Task Message_up_to_the_maximum_frame_is_taken_whole()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxFrameBytes = 200_000);
        await using var client = await server.LoggedInAsync(TestServer.GuestKey);

        // A 150 kB key arrives in many reads and is judged as one message.
        var reply = await client.LoginAsync(new string('k', 150_000));

        // Fail is the wanted answer: the key is wrong, but only a message that was read whole can
        // be judged as a login at all.
        Assert.Equal(TypeRequestLogin.Fail, reply.RequestLogin);
    }

    /// <summary>
    /// Each limit is tried on the second it falls due and one second before: 10 closes and 9 does
    /// not, 60 closes and 59 does not. The 59 row also shows that the 10-second login deadline
    /// stops counting after a login.
    /// </summary>
    [Theory]
    [InlineData(false, 10, true)]
    [InlineData(false, 9, false)]
    [InlineData(true, 60, true)]
    [InlineData(true, 59, false)]
    public async Task Connection_is_closed_past_its_login_deadline_or_idle_timeout(bool logIn, int seconds, bool closed)
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.LoginDeadline = TimeSpan.FromSeconds(10);
            o.IdleTimeout = TimeSpan.FromSeconds(60);
        });
        await using var client = await server.ConnectAsync();
        if (logIn)
        {
            await client.LoginAsync(TestServer.GuestKey);
        }

        // The server has to have registered the connection before the clock moves. Otherwise its
        // deadline would be measured from the later time and never be reached.
        await server.UntilAsync(s => s.ConnectionCount == 1);
        server.Clock.Advance(TimeSpan.FromSeconds(seconds));

        if (closed)
        {
            Assert.True(await client.WaitClosedAsync());
        }
        else
        {
            await client.SendAsync(ClientPacketId.Login, p => p.Write(TestServer.GuestKey));
            var message = await client.ReceiveAsync();
            if (message.Id == ServerPacketId.CountUsers)
            {
                message = await client.ReceiveAsync(); // the tick on the way told the count
            }

            Assert.Equal(ServerPacketId.LoginRequest, message.Id);
        }
    }

    [Fact]
    public async Task More_messages_in_a_second_than_allowed_close_the_connection()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxMessagesPerSecond = 5);
        await using var client = await server.LoggedInAsync(TestServer.GuestKey);

        for (var i = 0; i < 5; i++)
        {
            await client.SendAsync(ClientPacketId.GetListHideItems);
        }

        Assert.True(await client.WaitClosedAsync());
        await server.Log.WaitForAsync("more than 5 messages in a second");
    }

    [Fact]
    public async Task Reader_that_takes_nothing_is_disconnected_once_its_send_queue_is_full()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.Store = ServerStoreKind.Memory;
            // The clock does not move here, so the 100 edits and the 2000 requests all count
            // against one second. The high rate limit leaves the send queue as the limit that is
            // hit.
            o.MaxMessagesPerSecond = 100_000;
            o.MaxSendQueueBytes = 256 * 1024;
        });
        await using (var admin = await server.LoggedInAsync(TestServer.AdminKey))
        {
            // Every id is over 200 characters, so one list answer carries more than 20,000. The
            // 2000 answers asked for below come to over 40 million, far beyond the 256 KiB queue.
            for (var i = 0; i < 100; i++)
            {
                await admin.EditHiddenAsync(TypeEditHideAuction.Add, $"item-{i}-" + new string('x', 200));
            }

            // Reading the list back makes sure that all the edits are done before the slow client
            // asks for it.
            Assert.Equal(100, (await admin.GetHiddenItemsAsync()).Count);
        }

        // A small receive buffer fills quickly when nobody reads, so the unsent answers pile up on
        // the server's side.
        await using var slow = await server.ConnectAsync(receiveBuffer: 4096);
        await slow.SendAsync(ClientPacketId.Login, p => p.Write(TestServer.GuestKey));
        using var request = new Packet((int)ClientPacketId.GetListHideItems);
        request.WriteLenght();
        // One request is serialized once and repeated, so that all 2000 leave in a single write.
        var burst = Enumerable.Repeat(request.ToArray(), 2000).SelectMany(b => b).ToArray();
        await slow.SendRawAsync(burst);

        await server.Log.WaitForAsync("reader too slow");
        Assert.True(await slow.WaitClosedAsync());
    }

    [Fact]
    public async Task Connections_over_the_maximum_are_refused_at_once()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxConnections = 1);
        await using var first = await server.ConnectAsync();
        // Without this wait the server might not have counted the first connection when the second
        // arrives.
        await server.UntilAsync(s => s.ConnectionCount == 1);
        await using var second = await server.ConnectAsync();

        Assert.True(await second.WaitClosedAsync());
        Assert.Equal(TypeRequestLogin.Complete, (await first.LoginAsync(TestServer.GuestKey)).RequestLogin);
    }
}
