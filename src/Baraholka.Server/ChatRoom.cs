using System.Collections.Concurrent;
using System.Threading.Channels;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.Server;

/// The one public chat room and everything else every logged-in connection hears at once (the
/// online count). One lock orders it all: a broadcast, and a login's answer followed by the
/// history, never interleave, so a new connection hears its login answer, then the history
/// oldest first, then the lines sent after it, none twice and none missed. Lines are kept in
/// memory (the latest <see cref="ServerOptions.ChatHistoryLength"/>) and written to the store in
/// order by one writer behind a bounded queue.
internal sealed class ChatRoom : IAsyncDisposable
{
    /// Lines waiting for the store; past it a line is still broadcast but not kept past a restart.
    private const int MaxUnstoredLines = 1024;

    /// Accounts whose last line time is remembered before the stale ones are swept out.
    private const int SweepAccountsAbove = 10_000;

    /// How long a stopping server waits for the store to take the lines still queued. Real time:
    /// the stop must end even when the server's clock stands still.
    private static readonly TimeSpan _storeGrace = TimeSpan.FromSeconds(5);

    /// Tries of one line while the store is said to be reachable: a store that answers and still
    /// refuses the line many times over is refusing this line, and the lines behind it must not
    /// wait for ever. Enough tries to span the time a silently lost database takes to be noticed.
    private const int MaxTriesWhileReachable = 10;

    private readonly Lock _lock = new();
    private readonly ConcurrentDictionary<long, ClientConnection> _connections;
    private readonly IServerStore _store;
    private readonly Func<bool> _storeReachable;
    private readonly ServerOptions _options;
    private readonly ILog _log;
    private readonly Queue<(ChatLine Line, EncodedPayload Payload)> _history = new();
    private readonly Dictionary<string, long> _lastLineAt = new(StringComparer.Ordinal);
    private readonly Channel<ChatLine> _unstored = Channel.CreateBounded<ChatLine>(
        new BoundedChannelOptions(MaxUnstoredLines) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    private readonly RateLimitedLog _storeFullLog;
    private readonly RateLimitedLog _storeFailedLog;
    private readonly CancellationTokenSource _giveUp = new();
    private readonly Task _storing;

    public ChatRoom(ConcurrentDictionary<long, ClientConnection> connections, IServerStore store, Func<bool> storeReachable, IReadOnlyList<ChatLine> history, ServerOptions options, ILog log)
    {
        _connections = connections;
        _store = store;
        _storeReachable = storeReachable;
        _options = options;
        _log = log;
        _storeFullLog = new RateLimitedLog(options.Clock, TimeSpan.FromSeconds(1));
        _storeFailedLog = new RateLimitedLog(options.Clock, TimeSpan.FromSeconds(10));
        foreach (var line in history.Skip(Math.Max(0, history.Count - options.ChatHistoryLength)))
        {
            _history.Enqueue((line, EncodedPayload.Chat(line)));
        }

        _storing = StoreLoopAsync();
    }

    /// Lines kept for the next login, oldest first.
    public IReadOnlyList<ChatLine> History
    {
        get
        {
            lock (_lock)
            {
                return [.. _history.Select(h => h.Line)];
            }
        }
    }

    /// Runs <paramref name="logIn"/> (the login's change and its answer) with nothing else able to
    /// reach the connection in between; when it reports a first login the history follows at once.
    public void Admit<TState>(ClientConnection connection, TState state, Func<ClientConnection, TState, bool> logIn)
    {
        lock (_lock)
        {
            if (!logIn(connection, state))
            {
                return;
            }

            foreach (var (_, payload) in _history)
            {
                connection.Send(ServerPacketId.MessageChat, payload);
            }
        }
    }

    /// Broadcasts a line of <paramref name="account"/> and keeps it; false when the account spoke
    /// less than <see cref="ServerOptions.ChatLineInterval"/> ago (nothing is sent then). The count
    /// of connections the line was queued to comes back in <paramref name="reached"/>.
    public bool Post(BoundAccount account, string text, out int reached)
    {
        var now = _options.Clock.GetTimestamp();
        var line = new ChatLine(account.Login, account.Status, text, _options.Clock.GetUtcNow());
        reached = 0;
        bool stored;
        lock (_lock)
        {
            if (_lastLineAt.TryGetValue(account.Id, out var last) && _options.Clock.GetElapsedTime(last, now) < _options.ChatLineInterval)
            {
                return false;
            }

            RememberLineTime(account.Id, now);
            // Queued for the store before the broadcast, in the order the lines are broadcast: with
            // a shared store the write is the way to the other nodes, and it goes out while this
            // node's own connections are being served rather than behind all their sends.
            stored = _unstored.Writer.TryWrite(line);
            // Encoded once, outside every connection's queue: each one only adds its own header.
            var payload = EncodedPayload.Chat(line);
            _history.Enqueue((line, payload));
            while (_history.Count > _options.ChatHistoryLength)
            {
                _history.Dequeue();
            }

            reached = BroadcastLocked(ServerPacketId.MessageChat, payload);
        }

        if (!stored && _storeFullLog.ShouldLog(out var suppressed))
        {
            _log.Warning("The store is behind: a chat line was broadcast but not stored ({Suppressed} more since the last line)", suppressed);
        }

        return true;
    }

    /// A line another node broadcast: heard by this node's connections and kept in its history,
    /// but neither limited nor stored here (its own node did both).
    public void Relay(ChatLine line)
    {
        var payload = EncodedPayload.Chat(line);
        lock (_lock)
        {
            _history.Enqueue((line, payload));
            while (_history.Count > _options.ChatHistoryLength)
            {
                _history.Dequeue();
            }

            BroadcastLocked(ServerPacketId.MessageChat, payload);
        }
    }

    /// Queues one payload to every logged-in connection; how many it reached.
    public int Broadcast(ServerPacketId id, EncodedPayload payload)
    {
        lock (_lock)
        {
            return BroadcastLocked(id, payload);
        }
    }

    /// Stops taking lines and waits until the queued ones are in the store, or gives up on them
    /// after a grace when the store does not take them.
    public async ValueTask DisposeAsync()
    {
        _unstored.Writer.TryComplete();
        _giveUp.CancelAfter(_storeGrace);
        await _storing.ConfigureAwait(false);
        _giveUp.Dispose();
    }

    private int BroadcastLocked(ServerPacketId id, EncodedPayload payload)
    {
        var reached = 0;
        // The dictionary itself is walked, not its Values, which would copy 10,000 references a line.
        foreach (var (_, connection) in _connections)
        {
            if (connection.IsLoggedIn && connection.Send(id, payload))
            {
                reached++;
            }
        }

        return reached;
    }

    private void RememberLineTime(string accountId, long now)
    {
        if (_lastLineAt.Count >= SweepAccountsAbove && !_lastLineAt.ContainsKey(accountId))
        {
            // Only accounts within their interval need remembering; the rest would be let through anyway.
            foreach (var (id, at) in _lastLineAt)
            {
                if (_options.Clock.GetElapsedTime(at, now) >= _options.ChatLineInterval)
                {
                    _lastLineAt.Remove(id);
                }
            }
        }

        _lastLineAt[accountId] = now;
    }

    /// Writes the lines in order. A line the store refuses is tried again after
    /// <see cref="ServerOptions.DatabaseRetryInterval"/>, for as long as the store is out of reach:
    /// a shared database that went away for a while gets the lines said meanwhile, and its other
    /// nodes hear them late rather than never. The lines behind it wait in the bounded queue.
    private async Task StoreLoopAsync()
    {
        var reader = _unstored.Reader;
        var token = _giveUp.Token;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var line))
            {
                await StoreAsync(line, token).ConfigureAwait(false);
            }
        }
    }

    private async Task StoreAsync(ChatLine line, CancellationToken token)
    {
        var refusedWhileReachable = 0;
        for (var failures = 0; ; failures++)
        {
            try
            {
                await _store.AddChatLineAsync(line, _options.ChatHistoryLength, token).ConfigureAwait(false);
                if (failures > 0)
                {
                    _log.Info("A chat line was stored after {Failures} failed tries", failures);
                }

                return;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                _log.Warning("The server stopped before the store took a chat line; it is not kept");
                return;
            }
            catch (Exception e)
            {
                // The line was heard here already; until it is stored, the other nodes and a
                // restarted server's history lack it.
                if (_storeReachable() && ++refusedWhileReachable >= MaxTriesWhileReachable)
                {
                    _log.Error(e, "A chat line was refused {Tries} times by a store that answers; it is not kept", refusedWhileReachable);
                    return;
                }

                if (_storeFailedLog.ShouldLog(out var suppressed))
                {
                    _log.Error(e, "A chat line could not be stored; trying again every {Retry} s ({Suppressed} more failures since the last line)", _options.DatabaseRetryInterval.TotalSeconds, suppressed);
                }
            }

            try
            {
                await Task.Delay(_options.DatabaseRetryInterval, _options.Clock, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                _log.Warning("The server stopped before the store took a chat line; it is not kept");
                return;
            }
        }
    }
}
