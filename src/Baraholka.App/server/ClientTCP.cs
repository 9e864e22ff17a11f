using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Threading.Channels;
using Baraholka.Logging;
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

    /// A server that takes the connection but never finishes the handshake (a plain listener
    /// waiting for a login, or a stuck one) fails the attempt after this long instead of holding it.
    internal static readonly TimeSpan TlsHandshakeTimeout = TimeSpan.FromSeconds(10);

    private readonly ILog _log;
    private readonly MainThreadQueue _queue;
    private readonly Action<byte[]> _dispatch;
    private readonly FrameAssembler _receivedData;
    private readonly FrameHandler _handOver;
    private readonly CancellationTokenSource _closing = new();
    private readonly Lock _gate = new();
    private readonly ServerTlsSettings _tls;
    private TcpClient? _client;
    private Stream? _stream;
    private byte[]? _receiveBuffer;
    private Channel<byte[]>? _sendQueue;
    private bool _started;
    private volatile bool _closed;
    private volatile bool _disconnected;

    /// <param name="dispatch">Runs on the main thread with each whole message (id and payload, without the length prefix).</param>
    /// <param name="tls">TLS over the connection, or null for plain TCP.</param>
    internal ClientTCP(ILog log, Action<byte[]> dispatch, MainThreadQueue? queue = null, int maxFrame = LengthPrefix.DefaultMaxFrame, ServerTlsSettings? tls = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(dispatch);
        _log = log;
        _tls = tls ?? ServerTlsSettings.Off;
        _dispatch = dispatch;
        _queue = queue ?? ThreadManager.Queue;
        _receivedData = new FrameAssembler(maxFrame);
        _handOver = HandOver;
    }

    /// The result of the connection attempt (true = connected), raised once, on the main thread.
    public event Action<bool>? OnConnected;

    /// Raised once, on the main thread, when a connection that was made ends by the server's doing
    /// or an error (never after <see cref="Disconnect"/>), after every message it brought.
    public event Action? OnClosed;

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
                _log.Warning("Could not connect to the companion server at {Host:l}:{Port}: {Reason:l}", ip, port, exception.Message);
                ReportConnected(false);
                Close();
            }

            return;
        }

        Stream stream;
        try
        {
            stream = client.GetStream();
        }
        catch (Exception exception) when (exception is InvalidOperationException or ObjectDisposedException)
        {
            // Disconnected between the connect and here.
            if (!_closed)
            {
                ReportConnected(false);
                Close();
            }

            return;
        }

        if (_tls.Enabled)
        {
            // Until the handshake is done the stream is not handed out: Disconnect closes the
            // socket under it, which ends the handshake at once.
            if (await SecureAsync(stream, ip, port, token).ConfigureAwait(false) is not { } secured)
            {
                if (!_closed)
                {
                    ReportConnected(false);
                    Close();
                }

                return;
            }

            stream = secured;
        }

        Channel<byte[]> sendQueue;
        lock (_gate)
        {
            if (_closed || !client.Connected)
            {
                if (!_closed)
                {
                    ReportConnected(false);
                }

                stream.Dispose();
                return;
            }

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
        _queue.Enqueue(
            () =>
            {
                if (!_disconnected)
                {
                    OnClosed?.Invoke();
                }
            },
            "connection closed");
    }

    /// The TLS stream over <paramref name="plain"/>, or null when the handshake failed, timed out or
    /// the trusted certificates could not be read (one line says which).
    private async Task<SslStream?> SecureAsync(Stream plain, string host, int port, CancellationToken token)
    {
        X509Certificate2Collection? trusted = null;
        if (!string.IsNullOrEmpty(_tls.CaFile))
        {
            trusted = new X509Certificate2Collection();
            try
            {
                trusted.ImportFromPemFile(_tls.CaFile);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or CryptographicException)
            {
                _log.Warning("Could not read the certificates to trust for the companion server from \"{File:l}\": {Reason:l}", _tls.CaFile, exception.Message);
                DisposeAll(trusted);
                return null;
            }

            if (trusted.Count == 0)
            {
                _log.Warning("\"{File:l}\" holds no certificate to trust for the companion server", _tls.CaFile);
                return null;
            }
        }

        var options = new SslClientAuthenticationOptions
        {
            // The name checked against the certificate: the address the configuration gave.
            TargetHost = host,
            CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
        };
        if (trusted is not null)
        {
            var policy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                RevocationMode = X509RevocationMode.NoCheck,
            };
            policy.CustomTrustStore.AddRange(trusted);
            options.CertificateChainPolicy = policy;
        }

        var tls = new SslStream(plain, leaveInnerStreamOpen: false);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
        deadline.CancelAfter(TlsHandshakeTimeout);
        try
        {
            await tls.AuthenticateAsClientAsync(options, deadline.Token).ConfigureAwait(false);
            return tls;
        }
        catch (Exception exception) when (exception is AuthenticationException or IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            if (!_closed)
            {
                if (deadline.IsCancellationRequested && !token.IsCancellationRequested)
                    _log.Warning("TLS handshake with the companion server at {Host:l}:{Port} did not finish within {Seconds:0} s", host, port, TlsHandshakeTimeout.TotalSeconds);
                else
                    _log.Warning("TLS handshake with the companion server at {Host:l}:{Port} failed: {Reason:l}", host, port, exception.Message);
            }

            await tls.DisposeAsync().ConfigureAwait(false);
            return null;
        }
        finally
        {
            if (trusted is not null)
            {
                DisposeAll(trusted);
            }
        }
    }

    private static void DisposeAll(X509Certificate2Collection certificates)
    {
        foreach (var certificate in certificates)
        {
            certificate.Dispose();
        }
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
        Stream? stream;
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
