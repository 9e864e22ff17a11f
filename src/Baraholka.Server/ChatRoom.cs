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

    /// Lines written to the store in one call at most.
    private const int MaxLinesPerWrite = 256;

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
    private readonly Channel<(ChatLine Line, bool Journaled)> _unstored = Channel.CreateBounded<(ChatLine Line, bool Journaled)>(
        new BoundedChannelOptions(MaxUnstoredLines) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    private readonly RateLimitedLog _storeFullLog;
    private readonly RateLimitedLog _storeFailedLog;
    private readonly CancellationTokenSource _giveUp = new();
    private readonly ChatJournal? _journal;
    private readonly Task _storing;

    /// <paramref name="journal"/>, when there is one, holds the lines a previous run broadcast and
    /// its store never took (<paramref name="replayed"/>): they join the history and are stored first.
    public ChatRoom(ConcurrentDictionary<long, ClientConnection> connections, IServerStore store, Func<bool> storeReachable, IReadOnlyList<ChatLine> history, ServerOptions options, ILog log, ChatJournal? journal = null, IReadOnlyList<ChatLine>? replayed = null)
    {
        _journal = journal;
        _connections = connections;
        _store = store;
        _storeReachable = storeReachable;
        _options = options;
        _log = log;
        _storeFullLog = new RateLimitedLog(options.Clock, TimeSpan.FromSeconds(1));
        _storeFailedLog = new RateLimitedLog(options.Clock, TimeSpan.FromSeconds(10));
        var missing = Replay(history, replayed ?? []);
        var merged = history.Concat(missing).OrderBy(line => line.SentAt).ToList();
        foreach (var line in merged.Skip(Math.Max(0, merged.Count - options.ChatHistoryLength)))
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
            // On disk before anyone hears it: a line acknowledged is a line a restart still has.
            var journaled = _journal?.Append(line) ?? false;
            stored = _unstored.Writer.TryWrite((line, journaled));
            if (!stored && journaled)
            {
                // Never queued, so never stored in this run: counted off, or the journal would not
                // be emptied again until a restart.
                _journal!.Stored();
            }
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
        _journal?.Dispose();
    }

    private void StoppedBeforeStored()
    {
        if (_journal is null)
            _log.Warning("The server stopped before the store took a chat line; it is not kept");
        else
            _log.Warning("The server stopped before the store took a chat line; it stays in {Path:l} for the next start", _journal.FilePath);
    }

    /// Queues the journal's lines that the store lacks and returns them; the ones it already has
    /// (stored just before the journal was emptied) are counted off.
    private List<ChatLine> Replay(IReadOnlyList<ChatLine> history, IReadOnlyList<ChatLine> replayed)
    {
        var missing = new List<ChatLine>();
        foreach (var line in replayed)
        {
            if (history.Any(kept => Same(kept, line)))
            {
                _journal?.Stored();
                continue;
            }

            missing.Add(line);
            if (!_unstored.Writer.TryWrite((line, _journal is not null)))
                _journal?.Stored();
        }

        if (missing.Count > 0)
            _log.Info("{Count} chat lines of the last run that the store never took are stored now", missing.Count);
        return missing;
    }

    /// The store may keep times to the millisecond only.
    private static bool Same(ChatLine a, ChatLine b) =>
        a.Author == b.Author && a.Text == b.Text && a.Status == b.Status
        && Math.Abs((a.SentAt - b.SentAt).TotalMilliseconds) < 1;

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

    /// Writes the lines in order, each time all that queued up while the last write ran (up to
    /// <see cref="MaxLinesPerWrite"/>) in one call, so the store keeps level with a busy chat
    /// however long each wake-up waits for a thread. A batch the store refuses is written again
    /// one line at a time, so one bad line never takes the others with it. A line the store
    /// refuses is tried again after <see cref="ServerOptions.DatabaseRetryInterval"/>, for as long
    /// as the store is out of reach: a shared database that went away for a while gets the lines
    /// said meanwhile, and its other nodes hear them late rather than never. The lines behind it
    /// wait in the bounded queue.
    private async Task StoreLoopAsync()
    {
        var reader = _unstored.Reader;
        var token = _giveUp.Token;
        var batch = new List<(ChatLine Line, bool Journaled)>(MaxLinesPerWrite);
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxLinesPerWrite && reader.TryRead(out var item))
            {
                batch.Add(item);
            }

            if (!await StoreBatchAsync(batch, token).ConfigureAwait(false))
            {
                foreach (var item in batch)
                {
                    if (await StoreAsync(item.Line, token).ConfigureAwait(false) && item.Journaled)
                        _journal!.Stored();
                }
            }

            batch.Clear();
        }
    }

    /// One write for the whole batch; false when it failed (or the server is stopping), and its
    /// lines then go one by one.
    private async Task<bool> StoreBatchAsync(List<(ChatLine Line, bool Journaled)> batch, CancellationToken token)
    {
        if (batch.Count < 2)
        {
            return false;
        }

        try
        {
            await _store.AddChatLinesAsync([.. batch.Select(item => item.Line)], _options.ChatHistoryLength, token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Said and retried line by line, where each failure has its own handling.
            return false;
        }

        foreach (var item in batch)
        {
            if (item.Journaled)
                _journal!.Stored();
        }

        return true;
    }

    /// False when the server stopped first: the line then stays in the journal for the next start.
    private async Task<bool> StoreAsync(ChatLine line, CancellationToken token)
    {
        var refusedWhileReachable = 0;
        for (var failures = 0; ; failures++)
        {
            try
            {
                await _store.AddChatLinesAsync([line], _options.ChatHistoryLength, token).ConfigureAwait(false);
                if (failures > 0)
                {
                    _log.Info("A chat line was stored after {Failures} failed tries", failures);
                }

                return true;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                StoppedBeforeStored();
                return false;
            }
            catch (Exception e)
            {
                // The line was heard here already; until it is stored, the other nodes and a
                // restarted server's history lack it.
                if (_storeReachable() && ++refusedWhileReachable >= MaxTriesWhileReachable)
                {
                    _log.Error(e, "A chat line was refused {Tries} times by a store that answers; it is not kept", refusedWhileReachable);
                    return true;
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
                StoppedBeforeStored();
                return false;
            }
        }
    }
}
