using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

public sealed class UnauthenticatedLimitTests
{
    [Fact]
    public async Task An_address_holds_sixteen_connections_without_a_login_and_a_login_frees_a_place()
    {
        // Every wrong key is answered at once: an answer shows that its connection is being served.
        await using var server = await TestServer.StartAsync(o => o.FailedLoginsAnsweredAtOnce = 100);
        var waiting = new List<TestClient>();
        try
        {
            for (var i = 0; i < 16; i++)
            {
                var client = await server.ConnectAsync();
                waiting.Add(client);
                Assert.Equal(TypeRequestLogin.Fail, (await client.LoginAsync("wrong")).RequestLogin);
            }

            await using (var seventeenth = await server.ConnectAsync())
            {
                Assert.True(await seventeenth.WaitClosedAsync());
            }

            await server.Log.WaitForAsync("16 connections from there have not logged in");

            Assert.Equal(TypeRequestLogin.Complete, (await waiting[0].LoginAsync(TestServer.GuestKey)).RequestLogin);
            await using var next = await server.ConnectAsync();
            Assert.Equal(TypeRequestLogin.Complete, (await next.LoginAsync(TestServer.GuestKey)).RequestLogin);

            // A connection that goes away frees its place too.
            await waiting[1].DisposeAsync();
            await server.UntilAsync(s => s.ConnectionCount == 16);
            await using var after = await server.ConnectAsync();
            Assert.Equal(TypeRequestLogin.Fail, (await after.LoginAsync("wrong")).RequestLogin);
        }
        finally
        {
            foreach (var client in waiting)
            {
                await client.DisposeAsync();
            }
        }
    }
}
