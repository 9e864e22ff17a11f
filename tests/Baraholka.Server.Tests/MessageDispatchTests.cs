using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

public sealed class MessageDispatchTests
{
    [Fact]
    public async Task Every_server_message_carries_the_next_acknowledgement_number_and_gaps_are_logged()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();
        await client.SendAsync(ClientPacketId.Login, p => p.Write(TestServer.GuestKey));
        var acks = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // The first pass takes the answer to the login, and the other two ask for the list, so
            // each pass receives one message. The clock stands still, so no pushed count takes a
            // number in between.
            if (i > 0)
            {
                await client.SendAsync(ClientPacketId.GetListHideItems);
            }

            acks.Add((await client.ReceiveAsync()).Ack);
        }

        Assert.Equal([1, 2, 3], acks);

        // Three messages were sent. Acknowledging 1 and then 3 skips 2, which is logged as the gap
        // 2..2, while 99 is beyond anything sent and gets a different line.
        await client.SendAsync(ClientPacketId.RequestPacket, p => p.Write(1));
        await client.SendAsync(ClientPacketId.RequestPacket, p => p.Write(3));
        await client.SendAsync(ClientPacketId.RequestPacket, p => p.Write(99));
        await server.Log.WaitForAsync("messages 2..2 were not acknowledged before 3");
        await server.Log.WaitForAsync("acknowledgement 99 for a message never sent");
        // Only the skipped number counts as a gap; neither the first acknowledgement nor the
        // impossible one adds such a line.
        Assert.Single(server.Log.Lines, l => l.Contains("not acknowledged", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Acknowledgement_numbers_are_counted_per_connection()
    {
        await using var server = await TestServer.StartAsync();
        await using var first = await server.LoggedInAsync(TestServer.GuestKey);
        await using var second = await server.ConnectAsync();
        await second.SendAsync(ClientPacketId.Login, p => p.Write(TestServer.GuestKey));

        // The first connection has already received a message, so a counter shared by the server
        // would give a higher number here.
        Assert.Equal(1, (await second.ReceiveAsync()).Ack);
    }

    [Theory]
    [InlineData(42, "unknown message id 42")]
    [InlineData(-1, "unknown message id -1")]
    public async Task Message_the_server_does_not_serve_is_logged_and_the_connection_goes_on(int id, string logged)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.LoggedInAsync(TestServer.GuestKey);

        await client.SendAsync(id, p => p.Write("payload"));

        await server.Log.WaitForAsync(logged);
        // The unknown message's payload must be passed over whole for this next request to be
        // understood.
        Assert.Empty(await client.GetHiddenItemsAsync());
    }

    [Theory]
    [InlineData(ClientPacketId.GetListHideItems)]
    [InlineData(ClientPacketId.UpdateStateItemAuction)]
    [InlineData(ClientPacketId.AccountConnect)]
    [InlineData(ClientPacketId.SendMessageChat)]
    [InlineData(ClientPacketId.GetCountOnline)]
    [InlineData(ClientPacketId.GetProfileData)]
    [InlineData(ClientPacketId.SendRatingProfile)]
    [InlineData(ClientPacketId.SubscribeDeals)]
    [InlineData(ClientPacketId.GetMedians)]
    public async Task Requests_before_a_login_get_no_answer_and_change_nothing(ClientPacketId id)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();

        // All ids get the same payload, which is a valid edit for UpdateStateItemAuction. Had it
        // been carried out, pistol-1 would show up in the list at the end.
        await client.SendAsync(id, p =>
        {
            p.Write((int)TypeEditHideAuction.Add);
            p.Write("pistol-1");
        });
        // Logging in as administrator afterwards must not bring the earlier edit into effect.
        var first = await client.LoginAsync(TestServer.AdminKey);

        Assert.Equal(TypeRequestLogin.Complete, first.RequestLogin); // the first answer is the login's
        await server.Log.WaitForAsync($"message {(int)id} ({id}) before a login");
        Assert.Empty(await client.GetHiddenItemsAsync());
    }

    [Theory]
    [InlineData("unknown id", "unknown message id 42; ignored")]
    [InlineData("before a login", "message 1 (GetListHideItems) before a login; ignored")]
    [InlineData("malformed", "message 0 has a malformed payload")]
    [InlineData("never sent", "acknowledgement 99 for a message never sent")]
    public async Task Peers_flooding_one_fault_get_one_line_a_second_that_counts_the_lines_held_back(string fault, string logged)
    {
        const int Peers = 20;
        const int Each = 3;
        // More peers without a login than one address may hold by default, all from loopback.
        await using var server = await TestServer.StartAsync(o => o.MaxUnauthenticatedPerAddress = 2 * Peers);

        async Task PeerAsync()
        {
            await using var peer = await server.ConnectAsync();
            if (fault == "never sent")
            {
                // Messages for the acknowledgements to answer, so they are not a flood of their own.
                await peer.LoginAsync(TestServer.GuestKey);
                await peer.GetHiddenItemsAsync();
                await peer.GetHiddenItemsAsync();
            }

            for (var i = 0; i < Each; i++)
            {
                await SendFaultAsync(peer, fault);
            }

            // Once a later request is answered, the server has handled the faults before it.
            if (fault != "never sent")
            {
                await peer.LoginAsync(TestServer.GuestKey);
            }

            Assert.Empty(await peer.GetHiddenItemsAsync());
        }

        await Task.WhenAll(Enumerable.Range(0, Peers).Select(_ => PeerAsync()));

        Assert.Single(server.Log.Lines, l => l.Contains(logged, StringComparison.Ordinal));

        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await PeerAsync();
        await server.Log.WaitForAsync($"({(Peers * Each) - 1} more since the last line)");
        Assert.Equal(2, server.Log.Lines.Count(l => l.Contains(logged, StringComparison.Ordinal)));
    }

    private static Task SendFaultAsync(TestClient peer, string fault) => fault switch
    {
        "unknown id" => peer.SendAsync(42, p => p.Write("payload")),
        "before a login" => peer.SendAsync(ClientPacketId.GetListHideItems),
        // A login whose string announces 50 bytes but carries 2.
        "malformed" => peer.SendAsync(ClientPacketId.Login, p =>
        {
            p.Write(50);
            p.Write((byte)'a');
            p.Write((byte)'b');
        }),
        _ => peer.AcknowledgeAsync(99),
    };

    [Fact]
    public async Task Payload_shorter_than_its_fields_is_logged_and_changes_nothing()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();

        // A login whose string announces 50 bytes but carries 2.
        await client.SendAsync(ClientPacketId.Login, p =>
        {
            // The number stands where a string's length is read, so the reader is promised more
            // bytes than the message holds.
            p.Write(50);
            p.Write((byte)'a');
            p.Write((byte)'b');
        });

        await server.Log.WaitForAsync("message 0 has a malformed payload");
        // Only the content is wrong, so the next message is still found where it starts and the
        // login succeeds.
        Assert.Equal(TypeRequestLogin.Complete, (await client.LoginAsync(TestServer.GuestKey)).RequestLogin);
    }
}
