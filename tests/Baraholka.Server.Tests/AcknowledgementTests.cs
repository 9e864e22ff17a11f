using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

/// Acknowledgements answer what the server sent; they are bounded by that, not by the limit on
/// what a client asks for.
public sealed class AcknowledgementTests
{
    [Fact]
    public async Task Client_that_acknowledges_a_full_history_at_login_stays_connected_and_can_chat()
    {
        await using var rig = await AccountRig.StartAsync(o => o.ChatLineInterval = TimeSpan.Zero);
        await using (var alex = await rig.LinkedAsync("Alex"))
        {
            // Said in batches well under the per-second limit, a second of the server's clock apart.
            for (var i = 0; i < 100; i++)
            {
                if (i % 20 == 0)
                {
                    rig.Server.Clock.Advance(TimeSpan.FromSeconds(1));
                }

                await alex.SayAsync($"line {i}");
                Assert.Equal($"line {i}", (await alex.ReceiveChatAsync()).Text);
            }
        }

        // All within one second of the server's clock: the login answer, 100 lines and their acknowledgements.
        await using var ivan = await rig.Server.ConnectAsync();
        await ivan.SendAsync(ClientPacketId.Login, p => p.Write(TestServer.GuestKey));
        Assert.Equal(ServerPacketId.LoginRequest, (await ivan.ReceiveAcknowledgingAsync()).Id);
        for (var i = 0; i < 100; i++)
        {
            var message = await ivan.ReceiveAcknowledgingAsync();
            using var payload = message.Payload;
            Assert.Equal(ServerPacketId.MessageChat, message.Id);
            _ = payload.ReadString();
            Assert.Equal($"line {i}", payload.ReadString());
        }

        var code = await rig.CodeAsync("Ivan");
        await ivan.SendAsync(ClientPacketId.AccountConnect, p => p.Write(code));
        Assert.Equal(ServerPacketId.CompleteLogin, (await ivan.ReceiveAcknowledgingAsync()).Id);
        await ivan.SayAsync("still here");
        var line = await ivan.ReceiveAcknowledgingAsync();
        Assert.Equal(ServerPacketId.MessageChat, line.Id);
        Assert.Equal("Ivan", line.Payload.ReadString());
        Assert.Equal("still here", line.Payload.ReadString());
        Assert.DoesNotContain(rig.Server.Log.Lines, l => l.Contains("closed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)] // nothing sent yet: no acknowledgement is due
    [InlineData(true)] // the login answer and a request's answer are due one each
    public async Task Acknowledgement_flood_beyond_what_was_sent_closes_the_connection_with_a_line(bool logIn)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();
        var sent = 0;
        if (logIn)
        {
            await client.LoginAsync(TestServer.GuestKey);
            sent = await SentAsync(client);
        }

        // Fewer than the per-second limit on requests, in one write.
        using var flood = new MemoryStream();
        for (var i = 0; i < 40; i++)
        {
            using var ack = new Packet((int)ClientPacketId.RequestPacket);
            ack.Write(1);
            ack.WriteLenght();
            flood.Write(ack.ToArray());
        }

        await client.SendRawAsync(flood.ToArray());

        Assert.True(await client.WaitClosedAsync());
        await server.Log.WaitForAsync($"{sent + 1} acknowledgements for {sent} messages sent");
    }

    /// How many messages the server has numbered on the connection, read off the next answer's number.
    private static async Task<int> SentAsync(TestClient client)
    {
        await client.SendAsync(ClientPacketId.GetListHideItems);
        while (true)
        {
            var message = await client.ReceiveAsync();
            message.Payload.Dispose();
            if (message.Id == ServerPacketId.ListItemHideAuction)
            {
                return message.Ack;
            }
        }
    }
}
