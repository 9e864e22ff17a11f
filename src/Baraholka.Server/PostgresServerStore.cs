using System.Data;
using System.Text.Json;
using Baraholka.Protocol;
using Npgsql;

namespace Baraholka.Server;

/// The store in a PostgreSQL database that several server nodes share. The schema is created and
/// brought up to date when the store opens (one node at a time, under an advisory lock); the
/// version reached is kept in <c>schema_version</c>, as in the SQLite store.
///
/// Besides the data it keeps the event table the nodes hear each other through: a chat line or a
/// hidden-list edit is written together with its event row and its notification in one
/// transaction, so a line is in the history exactly when the other nodes are told of it.
public sealed class PostgresServerStore : IServerStore
{
    /// The notification channel every node of one database listens on.
    internal const string Channel = "baraholka_nodes";

    /// NOTIFY refuses a payload of 8,000 bytes or more; an event whose notification would be that
    /// large is announced by its sequence number alone and read from its row.
    internal const int MaxNoticeBytes = 7999;

    /// Taken in the transaction of every write that records an event, before its sequence number
    /// is drawn, so the numbers commit in order: a node that has seen event n has seen every event
    /// before it, and catching up is reading the rows after n.
    private const long EventLock = 0x4241_5241_484F_4C4B;

    /// Held while one node migrates, so two nodes starting on an empty database do not both create it.
    private const long MigrationLock = EventLock + 1;

    /// Each entry brings the schema from the version before it to its own number.
    private static readonly string[] _migrations =
    [
        // The position keeps the order the items were hidden in.
        """
        CREATE TABLE hidden_items (
            item_id   TEXT NOT NULL PRIMARY KEY,
            position  BIGSERIAL NOT NULL,
            hidden_at TIMESTAMPTZ NOT NULL
        );
        """,
        // Chat lines in the order they were stored: the id is that order.
        """
        CREATE TABLE chat_lines (
            id      BIGSERIAL PRIMARY KEY,
            author  TEXT NOT NULL,
            status  INTEGER NOT NULL,
            text    TEXT NOT NULL,
            sent_at TIMESTAMPTZ NOT NULL
        );
        """,
        // One row for each rater and profile, keyed by the folded name; the name is the spelling
        // the profile was first rated under.
        """
        CREATE TABLE profile_ratings (
            profile_key  TEXT NOT NULL,
            rater_id     TEXT NOT NULL,
            profile_name TEXT NOT NULL,
            rating       INTEGER NOT NULL,
            rated_at     TIMESTAMPTZ NOT NULL,
            PRIMARY KEY (profile_key, rater_id)
        );
        """,
        // What the nodes tell each other: the events they must not miss (kept, numbered) and the
        // online count each node had when it last spoke.
        """
        CREATE TABLE node_events (
            seq     BIGSERIAL PRIMARY KEY,
            origin  TEXT NOT NULL,
            kind    TEXT NOT NULL,
            body    TEXT NOT NULL,
            sent_at TIMESTAMPTZ NOT NULL DEFAULT now()
        );
        CREATE TABLE node_presence (
            node_id TEXT NOT NULL PRIMARY KEY,
            online  INTEGER NOT NULL,
            seen_at TIMESTAMPTZ NOT NULL
        );
        """,
        // The accounts a reconnecting client may bind again without a new code, by the SHA-256 of
        // the ticket it was given (the ticket itself is never kept). Any node can resume a ticket
        // another node gave.
        """
        CREATE TABLE account_sessions (
            ticket_hash TEXT NOT NULL PRIMARY KEY,
            account_id  TEXT NOT NULL,
            login       TEXT NOT NULL,
            status      INTEGER NOT NULL,
            expires_at  TIMESTAMPTZ NOT NULL
        );
        """,
        // The market service: its sales (one row per sale, times in Unix milliseconds), the lease
        // of the one node that walks the market, and each item's deals as the walker last found
        // them, which the other nodes read when told an item changed.
        """
        CREATE TABLE market_sales (
            item_id TEXT NOT NULL,
            sold_at BIGINT NOT NULL,
            price   BIGINT NOT NULL,
            amount  BIGINT NOT NULL,
            quality INTEGER NOT NULL,
            PRIMARY KEY (item_id, sold_at, price, amount, quality)
        );
        CREATE INDEX market_sales_by_time ON market_sales (sold_at);
        CREATE TABLE market_lease (
            id         INTEGER NOT NULL PRIMARY KEY,
            holder     TEXT NOT NULL,
            expires_at TIMESTAMPTZ NOT NULL
        );
        CREATE TABLE market_deals (
            item_id    TEXT NOT NULL PRIMARY KEY,
            deals      TEXT NOT NULL,
            updated_at TIMESTAMPTZ NOT NULL
        );
        """,
    ];

    private readonly NpgsqlDataSource _source;
    private readonly int _eventsKept;

    private PostgresServerStore(NpgsqlDataSource source, string nodeId, int eventsKept)
    {
        _source = source;
        NodeId = nodeId;
        _eventsKept = eventsKept;
    }

    public static int SchemaVersion => _migrations.Length;

    /// The name this node's events and counts go out under.
    internal string NodeId { get; }

    /// Opens the database, migrating it when needed. <paramref name="eventsKept"/> is how many
    /// events stay in the table for a node that comes back from a lost connection.
    public static async Task<PostgresServerStore> OpenAsync(string connectionString, string nodeId, int eventsKept = 10_000, CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        ArgumentException.ThrowIfNullOrWhiteSpace(nodeId);
        ArgumentOutOfRangeException.ThrowIfLessThan(eventsKept, 1);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // A database that vanishes without closing the socket is noticed by the keep-alive rather
        // than by the next write, which may be far off.
        if (builder.KeepAlive == 0)
        {
            builder.KeepAlive = 10;
        }

        // Each node's connections are told apart in pg_stat_activity.
        builder.ApplicationName ??= $"baraholka-server {nodeId}";
        var source = NpgsqlDataSource.Create(builder);
        try
        {
            await MigrateAsync(source, ct).ConfigureAwait(false);
            return new PostgresServerStore(source, nodeId, eventsKept);
        }
        catch
        {
            await source.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// Where a connection string points, for the log: host, port, database and user, never the
    /// password or anything else it may hold.
    public static string Describe(string connectionString)
    {
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(connectionString);
            return $"{builder.Host}:{builder.Port}/{builder.Database} as {builder.Username ?? "the system user"}";
        }
        catch (ArgumentException)
        {
            return "(a connection string that cannot be read)";
        }
    }

    public async Task<IReadOnlyList<string>> GetHiddenItemsAsync(CancellationToken ct = default)
    {
        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var connectionScope = connection.ConfigureAwait(false);
        return await ReadHiddenAsync(connection, null, ct).ConfigureAwait(false);
    }

    public async Task<bool> AddHiddenItemAsync(string itemId, CancellationToken ct = default) =>
        (await EditHiddenItemAsync(add: true, itemId, ct).ConfigureAwait(false)).Changed;

    public async Task<bool> RemoveHiddenItemAsync(string itemId, CancellationToken ct = default) =>
        (await EditHiddenItemAsync(add: false, itemId, ct).ConfigureAwait(false)).Changed;

    /// Applies a hidden-list edit and, when it changed the list, records the list after it as an
    /// event; the list and the event's number (its version) come back with it.
    internal async Task<(bool Changed, long Version, IReadOnlyList<string> Items)> EditHiddenItemAsync(bool add, string itemId, CancellationToken ct)
    {
        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var connectionScope = connection.ConfigureAwait(false);
        var transaction = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        await using var transactionScope = transaction.ConfigureAwait(false);
        await LockEventsAsync(connection, transaction, ct).ConfigureAwait(false);
        var edit = new NpgsqlCommand(
            add
                ? "INSERT INTO hidden_items (item_id, hidden_at) VALUES (@id, now()) ON CONFLICT (item_id) DO NOTHING;"
                : "DELETE FROM hidden_items WHERE item_id = @id;",
            connection,
            transaction);
        int changed;
        await using (edit.ConfigureAwait(false))
        {
            edit.Parameters.AddWithValue("id", Text(itemId));
            changed = await edit.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        if (changed == 0)
        {
            await transaction.RollbackAsync(ct).ConfigureAwait(false);
            return (false, 0, []);
        }

        var items = await ReadHiddenAsync(connection, transaction, ct).ConfigureAwait(false);
        var body = JsonSerializer.Serialize(items, NodeJsonContext.Default.ListString);
        var seq = await RecordEventAsync(connection, transaction, NodeNotice.KindHidden, body, ct).ConfigureAwait(false);
        await transaction.CommitAsync(ct).ConfigureAwait(false);
        return (true, seq, items);
    }

    public async Task<IReadOnlyList<ChatLine>> GetChatLinesAsync(int count, CancellationToken ct = default)
    {
        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var connectionScope = connection.ConfigureAwait(false);
        return await ReadChatLinesAsync(connection, null, count, ct).ConfigureAwait(false);
    }

    /// One batch, so one round trip: PostgreSQL runs a batch as one implicit transaction, which
    /// holds the event lock to its end like an explicit one.
    public async Task AddChatLinesAsync(IReadOnlyList<ChatLine> lines, int keep, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (lines.Count == 0)
        {
            return;
        }

        // One round trip and one transaction for the lot; every line still goes out to the other
        // nodes as an event of its own, in order.
        var batch = _source.CreateBatch();
        await using var batchScope = batch.ConfigureAwait(false);
        batch.BatchCommands.Add(LockEventsCommand());
        foreach (var line in lines)
        {
            var insert = new NpgsqlBatchCommand(
                """
                WITH added AS (
                    INSERT INTO chat_lines (author, status, text, sent_at) VALUES (@author, @status, @text, @at) RETURNING id
                )
                DELETE FROM chat_lines WHERE id <= (SELECT id FROM added) - @keep;
                """);
            insert.Parameters.AddWithValue("author", Text(line.Author));
            insert.Parameters.AddWithValue("status", (int)line.Status);
            insert.Parameters.AddWithValue("text", Text(line.Text));
            insert.Parameters.AddWithValue("at", line.SentAt.ToUniversalTime());
            insert.Parameters.AddWithValue("keep", (long)keep);
            batch.BatchCommands.Add(insert);
            foreach (var command in RecordEventCommands(NodeNotice.KindChat, JsonSerializer.Serialize(line, NodeJsonContext.Default.ChatLine)))
            {
                batch.BatchCommands.Add(command);
            }
        }

        await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public async Task<ProfileRating> GetProfileRatingAsync(string profileKey, string? raterId, CancellationToken ct = default)
    {
        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var connectionScope = connection.ConfigureAwait(false);
        return await ReadRatingAsync(connection, profileKey, raterId, ct).ConfigureAwait(false);
    }

    public async Task<ProfileRating> SetProfileRatingAsync(string profileKey, string profileName, string raterId, int rating, CancellationToken ct = default)
    {
        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var connectionScope = connection.ConfigureAwait(false);
        var command = new NpgsqlCommand(
            // Every row of a profile carries the spelling of its first row, so a later rater's
            // spelling never replaces it.
            """
            INSERT INTO profile_ratings (profile_key, rater_id, profile_name, rating, rated_at)
            VALUES (@key, @rater, COALESCE((SELECT profile_name FROM profile_ratings WHERE profile_key = @key LIMIT 1), @name), @rating, now())
            ON CONFLICT (profile_key, rater_id) DO UPDATE SET rating = excluded.rating, rated_at = excluded.rated_at;
            """,
            connection);
        await using (command.ConfigureAwait(false))
        {
            command.Parameters.AddWithValue("key", Text(profileKey));
            command.Parameters.AddWithValue("rater", Text(raterId));
            command.Parameters.AddWithValue("name", Text(profileName));
            command.Parameters.AddWithValue("rating", rating);
            await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        return await ReadRatingAsync(connection, profileKey, raterId, ct).ConfigureAwait(false);
    }

    public async Task SaveAccountSessionAsync(string ticketHash, BoundAccount account, DateTimeOffset expires, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(account);
        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var connectionScope = connection.ConfigureAwait(false);
        var command = new NpgsqlCommand(
            """
            DELETE FROM account_sessions WHERE expires_at <= now();
            INSERT INTO account_sessions (ticket_hash, account_id, login, status, expires_at)
            VALUES (@hash, @id, @login, @status, @expires)
            ON CONFLICT (ticket_hash) DO UPDATE SET account_id = excluded.account_id, login = excluded.login,
                status = excluded.status, expires_at = excluded.expires_at;
            """,
            connection);
        await using (command.ConfigureAwait(false))
        {
            command.Parameters.AddWithValue("hash", ticketHash);
            command.Parameters.AddWithValue("id", Text(account.Id));
            command.Parameters.AddWithValue("login", Text(account.Login));
            command.Parameters.AddWithValue("status", (int)account.Status);
            command.Parameters.AddWithValue("expires", expires.ToUniversalTime());
            await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
    }

    public async Task<BoundAccount?> FindAccountSessionAsync(string ticketHash, DateTimeOffset now, CancellationToken ct = default)
    {
        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var connectionScope = connection.ConfigureAwait(false);
        var command = new NpgsqlCommand(
            "SELECT account_id, login, status FROM account_sessions WHERE ticket_hash = @hash AND expires_at > @now;",
            connection);
        await using (command.ConfigureAwait(false))
        {
            command.Parameters.AddWithValue("hash", ticketHash);
            command.Parameters.AddWithValue("now", now.ToUniversalTime());
            var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
            await using var readerScope = reader.ConfigureAwait(false);
            return await reader.ReadAsync(ct).ConfigureAwait(false)
                ? new BoundAccount(reader.GetString(0), reader.GetString(1), (AccountStatus)reader.GetInt32(2))
                : null;
        }
    }

    public async Task<int> AddSalesAsync(string itemId, IReadOnlyList<StoredSale> sales, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(sales);
        if (sales.Count == 0)
        {
            return 0;
        }

        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var connectionScope = connection.ConfigureAwait(false);
        // One statement for the page: the arrays unnest into rows, and a sale kept already is skipped.
        var command = new NpgsqlCommand(
            """
            INSERT INTO market_sales (item_id, sold_at, price, amount, quality)
            SELECT @item, * FROM unnest(@at, @price, @amount, @quality)
            ON CONFLICT DO NOTHING;
            """,
            connection);
        await using var commandScope = command.ConfigureAwait(false);
        command.Parameters.AddWithValue("item", Text(itemId));
        command.Parameters.AddWithValue("at", sales.Select(s => s.TimeMs).ToArray());
        command.Parameters.AddWithValue("price", sales.Select(s => s.Price).ToArray());
        command.Parameters.AddWithValue("amount", sales.Select(s => s.Amount).ToArray());
        command.Parameters.AddWithValue("quality", sales.Select(s => s.Quality).ToArray());
        return await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<StoredSale>> GetSalesAsync(string itemId, long sinceMs, CancellationToken ct = default)
    {
        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var connectionScope = connection.ConfigureAwait(false);
        var command = new NpgsqlCommand(
            "SELECT sold_at, price, amount, quality FROM market_sales WHERE item_id = @item AND sold_at >= @since ORDER BY sold_at DESC;",
            connection);
        await using var commandScope = command.ConfigureAwait(false);
        command.Parameters.AddWithValue("item", Text(itemId));
        command.Parameters.AddWithValue("since", sinceMs);
        return await StoreRows.SalesAsync(command, ct).ConfigureAwait(false);
    }

    public async Task<int> DeleteSalesBeforeAsync(long beforeMs, CancellationToken ct = default)
    {
        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var connectionScope = connection.ConfigureAwait(false);
        var command = new NpgsqlCommand("DELETE FROM market_sales WHERE sold_at < @before;", connection);
        await using var commandScope = command.ConfigureAwait(false);
        command.Parameters.AddWithValue("before", beforeMs);
        return await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// Takes or renews the market walk's lease for this node: true while this node holds it. The
    /// database's clock decides, so the nodes' clocks need not agree.
    internal async Task<bool> HoldMarketLeaseAsync(TimeSpan lease, CancellationToken ct)
    {
        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var connectionScope = connection.ConfigureAwait(false);
        var command = new NpgsqlCommand(
            """
            INSERT INTO market_lease (id, holder, expires_at) VALUES (1, @me, now() + @lease)
            ON CONFLICT (id) DO UPDATE SET holder = excluded.holder, expires_at = excluded.expires_at
            WHERE market_lease.holder = @me OR market_lease.expires_at < now()
            RETURNING holder;
            """,
            connection);
        await using var commandScope = command.ConfigureAwait(false);
        command.Parameters.AddWithValue("me", NodeId);
        command.Parameters.AddWithValue("lease", lease);
        return await command.ExecuteScalarAsync(ct).ConfigureAwait(false) is string holder
            && string.Equals(holder, NodeId, StringComparison.Ordinal);
    }

    /// Gives the lease up at once (a node that stops), so another node need not wait it out.
    internal async Task ReleaseMarketLeaseAsync(CancellationToken ct)
    {
        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var connectionScope = connection.ConfigureAwait(false);
        var command = new NpgsqlCommand("DELETE FROM market_lease WHERE holder = @me;", connection);
        await using var commandScope = command.ConfigureAwait(false);
        command.Parameters.AddWithValue("me", NodeId);
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// Keeps an item's deals as the walker found them and tells the other nodes, in one
    /// transaction; the notice carries only the item, and its deals are read from the row.
    internal async Task PublishItemDealsAsync(string itemId, string deals, CancellationToken ct)
    {
        var notice = JsonSerializer.Serialize(new NodeNotice(NodeNotice.KindDeals, NodeId, 0, itemId, 0), NodeJsonContext.Default.NodeNotice);
        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var connectionScope = connection.ConfigureAwait(false);
        var command = new NpgsqlCommand(
            """
            INSERT INTO market_deals (item_id, deals, updated_at) VALUES (@item, @deals, now())
            ON CONFLICT (item_id) DO UPDATE SET deals = excluded.deals, updated_at = excluded.updated_at;
            SELECT pg_notify(@channel, @notice);
            """,
            connection);
        await using var commandScope = command.ConfigureAwait(false);
        command.Parameters.AddWithValue("item", Text(itemId));
        command.Parameters.AddWithValue("deals", deals);
        command.Parameters.AddWithValue("channel", Channel);
        command.Parameters.AddWithValue("notice", notice);
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// The deals of one item (null: none kept), or of every item when <paramref name="itemId"/> is null.
    internal async Task<List<(string ItemId, string Deals)>> ReadItemDealsAsync(string? itemId, CancellationToken ct)
    {
        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var connectionScope = connection.ConfigureAwait(false);
        var command = new NpgsqlCommand(
            itemId is null ? "SELECT item_id, deals FROM market_deals;" : "SELECT item_id, deals FROM market_deals WHERE item_id = @item;",
            connection);
        await using var commandScope = command.ConfigureAwait(false);
        if (itemId is not null)
        {
            command.Parameters.AddWithValue("item", Text(itemId));
        }

        var rows = new List<(string, string)>();
        var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        await using var readerScope = reader.ConfigureAwait(false);
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            rows.Add((reader.GetString(0), reader.GetString(1)));
        }

        return rows;
    }

    public async ValueTask DisposeAsync() => await _source.DisposeAsync().ConfigureAwait(false);

    /// A connection of its own that listens on the nodes' channel; the caller owns it.
    internal async Task<NpgsqlConnection> OpenListenerAsync(CancellationToken ct)
    {
        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        try
        {
            var listen = new NpgsqlCommand($"LISTEN {Channel};", connection);
            await using (listen.ConfigureAwait(false))
            {
                await listen.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }

            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// Drops the pooled connections: after the database came back they all point at the server
    /// that went away, and each would fail one request before the pool noticed.
    internal void ForgetPooledConnections() => _source.Clear();

    /// What a node needs to be up to date as of one instant: the latest event number, the hidden
    /// list, the chat lines of other nodes after <paramref name="after"/> (none when it is
    /// negative) and the latest <paramref name="historyLength"/> lines of the history.
    internal async Task<NodeSnapshot> ReadSnapshotAsync(long after, int historyLength, CancellationToken ct)
    {
        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var connectionScope = connection.ConfigureAwait(false);
        // One snapshot for all of it, so the number and the rows agree.
        var transaction = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct).ConfigureAwait(false);
        await using var transactionScope = transaction.ConfigureAwait(false);
        long seq;
        var max = new NpgsqlCommand("SELECT COALESCE(MAX(seq), 0) FROM node_events;", connection, transaction);
        await using (max.ConfigureAwait(false))
        {
            seq = (long)(await max.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
        }

        var hidden = await ReadHiddenAsync(connection, transaction, ct).ConfigureAwait(false);
        var missed = new List<(long, string)>();
        if (after >= 0)
        {
            var events = new NpgsqlCommand(
                "SELECT seq, body FROM node_events WHERE seq > @after AND kind = @kind AND origin <> @me ORDER BY seq;",
                connection,
                transaction);
            await using (events.ConfigureAwait(false))
            {
                events.Parameters.AddWithValue("after", after);
                events.Parameters.AddWithValue("kind", NodeNotice.KindChat);
                events.Parameters.AddWithValue("me", NodeId);
                var reader = await events.ExecuteReaderAsync(ct).ConfigureAwait(false);
                await using (reader.ConfigureAwait(false))
                {
                    while (await reader.ReadAsync(ct).ConfigureAwait(false))
                    {
                        missed.Add((reader.GetInt64(0), reader.GetString(1)));
                    }
                }
            }
        }

        var history = historyLength > 0
            ? await ReadChatLinesAsync(connection, transaction, historyLength, ct).ConfigureAwait(false)
            : [];
        await transaction.CommitAsync(ct).ConfigureAwait(false);
        return new NodeSnapshot(seq, hidden, missed, history);
    }

    /// The body of one event, or null when it has been pruned.
    internal async Task<string?> ReadEventBodyAsync(long seq, CancellationToken ct)
    {
        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var connectionScope = connection.ConfigureAwait(false);
        var command = new NpgsqlCommand("SELECT body FROM node_events WHERE seq = @seq;", connection);
        await using var commandScope = command.ConfigureAwait(false);
        command.Parameters.AddWithValue("seq", seq);
        return await command.ExecuteScalarAsync(ct).ConfigureAwait(false) as string;
    }

    /// Records this node's online count and tells the other nodes; zero with
    /// <paramref name="leaving"/> takes the node out of the sum at once.
    internal async Task PublishOnlineAsync(int online, bool leaving, CancellationToken ct)
    {
        var notice = JsonSerializer.Serialize(new NodeNotice(NodeNotice.KindOnline, NodeId, 0, null, online), NodeJsonContext.Default.NodeNotice);
        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var connectionScope = connection.ConfigureAwait(false);
        var command = new NpgsqlCommand(
            leaving
                ? "DELETE FROM node_presence WHERE node_id = @me; SELECT pg_notify(@channel, @notice);"
                : """
                  INSERT INTO node_presence (node_id, online, seen_at) VALUES (@me, @online, now())
                  ON CONFLICT (node_id) DO UPDATE SET online = excluded.online, seen_at = excluded.seen_at;
                  SELECT pg_notify(@channel, @notice);
                  """,
            connection);
        await using var commandScope = command.ConfigureAwait(false);
        command.Parameters.AddWithValue("me", NodeId);
        command.Parameters.AddWithValue("online", online);
        command.Parameters.AddWithValue("channel", Channel);
        command.Parameters.AddWithValue("notice", notice);
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// The counts other nodes recorded within <paramref name="freshFor"/>, by node.
    internal async Task<Dictionary<string, int>> ReadOnlineAsync(TimeSpan freshFor, CancellationToken ct)
    {
        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var connectionScope = connection.ConfigureAwait(false);
        var command = new NpgsqlCommand(
            "SELECT node_id, online FROM node_presence WHERE node_id <> @me AND seen_at > now() - @fresh;",
            connection);
        await using var commandScope = command.ConfigureAwait(false);
        command.Parameters.AddWithValue("me", NodeId);
        command.Parameters.AddWithValue("fresh", freshFor);
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        await using var readerScope = reader.ConfigureAwait(false);
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            counts[reader.GetString(0)] = reader.GetInt32(1);
        }

        return counts;
    }

    /// PostgreSQL text cannot hold the NUL character, which a client may still send in a name; it
    /// is dropped so the write goes through instead of failing.
    private static string Text(string value) =>
        value.Contains('\0', StringComparison.Ordinal) ? value.Replace("\0", string.Empty, StringComparison.Ordinal) : value;

    private static async Task LockEventsAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, CancellationToken ct)
    {
        var batch = new NpgsqlBatch(connection, transaction) { BatchCommands = { LockEventsCommand() } };
        await using var batchScope = batch.ConfigureAwait(false);
        await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    private static NpgsqlBatchCommand LockEventsCommand()
    {
        var command = new NpgsqlBatchCommand("SELECT pg_advisory_xact_lock(@lock);");
        command.Parameters.AddWithValue("lock", EventLock);
        return command;
    }

    /// Writes the event row, sends its notification (delivered when the transaction commits) and
    /// forgets all but the latest kept events; the event's number.
    private async Task<long> RecordEventAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string kind, string body, CancellationToken ct)
    {
        var batch = new NpgsqlBatch(connection, transaction);
        await using var batchScope = batch.ConfigureAwait(false);
        foreach (var command in RecordEventCommands(kind, body))
        {
            batch.BatchCommands.Add(command);
        }

        return (long)(await batch.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
    }

    /// The statements that record an event: the row, its notification, and the pruning of all but
    /// the latest kept events. The notice is made in the statement, where the event's number is
    /// known, with the body left out when the whole would not fit in a notification. The first
    /// statement's one value is the event's number.
    private NpgsqlBatchCommand[] RecordEventCommands(string kind, string body)
    {
        var record = new NpgsqlBatchCommand(
            """
            WITH event AS (
                INSERT INTO node_events (origin, kind, body) VALUES (@me, @kind, @body) RETURNING seq
            ), notice AS (
                SELECT seq, json_build_object('kind', @kind, 'origin', @me, 'seq', seq, 'body', @body, 'online', 0)::text AS whole FROM event
            )
            SELECT seq, pg_notify(@channel, CASE
                WHEN octet_length(whole) <= @max THEN whole
                ELSE json_build_object('kind', @kind, 'origin', @me, 'seq', seq, 'body', NULL, 'online', 0)::text
            END)
            FROM notice;
            """);
        record.Parameters.AddWithValue("me", NodeId);
        record.Parameters.AddWithValue("kind", kind);
        record.Parameters.AddWithValue("body", body);
        record.Parameters.AddWithValue("channel", Channel);
        record.Parameters.AddWithValue("max", MaxNoticeBytes);
        var prune = new NpgsqlBatchCommand("DELETE FROM node_events WHERE seq <= (SELECT MAX(seq) FROM node_events) - @kept;");
        prune.Parameters.AddWithValue("kept", (long)_eventsKept);
        return [record, prune];
    }

    private static async Task<List<string>> ReadHiddenAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, CancellationToken ct)
    {
        var command = new NpgsqlCommand("SELECT item_id FROM hidden_items ORDER BY position;", connection, transaction);
        await using var commandScope = command.ConfigureAwait(false);
        return await StoreRows.TextsAsync(command, ct).ConfigureAwait(false);
    }

    private static async Task<IReadOnlyList<ChatLine>> ReadChatLinesAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, int count, CancellationToken ct)
    {
        var command = new NpgsqlCommand(
            "SELECT author, status, text, sent_at FROM (SELECT * FROM chat_lines ORDER BY id DESC LIMIT @count) AS latest ORDER BY id;",
            connection,
            transaction);
        await using var commandScope = command.ConfigureAwait(false);
        command.Parameters.AddWithValue("count", (long)count);
        return await StoreRows.ChatLinesAsync(command, r => r.GetFieldValue<DateTimeOffset>(3), ct).ConfigureAwait(false);
    }

    private static async Task<ProfileRating> ReadRatingAsync(NpgsqlConnection connection, string profileKey, string? raterId, CancellationToken ct)
    {
        var command = new NpgsqlCommand(
            """
            SELECT COUNT(*)::int, COALESCE(SUM(rating), 0)::bigint, COALESCE(BOOL_OR(rater_id = @rater), false)
            FROM profile_ratings WHERE profile_key = @key;
            """,
            connection);
        await using var commandScope = command.ConfigureAwait(false);
        command.Parameters.AddWithValue("key", Text(profileKey));
        command.Parameters.Add(new NpgsqlParameter("rater", NpgsqlTypes.NpgsqlDbType.Text) { Value = raterId is null ? DBNull.Value : Text(raterId) });
        var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        await using var readerScope = reader.ConfigureAwait(false);
        await reader.ReadAsync(ct).ConfigureAwait(false);
        return new ProfileRating(reader.GetInt32(0), reader.GetInt64(1), reader.GetBoolean(2));
    }

    private static async Task MigrateAsync(NpgsqlDataSource source, CancellationToken ct)
    {
        var connection = await source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var connectionScope = connection.ConfigureAwait(false);
        await ExecuteAsync(connection, $"SELECT pg_advisory_lock({MigrationLock});", ct).ConfigureAwait(false);
        try
        {
            await ExecuteAsync(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);", ct).ConfigureAwait(false);
            int current;
            var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version;", connection);
            await using (read.ConfigureAwait(false))
            {
                current = (int)(await read.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
            }

            if (current > _migrations.Length)
            {
                throw new InvalidOperationException(
                    $"The store in this database has schema version {current}, newer than this server knows ({_migrations.Length}).");
            }

            for (var version = current + 1; version <= _migrations.Length; version++)
            {
                var transaction = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
                await using var transactionScope = transaction.ConfigureAwait(false);
                var step = new NpgsqlCommand(_migrations[version - 1], connection, transaction);
                await using (step.ConfigureAwait(false))
                {
                    await step.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                }

                var mark = new NpgsqlCommand("INSERT INTO schema_version (version) VALUES (@v);", connection, transaction);
                await using (mark.ConfigureAwait(false))
                {
                    mark.Parameters.AddWithValue("v", version);
                    await mark.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                }

                await transaction.CommitAsync(ct).ConfigureAwait(false);
            }
        }
        finally
        {
            await ExecuteAsync(connection, $"SELECT pg_advisory_unlock({MigrationLock});", CancellationToken.None).ConfigureAwait(false);
        }
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, string sql, CancellationToken ct)
    {
        var command = new NpgsqlCommand(sql, connection);
        await using var commandScope = command.ConfigureAwait(false);
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }
}
