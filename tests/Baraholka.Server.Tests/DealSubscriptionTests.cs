using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

/// A subscriber's list as the walk's finds change it, on a server whose candidates the test
/// hands in (no game API): the lowest percents, the earlier end first, at most 200.
public sealed class DealSubscriptionTests
{
    private static readonly DateTime _end = new(2026, 1, 2, 0, 0, 0, DateTimeKind.Utc);

    private static Deal Deal(string item, long lot, long percent, int minutesToEnd = 60, int quality = 0, int sales = 10) => new()
    {
        ItemId = item,
        LotId = lot,
        Quality = quality,
        Amount = 1,
        BuyoutPrice = percent,
        PricePerPiece = percent,
        MedianPerPiece = 100,
        Percent = percent,
        Sales7d = sales,
        EndTime = _end.AddMinutes(minutesToEnd),
        SeenAt = _end.AddDays(-1),
    };

    private static string Subscription(int maxPercent = 100, int minSales = 0, string categories = "", string qualities = "") =>
        $$"""{"maxPercent":{{maxPercent}},"minSales":{{minSales}},"categories":[{{categories}}],"qualities":[{{qualities}}]}""";

    [Fact]
    public async Task A_list_keeps_the_200_lowest_percents_and_moves_the_next_up_when_one_leaves()
    {
        await using var server = await TestServer.StartAsync();
        var book = server.Server.Market.Book;
        await using var watcher = await DealWatcher.SubscribeAsync(server.Server.EndPoint, Subscription(maxPercent: 90));
        await watcher.UntilAsync(w => w.FullMessages == 1);
        Assert.Empty(watcher.List);

        // 250 lots of one item at 10..69 %, and one at 95 % that no 90 % subscription takes.
        List<Deal> lots = [.. Enumerable.Range(0, 250).Select(i => Deal("pst01", i, 10 + (i % 60), minutesToEnd: 250 - i)), Deal("pst01", 999, 95)];
        book.ReplaceItem("pst01", "weapon/pistol", lots);
        await watcher.UntilAsync(w => w.List.Count == 200);
        var expected = lots.Where(d => d.Percent <= 90).OrderBy(d => d.Percent).ThenBy(d => d.EndTime).Take(200).ToList();
        Assert.Equal(expected.Select(d => d.LotId).Order(), watcher.List.Select(d => d.LotId).Order());

        // The three cheapest sell: the next three move up, in one message.
        var messages = watcher.Messages;
        var sold = expected.Take(3).Select(d => d.LotId).ToHashSet();
        book.ReplaceItem("pst01", "weapon/pistol", [.. lots.Where(d => !sold.Contains(d.LotId))]);
        var next = lots.Where(d => d.Percent <= 90 && !sold.Contains(d.LotId)).OrderBy(d => d.Percent).ThenBy(d => d.EndTime).Take(200).ToList();
        await watcher.UntilAsync(w => w.Messages == messages + 1);
        Assert.Equal(next.Select(d => d.LotId).Order(), watcher.List.Select(d => d.LotId).Order());

        // A later subscriber gets the same list whole.
        await using var later = await DealWatcher.SubscribeAsync(server.Server.EndPoint, Subscription(maxPercent: 90));
        await later.UntilAsync(w => w.FullMessages == 1);
        Assert.Equal(next.Select(d => d.LotId).Order(), later.List.Select(d => d.LotId).Order());
    }

    [Theory]
    [InlineData("\"weapon\"", "", 50, 0, new[] { "pistol", "rifle" })]
    [InlineData("\"weapon/rifle\"", "", 50, 0, new[] { "rifle" })]
    [InlineData("", "2", 50, 0, new[] { "art-q2" })]
    [InlineData("", "", 30, 0, new[] { "pistol" })]
    [InlineData("", "", 50, 11, new[] { "rifle" })]
    public async Task A_subscription_takes_what_its_categories_qualities_percent_and_sales_allow(string categories, string qualities, int maxPercent, int minSales, string[] expected)
    {
        await using var server = await TestServer.StartAsync();
        var book = server.Server.Market.Book;
        book.ReplaceItem("pistol", "weapon/pistol", [Deal("pistol", 1, 30)]);
        book.ReplaceItem("rifle", "weapon/rifle", [Deal("rifle", 1, 40, sales: 12)]);
        book.ReplaceItem("weaponry", "weaponry", [Deal("weaponry", 1, 90)]);
        book.ReplaceItem("art-q2", "artefact/thermal", [Deal("art-q2", 1, 45, quality: 2)]);

        await using var watcher = await DealWatcher.SubscribeAsync(server.Server.EndPoint, Subscription(maxPercent, minSales, categories, qualities));
        await watcher.UntilAsync(w => w.FullMessages == 1);

        Assert.Equal(expected.Order(), watcher.List.Select(d => d.ItemId).Order());
    }

    [Fact]
    public async Task A_bad_subscription_is_logged_and_leaves_the_one_before_in_place()
    {
        await using var server = await TestServer.StartAsync();
        server.Server.Market.Book.ReplaceItem("pistol", "weapon/pistol", [Deal("pistol", 1, 30)]);
        await using var watcher = await DealWatcher.SubscribeAsync(server.Server.EndPoint, Subscription(maxPercent: 50));
        await watcher.UntilAsync(w => w.FullMessages == 1 && w.List.Count == 1);

        foreach (var bad in new[] { Subscription(maxPercent: 0), Subscription(maxPercent: 101), Subscription(minSales: 1001), "not json", Subscription(categories: "\"\"") })
        {
            await watcher.SubscribeAgainAsync(bad);
        }

        await server.Log.WaitForAsync("deal subscription refused");
        await watcher.SubscribeAgainAsync(Subscription(maxPercent: 50, minSales: 0, categories: "\"weapon\""));
        await watcher.UntilAsync(w => w.FullMessages == 2);
        // Five refused within a second: one line, which counts the rest on the next.
        Assert.Single(server.Log.Lines, l => l.Contains("deal subscription refused", StringComparison.Ordinal));

        // The subscription in place still hears what changes.
        server.Server.Market.Book.ReplaceItem("pistol", "weapon/pistol", []);
        await watcher.UntilAsync(w => w.List.Count == 0);
        Assert.Equal(2, watcher.FullMessages);
    }
}
