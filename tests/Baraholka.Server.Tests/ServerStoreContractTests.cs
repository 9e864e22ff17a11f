using Baraholka.Protocol;
using Npgsql;

namespace Baraholka.Server.Tests;

/// The store's promises, the same cases against SQLite and PostgreSQL. The PostgreSQL rows need a
/// server; where none is installed (and not in CI) only the SQLite rows are made.
[Collection(PostgresCollection.Name)]
public sealed class ServerStoreContractTests(PostgresCluster cluster)
{
    public static TheoryData<string> Stores =>
        PostgresCluster.Missing is null ? new TheoryData<string>("sqlite", "postgres") : new TheoryData<string>("sqlite");

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Hidden_items_keep_the_order_they_were_hidden_in_and_each_edit_says_whether_it_changed_anything(string kind)
    {
        await using var place = await StorePlace.CreateAsync(kind, cluster);
        await using (var store = await place.OpenAsync())
        {
            Assert.Empty(await store.GetHiddenItemsAsync());
            Assert.True(await store.AddHiddenItemAsync("c"));
            Assert.True(await store.AddHiddenItemAsync("a"));
            Assert.True(await store.AddHiddenItemAsync("b"));
            Assert.False(await store.AddHiddenItemAsync("a"));
            Assert.True(await store.RemoveHiddenItemAsync("a"));
            Assert.False(await store.RemoveHiddenItemAsync("a"));
            Assert.False(await store.RemoveHiddenItemAsync("never"));
            Assert.True(await store.AddHiddenItemAsync("a"));
            Assert.Equal(["c", "b", "a"], await store.GetHiddenItemsAsync());
        }

        // Kept past a restart.
        await using var again = await place.OpenAsync();
        Assert.Equal(["c", "b", "a"], await again.GetHiddenItemsAsync());
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Sales_are_kept_once_each_newest_first_and_the_old_ones_can_be_forgotten(string kind)
    {
        await using var place = await StorePlace.CreateAsync(kind, cluster);
        StoredSale[] sales = [new(1_000, 500, 2, 0), new(3_000, 900, 1, 3), new(2_000, 700, 1, 0), new(5_000_000_000_000, 4_000_000_000, 1, 5)];
        await using (var store = await place.OpenAsync())
        {
            Assert.Equal(4, await store.AddSalesAsync("pst01", sales));
            // A page read again, and one sale more: only that one is new.
            Assert.Equal(1, await store.AddSalesAsync("pst01", [.. sales, new StoredSale(4_000, 900, 1, 3)]));
            Assert.Equal(1, await store.AddSalesAsync("art01", [new StoredSale(1_000, 500, 2, 0)]));
            Assert.Empty(await store.GetSalesAsync("never", 0));
        }

        await using var again = await place.OpenAsync();
        Assert.Equal([5_000_000_000_000, 4_000, 3_000, 2_000], (await again.GetSalesAsync("pst01", 2_000)).Select(s => s.TimeMs));
        Assert.Equal(sales[3], (await again.GetSalesAsync("pst01", 0))[0]);
        Assert.Equal(3, await again.DeleteSalesBeforeAsync(3_000));
        Assert.Equal([5_000_000_000_000, 4_000, 3_000], (await again.GetSalesAsync("pst01", 0)).Select(s => s.TimeMs));
        Assert.Empty(await again.GetSalesAsync("art01", 0));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Chat_keeps_the_latest_lines_oldest_first_with_every_field(string kind)
    {
        await using var place = await StorePlace.CreateAsync(kind, cluster);
        var at = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        await using (var store = await place.OpenAsync())
        {
            Assert.Empty(await store.GetChatLinesAsync(10));
            for (var i = 1; i <= 5; i++)
            {
                await store.AddChatLinesAsync([new ChatLine($"Автор{i}", (AccountStatus)(i % 2), $"строка {i}", at.AddSeconds(i))], keep: 3);
            }

            Assert.Equal(["строка 4", "строка 5"], (await store.GetChatLinesAsync(2)).Select(l => l.Text));
        }

        await using var again = await place.OpenAsync();
        var lines = await again.GetChatLinesAsync(10);
        Assert.Equal(
            [
                new ChatLine("Автор3", AccountStatus.Veteran, "строка 3", at.AddSeconds(3)),
                new ChatLine("Автор4", AccountStatus.Newbie, "строка 4", at.AddSeconds(4)),
                new ChatLine("Автор5", AccountStatus.Veteran, "строка 5", at.AddSeconds(5)),
            ],
            lines);

        // Several lines in one call keep their order, and the keep counts them all.
        await again.AddChatLinesAsync([.. Enumerable.Range(6, 4).Select(i => new ChatLine("Пачка", AccountStatus.Newbie, $"строка {i}", at.AddSeconds(i)))], keep: 3);
        Assert.Equal(["строка 7", "строка 8", "строка 9"], (await again.GetChatLinesAsync(10)).Select(l => l.Text));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Ratings_are_one_per_rater_keep_the_first_spelling_and_say_who_rated(string kind)
    {
        await using var place = await StorePlace.CreateAsync(kind, cluster);
        await using var store = await place.OpenAsync();
        Assert.Equal(default, await store.GetProfileRatingAsync("STRELOK", null));
        Assert.Equal(new ProfileRating(1, 4, true), await store.SetProfileRatingAsync("STRELOK", "Strelok", "1001", 4));
        Assert.Equal(new ProfileRating(2, 6, true), await store.SetProfileRatingAsync("STRELOK", "STRELOK", "1002", 2));
        // A second rating by the same rater replaces the first.
        Assert.Equal(new ProfileRating(2, 7, true), await store.SetProfileRatingAsync("STRELOK", "strelok", "1001", 5));
        Assert.Equal(new ProfileRating(2, 7, false), await store.GetProfileRatingAsync("STRELOK", "1003"));
        Assert.Equal(new ProfileRating(2, 7, false), await store.GetProfileRatingAsync("STRELOK", null));
        Assert.Equal(default, await store.GetProfileRatingAsync("OTHER", "1001"));
        // A name a client sent with a NUL in it is still a name the store takes.
        Assert.Equal(new ProfileRating(1, 3, true), await store.SetProfileRatingAsync("A\0B", "a\0b", "1001", 3));
        Assert.Equal(1, (await store.GetProfileRatingAsync("A\0B", "1001")).Count);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Account_sessions_name_their_account_until_their_time_and_are_kept_by_hash(string kind)
    {
        await using var place = await StorePlace.CreateAsync(kind, cluster);
        var now = DateTimeOffset.UtcNow;
        var alex = new BoundAccount("1001", "Alex", AccountStatus.Veteran);
        await using (var store = await place.OpenAsync())
        {
            await store.SaveAccountSessionAsync("hash-a", alex, now.AddDays(7));
            await store.SaveAccountSessionAsync("hash-b", new BoundAccount("1002", "Ivan", AccountStatus.Newbie), now.AddMinutes(1));
        }

        // Kept across a reopen; each hash names its own account until its time.
        await using var reopened = await place.OpenAsync();
        Assert.Equal(alex, await reopened.FindAccountSessionAsync("hash-a", now));
        Assert.Equal("Ivan", (await reopened.FindAccountSessionAsync("hash-b", now))?.Login);
        Assert.Null(await reopened.FindAccountSessionAsync("hash-b", now.AddMinutes(2)));
        Assert.Null(await reopened.FindAccountSessionAsync("hash-c", now));
        // Saving the same hash again gives it the new account and time.
        await reopened.SaveAccountSessionAsync("hash-a", alex with { Status = AccountStatus.Newbie }, now.AddDays(8));
        Assert.Equal(AccountStatus.Newbie, (await reopened.FindAccountSessionAsync("hash-a", now.AddDays(7).AddHours(1)))?.Status);
    }

    [PostgresFact]
    public async Task Postgres_store_records_its_schema_version_and_refuses_a_newer_one()
    {
        var connectionString = await cluster.CreateDatabaseAsync();
        await using (var store = await PostgresServerStore.OpenAsync(connectionString, "node"))
        {
            Assert.True(await store.AddHiddenItemAsync("a"));
        }

        // Opening again (two nodes at once, as a cluster starts) migrates nothing and keeps the data.
        var stores = await Task.WhenAll(PostgresServerStore.OpenAsync(connectionString, "a"), PostgresServerStore.OpenAsync(connectionString, "b"));
        foreach (var store in stores)
        {
            Assert.Equal(["a"], await store.GetHiddenItemsAsync());
            await store.DisposeAsync();
        }

        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand("SELECT string_agg(version::text, ',' ORDER BY version) FROM schema_version;", connection);
            Assert.Equal(string.Join(',', Enumerable.Range(1, PostgresServerStore.SchemaVersion)), await command.ExecuteScalarAsync());
            command.CommandText = $"INSERT INTO schema_version (version) VALUES ({PostgresServerStore.SchemaVersion + 1});";
            await command.ExecuteNonQueryAsync();
        }

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => PostgresServerStore.OpenAsync(connectionString, "node"));
        Assert.Contains("newer than this server knows", error.Message, StringComparison.Ordinal);
    }

    /// Where one test's store lives: a temporary folder or a fresh database.
    private sealed class StorePlace : IAsyncDisposable
    {
        private readonly string _kind;
        private readonly string _where;

        private StorePlace(string kind, string where)
        {
            _kind = kind;
            _where = where;
        }

        public static async Task<StorePlace> CreateAsync(string kind, PostgresCluster cluster) => kind == "postgres"
            ? new StorePlace(kind, await cluster.CreateDatabaseAsync())
            : new StorePlace(kind, Directory.CreateTempSubdirectory("baraholka-store-").FullName);

        public async Task<IServerStore> OpenAsync() => _kind == "postgres"
            ? await PostgresServerStore.OpenAsync(_where, "node")
            : await SqliteServerStore.OpenAsync(_where);

        public ValueTask DisposeAsync()
        {
            if (_kind != "postgres")
            {
                Directory.Delete(_where, recursive: true);
            }

            return ValueTask.CompletedTask;
        }
    }
}
