using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

public sealed class FailedLoginTests
{
    [Fact]
    public async Task Three_wrong_keys_close_the_connection_after_the_third_answer()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(TypeRequestLogin.Fail, (await client.LoginAsync($"wrong-{i}")).RequestLogin);
        }

        Assert.True(await client.WaitClosedAsync());
        await server.Log.WaitForAsync("Connection 1 closing: \"3 failed logins\"");
    }

    [Fact]
    public async Task Past_three_failures_an_address_waits_twice_as_long_each_time_until_a_success()
    {
        // The clock advances by 11 seconds during the last connection's waits alone, so a long
        // deadline keeps it from being closed for another reason.
        await using var server = await TestServer.StartAsync(o => o.LoginDeadline = TimeSpan.FromHours(1));
        await using (var first = await server.ConnectAsync())
        {
            for (var i = 0; i < 3; i++)
            {
                Assert.Equal(TypeRequestLogin.Fail, (await first.LoginAsync("wrong")).RequestLogin);
                Assert.True(server.Clock.NoDelayPending());
            }
        }

        var waits = new List<int>();
        // Each connection allows three failures, so six more need two connections. The waits keep
        // growing across them because failures are counted by address.
        for (var connection = 0; connection < 2; connection++)
        {
            await using var client = await server.ConnectAsync();
            for (var i = 0; i < 3; i++)
            {
                await client.SendAsync(ClientPacketId.Login, p => p.Write("wrong"));
                // The delay must be set before the clock moves. Advancing first would leave the
                // answer waiting for time that never comes.
                var wait = await server.Clock.NextDelayAsync();
                waits.Add((int)wait.TotalMilliseconds);
                server.Clock.Advance(wait);
                var answer = await client.ReceiveSkippingCountAsync();
                Assert.Equal(ServerPacketId.LoginRequest, answer.Id);
            }
        }

        // Failures 4 to 9 of the address: the wait doubles from 250 ms, and the last would be 8000
        // but is capped at 5000.
        Assert.Equal([250, 500, 1000, 2000, 4000, 5000], waits);

        // A success from the address starts it over: the next wrong key is answered at once.
        await using var typo = await server.LoggedInAsync(TestServer.GuestKey);
        Assert.Equal(TypeRequestLogin.Fail, (await typo.LoginAsync("wrong")).RequestLogin);
        Assert.True(server.Clock.NoDelayPending());

        // Ten failures within a minute: one line for the address, and never the key.
        Assert.Single(server.Log.Lines, l => l.Contains("Login refused from \"127.0.0.1\"", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("wrong", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Wrong_keys_on_parallel_connections_from_one_address_wait_in_one_queue()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.LoginDeadline = TimeSpan.FromHours(1);
            o.FailedLoginsAnsweredAtOnce = 0;
        });
        var clients = new List<TestClient>();
        try
        {
            for (var i = 0; i < 6; i++)
            {
                clients.Add(await server.ConnectAsync());
            }

            await Task.WhenAll(clients.Select(c => c.SendAsync(ClientPacketId.Login, p => p.Write("wrong"))));
            // One connection's waits would be 250, 500, 1000, 2000, 4000 and 5000 ms; six connections
            // side by side get no answer sooner than that one connection would have.
            var due = await server.Clock.PendingDelaysAsync(6);
            Assert.Equal([250, 750, 1750, 3750, 7750, 12750], due.Select(d => (int)d.TotalMilliseconds));

            // Each step of the clock lets exactly one more answer go.
            var elapsed = TimeSpan.Zero;
            for (var answered = 1; answered <= due.Count; answered++)
            {
                server.Clock.Advance(due[answered - 1] - elapsed);
                elapsed = due[answered - 1];
                Assert.Equal(due.Count - answered, server.Clock.PendingDelayCount());
            }

            foreach (var client in clients)
            {
                Assert.Equal(TypeRequestLogin.Fail, (await client.ReceiveAsync<RequestLoginData>(ServerPacketId.LoginRequest)).Record.RequestLogin);
            }
        }
        finally
        {
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task The_address_table_forgets_the_address_that_failed_longest_ago_when_full()
    {
        var options = new ServerOptions { MaxFailedLoginAddresses = 2, Clock = new FakeTimeProvider() };
        var throttle = new LoginThrottle(options);
        var a = System.Net.IPAddress.Parse("10.0.0.1");
        var b = System.Net.IPAddress.Parse("10.0.0.2");
        var c = System.Net.IPAddress.Parse("10.0.0.3");
        for (var i = 0; i < 4; i++)
        {
            throttle.OnFailure(a);
        }

        throttle.OnFailure(b);
        throttle.OnFailure(c); // a failed longest ago: forgotten

        Assert.Equal(2, throttle.Count);
        Assert.Equal(1, throttle.OnFailure(a).InARow);
        Assert.Equal(2, throttle.OnFailure(c).InARow);
    }
}
