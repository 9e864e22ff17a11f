using Baraholka.Market;

namespace Baraholka.App.Tests.Barter;

public sealed class BarterFiguresTests
{
    // Medians per piece and the sales behind them; "nut" and "gone" have none.
    private static readonly Dictionary<string, ItemMedian> Medians = new(StringComparer.Ordinal)
    {
        ["bolt"] = new(100, 5),
        ["wire"] = new(250, 2),
        ["gun"] = new(2000, 8),
    };

    private static ItemMedian? Median(string item) => Medians.TryGetValue(item, out var m) ? m : null;

    // Worked by hand: cost = money + Σ amount × median, profit = gun's 2000 − cost, margin =
    // profit / 2000. Sleeves have no price, so an offer that costs any has no profit.
    public static TheoryData<string, long, long, (string, long)[], long?, int?, long?, int, long?, double?> Offers => new()
    {
        { "gun", 1000, 0, [("bolt", 3), ("wire", 2)], 1800, 2, 2000, 8, 200, 10.0 },
        { "gun", 0, 0, [("bolt", 4)], 400, 5, 2000, 8, 1600, 80.0 },
        { "gun", 0, 12, [("bolt", 1)], 100, 5, 2000, 8, null, null },
        { "gun", 0, 0, [("wire", 1)], 250, 2, 2000, 8, 1750, 87.5 },
        { "gun", 500, 0, [("nut", 1), ("bolt", 1)], null, 5, 2000, 8, null, null },
        { "gone", 3000, 0, [], 3000, null, null, 0, null, null },
        { "gun", 2500, 0, [], 2500, null, 2000, 8, -500, -25.0 },
        { "gun", long.MaxValue, 0, [("bolt", 2)], null, 5, 2000, 8, null, null },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void An_offer_at_todays_prices_matches_the_hand_worked_figures(
        string item, long money, long sleeves, (string, long)[] parts, long? cost, int? costSales, long? value, int valueSales, long? profit, double? margin)
    {
        var figures = BarterFigures.Of(money, sleeves, parts, item, Median);

        Assert.Equal(new BarterFigures(money, sleeves, cost, costSales, value, valueSales, profit, margin), figures);
    }
}
