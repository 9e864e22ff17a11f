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

    [Fact]
    public async Task A_node_told_to_wait_for_its_first_subscriber_walks_only_once_one_came()
    {
        await using var market = await MarketSandbox.StartAsync();
        await using var server = await TestServer.StartAsync(o =>
        {
            market.Configure(o, budget: 6000);
            o.MarketWalkOnFirstSubscriber = true;
            o.Clock = TimeProvider.System;
        });
        await Task.Delay(1000);
        // No walker, and the sandbox has no client that asked it anything.
        Assert.Null(server.Server.Market.Walker);
        await Assert.ThrowsAsync<InvalidOperationException>(market.RequestsPerMinuteAsync);

        await using var watcher = await DealWatcher.SubscribeAsync(server.Server.EndPoint, """{"maxPercent":80,"minSales":0,"categories":[],"qualities":[]}""");
        await UntilAsync(() => server.Server.Market.Walker is { Sweeps: >= 1 }, server);
        Assert.NotEmpty(await market.RequestsPerMinuteAsync());
    }

    [Fact]
    public async Task A_restart_goes_on_from_the_sales_it_kept_and_keeps_each_sale_once()
    {
        await using var market = await MarketSandbox.StartAsync();
        var folder = Path.Combine(Path.GetTempPath(), "baraholka-server-" + Guid.NewGuid().ToString("N"));
        try
        {
            long firstRequests;
            int kept;
            await using (var first = await TestServer.StartAsync(o => { market.Configure(o, budget: 6000); o.Clock = TimeProvider.System; }, folder))
            {
                await UntilAsync(() => first.Server.Market.Walker is { Sweeps: >= 1 }, first);
                firstRequests = first.Server.Market.Walker!.LastSweepRequests;
                await first.Server.StopAsync();
            }

            kept = await CountSalesAsync(folder);

            Assert.True(kept > 0);
            await using var second = await TestServer.StartAsync(o => { market.Configure(o, budget: 6000); o.Clock = TimeProvider.System; }, folder);
            await second.Log.WaitForAsync($"{kept} sales of the last week kept from before");
            await UntilAsync(() => second.Server.Market.Walker is { Sweeps: >= 1 }, second);
            var secondRequests = second.Server.Market.Walker!.LastSweepRequests;
            await second.Server.StopAsync();

            // Its history reading stopped where the kept sales begin, and added none twice.
            Assert.True(secondRequests <= firstRequests, $"{secondRequests} requests after the restart, {firstRequests} before");
            await second.DisposeAsync();
            Assert.Equal(kept, await CountSalesAsync(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_429_from_the_game_api_is_waited_out_until_its_reset()
    {
        // The API's own limit is far below the budget: ten requests in each two seconds.
        await using var market = await MarketSandbox.StartAsync(rateLimit: 10, rateWindow: TimeSpan.FromSeconds(2));
        // Another user of the same pair has spent the window: the walk's first request is refused.
        await market.SpendWindowAsync(10);
        await using var server = await TestServer.StartAsync(o => { market.Configure(o, budget: 6000); o.Clock = TimeProvider.System; });
        var started = DateTime.UtcNow;
        await UntilAsync(() => server.Server.Market.Walker is { Sweeps: >= 1 }, server);
        var windows = (int)Math.Ceiling((DateTime.UtcNow - started).TotalSeconds / 2);

        // One refusal a window at most: after a 429, or a reply with nothing remaining, nothing goes
        // out before the window's reset.
        var waits = server.Log.Lines.Count(l => l.Contains("Game API: too many requests; waiting until", StringComparison.Ordinal));
        Assert.InRange(waits, 1, windows + 1);
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("still too many requests", StringComparison.Ordinal) || l.Contains("failed:", StringComparison.Ordinal));
    }

    private static async Task<int> CountSalesAsync(string folder)
    {
        await using var store = await SqliteServerStore.OpenAsync(folder);
        var count = 0;
        foreach (var (item, _) in MarketSandbox.Items)
        {
            count += (await store.GetSalesAsync(item, 0)).Count;
        }

        return count;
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
