using Baraholka.Tests;
using Microsoft.Data.Sqlite;

namespace Baraholka.Server.Tests;

public sealed class SqliteServerStoreTests
{
    [UnixFact]
    public async Task Database_files_are_owner_only_in_a_folder_others_may_read_and_an_old_readable_one_is_tightened()
    {
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var folder = Directory.CreateTempSubdirectory("baraholka-store-").FullName;
        try
        {
            File.SetUnixFileMode(folder, ownerOnly | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            var path = Path.Combine(folder, SqliteServerStore.FileName);
            await using (var store = await SqliteServerStore.OpenAsync(folder))
            {
                Assert.True(await store.AddHiddenItemAsync("a"));
                foreach (var file in Directory.GetFiles(folder, SqliteServerStore.FileName + "*"))
                    Assert.True(File.GetUnixFileMode(file) == ownerOnly, $"{file} is {File.GetUnixFileMode(file)}");
            }

            File.SetUnixFileMode(path, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            await using (var again = await SqliteServerStore.OpenAsync(folder))
                Assert.Equal(ownerOnly, File.GetUnixFileMode(path));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Store_records_its_schema_version_and_refuses_a_newer_one()
    {
        var folder = Directory.CreateTempSubdirectory("baraholka-store-").FullName;
        try
        {
            await using (var store = await SqliteServerStore.OpenAsync(folder))
            {
                Assert.True(await store.AddHiddenItemAsync("a"));
                // The second addition returns false, and the list read after reopening must hold
                // "a" just once.
                Assert.False(await store.AddHiddenItemAsync("a"));
            }

            // Opening again migrates nothing and keeps the data.
            await using (var again = await SqliteServerStore.OpenAsync(folder))
            {
                Assert.Equal(["a"], await again.GetHiddenItemsAsync());
            }

            var path = Path.Combine(folder, SqliteServerStore.FileName);
            // With pooling off, disposing the connection really closes the file. A pooled one
            // would keep it open, which can get in the way of deleting the folder.
            await using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                await connection.OpenAsync();
                await using var command = connection.CreateCommand();
                // Two statements give two result sets, so the reader has to move on with
                // NextResultAsync before it can read the journal mode. WAL mode is recorded in the
                // database file, which is why this separate connection sees what the store set.
                command.CommandText = "SELECT group_concat(version) FROM schema_version; PRAGMA journal_mode;";
                // The reader gets its own scope because the command is reused below, and its text
                // cannot be changed while a reader is open on it.
                await using (var reader = await command.ExecuteReaderAsync())
                {
                    await reader.ReadAsync();
                    Assert.Equal(string.Join(',', Enumerable.Range(1, SqliteServerStore.SchemaVersion)), reader.GetString(0));
                    await reader.NextResultAsync();
                    await reader.ReadAsync();
                    Assert.Equal("wal", reader.GetString(0));
                }

                // Adds a version one higher than the store supports, as a later server would leave
                // behind; with 3 supported, this writes 4.
                command.CommandText = $"INSERT INTO schema_version (version) VALUES ({SqliteServerStore.SchemaVersion + 1});";
                await command.ExecuteNonQueryAsync();
            }

            var error = await Assert.ThrowsAsync<InvalidOperationException>(() => SqliteServerStore.OpenAsync(folder));
            Assert.Contains("newer than this server knows", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Version_two_file_is_brought_up_to_date_keeping_its_data_and_then_keeps_ratings()
    {
        var folder = Directory.CreateTempSubdirectory("baraholka-store-").FullName;
        try
        {
            // A file as the server wrote it before ratings: hidden items and chat lines, version 2.
            await using (var connection = new SqliteConnection($"Data Source={Path.Combine(folder, SqliteServerStore.FileName)};Pooling=False"))
            {
                await connection.OpenAsync();
                await using var command = connection.CreateCommand();
                command.CommandText = """
                    CREATE TABLE schema_version (version INTEGER NOT NULL);
                    CREATE TABLE hidden_items (item_id TEXT NOT NULL PRIMARY KEY, hidden_at TEXT NOT NULL);
                    CREATE TABLE chat_lines (id INTEGER PRIMARY KEY AUTOINCREMENT, author TEXT NOT NULL, status INTEGER NOT NULL, text TEXT NOT NULL, sent_at TEXT NOT NULL);
                    INSERT INTO schema_version (version) VALUES (1), (2);
                    INSERT INTO hidden_items VALUES ('pistol-1', '2026-01-01T00:00:00.0000000Z');
                    INSERT INTO chat_lines (author, status, text, sent_at) VALUES ('Alex', 1, 'привет', '2026-01-01T00:00:00.0000000+00:00');
                    """;
                await command.ExecuteNonQueryAsync();
            }

            await using var store = await SqliteServerStore.OpenAsync(folder);
            // Every later table is there too: the account sessions of version 4.
            Assert.Null(await store.FindAccountSessionAsync("no-such-hash", DateTimeOffset.UtcNow));
            Assert.Equal(["pistol-1"], await store.GetHiddenItemsAsync());
            Assert.Equal("привет", Assert.Single(await store.GetChatLinesAsync(10)).Text);
            Assert.Equal(default, await store.GetProfileRatingAsync("STRELOK", "1001"));
            await store.SetProfileRatingAsync("STRELOK", "Strelok", "1001", 4);
            Assert.Equal(new ProfileRating(2, 6, true), await store.SetProfileRatingAsync("STRELOK", "strelok", "1002", 2));
            Assert.Equal(new ProfileRating(2, 6, true), await store.GetProfileRatingAsync("STRELOK", "1001"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
