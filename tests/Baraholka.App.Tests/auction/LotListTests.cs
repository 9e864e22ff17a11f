using System.Text.Json;
using Baraholka.App.Auction;
using Baraholka.App.Core;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.UI;
using Baraholka.Sandbox.Faults;

namespace Baraholka.App.Tests.Auction;

/// The lot list against the sandbox's game API: which pages a load asks for, the order and the
/// cells it makes, and what the list shows when the service refuses.
[Collection(AppSceneCollection.Name)]
public sealed class LotListTests
{
    [Theory]
    [InlineData(45, AuctionRig.Busy, new[] { 0, 20, 40 })]
    [InlineData(40, AuctionRig.Busy, new[] { 0, 20, 40 })]
    [InlineData(20, AuctionRig.Busy, new[] { 0, 20 })]
    [InlineData(45, AuctionRig.Dead, new[] { 0 })]
    public void A_pick_counts_then_asks_for_every_page_of_twenty_and_shows_every_lot(int lotLimit, string item, int[] offsets)
    {
        using var rig = new AuctionRig(lotLimit);
        var total = rig.Total(item);
        rig.Recorder.Clear();

        rig.Pick(item);

        Assert.Equal($"/RU/auction/{item}/lots", rig.Recorder.Requests[0]);
        Assert.Equal(offsets, rig.LotOffsets());
        Assert.Equal(["time_created"], rig.SortKeys());
        Assert.Equal(total, rig.Manager.Lots.Count);
        Assert.Equal(total == 0 ? LotListState.Empty : LotListState.Lots, rig.Manager.State);
        Assert.Equal(total == 0, rig.Part("List", "CellNotItem").ActiveSelf);
        // A single page needs no strip.
        var pages = (total + 19) / 20;
        Assert.Equal(pages > 1 ? pages : 0, rig.View.Steps.Buttons.Count);
    }

    [Fact]
    public void Many_pages_go_four_at_a_time_and_their_lots_are_shown_in_page_order()
    {
        using var rig = new AuctionRig(lotLimit: 200);
        var expected = Favourites.SandboxLots.All(rig.Sandbox, AuctionRig.Busy).Select(l => (l.startTime, l.endTime, l.buyoutPrice, l.amount)).ToList();
        Assert.True(expected.Count > 100, $"only {expected.Count} lots");
        rig.Recorder.Clear();
        // Each page is held a little on the sandbox, so the requests overlap as on a real network.
        rig.Sandbox.Faults.Set($"/RU/auction/{AuctionRig.Busy}/lots", new Baraholka.Sandbox.Faults.Fault { Delay = TimeSpan.FromMilliseconds(30) });

        rig.Pick(AuctionRig.Busy);

        Assert.Equal(Enumerable.Range(0, (expected.Count / 20) + 1).Select(i => i * 20), rig.LotOffsets());
        Assert.InRange(rig.Recorder.MostInFlight, 2, AuctionManager.PagesInFlight);
        // A first pick shows the service's order turned round (newest first).
        Assert.Equal(expected.AsEnumerable().Reverse(), rig.Manager.Lots.Select(l => (l.startTime, l.endTime, l.buyoutPrice, l.amount)));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("")]
    public void A_page_reply_that_parses_to_nothing_is_skipped_and_the_later_pages_are_still_asked_for(string body)
    {
        using var rig = new AuctionRig(lotLimit: 45);
        var total = rig.Total(AuctionRig.Busy);
        rig.Recorder.Clear();
        // Offset 20 is the second of three pages, so a load that stopped there would miss offset
        // 40.
        rig.Recorder.ReplaceBody = path => path.Contains("offset=20&", StringComparison.Ordinal) ? body : null;

        rig.Pick(AuctionRig.Busy);

        Assert.Equal([0, 20, 40], rig.LotOffsets());
        Assert.Equal(total - 20, rig.Manager.Lots.Count);
        Assert.Equal(LotListState.Lots, rig.Manager.State);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("")]
    public void A_count_reply_that_parses_to_nothing_asks_for_no_page_and_fails_the_load(string body)
    {
        using var rig = new AuctionRig(lotLimit: 45);
        // A first good load fills the list, so that the empty list below shows the failed one has
        // cleared it.
        rig.Pick(AuctionRig.Busy);
        Assert.NotEmpty(rig.Manager.Lots);
        rig.Recorder.Clear();
        // Page requests end in their query, so EndsWith hits the count request alone.
        rig.Recorder.ReplaceBody = path => path.EndsWith("/lots", StringComparison.Ordinal) ? body : null;

        rig.Pick(AuctionRig.Busy);

        Assert.Single(rig.Recorder.Requests);
        Assert.Empty(rig.Manager.Lots);
        Assert.Equal(LotListState.Failed, rig.Manager.State);
        Assert.Single(rig.Log.Lines, l => l.StartsWith("ERR", StringComparison.Ordinal));
    }

    /// <summary>
    /// The list starts out Down, newest start first. Button 0 turns to Up on its first click, which
    /// shows the earliest end first, and back to Down on the second.
    /// </summary>
    [Fact]
    public void Down_shows_the_services_order_reversed_and_up_as_it_came()
    {
        using var rig = new AuctionRig(lotLimit: 45);
        rig.Pick(AuctionRig.Busy);
        var created = rig.Manager.Lots.Select(l => l.startTime).ToList();
        Assert.Equal(created.OrderByDescending(t => t), created);

        rig.Click(rig.View.Sort.Buttons[0].SceneObject);
        var ends = rig.Manager.Lots.Select(l => l.endTime).ToList();
        Assert.Equal(ends.Order(), ends);
        Assert.Equal(VectorSort.Up, rig.Manager.CurrentVector);

        rig.Click(rig.View.Sort.Buttons[0].SceneObject);
        ends = rig.Manager.Lots.Select(l => l.endTime).ToList();
        Assert.Equal(ends.OrderByDescending(t => t), ends);
    }

    /// <summary>
    /// Each button starts at Down and turns when clicked, so one click gives Up and two give Down.
    /// In { 1, 1, 2 } button 1 goes Up then Down, and button 2 starts from its own Down and ends
    /// Up.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, "current_price", VectorSort.Up)]
    [InlineData(new[] { 1, 1 }, "current_price", VectorSort.Down)]
    [InlineData(new[] { 1, 1, 2 }, "buyout_price", VectorSort.Up)]
    [InlineData(new[] { 2, 0 }, "time_left", VectorSort.Up)]
    public void Sort_clicks_reload_with_the_buttons_key_and_turn_its_direction(int[] clicks, string key, VectorSort vector)
    {
        using var rig = new AuctionRig(lotLimit: 20);
        rig.Pick(AuctionRig.Busy);
        var buttons = rig.View.Sort.Buttons;
        foreach (var index in clicks)
        {
            // Clearing inside the loop leaves only the last click's requests for SortKeys to read.
            rig.Recorder.Clear();
            rig.Click(buttons[index].SceneObject);
        }

        Assert.Equal([key], rig.SortKeys());
        Assert.Equal((key, vector), (rig.Manager.CurrentSort, rig.Manager.CurrentVector));
        var last = clicks[^1];
        Assert.Equal([last], buttons.Where(b => b.IsSelected).Select(b => b.Index));
        // Every button but the one clicked last is back to down.
        Assert.All(buttons.Where(b => b.Index != last), b => Assert.Equal(VectorSort.Down, b.Vector));
    }

    /// <summary>
    /// The same event carries picks of several categories, so a load must depend on the category;
    /// with no item picked, a sort click has nothing to load.
    /// </summary>
    [Fact]
    public void Picks_from_other_lists_and_sorting_before_a_pick_send_nothing()
    {
        using var rig = new AuctionRig();
        CustomEvents.SelectItem(rig.Item(AuctionRig.Busy), TypeSelectCategory.Guide);
        CustomEvents.SelectItem(rig.Item(AuctionRig.Busy), TypeSelectCategory.Favourites);
        rig.Click(rig.View.Sort.Buttons[1].SceneObject);

        Assert.Empty(rig.Recorder.Requests);
        Assert.Equal(LotListState.Idle, rig.Manager.State);
    }

    /// <summary>
    /// A change of item puts the selection back to button 0. The last click checks that the bar
    /// still takes a selection after that reset.
    /// </summary>
    [Fact]
    public void A_new_item_resets_the_sort_bar_and_the_same_item_keeps_it()
    {
        using var rig = new AuctionRig(lotLimit: 45);
        rig.Pick(AuctionRig.Busy);
        var buttons = rig.View.Sort.Buttons;
        rig.Click(buttons[2].SceneObject);
        rig.Pick(AuctionRig.Busy);
        Assert.True(buttons[2].IsSelected);

        rig.Pick(AuctionRig.Dead);
        Assert.Equal([0], buttons.Where(b => b.IsSelected).Select(b => b.Index));
        rig.Click(buttons[2].SceneObject);
        Assert.Equal([2], buttons.Where(b => b.IsSelected).Select(b => b.Index));
    }

    [Fact]
    public void A_page_button_selects_itself_alone_reloads_and_brings_its_page_into_view()
    {
        using var rig = new AuctionRig(lotLimit: 45);
        rig.Pick(AuctionRig.Busy);
        var pages = rig.View.Steps.Buttons;
        // Numbered on screen as a reader counts pages; the index reloaded stays from 0.
        Assert.Equal(["1", "2", "3"], pages.Select(p => p.IndexLabel));
        Assert.True(pages[0].IsSelected);
        rig.Recorder.Clear();

        rig.Click(pages[2].SceneObject);
        rig.Host.Step();

        Assert.Equal([2], pages.Where(p => p.IsSelected).Select(p => p.Index));
        Assert.Equal([0, 20, 40], rig.LotOffsets());
        var (first, end) = rig.View.Grid.BoundRange;
        Assert.InRange(40, first, end - 1);
    }

    [Fact]
    public void The_page_strip_follows_every_load_s_lots_keeps_the_page_asked_for_and_hides_for_one_page()
    {
        using var rig = new AuctionRig(lotLimit: 45);
        rig.Pick(AuctionRig.Busy);
        var steps = rig.View.Steps;
        Assert.Equal(3, steps.Buttons.Count);

        rig.Click(steps.Buttons[1].SceneObject);
        rig.UntilIdle();
        Assert.Equal(3, steps.Buttons.Count);
        Assert.Equal([1], steps.Buttons.Where(p => p.IsSelected).Select(p => p.Index));

        // The same item with fewer lots at the next load: the strip shrinks with them.
        var lot = """{"itemId":"art-1","amount":1,"startPrice":1,"currentPrice":1,"buyoutPrice":2,"startTime":"2026-01-01T00:00:00Z","endTime":"2099-01-01T00:00:00Z"}""";
        var lots = 25;
        rig.Recorder.ReplaceBody = path => path.Contains("/art-1/lots", StringComparison.Ordinal)
            ? $$"""{"total":{{lots}},"lots":[{{string.Join(",", Enumerable.Repeat(lot, path.Contains("offset=20", StringComparison.Ordinal) ? lots - 20 : Math.Min(20, lots)))}}]}"""
            : null;
        rig.Click(rig.View.Sort.Buttons[2].SceneObject);
        rig.UntilIdle();
        Assert.Equal(["1", "2"], steps.Buttons.Select(p => p.IndexLabel));
        Assert.True(steps.Buttons[0].IsSelected);

        lots = 7;
        rig.Click(rig.View.Sort.Buttons[2].SceneObject);
        rig.UntilIdle();
        Assert.Empty(steps.Buttons);
        Assert.False(steps.SceneObject.Children.Single(c => c.Name == "Content").ActiveSelf);
    }

    [Fact]
    public void A_newer_pick_supersedes_the_running_load_which_asks_no_further_and_makes_no_cells()
    {
        using var rig = new AuctionRig(lotLimit: 45);
        var total = rig.Total("gun-3");
        rig.Recorder.Clear();

        // No frame is stepped between the two picks, so the first load has got no further than its
        // count request when the second replaces it.
        CustomEvents.SelectItem(rig.Item(AuctionRig.Busy), TypeSelectCategory.Auction);
        CustomEvents.SelectItem(rig.Item("gun-3"), TypeSelectCategory.Auction);
        rig.UntilIdle();

        Assert.Equal(["/RU/auction/art-1/lots"], rig.Recorder.Requests.Where(r => r.Contains("art-1", StringComparison.Ordinal)));
        Assert.Equal(total, rig.Manager.Lots.Count);
        Assert.All(rig.Manager.Lots, l => Assert.Equal("gun-3", l.itemId));
        Assert.All(rig.View.Grid.VisibleCells, c => Assert.Equal("gun-3", c.Loot!.itemId));
        Assert.Equal("gun-3", rig.View.Steps.ItemId);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    public void A_refused_load_logs_one_line_returns_to_idle_and_says_it_failed(int status)
    {
        using var rig = new AuctionRig(lotLimit: 45);
        // The fault is set on the item's path and also hits the /lots path below it. The count
        // request is refused, so no page is asked for.
        rig.Sandbox.Faults.Set("/RU/auction/art-1", new Fault { Status = status });

        rig.Pick(AuctionRig.Busy);
        rig.Host.Step();

        Assert.Equal(LotListState.Failed, rig.Manager.State);
        Assert.Equal(0, rig.Manager.RunningLoads);
        Assert.Single(rig.Recorder.Requests);
        var error = Assert.Single(rig.Log.Lines, l => l.StartsWith("ERR", StringComparison.Ordinal));
        Assert.Contains($"HTTP {status} at /RU/auction/art-1/lots", error, StringComparison.Ordinal);
        Assert.True(rig.Host.Shows(AuctionManager.TextFailed));
        Assert.False(rig.Host.Shows(AuctionManager.TextNoLots));
        Assert.False(rig.Part("List", "Loading").ActiveSelf);

        // Idle again: the next load goes out and shows the lots.
        rig.Sandbox.Faults.ClearAll();
        // The picked item survives the failure, so a sort click is enough to try again.
        rig.Click(rig.View.Sort.Buttons[0].SceneObject);
        Assert.Equal(LotListState.Lots, rig.Manager.State);
        Assert.Equal(45, rig.Manager.Lots.Count);
    }

    /// <summary>
    /// Unlike a reply of null, these bodies cannot be parsed at all; a count reply of either kind
    /// must end in Failed with one error line.
    /// </summary>
    [Theory]
    [InlineData(FaultBody.Truncated)]
    [InlineData(FaultBody.NonJson)]
    public void A_body_that_is_not_a_page_fails_the_load_as_a_refusal_does(FaultBody body)
    {
        using var rig = new AuctionRig(lotLimit: 45);
        rig.Sandbox.Faults.Set("/RU/auction/art-1", new Fault { Body = body });

        rig.Pick(AuctionRig.Busy);

        Assert.Equal(LotListState.Failed, rig.Manager.State);
        Assert.Single(rig.Log.Lines, l => l.StartsWith("ERR", StringComparison.Ordinal));
        Assert.Empty(rig.Manager.Lots);
    }

    [Fact]
    public void A_wrong_client_pair_is_a_failed_load_whose_log_line_holds_no_secret()
    {
        const string wrong = "wrong-secret-0f7a";
        using var rig = new AuctionRig(secret: wrong);

        rig.Pick(AuctionRig.Busy);

        Assert.Equal(LotListState.Failed, rig.Manager.State);
        var error = Assert.Single(rig.Log.Lines, l => l.StartsWith("ERR", StringComparison.Ordinal));
        Assert.Contains("HTTP 401", error, StringComparison.Ordinal);
        // Both the wrong value and the valid one are looked for, in every log line and not just in
        // the error.
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains(wrong, StringComparison.Ordinal) || l.Contains(AuctionRig.Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void On_429_the_view_sends_nothing_until_the_announced_reset_then_finishes_the_load()
    {
        using var rig = new AuctionRig(lotLimit: 45, rateLimit: 3);

        CustomEvents.SelectItem(rig.Item(AuctionRig.Busy), TypeSelectCategory.Auction);
        rig.RunUntil(() => rig.Recorder.Requests.Count == 4 && rig.Manager.NotBefore > rig.Host.Clock.UtcNow, "the refused request");
        // The clock stands still: however many frames run, nothing goes out before the reset.
        for (var i = 0; i < 30; i++)
            rig.Host.Loop.RunFrame();
        Assert.Equal(4, rig.Recorder.Requests.Count);
        Assert.Equal(1, rig.Manager.RunningLoads);
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("WRN", StringComparison.Ordinal) && l.Contains("HTTP 429", StringComparison.Ordinal));

        var reset = rig.Manager.NotBefore;
        rig.Host.Clock.SetUtcNow(reset);
        rig.Host.StepSeconds(1.5f);
        rig.UntilIdle();

        Assert.Equal(LotListState.Lots, rig.Manager.State);
        Assert.Equal(45, rig.Manager.Lots.Count);
        // The pages go out together, so whichever reached the service third is the one refused
        // and asked again.
        var offsets = rig.LotOffsets();
        Assert.Equal([0, 20, 40], offsets[..3]);
        Assert.Single(offsets[3..], offset => offset is 0 or 20 or 40);
    }

    [Fact]
    public void Cells_show_name_amount_and_both_prices_in_the_quality_colour_with_the_level()
    {
        using var rig = new AuctionRig(lotLimit: 45);
        rig.Pick(AuctionRig.Busy);
        rig.Host.Step();
        var language = rig.Items.Language;

        var cells = rig.View.Grid.VisibleCells;
        Assert.NotEmpty(cells);
        foreach (var cell in cells)
        {
            var loot = cell.Loot!;
            var name = "Предмет art-1";
            if (AdditionalValues.Text(loot.additional, "ptn") is { } ptn)
                name += " +" + ptn;
            Assert.Equal(name, cell.NameText.Value);
            Assert.Equal(language.GetColorFromId(AdditionalValues.Number(loot.additional, "qlt")!.Value), cell.NameText.Color);
            Assert.Equal($"x{loot.amount}", cell.AmountText.Value);
            // The bid shown is the one «Ставка» sorts by; the start price stands beside it only
            // where a bid moved it.
            Assert.Equal($"ЦЕНА СТАВКИ: {LootCell.FormatPrice(loot.currentPrice)} ЦЕНА ВЫКУПА: {LootCell.FormatPrice(loot.buyoutPrice)}", cell.PricesText.Value);
            Assert.Equal(loot.currentPrice == loot.startPrice ? "" : "старт: " + LootCell.FormatPrice(loot.startPrice), cell.StartPriceText.Value);
        }

        Assert.Contains(cells, c => c.Loot!.currentPrice != c.Loot.startPrice);
    }

    [Theory]
    [InlineData("-05:00")]
    [InlineData("+10:00")]
    [InlineData("Z")]
    public void A_lot_end_written_with_an_offset_counts_down_to_that_instant_in_any_machine_zone(string offset)
    {
        using var rig = new AuctionRig();
        var end = rig.Host.Clock.UtcNow.AddHours(1);
        var shift = offset == "Z" ? TimeSpan.Zero : TimeSpan.Parse(offset.TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture);
        var written = new DateTimeOffset(DateTime.SpecifyKind(end, DateTimeKind.Unspecified) + shift, shift).ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture);
        if (offset == "Z")
            written = end.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var body = $$"""{"total":1,"lots":[{"itemId":"gun-3","amount":1,"startPrice":10,"currentPrice":10,"buyoutPrice":20,"startTime":"{{written}}","endTime":"{{written}}"}]}""";
        rig.Recorder.ReplaceBody = path => path.Contains("/gun-3/lots", StringComparison.Ordinal) ? body : null;

        rig.Pick("gun-3");
        rig.Host.Step();

        Assert.Equal(end, rig.Manager.Lots[0].endTime);
        Assert.Equal(DateTimeKind.Utc, rig.Manager.Lots[0].endTime.Kind);
        Assert.Equal("Осталось:  0ч 59м 59с", rig.View.Grid.VisibleCells[0].TimeLeftText.Value);
    }

    [Fact]
    public void A_lot_of_an_item_outside_the_catalogue_keeps_an_empty_cell_with_a_running_countdown()
    {
        using var rig = new AuctionRig();
        rig.Pick(AuctionRig.Uncatalogued);
        rig.Host.Step();

        var cell = rig.View.Grid.VisibleCells[0];
        Assert.Equal(string.Empty, cell.NameText.Value);
        Assert.Equal(string.Empty, cell.PricesText.Value);
        Assert.StartsWith("Осталось: ", cell.TimeLeftText.Value, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1_500_000, "1,500,000")]
    [InlineData(5_000_000_000, "5,000,000,000")]
    public void Prices_are_grouped_by_commas_and_read_past_the_32_bit_range(long price, string shown)
    {
        Assert.Equal(shown, LootCell.FormatPrice(price));
        // Three dollar signs make {{{price}}} the hole, so the two closing braces of the JSON can
        // stand as plain text. The last row, 5,000,000,000, would not fit an int.
        var lot = JsonSerializer.Deserialize<ItemAuction>($$$"""{"buyoutPrice":{{{price}}},"additional":{"qlt":3}}""", new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
        Assert.Equal(price, lot.buyoutPrice);
    }
}
