using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Baraholka.Sandbox.Tests.GameApi;

public sealed class BargainTests
{
    private static async Task<Dictionary<long, JsonObject>> LotsAsync(double rate, string item)
    {
        await using var rig = await MarketRig.StartAsync(api => api with
        {
            BargainRate = rate,
            FixedLotCounts = new Dictionary<string, int>(StringComparer.Ordinal) { [item] = 300 },
        });
        return (await rig.AllLotsAsync(item)).ToDictionary(lot => lot["id"]!.GetValue<long>());
    }

    [Fact]
    public async Task Bargains_are_lots_at_about_half_the_usual_price_and_follow_the_seed()
    {
        const string item = "item-00";
        var plain = await LotsAsync(0, item);
        var bargains = await LotsAsync(0.3, item);
        var again = await LotsAsync(0.3, item);

        // The same seed and rate give the same lots, and another rate other ones.
        Assert.Equal(bargains.Keys.Order(), again.Keys.Order());
        Assert.All(bargains, pair => Assert.Equal(pair.Value.ToJsonString(), again[pair.Key].ToJsonString()));

        // Every lot a bargain: listed at 40–80 % of the item's level, where plain lots ask 100–135 %
        // of it give or take the noise, so the typical price per piece drops by about half.
        var all = await LotsAsync(1, item);
        Assert.InRange(MedianPerPiece(all.Values) / MedianPerPiece(plain.Values), 0.3, 0.75);
        Assert.NotEqual(plain.Count, bargains.Count(pair => plain.TryGetValue(pair.Key, out var lot) && lot.ToJsonString() == pair.Value.ToJsonString()));
    }

    private static double MedianPerPiece(IEnumerable<JsonObject> lots)
    {
        var prices = lots.Select(lot => lot["buyoutPrice"]!.GetValue<long>() / (double)lot["amount"]!.GetValue<int>()).Order().ToList();
        return prices[prices.Count / 2];
    }

    [Fact]
    public async Task Admin_requests_count_each_clients_requests_per_minute()
    {
        await using var rig = await MarketRig.StartAsync(admin: true);
        for (var i = 0; i < 3; i++)
            (await rig.GetAsync("RU/auction/item-00/lots")).Response.Dispose();
        rig.Clock.Advance(TimeSpan.FromMinutes(1));
        (await rig.GetAsync("RU/auction/item-00/history")).Response.Dispose();
        using (var stranger = new HttpClient { BaseAddress = rig.Sandbox.BaseAddress })
        {
            stranger.DefaultRequestHeaders.Add("Client-Id", "someone-else");
            (await stranger.GetAsync("RU/auction/item-00/lots")).Dispose();
        }

        using var request = new HttpRequestMessage(HttpMethod.Get, "admin/requests");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", rig.Sandbox.AdminToken);
        using var reply = await rig.Http.SendAsync(request);
        var clients = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["clients"]!.AsArray();

        var counts = clients.ToDictionary(
            c => c!["clientId"]!.GetValue<string>(),
            c => c!["minutes"]!.AsArray().Select(m => (m!["minute"]!.GetValue<string>(), m["requests"]!.GetValue<int>())).ToList());
        Assert.Equal([("2030-03-01T12:00:00Z", 3), ("2030-03-01T12:01:00Z", 1)], counts[MarketRig.Id]);
        Assert.Equal([("2030-03-01T12:01:00Z", 1)], counts["someone-else"]);
        Assert.DoesNotContain(MarketRig.Secret, clients.ToJsonString(), StringComparison.Ordinal);
    }
}
