using System.Text.Json.Nodes;
using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

/// The market service against the sandbox's game API, on real clocks: the sandbox's market stands
/// still while the walk reads it, so the test can work out every deal again from the same replies.
public sealed class MarketServiceTests
{
    private const int MaxPercent = 80;
    private const int MinSales = 3;

    [Fact]
    public async Task After_a_sweep_every_deal_sent_is_true_to_the_sandboxs_history_and_none_is_missing()
    {
        await using var market = await MarketSandbox.StartAsync();
        await using var server = await TestServer.StartAsync(o =>
        {
            market.Configure(o, budget: 240);
            o.Clock = TimeProvider.System;
        });
        await using var all = await DealWatcher.SubscribeAsync(server.Server.EndPoint, $$"""{"maxPercent":{{MaxPercent}},"minSales":{{MinSales}},"categories":[],"qualities":[]}""");
        await using var weapons = await DealWatcher.SubscribeAsync(server.Server.EndPoint, $$"""{"maxPercent":{{MaxPercent}},"minSales":{{MinSales}},"categories":["weapon"],"qualities":[]}""");
        await using var qualityTwo = await DealWatcher.SubscribeAsync(server.Server.EndPoint, $$"""{"maxPercent":{{MaxPercent}},"minSales":{{MinSales}},"categories":["artefact"],"qualities":[2]}""");

        await UntilAsync(() => server.Server.Market.Walker is { Sweeps: >= 1 }, server);
        await Task.Delay(500);
        var requestsPerMinute = await market.RequestsPerMinuteAsync();
        var sweepRequests = server.Server.Market.Walker!.LastSweepRequests;
        await server.Server.StopAsync();

        var expected = await ExpectedDealsAsync(market, all.List);
        Assert.NotEmpty(expected);
        AssertSameDeals(expected, all.List);
        AssertSameDeals([.. expected.Where(d => d.Category.StartsWith("weapon/", StringComparison.Ordinal))], weapons.List);
        AssertSameDeals([.. expected.Where(d => d.Category.StartsWith("artefact/", StringComparison.Ordinal) && d.Deal.Quality == 2)], qualityTwo.List);
        Assert.All([all, weapons, qualityTwo], w => Assert.Equal(1, w.FullMessages));

        // The budget held in every clock minute, by the sandbox's own count.
        Assert.All(requestsPerMinute, count => Assert.InRange(count, 1, 240));
        Assert.True(sweepRequests >= MarketSandbox.Items.Length * 2, $"a sweep took {sweepRequests} requests");
        Assert.Contains(server.Log.Lines, l => l.Contains("Market: sweep 1 of 8 items", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains(MarketSandbox.ClientSecret, StringComparison.Ordinal));
    }

    /// Waits for the walk, which keeps to its budget in real time: a minute at most here.
    private static async Task UntilAsync(Func<bool> condition, TestServer server)
    {
        var until = DateTime.UtcNow.AddSeconds(90);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "the walk did not get there in time:\n" + string.Join("\n", server.Log.Lines.TakeLast(30)));
            await Task.Delay(50);
        }
    }

    private static void AssertSameDeals(List<(Deal Deal, string Category)> expected, List<Deal> sent)
    {
        var want = expected.ToDictionary(d => (d.Deal.ItemId, d.Deal.LotId), d => d.Deal);
        var got = sent.ToDictionary(d => (d.ItemId, d.LotId));
        Assert.Equal(want.Keys.Order(), got.Keys.Order());
        foreach (var (key, deal) in want)
        {
            var claimed = got[key];
            Assert.Equal(deal with { SeenAt = claimed.SeenAt }, claimed);
        }
    }

    /// The deals worked out from the sandbox's replies alone: each lot's price per piece against
    /// the median of the sales of its item and quality in the week before the item was read.
    private static async Task<List<(Deal Deal, string Category)>> ExpectedDealsAsync(MarketSandbox market, List<Deal> sent)
    {
        var deals = new List<(Deal, string)>();
        foreach (var (item, category) in MarketSandbox.Items)
        {
            var seenAt = sent.FirstOrDefault(d => d.ItemId == item)?.SeenAt ?? DateTime.UtcNow;
            var sales = (await market.HistoryAsync(item))
                .Where(s => MarketSandbox.Time(s["time"]) >= seenAt.AddDays(-7) && MarketSandbox.Time(s["time"]) <= seenAt)
                .GroupBy(MarketSandbox.Quality)
                .ToDictionary(g => g.Key, g => g.ToList());
            foreach (var lot in await market.LotsAsync(item))
            {
                var amount = lot["amount"]!.GetValue<long>();
                var buyout = lot["buyoutPrice"]!.GetValue<long>();
                var quality = MarketSandbox.Quality(lot);
                if (buyout <= 0 || amount <= 0 || !sales.TryGetValue(quality, out var ofQuality))
                {
                    continue;
                }

                var median = Median([.. ofQuality.Where(s => s["amount"]!.GetValue<long>() > 0).Select(s => s["price"]!.GetValue<long>() / s["amount"]!.GetValue<long>())]);
                var perPiece = buyout / amount;
                if (median <= 0 || perPiece * 100 > MaxPercent * median || ofQuality.Count < MinSales)
                {
                    continue;
                }

                deals.Add((new Deal
                {
                    ItemId = item,
                    LotId = lot["id"]!.GetValue<long>(),
                    Quality = quality,
                    Amount = amount,
                    BuyoutPrice = buyout,
                    PricePerPiece = perPiece,
                    MedianPerPiece = median,
                    Percent = perPiece * 100 / median,
                    Sales7d = ofQuality.Count,
                    EndTime = MarketSandbox.Time(lot["endTime"]),
                }, category));
            }
        }

        // The list holds the 200 lowest percents, the earlier end first among equals.
        return [.. deals.OrderBy(d => d.Item1.Percent).ThenBy(d => d.Item1.EndTime).Take(200)];
    }

    /// The middle price, or the mean of the two middle ones rounded down.
    private static long Median(List<long> prices)
    {
        if (prices.Count == 0)
        {
            return 0;
        }

        prices.Sort();
        var middle = prices.Count / 2;
        return prices.Count % 2 == 1 ? prices[middle] : (prices[middle - 1] + prices[middle]) / 2;
    }
}
