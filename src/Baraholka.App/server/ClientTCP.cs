using System.Net.Sockets;
using System.Threading.Channels;
using Baraholka.Engine.Platform;
using Baraholka.Protocol;

namespace Baraholka.App.Server;

/// The one TCP connection to the companion server: connects, cuts the byte stream into messages
/// and hands each to the main thread, and sends finished messages. Socket work runs on pool
/// threads; the connection result and every message reach listeners through the main-thread
/// queue, so they may touch the scene. A client makes one connection and is not reused.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Disconnect is the client's release: it closes the socket and stream, and the receive loop releases the assembler when it ends.")]
public sealed partial class ClientTCP
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The constant's name is the one the rest of the client code and its readers know.")]
    public const int DATA_BUFFER_SIZE = 16384;

    /// Messages the main thread has not run yet before reading pauses: a flood from the server
    /// waits in the socket (and pushes back on the sender) instead of in our memory.
    internal const int MaxPendingMessages = 4096;

    private readonly ILog _log;
    private readonly MainThreadQueue _queue;
    private readonly Action<byte[]> _dispatch;
    private readonly FrameAssembler _receivedData;
    private readonly FrameHandler _handOver;
    private readonly CancellationTokenSource _closing = new();
    private readonly Lock _gate = new();
    private TcpClient? _client;
    private NetworkStream? _stream;
    private byte[]? _receiveBuffer;
    private Channel<byte[]>? _sendQueue;
    private bool _started;
    private volatile bool _closed;
    private volatile bool _disconnected;

    /// <param name="dispatch">Runs on the main thread with each whole message (id and payload, without the length prefix).</param>
    internal ClientTCP(ILog log, Action<byte[]> dispatch, MainThreadQueue? queue = null, int maxFrame = LengthPrefix.DefaultMaxFrame)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(dispatch);
        _log = log;
        _dispatch = dispatch;
        _queue = queue ?? ThreadManager.Queue;
        _receivedData = new FrameAssembler(maxFrame);
        _handOver = HandOver;
    }

    /// The result of the connection attempt (true = connected), raised once, on the main thread.
    public event Action<bool>? OnConnected;

    /// True once the connection was closed by <see cref="Disconnect"/>, by the server or by an error.
    public bool IsClosed => _closed;

    /// Starts a connection attempt and returns at once; the result arrives as <see cref="OnConnected"/>.
    public void Connect(string ip, int port)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(ip);
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        lock (_gate)
        {
            if (_started || _closed)
            {
                throw new InvalidOperationException("A client connects once; make a new one for a new connection.");
            }

            _started = true;
            _client = new TcpClient
            {
                ReceiveBufferSize = DATA_BUFFER_SIZE,
                SendBufferSize = DATA_BUFFER_SIZE,
                NoDelay = true,
            };
            _receiveBuffer = new byte[DATA_BUFFER_SIZE];
        }

        // Off the caller's context: the main thread's synchronisation context must not pick up
        // the socket completions.
        var client = _client;
        var buffer = _receiveBuffer;
        _ = Task.Run(() => RunAsync(client, buffer, ip, port));
    }

    /// Closes the connection and forgets the client, the stream and the receive buffer. The owner
    /// is done with the client: a connection result or messages not yet run on the main thread are
    /// dropped. (When the server closes the connection, what it sent before still reaches the
    /// listeners: a refused login is often answered and then closed.)
    public void Disconnect()
    {
        _disconnected = true;
        Close();
    }

    private async Task RunAsync(TcpClient client, byte[] buffer, string ip, int port)
    {
        var token = _closing.Token;
        try
        {
            await client.ConnectAsync(ip, port, token).ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is SocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            if (!_closed)
            {
                _log.Warning($"Could not connect to the companion server at {ip}:{port}: {exception.Message}");
                ReportConnected(false);
                Close();
            }

            return;
        }

        NetworkStream stream;
        Channel<byte[]> sendQueue;
        lock (_gate)
        {
            if (_closed || !client.Connected)
            {
                if (!_closed)
                {
                    ReportConnected(false);
                }

                return;
            }

            stream = client.GetStream();
            sendQueue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(MaxQueuedSends)
            {
                SingleReader = true,
                FullMode = BoundedChannelFullMode.Wait,
            });
            _stream = stream;
            _sendQueue = sendQueue;
        }

        // The result is queued before the first read starts, so listeners hear of the connection
        // before any message it brings.
        ReportConnected(true);
        _ = SendLoopAsync(stream, sendQueue.Reader, token);
        await ReceiveLoopAsync(stream, buffer, token).ConfigureAwait(false);
    }

    private void ReportConnected(bool connected) =>
        _queue.Enqueue(
            () =>
            {
                if (!_disconnected)
                {
                    OnConnected?.Invoke(connected);
                }
            },
            "connection result");

    private void Close()
    {
        TcpClient? client;
        NetworkStream? stream;
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            _closed = true;
            client = _client;
            stream = _stream;
            _client = null;
            _stream = null;
            _receiveBuffer = null;
            _sendQueue?.Writer.TryComplete();
        }

        _closing.Cancel();
        stream?.Dispose();
        client?.Dispose();
    }
}
