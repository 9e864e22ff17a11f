using Microsoft.Data.Sqlite;

namespace Baraholka.Server.Tests;

public sealed class SqliteServerStoreTests
{
    [Fact]
    public async Task Store_records_its_schema_version_and_refuses_a_newer_one()
    {
        var folder = Directory.CreateTempSubdirectory("baraholka-store-").FullName;
        try
        {
            await using (var store = await SqliteServerStore.OpenAsync(folder))
            {
                Assert.True(await store.AddHiddenItemAsync("a"));
                Assert.False(await store.AddHiddenItemAsync("a"));
            }

            // Opening again migrates nothing and keeps the data.
            await using (var again = await SqliteServerStore.OpenAsync(folder))
            {
                Assert.Equal(["a"], await again.GetHiddenItemsAsync());
            }

            var path = Path.Combine(folder, SqliteServerStore.FileName);
            await using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                await connection.OpenAsync();
                await using var command = connection.CreateCommand();
                command.CommandText = "SELECT group_concat(version) FROM schema_version; PRAGMA journal_mode;";
                await using (var reader = await command.ExecuteReaderAsync())
                {
                    await reader.ReadAsync();
                    Assert.Equal(string.Join(',', Enumerable.Range(1, SqliteServerStore.SchemaVersion)), reader.GetString(0));
                    await reader.NextResultAsync();
                    await reader.ReadAsync();
                    Assert.Equal("wal", reader.GetString(0));
                }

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
}
