using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Baraholka.Sandbox.Tests.GameApi;

public sealed class MarketSimulationTests
{
    /// <summary>
    /// AssumeUniversal matters only for text without an offset, which would otherwise be read in
    /// the machine's local zone and shift each comparison with the clock.
    /// </summary>
    private static DateTimeOffset Time(JsonNode? node) =>
        DateTimeOffset.Parse(node!.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    [Fact]
    public async Task A_lot_leaves_the_list_once_its_end_has_passed()
    {
        await using var rig = await MarketRig.StartAsync();
        var (item, _) = await rig.BusiestAsync();
        var soonest = (await rig.GetJsonAsync($"RU/auction/{item}/lots?sort=time_left&limit=1"))["lots"]![0]!.AsObject();
        var end = Time(soonest["endTime"]);
        Assert.True(end > rig.Clock.GetUtcNow());
        Assert.EndsWith("Z", soonest["endTime"]!.GetValue<string>(), StringComparison.Ordinal);

        rig.Clock.SetUtcNow(end.AddSeconds(1));
        var lots = await rig.AllLotsAsync(item);

        Assert.DoesNotContain(lots, lot => lot["id"]!.GetValue<long>() == soonest["id"]!.GetValue<long>());
        Assert.All(lots, lot => Assert.True(Time(lot["endTime"]) > rig.Clock.GetUtcNow()));
    }

    [Fact]
    public async Task A_lot_bought_out_before_its_end_is_the_newest_sale_of_the_history()
    {
        await using var rig = await MarketRig.StartAsync();
        var (item, _) = await rig.BusiestAsync();
        var before = (await rig.AllLotsAsync(item)).ToDictionary(lot => lot["id"]!.GetValue<long>());

        // Step a minute at a time until a lot vanishes before its end: a buy-out. A busy item
        // sees one within minutes; the bound only stops a broken market from looping on.
        JsonObject? bought = null;
        // Holds the clock reading before the latest step. After the loop it is the lower bound for
        // the time of the sale being looked for.
        var stepStart = rig.Clock.GetUtcNow();
        for (var step = 0; step < 240 && bought is null; step++)
        {
            stepStart = rig.Clock.GetUtcNow();
            rig.Clock.Advance(TimeSpan.FromMinutes(1));
            var now = (await rig.AllLotsAsync(item)).ToDictionary(lot => lot["id"]!.GetValue<long>());
            // Being gone is not enough, since expired lots go too. Only a lot whose end still lies
            // ahead of the clock can have left by a buy-out.
            bought = before.Values.FirstOrDefault(lot => !now.ContainsKey(lot["id"]!.GetValue<long>()) && Time(lot["endTime"]) > rig.Clock.GetUtcNow());
            // Comparing with the previous minute, not with the start, lets a lot listed during the
            // loop count too, and ties the sale to a single one-minute step.
            before = now;
        }

        Assert.NotNull(bought);
        var history = (await rig.GetJsonAsync($"RU/auction/{item}/history?additional=true&limit=100"))["prices"]!.AsArray();
        var times = history.Select(sale => Time(sale!["time"])).ToList();
        // Sales come newest first. Equal times are allowed, because sorting them again gives the
        // same list.
        Assert.Equal(times.OrderDescending(), times);
        Assert.True(times[0] <= rig.Clock.GetUtcNow());
        // The sale is matched by price, amount, time and additional data, not by a lot id. The
        // whole page is searched because other lots may have sold within the same minute, so the
        // match need not be at index 0.
        Assert.Contains(history, sale =>
            sale!["price"]!.GetValue<long>() == bought["buyoutPrice"]!.GetValue<long>()
            && sale["amount"]!.GetValue<int>() == bought["amount"]!.GetValue<int>()
            && Time(sale["time"]) > stepStart
            && JsonNode.DeepEquals(sale["additional"], bought["additional"]));
    }

    [Theory]
    [InlineData("item-01", true)] // artefact/thermal
    [InlineData("item-03", false)] // bullet
    public async Task Artefact_pieces_carry_their_quality_as_numbers_when_asked_for(string item, bool artefact)
    {
        await using var rig = await MarketRig.StartAsync();
        var lotsWith = await rig.AllLotsAsync(item);
        var sales = (await rig.GetJsonAsync($"RU/auction/{item}/history?additional=true&limit=100"))["prices"]!.AsArray();
        // Leaves out the additional parameter. The last assertion expects each lot to keep the
        // member as an empty object, not to drop it.
        var without = (await rig.GetJsonAsync($"RU/auction/{item}/lots?limit=200"))["lots"]!.AsArray();
        var pieces = lotsWith.Select(lot => lot["additional"]!.AsObject()).Concat(sales.Select(sale => sale!["additional"]!.AsObject())).ToList();
        Assert.NotEmpty(pieces);

        foreach (var additional in pieces)
        {
            if (artefact)
            {
                Assert.Equal(JsonValueKind.Number, additional["qlt"]!.GetValueKind());
                Assert.InRange(additional["qlt"]!.GetValue<int>(), 0, 5);
                Assert.Equal(JsonValueKind.Number, additional["ptn"]!.GetValueKind());
            }
            else
            {
                Assert.Empty(additional);
            }
        }

        Assert.All(without, lot => Assert.Empty(lot!["additional"]!.AsObject()));
    }

    [Fact]
    public async Task Prices_past_the_32_bit_range_are_written_as_json_numbers()
    {
        await using var rig = await MarketRig.StartAsync();

        // Collects prices from open lots and past sales over the whole catalogue, because only
        // some items are dear enough to pass 2,147,483,647.
        var dear = new List<JsonNode>();
        foreach (var item in MarketRig.Catalogue)
        {
            dear.AddRange((await rig.AllLotsAsync(item.Id)).Select(lot => lot["buyoutPrice"]!));
            dear.AddRange((await rig.GetJsonAsync($"RU/auction/{item.Id}/history?limit=100"))["prices"]!.AsArray().Select(sale => sale!["price"]!));
        }

        var over = dear.Where(price => price.GetValue<long>() > int.MaxValue).ToList();
        Assert.NotEmpty(over);
        Assert.All(over, price => Assert.Equal(JsonValueKind.Number, price.GetValueKind()));
    }

    [Fact]
    public async Task The_same_seed_gives_the_same_market_however_often_it_was_looked_at()
    {
        await using var watched = await MarketRig.StartAsync();
        await using var unwatched = await MarketRig.StartAsync();
        // Differs from the rig's default seed of 42 and serves as the control: without it, a
        // market that ignored its seed would pass the equality checks.
        await using var otherSeed = await MarketRig.StartAsync(api => api with { MarketSeed = 43 });
        var items = MarketRig.Catalogue.Take(12).Select(item => item.Id).ToList();

        // One market is asked about every ten minutes for two hours, the other only at the end.
        foreach (var first in new[] { watched, unwatched, otherSeed })
        {
            await first.GetJsonAsync("RU/auction/item-00/lots");
        }

        // Twelve steps of ten minutes make the same two hours that the other clocks jump at once,
        // so the three markets are compared at one instant. The loop's answers are dropped; only
        // the act of asking matters.
        for (var step = 0; step < 12; step++)
        {
            watched.Clock.Advance(TimeSpan.FromMinutes(10));
            foreach (var item in items)
            {
                await watched.GetJsonAsync($"RU/auction/{item}/lots?sort=current_price");
            }
        }

        unwatched.Clock.Advance(TimeSpan.FromHours(2));
        otherSeed.Clock.Advance(TimeSpan.FromHours(2));
        var differs = false;
        foreach (var item in items)
        {
            foreach (var tail in new[] { "lots?limit=200&additional=true&sort=current_price", "history?limit=100&additional=true" })
            {
                var a = await watched.GetAsync($"RU/auction/{item}/{tail}");
                var b = await unwatched.GetAsync($"RU/auction/{item}/{tail}");
                var c = await otherSeed.GetAsync($"RU/auction/{item}/{tail}");
                a.Response.Dispose();
                b.Response.Dispose();
                c.Response.Dispose();
                // Whole bodies are compared as text, so ids, order, times and additional data must
                // agree, not just the totals.
                Assert.Equal(a.Body, b.Body);
                // One difference among the 24 answers is enough. Single answers may agree under
                // both seeds, for instance when an item has no lots.
                differs |= a.Body != c.Body;
            }
        }

        Assert.True(differs);
    }

    [Fact]
    public async Task A_faster_market_lists_lots_that_last_a_fraction_of_their_time_in_clock_time()
    {
        // At 3600 one clock second is one market hour, so the five-minute step below spans 300
        // market hours and a 48-hour listing lasts 48 clock seconds.
        await using var rig = await MarketRig.StartAsync(api => api with { MarketSpeed = 3600 });
        var (item, _) = await rig.BusiestAsync();
        var started = rig.Clock.GetUtcNow();

        rig.Clock.Advance(TimeSpan.FromMinutes(5));
        // Keeps only lots listed after the start, so those the market opened with do not count
        // towards the checks.
        var fresh = (await rig.AllLotsAsync(item)).Where(lot => Time(lot["startTime"]) > started).ToList();

        // Five clock minutes are five market hours: plenty of new lots, none lasting over the
        // longest listing (48 hours) divided by the speed.
        Assert.NotEmpty(fresh);
        Assert.All(fresh, lot => Assert.True(Time(lot["endTime"]) - Time(lot["startTime"]) <= TimeSpan.FromSeconds(48)));
        Assert.All(fresh, lot => Assert.True(Time(lot["endTime"]) > rig.Clock.GetUtcNow()));
    }

    [Fact]
    public async Task Lots_and_history_of_an_item_stay_within_their_limits()
    {
        await using var rig = await MarketRig.StartAsync(api => api with { LotLimit = 25, HistoryLimit = 60 });

        foreach (var item in MarketRig.Catalogue)
        {
            Assert.InRange((await rig.GetJsonAsync($"RU/auction/{item.Id}/lots"))["total"]!.GetValue<int>(), 0, 25);
            // With at most 60 sales kept, skipping 40 leaves no more than 20, although the page
            // asks for 100.
            var history = await rig.GetJsonAsync($"RU/auction/{item.Id}/history?offset=40&limit=100");
            Assert.InRange(history["total"]!.GetValue<int>(), 0, 60);
            Assert.InRange(history["prices"]!.AsArray().Count, 0, 20);
        }
    }

    [Theory]
    [InlineData("item-03", 2000)] // a quiet or dead item of the dealt market made busy
    [InlineData("item-01", 0)]
    public async Task An_item_given_a_fixed_lot_count_holds_that_many_lots_while_they_sell_and_expire(string item, int count)
    {
        // The count of 2000 is far above the LotLimit of 50, so this also shows that a fixed count
        // is not cut down to the limit.
        await using var rig = await MarketRig.StartAsync(api => api with { LotLimit = 50, FixedLotCounts = new Dictionary<string, int> { [item] = count } });

        var first = await rig.AllLotsAsync(item);
        // For 2000 lots the helper reads ten full pages and an empty eleventh; for zero lots the
        // first page already ends it.
        Assert.Equal(count, first.Count);
        Assert.Equal(count, first.Select(lot => lot["id"]!.GetValue<long>()).Distinct().Count());

        // Six hours on, the shortest listings have closed and been replaced: the same count of
        // lots, some of them new, each still open, and the closed ones sold into the history.
        rig.Clock.Advance(TimeSpan.FromHours(6));
        var later = await rig.AllLotsAsync(item);
        Assert.Equal(count, later.Count);
        Assert.All(later, lot => Assert.True(Time(lot["endTime"]) > rig.Clock.GetUtcNow()));
        var history = await rig.GetJsonAsync($"RU/auction/{item}/history");
        if (count > 0)
        {
            // Looks for ids in the later list that the first did not have: equal counts alone
            // would also fit a market where nothing had moved.
            Assert.NotEmpty(later.Select(lot => lot["id"]!.GetValue<long>()).Except(first.Select(lot => lot["id"]!.GetValue<long>())));
            Assert.True(history["total"]!.GetValue<int>() > 0);
        }
        else
        {
            // An item fixed at zero never had a lot to sell, so its history must be empty too.
            Assert.Equal(0, history["total"]!.GetValue<int>());
        }
    }

    [Fact]
    public async Task A_fixed_lot_count_for_an_id_outside_the_catalogue_leaves_it_unknown_with_a_log_line()
    {
        // An unknown id in the options must not stop the sandbox from starting: the test expects a
        // warning and an ordinary 404 for the item.
        await using var rig = await MarketRig.StartAsync(api => api with { FixedLotCounts = new Dictionary<string, int> { ["no-such-item"] = 10 } });

        var (status, _, response) = await rig.GetAsync("RU/auction/no-such-item/lots");
        response.Dispose();

        Assert.Equal(404, status);
        Assert.Contains(rig.Logs.Warnings, line => line.Message.Contains("no-such-item", StringComparison.Ordinal) && line.Message.Contains("does not hold", StringComparison.Ordinal));
    }
}
