using System.Collections.Concurrent;
using System.Threading.Channels;
using Baraholka.Protocol;
using Serilog;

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

    private readonly Lock _lock = new();
    private readonly ConcurrentDictionary<long, ClientConnection> _connections;
    private readonly IServerStore _store;
    private readonly ServerOptions _options;
    private readonly ILogger _log;
    private readonly Queue<(ChatLine Line, EncodedPayload Payload)> _history = new();
    private readonly Dictionary<string, long> _lastLineAt = new(StringComparer.Ordinal);
    private readonly Channel<ChatLine> _unstored = Channel.CreateBounded<ChatLine>(
        new BoundedChannelOptions(MaxUnstoredLines) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    private readonly RateLimitedLog _storeFullLog;
    private readonly Task _storing;

    public ChatRoom(ConcurrentDictionary<long, ClientConnection> connections, IServerStore store, IReadOnlyList<ChatLine> history, ServerOptions options, ILogger log)
    {
        _connections = connections;
        _store = store;
        _options = options;
        _log = log;
        _storeFullLog = new RateLimitedLog(options.Clock, TimeSpan.FromSeconds(1));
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
        lock (_lock)
        {
            if (_lastLineAt.TryGetValue(account.Id, out var last) && _options.Clock.GetElapsedTime(last, now) < _options.ChatLineInterval)
            {
                return false;
            }

            RememberLineTime(account.Id, now);
            // Encoded once, outside every connection's queue: each one only adds its own header.
            var payload = EncodedPayload.Chat(line);
            _history.Enqueue((line, payload));
            while (_history.Count > _options.ChatHistoryLength)
            {
                _history.Dequeue();
            }

            reached = BroadcastLocked(ServerPacketId.MessageChat, payload);
        }

        if (!_unstored.Writer.TryWrite(line) && _storeFullLog.ShouldLog(out var suppressed))
        {
            _log.Warning("The store is behind: a chat line was broadcast but not stored ({Suppressed} more since the last line)", suppressed);
        }

        return true;
    }

    /// Queues one payload to every logged-in connection; how many it reached.
    public int Broadcast(ServerPacketId id, EncodedPayload payload)
    {
        lock (_lock)
        {
            return BroadcastLocked(id, payload);
        }
    }

    /// Stops taking lines and waits until the queued ones are in the store.
    public async ValueTask DisposeAsync()
    {
        _unstored.Writer.TryComplete();
        await _storing.ConfigureAwait(false);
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

    private async Task StoreLoopAsync()
    {
        var reader = _unstored.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var line))
            {
                try
                {
                    await _store.AddChatLineAsync(line, _options.ChatHistoryLength).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    // The line was heard already; only its place in a restarted server's history is lost.
                    _log.Error(e, "A chat line could not be stored");
                }
            }
        }
    }
}
