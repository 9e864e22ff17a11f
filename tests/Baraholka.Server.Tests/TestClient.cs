using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

/// <summary>One server message as a client sees it: id, acknowledgement number, the packet at its payload.</summary>
internal sealed record ServerMessage(ServerPacketId Id, int Ack, Packet Payload);

/// <summary>A bare client over a real socket: frames out with <see cref="Packet"/>, frames in by their prefix.</summary>
internal sealed class TestClient : IAsyncDisposable
{
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(10);
    private readonly Socket _socket;

    private TestClient(Socket socket)
    {
        _socket = socket;
    }

    public static async Task<TestClient> ConnectAsync(IPEndPoint endPoint, int? receiveBuffer = null)
    {
        var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        if (receiveBuffer is { } size)
        {
            socket.ReceiveBufferSize = size;
        }

        await socket.ConnectAsync(endPoint);
        return new TestClient(socket);
    }

    public Task SendAsync(ClientPacketId id, Action<Packet>? payload = null) => SendAsync((int)id, payload);

    public async Task SendAsync(int id, Action<Packet>? payload = null)
    {
        using var packet = new Packet(id);
        payload?.Invoke(packet);
        packet.WriteLenght();
        await SendRawAsync(packet.ToArray());
    }

    public async Task SendRawAsync(byte[] bytes) => await _socket.SendAsync(bytes);

    /// <summary>Tells the server no more bytes come, as a peer that gives up halfway does.</summary>
    public void EndSending() => _socket.Shutdown(SocketShutdown.Send);

    public async Task<ServerMessage> ReceiveAsync()
    {
        using var timeout = new CancellationTokenSource(_timeout);
        var prefix = new byte[4];
        await ReadExactlyAsync(prefix, timeout.Token);
        var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(prefix)];
        await ReadExactlyAsync(body, timeout.Token);
        var packet = new Packet(body);
        return new ServerMessage((ServerPacketId)packet.ReadInt(), packet.ReadInt(), packet);
    }

    /// <summary>The next message other than the online count, which ticks of the clock may have pushed on the way.</summary>
    public async Task<ServerMessage> ReceiveSkippingCountAsync()
    {
        while (true)
        {
            var message = await ReceiveAsync();
            if (message.Id != ServerPacketId.CountUsers)
            {
                return message;
            }

            message.Payload.Dispose();
        }
    }

    /// <summary>As the app reads: every message is acknowledged by its number as it arrives; the
    /// next one other than the online count is returned.</summary>
    public async Task<ServerMessage> ReceiveAcknowledgingAsync()
    {
        while (true)
        {
            var message = await ReceiveAsync();
            await AcknowledgeAsync(message.Ack);
            if (message.Id != ServerPacketId.CountUsers)
            {
                return message;
            }

            message.Payload.Dispose();
        }
    }

    public Task AcknowledgeAsync(int ack) => SendAsync(ClientPacketId.RequestPacket, p => p.Write(ack));

    /// <summary>The next message, which must have the id; its JSON string payload parsed.</summary>
    public async Task<(T Record, int Ack)> ReceiveAsync<T>(ServerPacketId id)
        where T : class
    {
        var message = await ReceiveAsync();
        Assert.Equal(id, message.Id);
        using var payload = message.Payload;
        var record = ProtocolJson.Parse<T>(payload.ReadString());
        Assert.NotNull(record);
        return (record, message.Ack);
    }

    public async Task<RequestLoginData> LoginAsync(string key)
    {
        await SendAsync(ClientPacketId.Login, p => p.Write(key));
        return (await ReceiveAsync<RequestLoginData>(ServerPacketId.LoginRequest)).Record;
    }

    /// The hidden list (online counts on the way skipped).
    /// The hidden list (message 1); with <paramref name="region"/> null the message has today's
    /// shape, with no region field.
    public async Task<IReadOnlyList<string>> GetHiddenItemsAsync(string? region = null)
    {
        await SendAsync(ClientPacketId.GetListHideItems, p => WriteRegion(p, region));
        var message = await ReceiveSkippingCountAsync();
        Assert.Equal(ServerPacketId.ListItemHideAuction, message.Id);
        using var payload = message.Payload;
        return ProtocolJson.Parse<HideItem>(payload.ReadString())!.Items;
    }

    public Task SayAsync(string text, string author = "anyone") =>
        SendAsync(ClientPacketId.SendMessageChat, p =>
        {
            p.Write(author);
            p.Write(text);
        });

    /// <summary>The next chat line (online counts on the way skipped): author, text, status.</summary>
    public async Task<(string Author, string Text, AccountStatus Status)> ReceiveChatAsync()
    {
        var message = await ReceiveSkippingCountAsync();
        Assert.Equal(ServerPacketId.MessageChat, message.Id);
        using var payload = message.Payload;
        return (payload.ReadString(), payload.ReadString(), (AccountStatus)payload.ReadInt());
    }

    /// The rating figures of a profile (message 6 answered by 5), naming <paramref name="login"/> as the asker.
    public async Task<(ProfileData Data, bool RatedByMe)> AskProfileAsync(string name, string login = "anyone", string? region = null)
    {
        await SendAsync(ClientPacketId.GetProfileData, p =>
        {
            p.Write(login);
            p.Write(name);
            WriteRegion(p, region);
        });
        return await ReceiveProfileAsync();
    }

    /// Rates a profile (message 7) naming <paramref name="rater"/>, and reads the answer.
    public async Task<(ProfileData Data, bool RatedByMe)> RateProfileAsync(string name, int rating, string rater = "anyone", string? region = null)
    {
        await SendAsync(ClientPacketId.SendRatingProfile, p =>
        {
            p.Write(rater);
            p.Write(name);
            p.Write(rating);
            WriteRegion(p, region);
        });
        return await ReceiveProfileAsync();
    }

    private async Task<(ProfileData Data, bool RatedByMe)> ReceiveProfileAsync()
    {
        var message = await ReceiveSkippingCountAsync();
        Assert.Equal(ServerPacketId.ProfileData, message.Id);
        using var payload = message.Payload;
        var data = ProtocolJson.Parse<ProfileData>(payload.ReadString());
        Assert.NotNull(data);
        return (data, payload.ReadBool());
    }

    public Task EditHiddenAsync(TypeEditHideAuction kind, string itemId, string? region = null) =>
        SendAsync(ClientPacketId.UpdateStateItemAuction, p =>
        {
            p.Write((int)kind);
            p.Write(itemId);
            WriteRegion(p, region);
        });

    private static void WriteRegion(Packet packet, string? region)
    {
        if (region is not null)
            packet.Write(region);
    }

    /// <summary>True when the server closes the connection (whatever it still sent is read and dropped).</summary>
    public async Task<bool> WaitClosedAsync()
    {
        using var timeout = new CancellationTokenSource(_timeout);
        var sink = new byte[64 * 1024];
        try
        {
            while (await _socket.ReceiveAsync(sink, SocketFlags.None, timeout.Token) > 0)
            {
            }

            return true;
        }
        catch (SocketException)
        {
            return true; // reset by the server: closed as well
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public ValueTask DisposeAsync()
    {
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }

    private async Task ReadExactlyAsync(Memory<byte> target, CancellationToken ct)
    {
        while (!target.IsEmpty)
        {
            var read = await _socket.ReceiveAsync(target, SocketFlags.None, ct);
            if (read == 0)
            {
                throw new IOException("The server closed the connection.");
            }

            target = target[read..];
        }
    }
}
