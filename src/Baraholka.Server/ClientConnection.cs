using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Threading.Channels;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.Server;

/// One client's connection: a receive loop that checks every length prefix before buffering and
/// handles the messages in order, and a send loop that drains a bounded queue. The identity the
/// connection logged in with is kept here and is the only identity its messages act under.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Close releases the stream once the run loop ends; the token source never has a timer, so it holds nothing to release.")]
internal sealed partial class ClientConnection
{
    private readonly CompanionServer _server;
    private readonly ServerOptions _options;
    private readonly ILog _log;
    // The socket's stream, or the TLS stream over it once the handshake is done; swapped and
    // read for closing under _lock, so a close during the handshake cannot miss the TLS stream.
    private Stream _stream;
    private readonly Socket _socket;
    private readonly CancellationTokenSource _closing = new();
    private readonly Lock _lock = new();
    private readonly long _connectedAt;
    private long _lastActivity;
    private UserType _userType = UserType.NotLogin;
    private string _region = GameRegion.Default;
    private int _closed;
    private int _failedLogins;
    private volatile bool _ending;
    private long _releasedAtClose;
    private volatile bool _handshakeDone;
    private volatile bool _proxyHeaderDone;
    private volatile IPAddress _remoteAddress;
    private int _countedUnauthenticated;

    public ClientConnection(CompanionServer server, Socket socket, long id)
    {
        _server = server;
        _options = server.Options;
        _log = server.Log;
        _socket = socket;
        _stream = new NetworkStream(socket, ownsSocket: true);
        var remote = (socket.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        _remoteAddress = remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote;
        Id = id;
        _connectedAt = _lastActivity = _options.Clock.GetTimestamp();
        _sendQueue = Channel.CreateUnbounded<OutgoingFrame>(new UnboundedChannelOptions
        {
            SingleReader = true,
            SingleWriter = false,
            AllowSynchronousContinuations = false,
        });
    }

    public long Id { get; }

    /// Where the connection comes from; failed logins are counted per address. Behind a balancer
    /// that sends a PROXY header it is the client's address the header names, from the header on.
    public IPAddress RemoteAddress => _remoteAddress;

    public bool IsLoggedIn
    {
        get
        {
            lock (_lock)
            {
                return _userType != UserType.NotLogin;
            }
        }
    }

    public UserType UserType
    {
        get
        {
            lock (_lock)
            {
                return _userType;
            }
        }
    }

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// The region this connection last named: its list requests, hidden-list edits, profile
    /// figures and ratings are that region's, and so are the hidden lists pushed to it.
    public string Region => Volatile.Read(ref _region);

    /// The task of <see cref="RunAsync"/> once it has been started.
    public Task? Running { get; set; }

    /// Reads the PROXY header when the listener expects one, runs the TLS handshake when it has
    /// one, then both loops until the connection ends; never throws.
    public async Task RunAsync()
    {
        Task? sending = null;
        try
        {
            // The header comes first, so the address it names is the one the admission counts.
            if (_options.ProxyProtocol && !await ReadProxyHeaderAsync().ConfigureAwait(false))
            {
                return;
            }

            _proxyHeaderDone = true;
            if (!_server.TryAdmit(this))
            {
                return;
            }

            if (_server.Tls is { } tls && !await HandshakeAsync(tls.Options).ConfigureAwait(false))
            {
                return;
            }

            _handshakeDone = true;
            sending = SendLoopAsync();
            await ReceiveLoopAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The peer went away or the connection was closed from here: both end the loop quietly.
        }
        catch (Exception e)
        {
            _log.Error(e, "Connection {ConnectionId}: receive loop failed", Id);
        }
        finally
        {
            Close(null);
            if (sending is not null)
            {
                await sending.ConfigureAwait(false);
            }
            else
            {
                _sendDone.TrySetResult();
            }

            _server.OnConnectionClosed(this);
        }
    }

    /// Closes at once; the reason, when given, is logged once.
    public void Close(string? reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return;
        }

        if (reason is not null)
        {
            _log.Warning("Connection {ConnectionId} closed: {Reason}", Id, reason);
        }

        _sendQueue.Writer.TryComplete();
        _closing.Cancel();
        Stream stream;
        lock (_lock)
        {
            stream = _stream;
        }

        stream.Dispose();
        // The bytes leave the budget at once, so a cut of the biggest holders sees them gone; the
        // memory itself is freed when the receive loop has ended.
        Volatile.Write(ref _releasedAtClose, ReleaseBuffered());
    }

    /// Takes no more messages and closes once what is queued has gone out, so the client reads the
    /// answer that led to the close; the reason is logged now.
    public void CloseAfterSending(string reason)
    {
        _ending = true;
        _log.Warning("Connection {ConnectionId} closing: {Reason}", Id, reason);
        _sendQueue.Writer.TryComplete();
    }

    /// Stops taking messages, lets what is queued go out (within the grace), then closes.
    public async Task CloseGracefullyAsync(TimeSpan grace)
    {
        _sendQueue.Writer.TryComplete();
        try
        {
            await _sendDone.Task.WaitAsync(grace).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // A reader that does not take its last messages within the grace loses them.
        }

        Close(null);
        if (Running is { } running)
        {
            // Let a message being handled finish before the store behind it goes away.
            try
            {
                await running.WaitAsync(grace).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                // Still inside a store call after the grace: the stop goes on without it.
            }
        }
    }

    /// Bytes of unfinished messages the connection held when it was closed.
    public long ReleasedAtClose => Volatile.Read(ref _releasedAtClose);

    /// Closes the connection when it missed its login deadline, left a message unfinished too long
    /// or stayed silent too long.
    public void CheckDeadlines(long now)
    {
        if (IsClosed)
        {
            return;
        }

        var clock = _options.Clock;
        if (!_proxyHeaderDone && _options.ProxyProtocol && clock.GetElapsedTime(_connectedAt, now) >= _options.ProxyHeaderTimeout)
        {
            _server.OnProxyHeaderRefused(this, $"not whole within {_options.ProxyHeaderTimeout.TotalSeconds:0.#} s of the connect");
            Close(null);
            return;
        }

        if (!_handshakeDone && _server.Tls is not null && clock.GetElapsedTime(_connectedAt, now) >= _options.TlsHandshakeTimeout)
        {
            _server.OnHandshakeFailed(this, $"not finished within {_options.TlsHandshakeTimeout.TotalSeconds:0.#} s of the connect");
            Close(null);
            return;
        }

        var messageStarted = Volatile.Read(ref _messageStartedAt);
        if (messageStarted != 0 && clock.GetElapsedTime(messageStarted, now) >= _options.MessageDeadline)
        {
            Close($"a message was not finished within {_options.MessageDeadline.TotalSeconds:0.#} s of its first byte ({BufferedBytes} bytes held)");
            return;
        }

        if (!IsLoggedIn && clock.GetElapsedTime(_connectedAt, now) >= _options.LoginDeadline)
        {
            Close($"no successful login within {_options.LoginDeadline.TotalSeconds:0.#} s");
            return;
        }

        if (_options.IdleTimeout > TimeSpan.Zero
            && clock.GetElapsedTime(Volatile.Read(ref _lastActivity), now) >= _options.IdleTimeout)
        {
            Close($"nothing received for {_options.IdleTimeout.TotalSeconds:0.#} s");
        }
    }

    /// Reads the PROXY header off the socket's stream and takes the client's address from it; false
    /// when the header is wrong or cut short (logged), the peer left without a word, or the
    /// connection was closed meanwhile (the deadline check logs its own line).
    private async Task<bool> ReadProxyHeaderAsync()
    {
        Stream plain;
        lock (_lock)
        {
            plain = _stream;
        }

        // Read to the byte: what follows the header is the TLS handshake or the first message, and
        // must stay in the socket for the reader that comes next.
        var header = new byte[ProxyHeader.MaxLength];
        var read = await ReadUpToAsync(plain, header, 0, ProxyHeader.FixedLength).ConfigureAwait(false);
        if (read == 0)
        {
            // Connected and gone without a byte, as a bare health check or a port scan does:
            // let go quietly, as without the header.
            return false;
        }

        if (read < ProxyHeader.FixedLength)
        {
            return RefuseProxyHeader($"the connection ended after {read} bytes of the header");
        }

        var rest = ProxyHeader.RestLength(header.AsSpan(0, ProxyHeader.FixedLength), out var error);
        if (rest < 0)
        {
            return RefuseProxyHeader(error);
        }

        var restRead = await ReadUpToAsync(plain, header, ProxyHeader.FixedLength, rest).ConfigureAwait(false);
        if (restRead < rest)
        {
            return RefuseProxyHeader($"the connection ended after {ProxyHeader.FixedLength + restRead} bytes of the header");
        }

        if (ProxyHeader.Source(header.AsSpan(0, ProxyHeader.FixedLength), header.AsSpan(ProxyHeader.FixedLength, rest)) is { } source)
        {
            _remoteAddress = source;
        }

        return !IsClosed;
    }

    private bool RefuseProxyHeader(string reason)
    {
        if (!IsClosed)
        {
            _server.OnProxyHeaderRefused(this, reason);
        }

        return false;
    }

    /// Reads <paramref name="count"/> bytes, or fewer when the peer stops sending; how many.
    private async Task<int> ReadUpToAsync(Stream stream, byte[] buffer, int offset, int count)
    {
        var read = 0;
        while (read < count)
        {
            var got = await stream.ReadAsync(buffer.AsMemory(offset + read, count - read), _closing.Token).ConfigureAwait(false);
            if (got == 0)
            {
                break;
            }

            read += got;
        }

        return read;
    }

    /// Puts TLS over the socket's stream; false when the peer left without a word, the handshake
    /// failed (logged) or the connection was closed meanwhile, by the deadline check or by the
    /// server's stop.
    private async Task<bool> HandshakeAsync(SslServerAuthenticationOptions options)
    {
        Stream plain;
        lock (_lock)
        {
            plain = _stream;
        }

        // Wait for the first byte without a buffer. A peer that connects and goes away without a
        // word (a balancer's health check, a port scan) is closed quietly, as it is without TLS,
        // and a connection that has not spoken yet holds none of the handshake's memory.
        try
        {
            await plain.ReadAsync(Memory<byte>.Empty, _closing.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            return false;
        }

        if (IsClosed || _socket.Available == 0)
        {
            return false;
        }

        var tls = new SslStream(plain, leaveInnerStreamOpen: false);
        try
        {
            await tls.AuthenticateAsServerAsync(options, _closing.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is AuthenticationException or IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Closed from here: whoever closed it said why (the deadline check logs its own line).
            if (!IsClosed)
            {
                _server.OnHandshakeFailed(this, e.Message);
            }

            await tls.DisposeAsync().ConfigureAwait(false);
            return false;
        }

        lock (_lock)
        {
            if (!IsClosed)
            {
                _stream = tls;
                return true;
            }
        }

        await tls.DisposeAsync().ConfigureAwait(false);
        return false;
    }

    /// Counts the connection among its address's connections that have not logged in; false when
    /// the address holds as many as it may.
    public bool EnterUnauthenticated(UnauthenticatedCount count, bool enforce)
    {
        if (Interlocked.Exchange(ref _countedUnauthenticated, 1) != 0)
        {
            return true;
        }

        if (!enforce)
        {
            count.Enter(RemoteAddress);
            return true;
        }

        if (count.TryEnter(RemoteAddress, _options.MaxUnauthenticatedPerAddress))
        {
            return true;
        }

        Volatile.Write(ref _countedUnauthenticated, 0);
        return false;
    }

    /// Takes the connection out of its address's count, once, when it logs in or ends.
    public void LeaveUnauthenticated(UnauthenticatedCount count)
    {
        if (Interlocked.Exchange(ref _countedUnauthenticated, 0) != 0)
        {
            count.Leave(RemoteAddress);
        }
    }

    /// Logs the user out of the online count once, whichever way the connection ended.
    public UserType TakeUserTypeForClose()
    {
        lock (_lock)
        {
            var type = _userType;
            _userType = UserType.NotLogin;
            return type;
        }
    }
}
