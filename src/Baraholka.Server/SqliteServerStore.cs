using System.Globalization;
using Baraholka.Protocol;
using Microsoft.Data.Sqlite;

namespace Baraholka.Server;

/// The store in one SQLite file (write-ahead log) in the data folder. The schema is created and
/// brought up to date when the store opens; the version reached is kept in <c>schema_version</c>.
public sealed class SqliteServerStore : IServerStore
{
    public const string FileName = "baraholka-server.db";

    /// Each entry brings the schema from the version before it to its own number.
    private static readonly string[] _migrations =
    [
        """
        CREATE TABLE hidden_items (
            item_id   TEXT NOT NULL PRIMARY KEY,
            hidden_at TEXT NOT NULL
        );
        """,
        // Chat lines in the order they were broadcast: the row id is that order.
        """
        CREATE TABLE chat_lines (
            id      INTEGER PRIMARY KEY AUTOINCREMENT,
            author  TEXT NOT NULL,
            status  INTEGER NOT NULL,
            text    TEXT NOT NULL,
            sent_at TEXT NOT NULL
        );
        """,
        // One row for each rater and profile. The key is the folded name, so the same profile typed
        // in another case is the same row set; the name is the spelling it was first rated under.
        """
        CREATE TABLE profile_ratings (
            profile_key  TEXT NOT NULL,
            rater_id     TEXT NOT NULL,
            profile_name TEXT NOT NULL,
            rating       INTEGER NOT NULL,
            rated_at     TEXT NOT NULL,
            PRIMARY KEY (profile_key, rater_id)
        );
        """,
        // The accounts a reconnecting client may bind again without a new code, by the SHA-256 of
        // the ticket it was given (the ticket itself is never kept).
        """
        CREATE TABLE account_sessions (
            ticket_hash TEXT NOT NULL PRIMARY KEY,
            account_id  TEXT NOT NULL,
            login       TEXT NOT NULL,
            status      INTEGER NOT NULL,
            expires_at  TEXT NOT NULL
        );
        """,
        // The market service's sales, one row per sale; a sale read again on a later visit is the
        // same row. Times are Unix milliseconds.
        """
        CREATE TABLE market_sales (
            item_id TEXT NOT NULL,
            sold_at INTEGER NOT NULL,
            price   INTEGER NOT NULL,
            amount  INTEGER NOT NULL,
            quality INTEGER NOT NULL,
            PRIMARY KEY (item_id, sold_at, price, amount, quality)
        ) WITHOUT ROWID;
        CREATE INDEX market_sales_by_time ON market_sales (sold_at);
        """,
    ];

    /// <summary>
    /// Owned by the store from OpenAsync until DisposeAsync; use it only while holding the gate.
    /// </summary>
    private readonly SqliteConnection _connection;
    /// <summary>
    /// Lets one operation at a time use the connection. It is a semaphore because the work awaits
    /// while holding it, which a lock does not allow. It is not reentrant: a method that holds it
    /// and calls another that takes it would wait for ever.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(1, 1);

    private SqliteServerStore(SqliteConnection connection)
    {
        _connection = connection;
    }

    /// <summary>
    /// The version follows from the array's length, so a schema change is a new entry at the end.
    /// Files already past an entry never run it again, so editing or reordering old entries would
    /// leave them with a different schema from new files.
    /// </summary>
    public static int SchemaVersion => _migrations.Length;

    /// The database holds account ids and every chat line: readable by its owner only, whatever
    /// the folder's mode and the umask. A new file is made owner-only before SQLite opens it (its
    /// WAL and shared-memory files take the database file's mode); one an older build left
    /// readable is made owner-only, on the opened file and never through a link.
    private static void KeepOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly }))
            {
            }
        }
        catch (IOException) when (File.Exists(path))
        {
            Baraholka.Files.RegularFile.Restrict(path, ownerOnly);
        }
    }

    public static async Task<SqliteServerStore> OpenAsync(string dataFolder, CancellationToken ct = default)
    {
        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        KeepOwnerOnly(path);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // One long-lived connection; no pool, so closing really releases the file.
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            await connection.OpenAsync(ct).ConfigureAwait(false);
            await ExecuteAsync(connection, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000;", ct)
                .ConfigureAwait(false);
            await MigrateAsync(connection, ct).ConfigureAwait(false);
            return new SqliteServerStore(connection);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async Task<IReadOnlyList<string>> GetHiddenItemsAsync(CancellationToken ct = default)
    {
        // The wait stands outside the try on purpose. If it is cancelled the gate was not taken,
        // and a release in the finally would let two operations in at once. The other methods
        // follow the same pattern.
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var command = _connection.CreateCommand();
            await using var commandScope = command.ConfigureAwait(false);
            // The row id grows with each insert, so items come in the order they were hidden; one
            // removed and hidden again moves to the end.
            command.CommandText = "SELECT item_id FROM hidden_items ORDER BY rowid;";
            return await StoreRows.TextsAsync(command, ct).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// True only when the item was not hidden before: for an id already present the insert is
    /// ignored, changes no row, and the first hidden_at stays.
    /// </summary>
    public Task<bool> AddHiddenItemAsync(string itemId, CancellationToken ct = default) =>
        ChangeAsync(
            "INSERT OR IGNORE INTO hidden_items (item_id, hidden_at) VALUES ($id, $at);",
            itemId,
            ct);

    /// <summary>
    /// True when a row was deleted, false when the item was not hidden.
    /// </summary>
    public Task<bool> RemoveHiddenItemAsync(string itemId, CancellationToken ct = default) =>
        ChangeAsync("DELETE FROM hidden_items WHERE item_id = $id;", itemId, ct);

    public async Task<IReadOnlyList<ChatLine>> GetChatLinesAsync(int count, CancellationToken ct = default)
    {
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var command = _connection.CreateCommand();
            await using var commandScope = command.ConfigureAwait(false);
            // The inner query picks the newest lines, the outer one puts them back in broadcast
            // order. With ids 1 to 5 and a count of 3 it picks 5, 4, 3 and returns 3, 4, 5.
            command.CommandText = "SELECT author, status, text, sent_at FROM (SELECT * FROM chat_lines ORDER BY id DESC LIMIT $count) ORDER BY id;";
            command.Parameters.AddWithValue("$count", count);
            // Kept as round-trip text: SQLite has no time type.
            return await StoreRows.ChatLinesAsync(command, r => DateTimeOffset.Parse(r.GetString(3), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind), ct).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task AddChatLinesAsync(IReadOnlyList<ChatLine> lines, int keep, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (lines.Count == 0)
        {
            return;
        }

        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            // One transaction for the lot: one commit, and the table never holds more than the
            // kept lines and the batch.
            var transaction = (SqliteTransaction)await _connection.BeginTransactionAsync(ct).ConfigureAwait(false);
            await using var transactionScope = transaction.ConfigureAwait(false);
            var insert = _connection.CreateCommand();
            await using (insert.ConfigureAwait(false))
            {
                insert.Transaction = transaction;
                insert.CommandText = "INSERT INTO chat_lines (author, status, text, sent_at) VALUES ($author, $status, $text, $at);";
                var author = insert.Parameters.Add("$author", SqliteType.Text);
                var status = insert.Parameters.Add("$status", SqliteType.Integer);
                var text = insert.Parameters.Add("$text", SqliteType.Text);
                var at = insert.Parameters.Add("$at", SqliteType.Text);
                foreach (var line in lines)
                {
                    author.Value = line.Author;
                    status.Value = (int)line.Status;
                    text.Value = line.Text;
                    at.Value = line.SentAt.ToString("O", CultureInfo.InvariantCulture);
                    await insert.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                }
            }

            var trim = _connection.CreateCommand();
            await using (trim.ConfigureAwait(false))
            {
                trim.Transaction = transaction;
                trim.CommandText = "DELETE FROM chat_lines WHERE id <= last_insert_rowid() - $keep;";
                trim.Parameters.AddWithValue("$keep", keep);
                await trim.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }

            await transaction.CommitAsync(ct).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// A null raterId asks for the figures alone, and RatedByAsker is then false. A profile nobody
    /// rated gives zeros rather than an error.
    /// </summary>
    public async Task<ProfileRating> GetProfileRatingAsync(string profileKey, string? raterId, CancellationToken ct = default)
    {
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            return await ReadRatingAsync(profileKey, raterId, ct).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// Adds the rater's rating or replaces the earlier one, then returns the new figures. The
    /// primary key allows one row for each rater and profile, so rating 2 and later 5 leaves the
    /// count unchanged and raises the sum by 3. The caller passes the key already folded; it is
    /// compared as given.
    /// </summary>
    public async Task<ProfileRating> SetProfileRatingAsync(string profileKey, string profileName, string raterId, int rating, CancellationToken ct = default)
    {
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var command = _connection.CreateCommand();
            await using (command.ConfigureAwait(false))
            {
                // Every row of a profile carries the spelling of its first row, so a later rater's
                // spelling never replaces it.
                command.CommandText = """
                    INSERT INTO profile_ratings (profile_key, rater_id, profile_name, rating, rated_at)
                    VALUES ($key, $rater, COALESCE((SELECT profile_name FROM profile_ratings WHERE profile_key = $key LIMIT 1), $name), $rating, $at)
                    ON CONFLICT (profile_key, rater_id) DO UPDATE SET rating = excluded.rating, rated_at = excluded.rated_at;
                    """;
                command.Parameters.AddWithValue("$key", profileKey);
                command.Parameters.AddWithValue("$rater", raterId);
                command.Parameters.AddWithValue("$name", profileName);
                command.Parameters.AddWithValue("$rating", rating);
                command.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
                await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }

            // Read under the same hold of the gate, so no other call on this store slips in
            // between the write and the figures. GetProfileRatingAsync would wait here for the
            // gate this method already holds.
            return await ReadRatingAsync(profileKey, raterId, ct).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task SaveAccountSessionAsync(string ticketHash, BoundAccount account, DateTimeOffset expires, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(account);
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var command = _connection.CreateCommand();
            await using var commandScope = command.ConfigureAwait(false);
            // Times are kept as UTC round-trip text, so they compare in order as text.
            command.CommandText = """
                DELETE FROM account_sessions WHERE expires_at <= $now;
                INSERT OR REPLACE INTO account_sessions (ticket_hash, account_id, login, status, expires_at)
                VALUES ($hash, $id, $login, $status, $expires);
                """;
            command.Parameters.AddWithValue("$now", SortableTime(DateTimeOffset.UtcNow));
            command.Parameters.AddWithValue("$hash", ticketHash);
            command.Parameters.AddWithValue("$id", account.Id);
            command.Parameters.AddWithValue("$login", account.Login);
            command.Parameters.AddWithValue("$status", (int)account.Status);
            command.Parameters.AddWithValue("$expires", SortableTime(expires));
            await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task<BoundAccount?> FindAccountSessionAsync(string ticketHash, DateTimeOffset now, CancellationToken ct = default)
    {
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var command = _connection.CreateCommand();
            await using var commandScope = command.ConfigureAwait(false);
            command.CommandText = "SELECT account_id, login, status FROM account_sessions WHERE ticket_hash = $hash AND expires_at > $now;";
            command.Parameters.AddWithValue("$hash", ticketHash);
            command.Parameters.AddWithValue("$now", SortableTime(now));
            var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
            await using var readerScope = reader.ConfigureAwait(false);
            return await reader.ReadAsync(ct).ConfigureAwait(false)
                ? new BoundAccount(reader.GetString(0), reader.GetString(1), (AccountStatus)reader.GetInt32(2))
                : null;
        }
        finally
        {
            _gate.Release();
        }
    }

    private static string SortableTime(DateTimeOffset time) => time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    public async Task<int> AddSalesAsync(string itemId, IReadOnlyList<StoredSale> sales, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(sales);
        if (sales.Count == 0)
        {
            return 0;
        }

        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var transaction = (SqliteTransaction)await _connection.BeginTransactionAsync(ct).ConfigureAwait(false);
            await using var transactionScope = transaction.ConfigureAwait(false);
            var command = _connection.CreateCommand();
            await using var commandScope = command.ConfigureAwait(false);
            command.Transaction = transaction;
            command.CommandText = "INSERT OR IGNORE INTO market_sales (item_id, sold_at, price, amount, quality) VALUES ($item, $at, $price, $amount, $quality);";
            var item = command.Parameters.AddWithValue("$item", itemId);
            var at = command.Parameters.Add("$at", SqliteType.Integer);
            var price = command.Parameters.Add("$price", SqliteType.Integer);
            var amount = command.Parameters.Add("$amount", SqliteType.Integer);
            var quality = command.Parameters.Add("$quality", SqliteType.Integer);
            var added = 0;
            foreach (var sale in sales)
            {
                at.Value = sale.TimeMs;
                price.Value = sale.Price;
                amount.Value = sale.Amount;
                quality.Value = sale.Quality;
                added += await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }

            await transaction.CommitAsync(ct).ConfigureAwait(false);
            return added;
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task<IReadOnlyList<StoredSale>> GetSalesAsync(string itemId, long sinceMs, CancellationToken ct = default)
    {
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var command = _connection.CreateCommand();
            await using var commandScope = command.ConfigureAwait(false);
            command.CommandText = "SELECT sold_at, price, amount, quality FROM market_sales WHERE item_id = $item AND sold_at >= $since ORDER BY sold_at DESC;";
            command.Parameters.AddWithValue("$item", itemId);
            command.Parameters.AddWithValue("$since", sinceMs);
            return await StoreRows.SalesAsync(command, ct).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task<int> DeleteSalesBeforeAsync(long beforeMs, CancellationToken ct = default)
    {
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var command = _connection.CreateCommand();
            await using var commandScope = command.ConfigureAwait(false);
            command.CommandText = "DELETE FROM market_sales WHERE sold_at < $before;";
            command.Parameters.AddWithValue("$before", beforeMs);
            return await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Waits without a token, so an operation in progress finishes before the connection
        // closes.
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            // Fold the log into the database file so the folder holds one complete file after a stop.
            await ExecuteAsync(_connection, "PRAGMA wal_checkpoint(TRUNCATE);", CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            // In the finally, so the connection is closed even when the checkpoint fails.
            await _connection.DisposeAsync().ConfigureAwait(false);
            _gate.Release();
            _gate.Dispose();
        }
    }

    /// <summary>
    /// The caller must hold the gate; this method does not take it.
    /// </summary>
    private async Task<ProfileRating> ReadRatingAsync(string profileKey, string? raterId, CancellationToken ct)
    {
        var command = _connection.CreateCommand();
        await using var commandScope = command.ConfigureAwait(false);
        // An aggregate without GROUP BY gives exactly one row even when no rating matches, which
        // is why the result of ReadAsync is not checked. SUM and MAX are NULL over no rows, hence
        // the COALESCE. Ratings 5 and 3, one of them the asker's, read as 2, 8 and true.
        command.CommandText = """
            SELECT COUNT(*), COALESCE(SUM(rating), 0), COALESCE(MAX(rater_id = $rater), 0)
            FROM profile_ratings WHERE profile_key = $key;
            """;
        command.Parameters.AddWithValue("$key", profileKey);
        // Comparing with NULL yields NULL, which MAX skips, so a missing rater ends as 0 and
        // false.
        command.Parameters.AddWithValue("$rater", (object?)raterId ?? DBNull.Value);
        var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        await using var readerScope = reader.ConfigureAwait(false);
        await reader.ReadAsync(ct).ConfigureAwait(false);
        return new ProfileRating(reader.GetInt32(0), reader.GetInt64(1), reader.GetInt64(2) != 0);
    }

    /// <summary>
    /// Runs one hidden-list edit under the gate and tells from the affected row count whether the
    /// list really changed.
    /// </summary>
    private async Task<bool> ChangeAsync(string sql, string itemId, CancellationToken ct)
    {
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var command = _connection.CreateCommand();
            await using var commandScope = command.ConfigureAwait(false);
            command.CommandText = sql;
            command.Parameters.AddWithValue("$id", itemId);
            // Bound for both edits; the DELETE does not name $at, and the provider ignores a
            // parameter the SQL does not use.
            command.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            return await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false) > 0;
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// Runs before the store is built, so it works on the bare connection without the gate.
    /// </summary>
    private static async Task MigrateAsync(SqliteConnection connection, CancellationToken ct)
    {
        await ExecuteAsync(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);", ct)
            .ConfigureAwait(false);
        var read = connection.CreateCommand();
        await using var readScope = read.ConfigureAwait(false);
        // Each finished step adds its own row, so the highest is the version reached; a new file
        // has none and counts as 0.
        read.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version;";
        var current = Convert.ToInt32(await read.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
        // A newer server may have changed tables in ways this one does not know, so opening stops
        // before anything is migrated.
        if (current > _migrations.Length)
        {
            throw new InvalidOperationException(
                $"The store in this data folder has schema version {current}, newer than this server knows ({_migrations.Length}).");
        }

        // Entry n brings the schema to version n + 1. A file at version 1 with three entries runs
        // indexes 1 and 2 and ends at version 3.
        for (var version = current + 1; version <= _migrations.Length; version++)
        {
            // The step and its version row commit together. If either fails, disposing the
            // uncommitted transaction rolls both back, and the next open starts again at that
            // step.
            var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
            await using var transactionScope = transaction.ConfigureAwait(false);
            var step = connection.CreateCommand();
            await using (step.ConfigureAwait(false))
            {
                step.Transaction = transaction;
                step.CommandText = _migrations[version - 1];
                await step.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }

            var mark = connection.CreateCommand();
            await using (mark.ConfigureAwait(false))
            {
                mark.Transaction = transaction;
                mark.CommandText = "INSERT INTO schema_version (version) VALUES ($v);";
                mark.Parameters.AddWithValue("$v", version);
                await mark.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }

            await transaction.CommitAsync(ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Runs SQL that takes no parameters and whose result is not needed. Static, because OpenAsync
    /// and MigrateAsync use it before a store exists.
    /// </summary>
    private static async Task ExecuteAsync(SqliteConnection connection, string sql, CancellationToken ct)
    {
        var command = connection.CreateCommand();
        await using var commandScope = command.ConfigureAwait(false);
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }
}
