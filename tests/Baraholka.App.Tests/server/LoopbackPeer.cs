using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Baraholka.Protocol;

namespace Baraholka.App.Tests.Server;

/// Plays the companion server on 127.0.0.1 port 0 with blocking socket calls, so a test can step
/// the main loop on its own thread between them.
internal sealed class LoopbackPeer : IDisposable
{
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(10);
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private Socket? _socket;

    public LoopbackPeer()
    {
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// Bytes from the client waiting to be read.
    public int Available => Socket.Available;

    /// Waits for the client's connection.
    public void Accept()
    {
        var accept = _listener.AcceptSocketAsync();
        if (!accept.Wait(_timeout))
        {
            throw new TimeoutException("The client did not connect.");
        }

        _socket = accept.Result;
        _socket.ReceiveTimeout = (int)_timeout.TotalMilliseconds;
    }

    /// A server message: length, id, acknowledgement number, payload.
    public void Send(int id, int ack, Action<Packet>? payload = null)
    {
        using var packet = new Packet(id);
        packet.Write(ack);
        payload?.Invoke(packet);
        packet.WriteLenght();
        SendRaw(packet.ToArray());
    }

    public void SendRaw(byte[] bytes) => Socket.Send(bytes);

    /// The next client message: its id and the packet at its payload.
    public (ClientPacketId Id, Packet Payload) Receive()
    {
        var prefix = new byte[4];
        ReadExactly(prefix);
        var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(prefix)];
        ReadExactly(body);
        var packet = new Packet(body);
        return ((ClientPacketId)packet.ReadInt(), packet);
    }

    /// True when the client closed its end (the read sees the end of the stream).
    public bool ClientClosed()
    {
        try
        {
            return Socket.Receive(new byte[1]) == 0;
        }
        catch (SocketException exception) when (exception.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
    }

    public void Dispose()
    {
        _socket?.Dispose();
        _listener.Stop();
    }

    private Socket Socket => _socket ?? throw new InvalidOperationException("No client has connected.");

    private void ReadExactly(byte[] target)
    {
        var read = 0;
        while (read < target.Length)
        {
            var n = Socket.Receive(target, read, target.Length - read, SocketFlags.None);
            if (n == 0)
            {
                throw new IOException("The client closed the connection.");
            }

            read += n;
        }
    }
}
