using System.Text.Json.Nodes;

namespace Baraholka.Sandbox.Tests.GameApi;

public sealed class LotPagingTests
{
    public static TheoryData<string, string, int> Orders()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var sort in new[] { "time_created", "time_left", "current_price", "buyout_price" })
        {
            foreach (var order in new[] { "asc", "desc" })
            {
                data.Add(sort, order, 20);
            }
        }

        // Pages of 7 end between equal prices more often than pages of 20 do.
        data.Add("current_price", "asc", 7);
        data.Add("buyout_price", "desc", 7);
        return data;
    }

    [Theory]
    [MemberData(nameof(Orders))]
    public async Task Pages_of_one_order_hold_every_lot_once_in_that_order(string sort, string order, int limit)
    {
        await using var rig = await MarketRig.StartAsync();
        var (item, total) = await rig.BusiestAsync();
        Assert.True(total >= 100, $"busiest item holds only {total} lots");

        var lots = new List<JsonObject>();
        for (var offset = 0; offset < total + limit; offset += limit)
        {
            var page = await rig.GetJsonAsync($"RU/auction/{item}/lots?offset={offset}&limit={limit}&sort={sort}&order={order}");
            Assert.Equal(total, page["total"]!.GetValue<int>());
            lots.AddRange(page["lots"]!.AsArray().Select(lot => lot!.AsObject()));
        }

        Assert.Equal(total, lots.Count);
        Assert.Equal(total, lots.Select(lot => lot["id"]!.GetValue<long>()).Distinct().Count());
        AssertInOrder(lots, sort, order);
    }

    [Theory]
    [InlineData(1.5)]
    [InlineData(1_200)]
    public async Task Once_the_market_moves_every_order_holds_the_lots_open_now_at_their_prices_now(double seconds)
    {
        await using var rig = await MarketRig.StartAsync();
        var (item, _) = await rig.BusiestAsync();
        string[] sorts = ["time_created", "time_left", "current_price", "buyout_price"];
        foreach (var sort in sorts)
        {
            await rig.AllLotsAsync(item, sort);
        }

        rig.Clock.Advance(TimeSpan.FromSeconds(seconds));

        var now = rig.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var byCreation = await rig.AllLotsAsync(item);
        var prices = byCreation.ToDictionary(Id, lot => lot["currentPrice"]!.GetValue<long>());
        Assert.All(byCreation, lot => Assert.InRange(now, Millis(lot, "startTime"), Millis(lot, "endTime") - 1));
        foreach (var sort in sorts)
        {
            foreach (var order in new[] { "asc", "desc" })
            {
                var lots = await rig.AllLotsAsync(item, sort, order);
                Assert.Equal(prices.Keys.Order(), lots.Select(Id).Order());
                Assert.All(lots, lot => Assert.Equal(prices[Id(lot)], lot["currentPrice"]!.GetValue<long>()));
                AssertInOrder(lots, sort, order);
            }
        }

        static long Id(JsonObject lot) => lot["id"]!.GetValue<long>();
    }

    private static long Millis(JsonObject lot, string name) =>
        DateTimeOffset.Parse(lot[name]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeMilliseconds();

    private static void AssertInOrder(List<JsonObject> lots, string sort, string order)
    {
        var key = sort switch
        {
            "time_created" => (Func<JsonObject, long>)(lot => Millis(lot, "startTime")),
            "time_left" => lot => Millis(lot, "endTime"),
            "current_price" => lot => lot["currentPrice"]!.GetValue<long>(),
            _ => lot => lot["buyoutPrice"]!.GetValue<long>(),
        };
        var sign = order == "asc" ? 1 : -1;
        for (var i = 1; i < lots.Count; i++)
        {
            var step = sign * key(lots[i]).CompareTo(key(lots[i - 1]));
            var tie = sign * lots[i]["id"]!.GetValue<long>().CompareTo(lots[i - 1]["id"]!.GetValue<long>());
            Assert.True(step > 0 || (step == 0 && tie > 0), $"lot {i} is out of {sort} {order} order");
        }
    }

    [Fact]
    public async Task Without_parameters_a_page_holds_twenty_lots_in_listing_order_and_a_page_past_the_end_none()
    {
        await using var rig = await MarketRig.StartAsync();
        var (item, total) = await rig.BusiestAsync();

        var first = await rig.GetJsonAsync($"RU/auction/{item}/lots");
        var byCreation = await rig.GetJsonAsync($"RU/auction/{item}/lots?sort=time_created&order=asc&limit=20&offset=0");
        var past = await rig.GetJsonAsync($"RU/auction/{item}/lots?offset={total}");

        Assert.Equal(20, first["lots"]!.AsArray().Count);
        Assert.Equal(byCreation.ToJsonString(), first.ToJsonString());
        Assert.Equal(total, past["total"]!.GetValue<int>());
        Assert.Empty(past["lots"]!.AsArray());
    }
}
