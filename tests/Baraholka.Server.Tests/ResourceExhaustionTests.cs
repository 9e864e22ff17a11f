using System.Net.Sockets;
using Baraholka.Protocol;
using Baraholka.Tests;

namespace Baraholka.Server.Tests;

/// The server as its own process, pushed to the limits of its descriptors and memory.
public sealed class ResourceExhaustionTests
{
    private const long MiB = 1024 * 1024;

    [UnixFact]
    public async Task Past_its_descriptor_limit_the_server_refuses_the_excess_cleanly_and_stays_up()
    {
        // All 400 come from 127.0.0.1 without a login: the per-address bound is lifted, so that the
        // descriptor limit is what refuses them.
        await using var server = await ServerChild.StartAsync(256, "--Server:LoginDeadline", "00:05:00", "--Server:MaxUnauthenticatedPerAddress", "1000");
        var clients = new List<TestClient>();
        string[] outcomes;
        try
        {
            for (var i = 0; i < 400; i++)
            {
                clients.Add(await server.ConnectAsync());
            }

            outcomes = await Task.WhenAll(clients.Select(LoginOutcomeAsync));
        }
        finally
        {
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
        }

        var served = outcomes.Count(o => o == "served");
        Assert.True(served is > 0 and < 256, $"{served} served");
        Assert.Equal(400 - served, outcomes.Count(o => o == "refused"));
        Assert.False(server.HasExited);
        Assert.Equal("served", await FreshLoginAsync(server));
        var log = server.LogLines.ToList();
        Assert.Contains(log, l => l.Contains("Descriptor limit 256", StringComparison.Ordinal));
        Assert.InRange(log.Count(l => l.Contains("Connection refused", StringComparison.Ordinal) || l.Contains("Accepting", StringComparison.Ordinal)), 1, 10);
        Assert.True(log.Count < served + 30, $"{log.Count} log lines for {served} logins");
    }

    [UnixFact]
    public async Task Memory_held_by_unfinished_messages_comes_back_after_their_connections_close()
    {
        await using var server = await ServerChild.StartAsync(null, "--Server:MaxBufferedBytes", (128 * MiB).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("served", await FreshLoginAsync(server));
        var start = server.ResidentBytes();
        // 200 frames announced at 1 MiB with their last byte missing: 200 MiB held, over the budget.
        var unfinished = UnfinishedMessageTests.HiddenListRequest((int)MiB)[..^1];
        var clients = new List<TestClient>();
        try
        {
            for (var i = 0; i < 200; i++)
            {
                var client = await server.ConnectAsync();
                clients.Add(client);
                Assert.Equal(TypeRequestLogin.Complete, (await client.LoginAsync(ServerChild.GuestKey)).RequestLogin);
            }

            await Task.WhenAll(clients.Select(async c =>
            {
                try
                {
                    await c.SendRawAsync(unfinished).WaitAsync(TimeSpan.FromSeconds(30));
                }
                catch (SocketException)
                {
                    // Cut for holding the most while it sent: what it sent is dropped as well.
                }
            }));

            // Sent is not yet read: hold the connections until the server has taken in a good part
            // of it (or a bounded wait is over), else it would read and drop one close at a time.
            using var reading = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            while (server.ResidentBytes() < start + 96 * MiB && !reading.IsCancellationRequested)
            {
                await Task.Delay(50, CancellationToken.None);
            }
        }
        finally
        {
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
        }

        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var resident = server.ResidentBytes();
        while (resident > start + 64 * MiB && !wait.IsCancellationRequested)
        {
            await Task.Delay(200, CancellationToken.None);
            resident = server.ResidentBytes();
        }

        Assert.True(resident <= start + 64 * MiB, $"resident {resident / MiB} MiB, {start / MiB} MiB at start");
        Assert.Equal("served", await FreshLoginAsync(server));
    }

    private static async Task<string> LoginOutcomeAsync(TestClient client)
    {
        try
        {
            return (await client.LoginAsync(ServerChild.GuestKey)).RequestLogin == TypeRequestLogin.Complete ? "served" : "failed";
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            return "refused";
        }
    }

    /// A new connection's guest login; retried within a bounded wait while closed connections are still being let go.
    private static async Task<string> FreshLoginAsync(ServerChild server)
    {
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            await using var client = await server.ConnectAsync();
            var outcome = await LoginOutcomeAsync(client);
            if (outcome == "served" || wait.IsCancellationRequested)
            {
                return outcome;
            }

            await Task.Delay(100, CancellationToken.None);
        }
    }
}
