using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Runtime;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.Server;

/// The companion server: a TCP listener whose connections log in with a key, fetch and edit the
/// hidden-items list, link a game account through the publisher, chat under that account, and
/// receive the online count. Start it with <see cref="StartAsync"/>; stop it
/// with <see cref="StopAsync"/> or by disposing it.
public sealed class CompanionServer : IAsyncDisposable
{
    private static readonly TimeSpan _closeGrace = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan _firstAcceptBackOff = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan _lastAcceptBackOff = TimeSpan.FromSeconds(1);

    /// Less than this freed by closed connections is left to the collector's own pace.
    private const long CollectAfterReleasedBytes = 32L * 1024 * 1024;

    private readonly Socket _listener;
    private readonly IServerStore _store;
    private readonly NodeLink? _link;
    private readonly ConcurrentDictionary<long, ClientConnection> _connections = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly ITimer _tick;
    private readonly Lock _stopLock = new();
    private readonly RateLimitedLog _refusalLog;
    private readonly RateLimitedLog _acceptFailureLog;
    private readonly RateLimitedLog _handshakeFailureLog;
    private readonly RateLimitedLog _unauthenticatedRefusalLog;
    private readonly RateLimitedLog _proxyHeaderRefusalLog;
    private readonly UnauthenticatedCount _unauthenticated = new();
    private Task? _acceptLoop;
    private Task? _stop;
    private long _nextConnectionId;
    private int _online;
    private int _onlinePushed;
    private int _ticking;
    private int _open;
    private long _bufferedBytes;
    private long _releasedSinceCollect;
    private int _cutting;

    private CompanionServer(ServerOptions options, ILog log, Socket listener, IServerStore store, NodeLink? link, HiddenItems hiddenItems, IReadOnlyList<ChatLine> chatHistory, int maxConnections, ServerTls? tls, ChatJournal? journal, IReadOnlyList<ChatLine> replayed, MarketService market)
    {
        Market = market;
        _link = link;
        Options = options;
        MaxConnections = maxConnections;
        Tls = tls;
        _refusalLog = new RateLimitedLog(options.Clock, TimeSpan.FromSeconds(1));
        _acceptFailureLog = new RateLimitedLog(options.Clock, TimeSpan.FromSeconds(1));
        _handshakeFailureLog = new RateLimitedLog(options.Clock, TimeSpan.FromSeconds(1));
        _unauthenticatedRefusalLog = new RateLimitedLog(options.Clock, TimeSpan.FromSeconds(1));
        _proxyHeaderRefusalLog = new RateLimitedLog(options.Clock, TimeSpan.FromSeconds(1));
        Log = log;
        _listener = listener;
        _store = store;
        HiddenItems = hiddenItems;
        Keys = new KeyRing(options.GuestKey, options.AdminKeys);
        LoginThrottle = new LoginThrottle(options);
        Chat = new ChatRoom(_connections, store, () => IsStoreReachable, chatHistory, options, log, journal, replayed);
        ChatRefusals = new ChatRefusals(options.Clock);
        RatingRefusals = new RatingRefusals(options.Clock);
        RatingQuota = new RatingQuota(options);
        MessageRefusals = new MessageRefusals(options.Clock);
        AccountConnects = new AccountConnectLimit(options);
        OAuth = new OAuthTokenClient(options);
        EndPoint = (IPEndPoint)listener.LocalEndPoint!;
        _tick = options.Clock.CreateTimer(_ => OnTick(), null, options.CountUsersInterval, options.CountUsersInterval);
    }

    /// The address the server accepts connections on (the real port when 0 was asked for).
    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    /// Connections logged in as a guest or an administrator, on this node and on the other nodes of
    /// a shared database that were heard from lately.
    public int OnlineCount => LocalOnlineCount + (_link?.RemoteOnline ?? 0);

    /// Connections logged in as a guest or an administrator on this node.
    public int LocalOnlineCount => Volatile.Read(ref _online);

    /// False while a shared database is out of reach (the node serves from memory meanwhile);
    /// always true for a store of one node.
    public bool IsStoreReachable => _link?.IsConnected ?? true;

    /// The number of the last shared-database event this node applied; zero without one.
    internal long NodeEventSeq => _link?.Seq ?? 0;

    public int ConnectionCount => _connections.Count;

    /// Connections served at once: the setting, lowered when the descriptor limit would not hold it.
    public int MaxConnections { get; }

    /// Bytes of unfinished messages all connections hold together.
    internal long BufferedBytes => Interlocked.Read(ref _bufferedBytes);

    internal ServerOptions Options { get; }

    internal ILog Log { get; }

    internal HiddenItems HiddenItems { get; }

    internal KeyRing Keys { get; }

    internal LoginThrottle LoginThrottle { get; }

    internal ChatRoom Chat { get; }

    internal ChatRefusals ChatRefusals { get; }

    internal RatingRefusals RatingRefusals { get; }

    internal RatingQuota RatingQuota { get; }

    internal MessageRefusals MessageRefusals { get; }

    internal AccountConnectLimit AccountConnects { get; }

    /// Where profile ratings are kept; read and written only through it.
    internal IServerStore Store => _store;

    internal OAuthTokenClient OAuth { get; }

    /// The market walk (when this node may walk) and this node's deal subscribers.
    internal MarketService Market { get; }

    /// The listener's TLS; null when it serves plain TCP.
    internal ServerTls? Tls { get; }

    /// Opens the store, binds the listener and starts accepting; returns once connections are accepted.
    public static async Task<CompanionServer> StartAsync(ServerOptions options, ILog? log = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        Validate(options);
        log ??= NullLog.Instance;
        var maxConnections = ConnectionCap(options, log);
        if (string.IsNullOrEmpty(options.GuestKey))
        {
            log.Warning("No guest key is set: guest logins will be refused");
        }

        // Before the store: a certificate that cannot be read stops the start before anything is opened.
        var tls = ServerTls.Load(options, log);
        var nodeId = string.IsNullOrWhiteSpace(options.NodeId)
            ? $"{Environment.MachineName}-{Guid.NewGuid().ToString("N")[..8]}"
            : options.NodeId;
        IServerStore store;
        try
        {
            store = options.Store switch
            {
                ServerStoreKind.Memory => new MemoryServerStore(),
                ServerStoreKind.Postgres when ServerFeatures.PostgresStore => await PostgresServerStore.OpenAsync(options.ConnectionString, nodeId, options.NodeEventsKept, ct).ConfigureAwait(false),
                _ => await SqliteServerStore.OpenAsync(options.DataFolder, ct).ConfigureAwait(false),
            };
        }
        catch
        {
            tls?.Dispose();
            throw;
        }

        Socket? listener = null;
        NodeLink? link = null;
        MarketService? market = null;
        ChatJournal? journal = null;
        try
        {
            // A store that outlives the process keeps a journal of the lines it has not taken yet.
            var replayed = new List<ChatLine>();
            if (options.Store != ServerStoreKind.Memory)
                journal = ChatJournal.Open(options.DataFolder, log, out replayed);

            var hidden = new HiddenItems(store);
            IReadOnlyList<ChatLine> chatHistory;
            var where = "";
            if (ServerFeatures.PostgresStore && store is PostgresServerStore shared)
            {
                // The list, the history and the event number from one snapshot taken while
                // already listening, so no other node's event falls between them.
                link = new NodeLink(shared, options, log);
                where = $" at {PostgresServerStore.Describe(options.ConnectionString)}, node {nodeId}";
                var snapshot = await link.StartAsync(ct).ConfigureAwait(false);
                await hidden.ReplaceAsync(snapshot.Hidden, snapshot.Seq, ct).ConfigureAwait(false);
                chatHistory = snapshot.History;
            }
            else
            {
                await hidden.LoadAsync(ct).ConfigureAwait(false);
                chatHistory = await store.GetChatLinesAsync(options.ChatHistoryLength, ct).ConfigureAwait(false);
            }

            market = MarketService.Start(options, store, log);
            var address = IPAddress.Parse(options.Host);
            listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(address, options.Port));
            listener.Listen(options.Backlog);
            var server = new CompanionServer(options, log, listener, store, link, hidden, chatHistory, maxConnections, tls, journal, replayed, market);
            link?.Attach(server);
            server._acceptLoop = server.AcceptLoopAsync();
            log.Info(
                "Companion server listening on {EndPoint} ({Store} store{Where:l}, {AdminKeys} administrator keys, {Transport}{Proxy:l})",
                server.EndPoint,
                options.Store,
                where,
                options.AdminKeys.Count(k => !string.IsNullOrEmpty(k)),
                tls is null ? "plain TCP" : "TLS as " + tls.Subject,
                options.ProxyProtocol ? ", client addresses from PROXY headers" : "");
            if (!server.OAuth.IsConfigured)
            {
                log.Warning("No OAuth token endpoint is set: account connects will fail, and without a linked account nobody can chat");
            }

            return server;
        }
        catch
        {
            listener?.Dispose();
            if (market is not null)
            {
                await market.DisposeAsync().ConfigureAwait(false);
            }

            journal?.Dispose();
            if (link is not null)
            {
                await link.DisposeAsync().ConfigureAwait(false);
            }

            await store.DisposeAsync().ConfigureAwait(false);
            tls?.Dispose();
            throw;
        }
    }

    /// Stops accepting, lets queued messages go out briefly, closes every connection and flushes the store.
    public Task StopAsync()
    {
        lock (_stopLock)
        {
            return _stop ??= StopCoreAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// A connection logged in or out: one that logged in no longer counts against its address's
    /// connections without a login, and one that logged out (with a wrong key) counts again.
    internal int OnLoginChanged(ClientConnection connection, UserType before, UserType after)
    {
        if (before == UserType.NotLogin && after != UserType.NotLogin)
        {
            connection.LeaveUnauthenticated(_unauthenticated);
        }
        else if (before != UserType.NotLogin && after == UserType.NotLogin)
        {
            // Already open, so it is counted again without being refused.
            connection.EnterUnauthenticated(_unauthenticated, enforce: false);
        }

        return OnLoginChanged(before, after);
    }

    /// A new connection from an address that already holds its share of connections without a
    /// login is refused; a flood of them reads as one line a second with a count.
    internal bool TryAdmit(ClientConnection connection)
    {
        if (connection.EnterUnauthenticated(_unauthenticated, enforce: true))
        {
            return true;
        }

        if (_unauthenticatedRefusalLog.ShouldLog(out var suppressed))
        {
            Log.Warning(
                "Connection {ConnectionId} from {Address} refused: {Max} connections from there have not logged in ({Suppressed} more refused since the last line)",
                connection.Id, connection.RemoteAddress, Options.MaxUnauthenticatedPerAddress, suppressed);
        }

        return false;
    }

    private int OnLoginChanged(UserType before, UserType after)
    {
        var wasOnline = before != UserType.NotLogin;
        var isOnline = after != UserType.NotLogin;
        if (wasOnline == isOnline)
        {
            return OnlineCount;
        }

        var local = isOnline ? Interlocked.Increment(ref _online) : Interlocked.Decrement(ref _online);
        return local + (_link?.RemoteOnline ?? 0);
    }

    internal void OnConnectionClosed(ClientConnection connection)
    {
        _connections.TryRemove(connection.Id, out _);
        Market.Book.Unsubscribe(connection);
        Interlocked.Decrement(ref _open);
        OnLoginChanged(connection.TakeUserTypeForClose(), UserType.NotLogin);
        connection.LeaveUnauthenticated(_unauthenticated);
        // Its receive loop has ended, so what it held is garbage now: the next tick gives it back.
        Interlocked.Add(ref _releasedSinceCollect, connection.ReleasedAtClose);
    }

    /// A connection's TLS handshake failed or ran out of time. A scanner or a client without TLS
    /// fails every time it connects, so the lines are held to one a second with a count.
    internal void OnHandshakeFailed(ClientConnection connection, string reason)
    {
        if (_handshakeFailureLog.ShouldLog(out var suppressed))
        {
            Log.Warning(
                "Connection {ConnectionId} from {Address}: TLS handshake failed: {Reason} ({Suppressed} more failed handshakes since the last line)",
                connection.Id, connection.RemoteAddress, reason, suppressed);
        }
    }

    /// A connection's PROXY header was wrong, cut short or late. Anything that reaches the port
    /// without the balancer (a scanner, a client pointed at the node itself) fails every time, so
    /// the lines are held to one a second with a count. The address is still the connection's own.
    internal void OnProxyHeaderRefused(ClientConnection connection, string reason)
    {
        if (_proxyHeaderRefusalLog.ShouldLog(out var suppressed))
        {
            Log.Warning(
                "Connection {ConnectionId} from {Address}: PROXY header refused: {Reason} ({Suppressed} more refused since the last line)",
                connection.Id, connection.RemoteAddress, reason, suppressed);
        }
    }

    /// A connection's unfinished bytes grew or shrank by <paramref name="delta"/>.
    internal void OnBufferedChanged(long delta)
    {
        var total = Interlocked.Add(ref _bufferedBytes, delta);
        if (delta > 0 && total > Options.MaxBufferedBytes)
        {
            CutBiggestHolders();
        }
    }

    /// Another node changed the hidden list: the connections that hear every change hear it here too.
    internal void OnHiddenListReplaced()
    {
        if (Options.HiddenListPush != HiddenListPush.AllLoggedIn)
        {
            return;
        }

        PushHiddenListToAll(region: null);
    }

    internal void OnHiddenListChanged(ClientConnection editor)
    {
        switch (Options.HiddenListPush)
        {
            case HiddenListPush.Editor:
                editor.Send(ServerPacketId.ListItemHideAuction, HiddenItems.JsonOf(editor.Region));
                break;
            case HiddenListPush.AllLoggedIn:
                PushHiddenListToAll(editor.Region);
                break;
        }
    }

    /// Every logged-in connection of <paramref name="region"/> (null: of every region, when another
    /// node's change may have touched any) gets the list of the region it last named.
    private void PushHiddenListToAll(string? region)
    {
        foreach (var connection in _connections.Values)
        {
            if (connection.IsLoggedIn && (region is null || connection.Region == region))
            {
                connection.Send(ServerPacketId.ListItemHideAuction, HiddenItems.JsonOf(connection.Region));
            }
        }
    }

    /// The connection cap: the setting, but never more than the descriptor limit leaves after what is
    /// open at start and the reserve. A cap above the limit lets the descriptors run out first, and
    /// then even a refusal is impossible (it needs the accept).
    private static int ConnectionCap(ServerOptions options, ILog log)
    {
        if (DescriptorLimit.Soft() is not { } limit)
        {
            log.Info("No descriptor limit could be read; at most {Max} connections", options.MaxConnections);
            return options.MaxConnections;
        }

        var open = DescriptorLimit.OpenNow() ?? 0;
        var room = limit - open - options.DescriptorReserve;
        if (room < 1)
        {
            throw new InvalidOperationException(
                $"The descriptor limit ({limit}, {open} open now) leaves no room for connections beside the reserve of {options.DescriptorReserve}; raise it (ulimit -n).");
        }

        // Only a limit below the configured cap is worth a line. A limit equal to it (the app's
        // in-process server raises the limit to its cap) leaves the descriptors already open and
        // the reserve to come off the cap, which is what the reserve is for and says nothing new.
        var cap = (int)Math.Min(options.MaxConnections, room);
        if (limit < options.MaxConnections)
        {
            log.Warning(
                "Descriptor limit {Limit} ({Open} open at start, {Reserve} kept in reserve): at most {Cap} connections instead of the {Setting} set",
                limit, open, options.DescriptorReserve, cap, options.MaxConnections);
        }

        return cap;
    }

    private static void Validate(ServerOptions options)
    {
        // An administrator key equal to the guest key would make every guest an administrator,
        // since the guest key is handed to every app through the remote configuration.
        if (!string.IsNullOrEmpty(options.GuestKey) && options.AdminKeys.Contains(options.GuestKey, StringComparer.Ordinal))
        {
            throw new ServerSettingsException("The guest key is also given as an administrator key; every guest would log in as an administrator. Give administrators keys of their own.");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxFrameBytes, LengthPrefix.Size, nameof(options.MaxFrameBytes));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxFrameBytesBeforeLogin, LengthPrefix.Size, nameof(options.MaxFrameBytesBeforeLogin));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(options.MessageDeadline, TimeSpan.Zero, nameof(options.MessageDeadline));
        // The budget must hold one largest message whole, or that message could never arrive.
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxBufferedBytes, (long)options.MaxFrameBytes + LengthPrefix.Size, nameof(options.MaxBufferedBytes));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxConnections, 1, nameof(options.MaxConnections));
        ArgumentOutOfRangeException.ThrowIfNegative(options.DescriptorReserve, nameof(options.DescriptorReserve));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxFailedLoginsPerConnection, 1, nameof(options.MaxFailedLoginsPerConnection));
        ArgumentOutOfRangeException.ThrowIfNegative(options.FailedLoginsAnsweredAtOnce, nameof(options.FailedLoginsAnsweredAtOnce));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.FailedLoginFirstDelay, TimeSpan.Zero, nameof(options.FailedLoginFirstDelay));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.FailedLoginMaxDelay, options.FailedLoginFirstDelay, nameof(options.FailedLoginMaxDelay));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.FailedLoginLogInterval, TimeSpan.Zero, nameof(options.FailedLoginLogInterval));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxFailedLoginAddresses, 1, nameof(options.MaxFailedLoginAddresses));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxUnauthenticatedPerAddress, 1, nameof(options.MaxUnauthenticatedPerAddress));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxMessagesPerSecond, 1, nameof(options.MaxMessagesPerSecond));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxSendQueueMessages, 1, nameof(options.MaxSendQueueMessages));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxSendQueueBytes, LengthPrefix.Size, nameof(options.MaxSendQueueBytes));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(options.LoginDeadline, TimeSpan.Zero, nameof(options.LoginDeadline));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(options.TlsHandshakeTimeout, TimeSpan.Zero, nameof(options.TlsHandshakeTimeout));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(options.ProxyHeaderTimeout, TimeSpan.Zero, nameof(options.ProxyHeaderTimeout));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.CountUsersInterval, TimeSpan.FromMilliseconds(10), nameof(options.CountUsersInterval));
        ArgumentOutOfRangeException.ThrowIfNegative(options.Port, nameof(options.Port));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(options.OAuthTimeout, TimeSpan.Zero, nameof(options.OAuthTimeout));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxConcurrentAccountConnects, 1, nameof(options.MaxConcurrentAccountConnects));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.ChatHistoryLength, 0, nameof(options.ChatHistoryLength));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxChatLineLength, 2, nameof(options.MaxChatLineLength));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxProfileNameLength, 1, nameof(options.MaxProfileNameLength));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.ChatLineInterval, TimeSpan.Zero, nameof(options.ChatLineInterval));
        // The history goes out right behind the login answer and must fit in the send queue with it.
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(options.ChatHistoryLength, options.MaxSendQueueMessages, nameof(options.ChatHistoryLength));
        if (!string.IsNullOrEmpty(options.OAuthTokenUrl)
            && (!Uri.TryCreate(options.OAuthTokenUrl, UriKind.Absolute, out var tokenUrl) || tokenUrl.Scheme is not ("http" or "https")))
        {
            throw new ArgumentException($"OAuthTokenUrl must be an absolute http or https address, not \"{options.OAuthTokenUrl}\".", nameof(options));
        }

        if (options.Store == ServerStoreKind.Postgres)
        {
            if (!ServerFeatures.PostgresStore)
            {
                throw new ArgumentException("This build has no Postgres store; use Sqlite or Memory.", nameof(options));
            }

            if (string.IsNullOrWhiteSpace(options.ConnectionString))
            {
                throw new ArgumentException("The Postgres store needs a connection string (--connection-string).", nameof(options));
            }

            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(options.NodeHeartbeatInterval, TimeSpan.Zero, nameof(options.NodeHeartbeatInterval));
            // A node must be heard at least once within the time it stays counted.
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(options.NodeStaleAfter, options.NodeHeartbeatInterval, nameof(options.NodeStaleAfter));
            ArgumentOutOfRangeException.ThrowIfLessThan(options.NodeEventsKept, 1, nameof(options.NodeEventsKept));
        }

        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(options.DatabaseRetryInterval, TimeSpan.Zero, nameof(options.DatabaseRetryInterval));
        if (!string.IsNullOrEmpty(options.GameApi))
        {
            if (!Uri.TryCreate(options.GameApi, UriKind.Absolute, out var api) || api.Scheme is not ("http" or "https") || !string.IsNullOrEmpty(api.Query))
            {
                throw new ArgumentException($"GameApi must be an absolute http or https address without a query, not \"{options.GameApi}\".", nameof(options));
            }

            if (string.IsNullOrEmpty(options.GameApiClientId) || string.IsNullOrEmpty(options.GameApiClientSecret))
            {
                throw new ArgumentException("The market service needs the game API's client pair (--game-api-client-id, --game-api-client-secret).", nameof(options));
            }

            if (string.IsNullOrWhiteSpace(options.MarketCatalogue))
            {
                throw new ArgumentException("The market service needs the items to watch (--market-catalogue LISTING.json).", nameof(options));
            }

            if (string.IsNullOrEmpty(options.MarketRegion) || !options.MarketRegion.All(char.IsAsciiLetterOrDigit))
            {
                throw new ArgumentException($"MarketRegion must be letters and digits, not \"{options.MarketRegion}\".", nameof(options));
            }

            ArgumentOutOfRangeException.ThrowIfLessThan(options.MarketBudget, 1, nameof(options.MarketBudget));
            ArgumentOutOfRangeException.ThrowIfLessThan(options.MarketHistoryPages, 1, nameof(options.MarketHistoryPages));
            ArgumentOutOfRangeException.ThrowIfLessThan(options.MarketLeaseTime, TimeSpan.FromSeconds(1), nameof(options.MarketLeaseTime));
        }
        if (!IPAddress.TryParse(options.Host, out _))
        {
            throw new ArgumentException($"Host must be an IP address, not \"{options.Host}\".", nameof(options));
        }
    }

    private async Task AcceptLoopAsync()
    {
        var token = _stopping.Token;
        var backOff = TimeSpan.Zero;
        while (!token.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptAsync(token).ConfigureAwait(false);
                backOff = TimeSpan.Zero;
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                break;
            }
            catch (SocketException e)
            {
                // Out of descriptors and the like: the listener itself is fine, but the connection
                // that failed is still waiting, so an at-once retry fails the same way in a tight
                // loop. Wait a little longer after each failure in a row, and log the failures
                // once a second.
                backOff = backOff == TimeSpan.Zero ? _firstAcceptBackOff : TimeSpan.FromTicks(Math.Min(backOff.Ticks * 2, _lastAcceptBackOff.Ticks));
                if (_acceptFailureLog.ShouldLog(out var suppressed))
                {
                    Log.Warning(
                        "Accepting a connection failed: {Error}; retrying in {BackOff} ms ({Suppressed} more failures since the last line)",
                        e.Message, backOff.TotalMilliseconds, suppressed);
                }

                try
                {
                    await Task.Delay(backOff, Options.Clock, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }

                continue;
            }

            if (Interlocked.Increment(ref _open) > MaxConnections)
            {
                // Refused cleanly: accepted and closed at once, so the client hears a close instead
                // of waiting in the backlog, and the descriptor is free again straight away.
                Interlocked.Decrement(ref _open);
                socket.Dispose();
                if (_refusalLog.ShouldLog(out var suppressed))
                {
                    Log.Warning(
                        "Connection refused: {Max} connections are open already ({Suppressed} more refused since the last line)",
                        MaxConnections, suppressed);
                }

                continue;
            }

            socket.NoDelay = true;
            var connection = new ClientConnection(this, socket, Interlocked.Increment(ref _nextConnectionId));
            _connections[connection.Id] = connection;
            // Off the accept loop at once: a client that sends its login with the connect would
            // otherwise be served on this loop, and every other connect would wait behind it.
            ThreadPool.UnsafeQueueUserWorkItem(static c => c.Running = c.RunAsync(), connection, preferLocal: false);
        }
    }

    /// Closes the connections holding the most unfinished bytes until a quarter of the budget is
    /// free: the slack keeps a steady flood from setting off a cut on every read. One cut runs at a
    /// time; a read that finds one running leaves the work to it.
    private void CutBiggestHolders()
    {
        if (Interlocked.Exchange(ref _cutting, 1) != 0)
        {
            return;
        }

        try
        {
            var budget = Options.MaxBufferedBytes;
            var target = budget - budget / 4;
            var before = BufferedBytes;
            if (before <= budget)
            {
                return;
            }

            var holders = _connections.Values
                .Select(c => (Connection: c, Held: c.BufferedBytes))
                .Where(h => h.Held > 0)
                .OrderByDescending(h => h.Held)
                .ToList();
            var cut = 0;
            foreach (var (connection, held) in holders)
            {
                if (BufferedBytes <= target)
                {
                    break;
                }

                connection.Close($"holds {held} bytes of unfinished messages while all connections together hold more than the budget of {budget}");
                cut++;
            }

            Log.Warning(
                "Unfinished messages held {Before} bytes, over the budget of {Budget}: closed the {Cut} connections holding the most, {After} bytes left",
                before, budget, cut, BufferedBytes);
        }
        finally
        {
            Volatile.Write(ref _cutting, 0);
        }
    }

    /// Gives the memory of dropped unfinished messages back to the system once enough of it was let
    /// go: a full, compacting collection, large objects included. Without it a server that goes quiet
    /// after a flood keeps the flood's footprint, since nothing allocates enough to set off a collection.
    private void ReturnReleasedMemory()
    {
        if (Interlocked.Read(ref _releasedSinceCollect) < CollectAfterReleasedBytes)
        {
            return;
        }

        var released = Interlocked.Exchange(ref _releasedSinceCollect, 0);
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Log.Info("Connections closed with {Released} bytes of unfinished messages; their memory was given back", released);
    }

    /// Once a second: deadlines of every connection, and the online count when it changed.
    private void OnTick()
    {
        if (Interlocked.Exchange(ref _ticking, 1) != 0)
        {
            return;
        }

        try
        {
            var now = Options.Clock.GetTimestamp();
            foreach (var connection in _connections.Values)
            {
                connection.CheckDeadlines(now);
            }

            ReturnReleasedMemory();

            _link?.OnTick(LocalOnlineCount);
            var online = OnlineCount;
            if (online != _onlinePushed)
            {
                _onlinePushed = online;
                Chat.Broadcast(ServerPacketId.CountUsers, EncodedPayload.Text(ProtocolJson.Serialize(new ChatOnlineData { Online = online })));
            }
        }
        catch (Exception e)
        {
            Log.Error(e, "Periodic connection check failed");
        }
        finally
        {
            Volatile.Write(ref _ticking, 0);
        }
    }

    private async Task StopCoreAsync()
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        _listener.Dispose();
        if (_acceptLoop is not null)
        {
            await _acceptLoop.ConfigureAwait(false);
        }

        await _tick.DisposeAsync().ConfigureAwait(false);
        var open = _connections.Values.ToArray();
        await Task.WhenAll(open.Select(c => c.CloseGracefullyAsync(_closeGrace))).ConfigureAwait(false);
        // Lines still on their way to the store are written before it closes.
        await Chat.DisposeAsync().ConfigureAwait(false);
        await Market.DisposeAsync().ConfigureAwait(false);
        if (_link is not null)
        {
            await _link.DisposeAsync().ConfigureAwait(false);
        }

        OAuth.Dispose();
        await _store.DisposeAsync().ConfigureAwait(false);
        Tls?.Dispose();
        _stopping.Dispose();
        Log.Info("Companion server stopped; {Connections} connections closed", open.Length);
    }
}
