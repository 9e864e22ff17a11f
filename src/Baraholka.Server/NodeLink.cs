using System.Text.Json;
using System.Threading.Channels;
using Baraholka.Logging;
using Npgsql;

namespace Baraholka.Server;

/// Keeps this node in step with the other nodes on one PostgreSQL database. It listens on the
/// nodes' channel: chat lines of other nodes are relayed to this node's connections, the hidden
/// list after another node's edit replaces this node's copy, and each node's online count is
/// remembered until it goes stale. Events are applied in the order of their numbers by one worker.
///
/// When the database goes away the node goes on from memory: connections stay, the list is
/// served as it was, and the listener retries. Once it is back the node reads, in one snapshot,
/// what it missed: the chat lines after the last event it applied and the hidden list as it is.
internal sealed class NodeLink : IAsyncDisposable
{
    /// Notices waiting for the worker; past it the node falls behind and catches up from the table.
    private const int MaxPendingNotices = 10_000;

    private static readonly TimeSpan _leaveTimeout = TimeSpan.FromSeconds(2);

    private readonly PostgresServerStore _store;
    private readonly ServerOptions _options;
    private readonly ILog _log;
    private readonly Channel<NodeNotice> _notices = Channel.CreateBounded<NodeNotice>(
        new BoundedChannelOptions(MaxPendingNotices) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.DropWrite });
    private readonly SemaphoreSlim _apply = new(1, 1);
    private readonly CancellationTokenSource _stopping = new();
    private readonly Lock _countsLock = new();
    private readonly Dictionary<string, (int Online, long HeardAt)> _counts = new(StringComparer.Ordinal);
    private readonly RateLimitedLog _badNoticeLog;
    private readonly RateLimitedLog _publishFailureLog;
    private CompanionServer? _server;
    private NpgsqlConnection? _listener;
    private Task? _listening;
    private Task? _applying;
    private long _seq;
    private volatile bool _behind;
    private volatile bool _connected;
    private int _publishing;
    private int _published = -1;
    private long _publishedAt;

    public NodeLink(PostgresServerStore store, ServerOptions options, ILog log)
    {
        _store = store;
        _options = options;
        _log = log;
        _badNoticeLog = new RateLimitedLog(options.Clock, TimeSpan.FromSeconds(1));
        _publishFailureLog = new RateLimitedLog(options.Clock, TimeSpan.FromSeconds(10));
    }

    /// Whether the listener is connected and this node has caught up with what it missed.
    public bool IsConnected => _connected;

    /// The number of the last event this node applied.
    public long Seq => Interlocked.Read(ref _seq);

    /// The sum of the other nodes' online counts that are fresh.
    public int RemoteOnline
    {
        get
        {
            var now = _options.Clock.GetTimestamp();
            var sum = 0;
            List<string>? stale = null;
            lock (_countsLock)
            {
                foreach (var (node, (online, heardAt)) in _counts)
                {
                    if (_options.Clock.GetElapsedTime(heardAt, now) < _options.NodeStaleAfter)
                    {
                        sum += online;
                    }
                    else
                    {
                        (stale ??= []).Add(node);
                    }
                }

                foreach (var node in stale ?? [])
                {
                    _counts.Remove(node);
                }
            }

            foreach (var node in stale ?? [])
            {
                _log.Info("Node {Node:l} has not been heard from in {Seconds} s; its online count no longer counts", node, _options.NodeStaleAfter.TotalSeconds);
            }

            return sum;
        }
    }

    /// Starts listening and reads the state as of now: the hidden list and history this node starts
    /// from. Events after it queue until <see cref="Attach"/>.
    public async Task<NodeSnapshot> StartAsync(CancellationToken ct)
    {
        var listener = await _store.OpenListenerAsync(ct).ConfigureAwait(false);
        try
        {
            listener.Notification += OnNotification;
            // Listening first, then the snapshot: an event is either in the snapshot (its number is
            // at most the snapshot's and its notice is skipped) or notified after it.
            var snapshot = await _store.ReadSnapshotAsync(-1, _options.ChatHistoryLength, ct).ConfigureAwait(false);
            Interlocked.Exchange(ref _seq, snapshot.Seq);
            await ReadCountsAsync(ct).ConfigureAwait(false);
            _listener = listener;
            _connected = true;
            return snapshot;
        }
        catch
        {
            await listener.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// Hands events to <paramref name="server"/> from now on.
    public void Attach(CompanionServer server)
    {
        _server = server;
        _applying = ApplyLoopAsync();
        _listening = ListenLoopAsync();
    }

    /// Called on the server's tick: sends this node's count when it changed or when the heartbeat is due.
    public void OnTick(int localOnline)
    {
        var now = _options.Clock.GetTimestamp();
        if (!_connected
            || (localOnline == Volatile.Read(ref _published) && _options.Clock.GetElapsedTime(Interlocked.Read(ref _publishedAt), now) < _options.NodeHeartbeatInterval)
            || Interlocked.Exchange(ref _publishing, 1) != 0)
        {
            return;
        }

        _ = PublishAsync(localOnline, now);
    }

    /// Takes this node out of the other nodes' sum and stops listening.
    public async ValueTask DisposeAsync()
    {
        if (_connected)
        {
            try
            {
                using var timeout = new CancellationTokenSource(_leaveTimeout);
                await _store.PublishOnlineAsync(0, leaving: true, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is NpgsqlException or OperationCanceledException or InvalidOperationException or TimeoutException)
            {
                _log.Warning("Could not tell the other nodes that this one stops ({Error}); they will stop counting it once it is stale", e.Message);
            }
        }

        await _stopping.CancelAsync().ConfigureAwait(false);
        _notices.Writer.TryComplete();
        if (_listening is not null)
        {
            await _listening.ConfigureAwait(false);
        }
        else if (_listener is not null)
        {
            await _listener.DisposeAsync().ConfigureAwait(false);
        }

        if (_applying is not null)
        {
            await _applying.ConfigureAwait(false);
        }

        _stopping.Dispose();
        _apply.Dispose();
    }

    private async Task PublishAsync(int online, long now)
    {
        try
        {
            await _store.PublishOnlineAsync(online, leaving: false, _stopping.Token).ConfigureAwait(false);
            Volatile.Write(ref _published, online);
            Interlocked.Exchange(ref _publishedAt, now);
        }
        catch (Exception e) when (e is NpgsqlException or OperationCanceledException or InvalidOperationException or TimeoutException or ObjectDisposedException)
        {
            if (!_stopping.IsCancellationRequested && _publishFailureLog.ShouldLog(out var suppressed))
            {
                _log.Warning("This node's online count could not be sent to the others: {Error} ({Suppressed} more failures since the last line)", e.Message, suppressed);
            }
        }
        finally
        {
            Volatile.Write(ref _publishing, 0);
        }
    }

    /// Runs on the listener's connection while it waits: counts are taken at once, events are
    /// queued for the worker, which may read the database.
    private void OnNotification(object sender, NpgsqlNotificationEventArgs e)
    {
        NodeNotice? notice;
        try
        {
            notice = JsonSerializer.Deserialize(e.Payload, NodeJsonContext.Default.NodeNotice);
        }
        catch (JsonException)
        {
            notice = null;
        }

        if (notice is null || string.IsNullOrEmpty(notice.Origin) || string.IsNullOrEmpty(notice.Kind))
        {
            if (_badNoticeLog.ShouldLog(out var suppressed))
            {
                _log.Warning("A notice on the nodes' channel could not be read ({Length} characters); ignored ({Suppressed} more since the last line)", e.Payload.Length, suppressed);
            }

            return;
        }

        if (string.Equals(notice.Origin, _store.NodeId, StringComparison.Ordinal))
        {
            // This node's own count, and its own chat lines, which its connections heard already.
            // Its own hidden-list events still count: an edit whose commit answer was lost on the
            // way comes back this way.
            if (!string.Equals(notice.Kind, NodeNotice.KindHidden, StringComparison.Ordinal))
            {
                return;
            }
        }

        if (string.Equals(notice.Kind, NodeNotice.KindDeals, StringComparison.Ordinal))
        {
            // Not a kept event: the item's deals are read from their row by the market service.
            _server?.Market.OnDealsNotice(notice.Body);
            return;
        }

        if (string.Equals(notice.Kind, NodeNotice.KindOnline, StringComparison.Ordinal))
        {
            HearCount(notice.Origin, notice.Online, leaving: notice.Online == 0);
            return;
        }

        if (!_notices.Writer.TryWrite(notice))
        {
            // The worker is far behind; it reads the table once it gets to the next notice.
            _behind = true;
        }
    }

    private void HearCount(string node, int online, bool leaving)
    {
        lock (_countsLock)
        {
            if (leaving)
            {
                _counts.Remove(node);
            }
            else
            {
                _counts[node] = (Math.Max(0, online), _options.Clock.GetTimestamp());
            }
        }
    }

    private async Task ReadCountsAsync(CancellationToken ct)
    {
        var counts = await _store.ReadOnlineAsync(_options.NodeStaleAfter, ct).ConfigureAwait(false);
        foreach (var (node, online) in counts)
        {
            HearCount(node, online, leaving: false);
        }
    }

    private async Task ApplyLoopAsync()
    {
        var reader = _notices.Reader;
        var token = _stopping.Token;
        try
        {
            while (await reader.WaitToReadAsync(token).ConfigureAwait(false))
            {
                while (reader.TryRead(out var notice))
                {
                    await _apply.WaitAsync(token).ConfigureAwait(false);
                    try
                    {
                        await ApplyAsync(notice, token).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        // Whatever went wrong with this event, the next notice starts with a
                        // catch-up from the table, which brings the node level again.
                        _behind = true;
                        _log.Error(e, "Event {Seq} of node {Node:l} could not be applied; catching up from the table", notice.Seq, notice.Origin);
                    }
                    finally
                    {
                        _apply.Release();
                    }
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Stopping.
        }
    }

    private async Task ApplyAsync(NodeNotice notice, CancellationToken ct)
    {
        if (notice.Seq <= Seq)
        {
            return;
        }

        if (_behind)
        {
            await TryCatchUpAsync(ct).ConfigureAwait(false);
            return;
        }

        var body = notice.Body;
        if (body is null)
        {
            try
            {
                body = await _store.ReadEventBodyAsync(notice.Seq, ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
            {
                // Left for the catch-up, which reads every event after the last one applied.
                _behind = true;
                _log.Warning("Event {Seq} of node {Node:l} could not be read ({Error}); caught up later", notice.Seq, notice.Origin, e.Message);
                return;
            }

            if (body is null)
            {
                _log.Warning("Event {Seq} of node {Node:l} is no longer in the table; skipped", notice.Seq, notice.Origin);
            }
        }

        if (body is not null)
        {
            await ApplyEventAsync(notice.Kind, notice.Origin, notice.Seq, body, ct).ConfigureAwait(false);
        }

        Interlocked.Exchange(ref _seq, notice.Seq);
    }

    private async Task ApplyEventAsync(string kind, string origin, long seq, string body, CancellationToken ct)
    {
        var server = _server!;
        try
        {
            if (string.Equals(kind, NodeNotice.KindChat, StringComparison.Ordinal))
            {
                if (JsonSerializer.Deserialize(body, NodeJsonContext.Default.ChatLine) is { Author: not null, Text: not null } line)
                {
                    server.Chat.Relay(line);
                    return;
                }
            }
            else if (string.Equals(kind, NodeNotice.KindHidden, StringComparison.Ordinal))
            {
                if (JsonSerializer.Deserialize(body, NodeJsonContext.Default.ListString) is { } items)
                {
                    if (await server.HiddenItems.ReplaceAsync(items, seq, ct).ConfigureAwait(false))
                    {
                        server.OnHiddenListReplaced();
                    }

                    return;
                }
            }
            else
            {
                _log.Warning("Event {Seq} of node {Node:l} is of an unknown kind {Kind}; skipped", seq, origin, kind);
                return;
            }
        }
        catch (JsonException)
        {
            // Logged below with the other unreadable bodies.
        }

        _log.Warning("Event {Seq} ({Kind}) of node {Node:l} has a body that cannot be read; skipped", seq, kind, origin);
    }

    /// Reads what this node missed since the last event it applied; the count of chat lines it
    /// relayed, or null when the database is still out of reach (the caller's loop logs that).
    private async Task<int?> TryCatchUpAsync(CancellationToken ct)
    {
        NodeSnapshot snapshot;
        try
        {
            snapshot = await _store.ReadSnapshotAsync(Seq, 0, ct).ConfigureAwait(false);
            await ReadCountsAsync(ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            _behind = true;
            _log.Debug("Catching up failed: {Error}", e.Message);
            return null;
        }

        foreach (var (seq, body) in snapshot.MissedChat)
        {
            await ApplyEventAsync(NodeNotice.KindChat, "(caught up)", seq, body, ct).ConfigureAwait(false);
        }

        var server = _server!;
        // Deal notices are not kept, so any missed meanwhile are made up by reading them all.
        server.Market.OnDealsNotice(null);
        if (await server.HiddenItems.ReplaceAsync(snapshot.Hidden, snapshot.Seq, ct).ConfigureAwait(false))
        {
            server.OnHiddenListReplaced();
        }

        if (snapshot.Seq > Seq)
        {
            Interlocked.Exchange(ref _seq, snapshot.Seq);
        }

        _behind = false;
        return snapshot.MissedChat.Count;
    }

    /// Waits on the listener; when its connection breaks, retries until the database answers again,
    /// then catches up and listens on.
    private async Task ListenLoopAsync()
    {
        var token = _stopping.Token;
        var connection = _listener;
        var lostAt = 0L;
        while (!token.IsCancellationRequested)
        {
            try
            {
                if (connection is null)
                {
                    // Every pooled connection points at the server that went away.
                    _store.ForgetPooledConnections();
                    connection = await _store.OpenListenerAsync(token).ConfigureAwait(false);
                    connection.Notification += OnNotification;
                    int? missed;
                    await _apply.WaitAsync(token).ConfigureAwait(false);
                    try
                    {
                        missed = await TryCatchUpAsync(token).ConfigureAwait(false);
                    }
                    finally
                    {
                        _apply.Release();
                    }

                    if (missed is null)
                    {
                        throw new InvalidOperationException("the database answered the listener but not the catch-up");
                    }

                    _connected = true;
                    _log.Info(
                        "The database is reachable again after {Seconds:0.#} s; caught up on {Lines} chat lines of other nodes, at event {Seq}",
                        _options.Clock.GetElapsedTime(lostAt).TotalSeconds, missed, Seq);
                }

                await connection.WaitAsync(token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException or IOException or System.Net.Sockets.SocketException)
            {
                if (_connected)
                {
                    _connected = false;
                    lostAt = _options.Clock.GetTimestamp();
                    _log.Warning(
                        "Lost the database ({Error}); serving from memory, connections stay, retrying every {Retry} s",
                        e.Message, _options.DatabaseRetryInterval.TotalSeconds);
                }

                if (connection is not null)
                {
                    connection.Notification -= OnNotification;
                    await connection.DisposeAsync().ConfigureAwait(false);
                    connection = null;
                }

                try
                {
                    await Task.Delay(_options.DatabaseRetryInterval, _options.Clock, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        }

        if (connection is not null)
        {
            connection.Notification -= OnNotification;
            await connection.DisposeAsync().ConfigureAwait(false);
        }
    }
}
