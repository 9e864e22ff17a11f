using System.Text;
using Baraholka.Protocol;
using Npgsql;

namespace Baraholka.Server.Tests;

/// Two server nodes on one PostgreSQL database, each with its own clock, clients on real sockets.
[Collection(PostgresCollection.Name)]
public sealed class NodeFanOutTests(PostgresCluster cluster)
{
    [PostgresFact]
    public async Task Chat_line_said_on_one_node_reaches_the_other_nodes_connections_and_history()
    {
        var database = await cluster.CreateDatabaseAsync();
        await using var rig = await AccountRig.StartAsync(Node(database, "a"));
        await using var b = await TestServer.StartAsync(Node(database, "b", rig.TokenUrl));
        await using var alex = await rig.LinkedAsync("Alex");
        await using var onB = await b.LoggedInAsync(TestServer.GuestKey);

        await alex.SayAsync("привет");
        Assert.Equal(("Alex", "привет", AccountStatus.Veteran), await onB.ReceiveChatAsync());
        await using var laterOnB = await b.LoggedInAsync(TestServer.GuestKey);
        Assert.Equal(("Alex", "привет", AccountStatus.Veteran), await laterOnB.ReceiveChatAsync());

        // A node that starts later has the line in its history from the database.
        await using var c = await TestServer.StartAsync(Node(database, "c"));
        await using var onC = await c.LoggedInAsync(TestServer.GuestKey);
        Assert.Equal(("Alex", "привет", AccountStatus.Veteran), await onC.ReceiveChatAsync());

        // Where the database is goes into the log; the password in the connection string never does.
        Assert.Contains(rig.Server.Log.Lines, l => l.Contains($"127.0.0.1:{cluster.Port}/", StringComparison.Ordinal) && l.Contains("node a", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Server.Log.Lines.Concat(b.Log.Lines), l => l.Contains("pg-test-password", StringComparison.Ordinal));
    }

    [PostgresFact]
    public async Task Hidden_list_edited_on_one_node_is_served_by_the_other_also_when_it_outgrows_a_notification()
    {
        var database = await cluster.CreateDatabaseAsync();
        await using var a = await TestServer.StartAsync(Node(database, "a"));
        await using var b = await TestServer.StartAsync(Node(database, "b"));
        await using var adminA = await a.LoggedInAsync(TestServer.AdminKey);
        await using var adminB = await b.LoggedInAsync(TestServer.AdminKey);

        // Forty ids of 250 characters: the list after the last edits no longer fits in a notification.
        var ids = Enumerable.Range(0, 40).Select(i => $"item-{i:00}-" + new string('x', 242)).ToList();
        foreach (var id in ids)
        {
            await adminA.EditHiddenAsync(TypeEditHideAuction.Add, id);
        }

        await b.UntilAsync(s => s.HiddenItems.Json.Contains(ids[^1], StringComparison.Ordinal));
        Assert.Equal(ids, await adminB.GetHiddenItemsAsync());
        Assert.True(Encoding.UTF8.GetByteCount(string.Concat(ids)) > PostgresServerStore.MaxNoticeBytes);

        await adminB.EditHiddenAsync(TypeEditHideAuction.Remove, ids[0]);
        await a.UntilAsync(s => !s.HiddenItems.Json.Contains(ids[0], StringComparison.Ordinal));
        Assert.Equal(ids[1..], await adminA.GetHiddenItemsAsync());

        await using var c = await TestServer.StartAsync(Node(database, "c"));
        await using var onC = await c.LoggedInAsync(TestServer.GuestKey);
        Assert.Equal(ids[1..], await onC.GetHiddenItemsAsync());
    }

    [PostgresFact]
    public async Task A_regions_hidden_list_edited_on_one_node_is_that_regions_on_the_other()
    {
        var database = await cluster.CreateDatabaseAsync();
        await using var a = await TestServer.StartAsync(Node(database, "a"));
        await using var b = await TestServer.StartAsync(Node(database, "b"));
        await using var adminA = await a.LoggedInAsync(TestServer.AdminKey);
        await using var guestB = await b.LoggedInAsync(TestServer.GuestKey);

        await adminA.EditHiddenAsync(TypeEditHideAuction.Add, "eu-item", "EU");
        await adminA.EditHiddenAsync(TypeEditHideAuction.Add, "ru-item");

        await b.UntilAsync(s => s.HiddenItems.Json.Contains("ru-item", StringComparison.Ordinal));
        Assert.Equal(["eu-item"], await guestB.GetHiddenItemsAsync("EU"));
        Assert.Equal(["ru-item"], await guestB.GetHiddenItemsAsync());
    }

    [PostgresFact]
    public async Task Online_count_is_the_sum_over_the_nodes_heard_from_lately()
    {
        var database = await cluster.CreateDatabaseAsync();
        await using var a = await TestServer.StartAsync(Node(database, "a"));
        var b = await TestServer.StartAsync(Node(database, "b"));
        await using var onA = await a.LoggedInAsync(TestServer.GuestKey);
        await using var onB1 = await b.LoggedInAsync(TestServer.GuestKey);
        await using var onB2 = await b.LoggedInAsync(TestServer.GuestKey);

        // Each node tells its count on its next tick.
        a.Clock.Advance(a.Server.Options.CountUsersInterval);
        b.Clock.Advance(b.Server.Options.CountUsersInterval);
        await a.UntilAsync(s => s.OnlineCount == 3);
        await b.UntilAsync(s => s.OnlineCount == 3);
        await using var another = await a.ConnectAsync();
        Assert.Equal(4, (await another.LoginAsync(TestServer.GuestKey)).Online);

        // A node that spoke once and went silent; and a notice that is not one.
        await NotifyAsync(database, """{"kind":"online","origin":"ghost","seq":0,"online":5}""");
        await NotifyAsync(database, "not a notice");
        await a.UntilAsync(s => s.OnlineCount == 9);
        await a.Log.WaitForAsync("A notice on the nodes' channel could not be read");

        // Past the stale time without a word from either, both drop out of A's sum; B's next
        // heartbeat brings it back.
        a.Clock.Advance(a.Server.Options.NodeStaleAfter);
        Assert.Equal(2, a.Server.OnlineCount);
        b.Clock.Advance(b.Server.Options.NodeHeartbeatInterval);
        await a.UntilAsync(s => s.OnlineCount == 4);

        // A node that stops says so, and leaves the sum at once.
        await b.DisposeAsync();
        await a.UntilAsync(s => s.OnlineCount == 2);
    }

    [PostgresFact]
    public async Task Nodes_that_lose_the_database_keep_their_connections_lose_no_shown_edit_and_catch_up_when_it_returns()
    {
        var database = await cluster.CreateDatabaseAsync();
        await using var rig = await AccountRig.StartAsync(Node(database, "a"));
        var a = rig.Server;
        await using var b = await TestServer.StartAsync(Node(database, "b", rig.TokenUrl));
        await using var adminA = await a.LoggedInAsync(TestServer.AdminKey);
        await using var adminB = await b.LoggedInAsync(TestServer.AdminKey);
        await using var alex = await rig.LinkedAsync("Alex");
        await using var listenerB = await b.LoggedInAsync(TestServer.GuestKey);

        await adminA.EditHiddenAsync(TypeEditHideAuction.Add, "before");
        await b.UntilAsync(s => s.HiddenItems.Json.Contains("before", StringComparison.Ordinal));

        await cluster.StopAsync();
        try
        {
            await a.UntilAsync(s => !s.IsStoreReachable);
            await b.UntilAsync(s => !s.IsStoreReachable);

            // An edit that cannot be kept is not shown; the profile request has no figures to be
            // answered with and goes unanswered; the connection goes on and its list is served.
            await adminA.EditHiddenAsync(TypeEditHideAuction.Add, "during");
            await a.Log.WaitForAsync("hidden-list Add of \"during\" not applied: the store failed");
            await adminA.SendAsync(ClientPacketId.GetProfileData, p =>
            {
                p.Write("Admin");
                p.Write("Strelok");
            });
            Assert.Equal(["before"], await adminA.GetHiddenItemsAsync());
            Assert.Equal(["before"], await adminB.GetHiddenItemsAsync());
            await a.Log.WaitForAsync("a profile's ratings could not be read, not answered");

            // A line said meanwhile is heard on its own node at once.
            await alex.SayAsync("в темноте");
            Assert.Equal(("Alex", "в темноте", AccountStatus.Veteran), await alex.ReceiveChatAsync());
            Assert.Equal(("Alex", "в темноте", AccountStatus.Veteran), await adminA.ReceiveChatAsync());
        }
        finally
        {
            await cluster.StartAsync();
        }

        await RecoverAsync(a);
        await RecoverAsync(b);
        Assert.Contains(b.Log.Lines, l => l.Contains("The database is reachable again", StringComparison.Ordinal));

        // The line is stored on A's next try, and B hears it late rather than never.
        var heard = listenerB.ReceiveChatAsync();
        while (!heard.IsCompleted)
        {
            a.Clock.Advance(a.Server.Options.DatabaseRetryInterval);
            await Task.WhenAny(heard, Task.Delay(20));
        }

        Assert.Equal(("Alex", "в темноте", AccountStatus.Veteran), await heard);
        Assert.Equal(("Alex", "в темноте", AccountStatus.Veteran), await adminB.ReceiveChatAsync());

        await adminB.EditHiddenAsync(TypeEditHideAuction.Add, "after");
        await a.UntilAsync(s => s.HiddenItems.Json.Contains("after", StringComparison.Ordinal));
        Assert.Equal(["before", "after"], await adminA.GetHiddenItemsAsync());
        Assert.Equal(["before", "after"], await adminB.GetHiddenItemsAsync());
    }

    [PostgresFact]
    public async Task Node_whose_listener_was_cut_reads_the_lines_and_the_list_it_missed_once_it_is_back()
    {
        var database = await cluster.CreateDatabaseAsync();
        await using var rig = await AccountRig.StartAsync(Node(database, "b"));
        await using var a = await TestServer.StartAsync(Node(database, "a", rig.TokenUrl));
        await using var listenerA = await a.LoggedInAsync(TestServer.GuestKey);
        await using var adminB = await rig.Server.LoggedInAsync(TestServer.AdminKey);
        await using var alex = await rig.LinkedAsync("Alex");

        // Only node A's connections end; the database stays up for B, whose notices A does not hear.
        await ExecuteAsync(database, "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE application_name = 'baraholka-server a';");
        await a.UntilAsync(s => !s.IsStoreReachable);
        await alex.SayAsync("пока тебя не было");
        await adminB.EditHiddenAsync(TypeEditHideAuction.Add, "missed");
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
        {
            while (await ExecuteAsync(database, "SELECT COUNT(*) FROM node_events;") is not 2L)
            {
                await Task.Delay(10, timeout.Token);
            }
        }

        await RecoverAsync(a);
        Assert.Equal(("Alex", "пока тебя не было", AccountStatus.Veteran), await listenerA.ReceiveChatAsync());
        Assert.Equal(["missed"], await listenerA.GetHiddenItemsAsync());
        Assert.Contains(a.Log.Lines, l => l.Contains("caught up on 1 chat lines of other nodes", StringComparison.Ordinal));
    }

    [PostgresFact]
    public async Task Chat_line_a_reachable_database_keeps_refusing_is_given_up_and_the_lines_behind_it_are_stored()
    {
        var database = await cluster.CreateDatabaseAsync();
        await using var rig = await AccountRig.StartAsync(Node(database, "a"));
        var a = rig.Server;
        await using var alex = await rig.LinkedAsync("Alex");
        await ExecuteAsync(database, "ALTER TABLE chat_lines ADD CONSTRAINT refused CHECK (text <> 'отвергнутая');");

        await alex.SayAsync("отвергнутая");
        Assert.Equal(("Alex", "отвергнутая", AccountStatus.Veteran), await alex.ReceiveChatAsync());
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20)))
        {
            while (!a.Log.Lines.Any(l => l.Contains("refused 10 times by a store that answers", StringComparison.Ordinal)))
            {
                a.Clock.Advance(a.Server.Options.DatabaseRetryInterval);
                await Task.Delay(10, timeout.Token);
            }
        }

        await alex.SayAsync("принятая");
        Assert.Equal(("Alex", "принятая", AccountStatus.Veteran), await alex.ReceiveChatAsync());
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
        {
            while (await ExecuteAsync(database, "SELECT COUNT(*) FROM chat_lines;") is not 1L)
            {
                await Task.Delay(10, timeout.Token);
            }
        }

        // Only the second line is in the history a new node starts from.
        await using var b = await TestServer.StartAsync(Node(database, "b"));
        await using var onB = await b.LoggedInAsync(TestServer.GuestKey);
        Assert.Equal(("Alex", "принятая", AccountStatus.Veteran), await onB.ReceiveChatAsync());
    }

    [PostgresFact]
    public async Task Chat_line_a_node_broadcast_but_never_stored_is_stored_by_its_next_start_and_only_once()
    {
        var database = await cluster.CreateDatabaseAsync();
        var folder = Directory.CreateTempSubdirectory("baraholka-journal-").FullName;
        try
        {
            await using (var rig = await AccountRig.StartAsync(o =>
            {
                Node(database, "a")(o);
                o.DataFolder = folder;
            }))
            {
                await using var alex = await rig.LinkedAsync("Alex");
                await ExecuteAsync(database, "ALTER TABLE chat_lines ADD CONSTRAINT refused CHECK (text <> 'в темноте');");
                await alex.SayAsync("в темноте");
                Assert.Equal(("Alex", "в темноте", AccountStatus.Veteran), await alex.ReceiveChatAsync());
                await rig.Server.Log.WaitForAsync("A chat line could not be stored");
            }

            // The node went down with the line heard but not in the database.
            await ExecuteAsync(database, "ALTER TABLE chat_lines DROP CONSTRAINT refused;");
            Assert.Equal(0L, await ExecuteAsync(database, "SELECT COUNT(*) FROM chat_lines;"));
            for (var start = 0; start < 2; start++)
            {
                await using var again = await TestServer.StartAsync(Node(database, "a"), folder);
                using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
                {
                    while (await ExecuteAsync(database, "SELECT COUNT(*) FROM chat_lines;") is not 1L)
                        await Task.Delay(10, timeout.Token);
                }

                await using var listener = await again.LoggedInAsync(TestServer.GuestKey);
                Assert.Equal(("Alex", "в темноте", AccountStatus.Veteran), await listener.ReceiveChatAsync());
            }

            Assert.Equal(1L, await ExecuteAsync(database, "SELECT COUNT(*) FROM chat_lines;"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [PostgresFact]
    public async Task When_the_walking_node_is_killed_another_walks_within_15_s_and_deals_reach_both_nodes()
    {
        var database = await cluster.CreateDatabaseAsync();
        // A market an hour a minute fast: lots come and go, so the deals keep changing.
        await using var market = await MarketSandbox.StartAsync(bargainRate: 0.2, speed: 60);
        const string Everything = """{"maxPercent":100,"minSales":0,"categories":[],"qualities":[]}""";
        var a = await ServerChild.StartAsync(null, [
            "--store", "Postgres", "--connection-string", database, "--node-id", "a", "--guest-key", TestServer.GuestKey, .. market.Switches(budget: 1200)]);
        await using var aScope = a;
        await UntilAsync(() => a.LogLines.Any(l => l.Contains("holds the walk's lease", StringComparison.Ordinal)), TimeSpan.FromSeconds(30), "node a never walked");
        await using var b = await TestServer.StartAsync(o =>
        {
            Node(database, "b")(o);
            market.Configure(o, budget: 1200);
            o.Clock = TimeProvider.System;
        });
        await using var onA = await DealWatcher.SubscribeAsync(a.EndPoint, Everything);
        await using var onB = await DealWatcher.SubscribeAsync(b.Server.EndPoint, Everything);

        // Found by a, heard by both: b only listens while a walks.
        await onA.UntilAsync(w => w.List.Count > 0);
        await onB.UntilAsync(w => w.List.Count > 0);
        Assert.False(b.Server.Market.Walks);

        await a.DisposeAsync(); // killed: no lease given up, a's subscribers cut off
        var killedAt = DateTime.UtcNow;
        await UntilAsync(() => b.Server.Market.Walks, TimeSpan.FromSeconds(15), "node b did not take over the walk within 15 s");
        var tookOver = DateTime.UtcNow - killedAt;

        // b's subscriber keeps hearing what b's walk finds, and a's, come back on b, gets its list.
        var heard = onB.Messages;
        await onB.UntilAsync(w => w.Messages > heard);
        await using var backOnB = await DealWatcher.SubscribeAsync(b.Server.EndPoint, Everything);
        await backOnB.UntilAsync(w => w.FullMessages == 1 && w.List.Count > 0);
        Assert.True(tookOver < TimeSpan.FromSeconds(15), $"took over after {tookOver.TotalSeconds:0.0} s");
    }

    private static async Task UntilAsync(Func<bool> condition, TimeSpan within, string failure)
    {
        var until = DateTime.UtcNow + within;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, failure);
            await Task.Delay(50);
        }
    }

    private static Action<ServerOptions> Node(string connectionString, string id, Uri? tokenUrl = null) => options =>
    {
        options.Store = ServerStoreKind.Postgres;
        options.ConnectionString = connectionString;
        options.NodeId = id;
        if (tokenUrl is not null)
        {
            AccountRig.Link(options, tokenUrl);
        }
    };

    /// Moves the node's clock on by its retry interval until its listener is back and caught up.
    private static async Task RecoverAsync(TestServer node)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (!node.Server.IsStoreReachable)
        {
            node.Clock.Advance(node.Server.Options.DatabaseRetryInterval);
            await Task.Delay(20, timeout.Token);
        }
    }

    private static async Task<object?> ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return await command.ExecuteScalarAsync();
    }

    private static async Task NotifyAsync(string connectionString, string payload)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT pg_notify(@channel, @payload);", connection);
        command.Parameters.AddWithValue("channel", PostgresServerStore.Channel);
        command.Parameters.AddWithValue("payload", payload);
        await command.ExecuteNonQueryAsync();
    }
}
