using System.Globalization;
using System.Text.Json;

namespace Baraholka.Sandbox.Tests.GameApi;

public sealed class RateLimitTests
{
    private static long Header(HttpResponseMessage response, string name) =>
        long.Parse(response.Headers.GetValues(name).Single(), CultureInfo.InvariantCulture);

    [Fact]
    public async Task Requests_past_the_limit_get_429_until_the_window_resets()
    {
        await using var rig = await MarketRig.StartAsync(api => api with { RateLimit = 5, RateWindow = TimeSpan.FromSeconds(30) });
        var now = rig.Clock.GetUtcNow().ToUnixTimeMilliseconds();

        var remaining = new List<long>();
        long reset = 0;
        for (var i = 0; i < 5; i++)
        {
            // Errors count too: the limit is on requests, whatever they ask for.
            var (status, _, response) = await rig.GetAsync(i == 2 ? "RU/auction/not-an-item/lots" : "RU/auction/item-01/lots");
            using (response)
            {
                Assert.Equal(i == 2 ? 404 : 200, status);
                Assert.Equal(5, Header(response, "x-ratelimit-limit"));
                remaining.Add(Header(response, "x-ratelimit-remaining"));
                reset = Header(response, "x-ratelimit-reset");
            }
        }

        var refused = await rig.GetAsync("RU/auction/item-01/history");
        using (refused.Response)
        {
            Assert.Equal(429, refused.Status);
            Assert.Equal(JsonValueKind.String, JsonDocument.Parse(refused.Body).RootElement.GetProperty("error").ValueKind);
            Assert.Equal(0, Header(refused.Response, "x-ratelimit-remaining"));
            Assert.Equal(reset, Header(refused.Response, "x-ratelimit-reset"));
        }

        Assert.Equal([4, 3, 2, 1, 0], remaining);
        Assert.Equal(now + 30_000, reset);

        rig.Clock.SetUtcNow(DateTimeOffset.FromUnixTimeMilliseconds(reset));
        var again = await rig.GetAsync("RU/auction/item-01/lots");
        using (again.Response)
        {
            Assert.Equal(200, again.Status);
            Assert.Equal(4, Header(again.Response, "x-ratelimit-remaining"));
            Assert.True(Header(again.Response, "x-ratelimit-reset") > reset);
        }

        Assert.Single(rig.Logs.Warnings, line => line.Message.Contains("429", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_client_without_the_pair_has_a_window_of_its_own()
    {
        await using var rig = await MarketRig.StartAsync(api => api with { RateLimit = 2 });
        using var stranger = new HttpClient { BaseAddress = rig.Sandbox.BaseAddress };
        for (var i = 0; i < 3; i++)
        {
            using var response = await stranger.GetAsync("RU/auction/item-01/lots");
            // Requests turned down with 401 still use up the stranger's window of two, so the
            // third gets 429.
            Assert.Equal(i < 2 ? 401 : 429, (int)response.StatusCode);
        }

        var (status, _, own) = await rig.GetAsync("RU/auction/item-01/lots");
        using (own)
        {
            Assert.Equal(200, status);
            // Shows that the stranger's three requests took nothing from the rig's window: 2 - 1 =
            // 1 is left.
            Assert.Equal(1, Header(own, "x-ratelimit-remaining"));
        }
    }
}
