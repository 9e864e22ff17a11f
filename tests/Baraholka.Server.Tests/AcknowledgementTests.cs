using System.Buffers.Binary;
using System.Net.Sockets;
using Baraholka.Protocol;
using Baraholka.Sandbox.Common;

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

    [Fact]
    public async Task Busy_chat_keeps_every_listener_that_acknowledges_each_line()
    {
        const int Speakers = 200;
        const int Listeners = 1000;
        const int Rounds = 3;
        var accounts = Enumerable.Range(0, Speakers).Select(i => new OAuthAccount(5000 + i, $"speaker{i}", i % 2)).ToList();
        await using var rig = await AccountRig.StartAsync(o => o.AccountConnectsPerMinute = Speakers, accounts);
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        var speakers = new List<TestClient>();
        var listeners = new List<AcknowledgingListener>();
        try
        {
            foreach (var account in accounts)
            {
                speakers.Add(await rig.LinkedAsync(account.Login));
            }

            for (var i = 0; i < Listeners; i++)
            {
                listeners.Add(await AcknowledgingListener.StartAsync(rig.Server, bound.Token));
            }

            // One line from every speaker each 1.1 s of the server's clock: 200 lines, and as many
            // acknowledgements from each listener, in every second.
            for (var round = 1; round <= Rounds; round++)
            {
                rig.Server.Clock.Advance(TimeSpan.FromSeconds(1.1));
                foreach (var (speaker, i) in speakers.Select((s, i) => (s, i)))
                {
                    await speaker.SayAsync($"round {round} from {i}");
                }

                while (listeners.Any(l => l.ChatLines < round * Speakers))
                {
                    Assert.DoesNotContain(listeners, l => l.Closed);
                    await Task.Delay(10, bound.Token);
                }
            }

            Assert.DoesNotContain(rig.Server.Log.Lines, l => l.Contains("closed", StringComparison.Ordinal));
            Assert.Equal(Listeners + Speakers, rig.Server.Server.OnlineCount);
        }
        finally
        {
            await bound.CancelAsync();
            foreach (var listener in listeners)
            {
                await listener.DisposeAsync();
            }

            foreach (var speaker in speakers)
            {
                await speaker.DisposeAsync();
            }
        }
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

/// A listener as the app is one, made light enough for a thousand: it logs in as a guest and
/// acknowledges every message by its number, the acknowledgements for one read going out in one
/// write, and counts the chat lines it hears.
internal sealed class AcknowledgingListener : IAsyncDisposable
{
    private readonly Socket _socket;
    private readonly Task _reading;
    private int _chatLines;
    private volatile bool _closed;

    private AcknowledgingListener(Socket socket, CancellationToken ct)
    {
        _socket = socket;
        _reading = ReadAsync(ct);
    }

    public int ChatLines => Volatile.Read(ref _chatLines);

    public bool Closed => _closed;

    public static async Task<AcknowledgingListener> StartAsync(TestServer server, CancellationToken ct)
    {
        var socket = new Socket(server.Server.EndPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(server.Server.EndPoint, ct);
        using var login = new Packet((int)ClientPacketId.Login);
        login.Write(TestServer.GuestKey);
        login.WriteLenght();
        await socket.SendAsync(login.ToArray(), ct);
        return new AcknowledgingListener(socket, ct);
    }

    public async ValueTask DisposeAsync()
    {
        _socket.Dispose();
        await _reading;
    }

    private async Task ReadAsync(CancellationToken ct)
    {
        var buffer = new byte[64 * 1024];
        var acks = new byte[64 * 1024];
        var held = 0;
        try
        {
            while (true)
            {
                var read = await _socket.ReceiveAsync(buffer.AsMemory(held), SocketFlags.None, ct);
                if (read == 0)
                {
                    break;
                }

                held += read;
                var at = 0;
                var acked = 0;
                while (held - at >= 4 && held - at >= 4 + BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(at)))
                {
                    var length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(at));
                    var id = (ServerPacketId)BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(at + 4));
                    var ack = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(at + 8));
                    BinaryPrimitives.WriteInt32LittleEndian(acks.AsSpan(acked), 8);
                    BinaryPrimitives.WriteInt32LittleEndian(acks.AsSpan(acked + 4), (int)ClientPacketId.RequestPacket);
                    BinaryPrimitives.WriteInt32LittleEndian(acks.AsSpan(acked + 8), ack);
                    acked += 12;
                    if (id == ServerPacketId.MessageChat)
                    {
                        Interlocked.Increment(ref _chatLines);
                    }

                    at += 4 + length;
                }

                buffer.AsSpan(at, held - at).CopyTo(buffer);
                held -= at;
                await _socket.SendAsync(acks.AsMemory(0, acked), SocketFlags.None, ct);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Cut by the server, or ended by the test: either way it hears nothing more.
        }

        _closed = true;
    }
}
