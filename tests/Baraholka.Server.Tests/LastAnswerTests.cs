using System.Net.Sockets;
using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

/// What the server sent before it closed reaches a peer that reads slowly. A close with unread
/// bytes waiting resets the connection, and the reset throws away whatever the peer had not read
/// yet: on Windows always, on Linux whatever still sat in the server's send buffer.
public sealed class LastAnswerTests
{
    private const int Answers = 20;

    [Fact]
    public async Task Answers_queued_before_a_stop_reach_a_peer_that_keeps_sending_and_reads_late()
    {
        // The clock stands still here, so the per-second budget would never refill.
        await using var server = await TestServer.StartAsync(o => o.MaxMessagesPerSecond = 1_000_000);
        await using (var admin = await server.LoggedInAsync(TestServer.AdminKey))
        {
            for (var i = 0; i < 40; i++)
                await admin.EditHiddenAsync(TypeEditHideAuction.Add, $"item-{i:D2}-" + new string('x', 60));
            Assert.Equal(40, (await admin.GetHiddenItemsAsync()).Count);
        }

        // A small receive window: most of the answers wait in the server's send buffer.
        await using var slow = await server.ConnectAsync(receiveBuffer: 1024);
        await slow.LoginAsync(TestServer.GuestKey);
        for (var i = 0; i < Answers; i++)
            await slow.SendAsync(ClientPacketId.GetListHideItems);
        await Task.Delay(200);

        // Still sending while the server stops, as a client does that has not heard of the stop:
        // messages of a kind the server ignores.
        var ignored = new byte[8 * 32];
        for (var i = 0; i < ignored.Length; i += 8)
        {
            ignored[i] = 4;
            ignored[i + 4] = 0xE7;
            ignored[i + 5] = 0x03;
        }

        using var flooding = new CancellationTokenSource();
        var flood = Task.Run(async () =>
        {
            try
            {
                while (!flooding.IsCancellationRequested)
                    await slow.SendRawAsync(ignored);
            }
            catch (SocketException)
            {
                // The server has gone.
            }
        });
        await Task.Delay(50);
        var stopping = server.Server.StopAsync();
        await Task.Delay(100);
        await flooding.CancelAsync();
        await flood;

        for (var i = 0; i < Answers; i++)
        {
            var message = await slow.ReceiveSkippingCountAsync();
            Assert.Equal(ServerPacketId.ListItemHideAuction, message.Id);
            message.Payload.Dispose();
        }

        Assert.True(await slow.WaitClosedAsync());
        await stopping;
    }
}
