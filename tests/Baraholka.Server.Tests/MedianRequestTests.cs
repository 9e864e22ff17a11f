using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

/// Message 11 over a real socket: the week's median per piece of each named item from the
/// market store, and a plain "none" from a server that keeps no sales.
public sealed class MedianRequestTests
{
    private static Task Ask(TestClient client, string json) => client.SendAsync(ClientPacketId.GetMedians, p => p.Write(json));

    [Fact]
    public async Task Medians_cover_the_last_week_per_piece_once_per_item_and_a_bad_request_is_dropped()
    {
        await using var market = await MarketSandbox.StartAsync();
        await using var server = await TestServer.StartAsync(o =>
        {
            market.Configure(o, budget: 1);
            o.Clock = TimeProvider.System;
        });
        var now = DateTimeOffset.UtcNow;
        long Ago(double days) => (now - TimeSpan.FromDays(days)).ToUnixTimeMilliseconds();
        // Per piece 300, 100 and 250 this week; the 9,999 of eight days ago is too old.
        await server.Server.Store.AddSalesAsync("zz-med", [new(Ago(1), 300, 1, 0), new(Ago(2), 100, 1, 0), new(Ago(6.5), 500, 2, 0), new(Ago(8), 9999, 1, 0)]);
        await using var client = await TestClient.ConnectAsync(server.Server.EndPoint);
        await client.LoginAsync(TestServer.GuestKey);

        await Ask(client, """{"items":["zz-med",""]}""");
        await Ask(client, """{"items":["zz-med","zz-none","zz-med"]}""");
        var (answer, ack) = await client.ReceiveAsync<MedianAnswer>(ServerPacketId.Medians);
        await client.AcknowledgeAsync(ack);

        Assert.True(answer.Available);
        var entry = Assert.Single(answer.Medians);
        Assert.Equal(("zz-med", 250L, 3), (entry.Item, entry.Median, entry.Sales));
        Assert.InRange(answer.AtMs, now.ToUnixTimeMilliseconds() - 60_000, now.ToUnixTimeMilliseconds() + 60_000);
        Assert.Contains(server.Log.Lines, l => l.Contains("median request refused: an item id is empty", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"items":["a"]}""")]
    [InlineData("""{"items":[]}""")]
    public async Task A_server_without_the_market_service_answers_that_it_has_none(string request)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await TestClient.ConnectAsync(server.Server.EndPoint);
        await client.LoginAsync(TestServer.GuestKey);

        await Ask(client, request);
        var (answer, _) = await client.ReceiveAsync<MedianAnswer>(ServerPacketId.Medians);

        Assert.False(answer.Available);
        Assert.Empty(answer.Medians);
    }
}
