using Baraholka.App.Auction;
using Baraholka.App.Favourites;
using Baraholka.App.Tests.Auction;
using Baraholka.App.Tests.TestApp;
using Baraholka.Sandbox.Faults;

namespace Baraholka.App.Tests.Favourites;

/// The watcher against the sandbox's market: its countdown, the requests of one load, which lots
/// it keeps, and how it goes on after a refusal or a failure.
[Collection(AppSceneCollection.Name)]
public sealed class WatcherTests
{
    private const string Gun = "gun-3";

    /// <summary>
    /// Offsets go up by twenty while they do not pass the lot limit: a limit of 40 still asks for
    /// offset 40, 20 stops after offset 20, and 19 asks for offset 0 alone. The dead item's count
    /// finds no lots, so no page follows it.
    /// </summary>
    [Theory]
    [InlineData(45, AuctionRig.Busy, new[] { 0, 20, 40 })]
    [InlineData(40, AuctionRig.Busy, new[] { 0, 20, 40 })]
    [InlineData(20, AuctionRig.Busy, new[] { 0, 20 })]
    [InlineData(19, AuctionRig.Busy, new[] { 0 })]
    [InlineData(45, AuctionRig.Dead, new int[0])]
    public void A_load_counts_then_asks_for_every_page_of_twenty_sorted_by_time_left(int lotLimit, string item, int[] offsets)
    {
        using var rig = new FavouritesRig(lotLimit);
        rig.Controller.AddItem(item, 0, 0, 0);
        rig.Recorder.Clear();

        rig.Load();

        // The count goes first and carries no query, which is why the check of the query values
        // below skips it.
        Assert.Equal($"/RU/auction/{item}/lots", rig.Recorder.Requests[0]);
        Assert.Equal(offsets, rig.LotOffsets(item));
        Assert.All(rig.Recorder.Requests.Skip(1), r => Assert.Equal(("true", "time_left"), (AuctionRig.Query(r, "additional"), AuctionRig.Query(r, "sort"))));
        // One count plus the pages: a limit of 45 gives 1 + 3 = 4 requests.
        Assert.Equal(1 + offsets.Length, rig.Controller.LastLoadRequests);
    }

    [Fact]
    public void Hidden_and_uncatalogued_entries_send_nothing_and_an_empty_search_shows_no_badge()
    {
        using var rig = new FavouritesRig();
        rig.Controller.AddItem(AuctionRig.Uncatalogued, 0, 0, 0);
        rig.Controller.AddItem(Gun, 0, 0, 0);
        rig.Controller.Data.Items[1].Show = false;
        rig.Controller.AddItem(AuctionRig.Dead, 0, 0, 0);
        rig.Recorder.Clear();

        rig.Load();

        Assert.Equal([$"/RU/auction/{AuctionRig.Dead}/lots"], rig.Recorder.Requests);
        Assert.Equal(FavouritesLotsState.Empty, rig.Controller.LotsState);
        Assert.False(rig.View.CountBadge.ActiveSelf);
        Assert.Equal(string.Empty, rig.View.CountText.Value);
        rig.Host.Step();
        Assert.True(rig.Host.Shows(FavouritesScreen.TextLotsEmpty));
    }

    [Fact]
    public void Lots_inside_both_bounds_are_found_in_list_order_and_counted_on_the_badge()
    {
        using var rig = new FavouritesRig(lotLimit: 60);
        var guns = rig.AllLots(Gun);
        var prices = guns.Select(l => l.buyoutPrice).Order().ToList();
        var (low, high) = ((int)prices[prices.Count / 4], (int)prices[prices.Count * 3 / 4]);
        var artefacts = rig.AllLots(AuctionRig.Busy);
        var quality = int.Parse(AdditionalValues.Text(artefacts[0].additional, "qlt")!, System.Globalization.CultureInfo.InvariantCulture);
        rig.Controller.AddItem(Gun, 0, low, high);
        rig.Controller.AddItem(AuctionRig.Busy, quality, 0, 0);
        // A lowest price with no upper bound: every lot from there up.
        rig.Controller.AddItem(Gun, 5, high, 0);

        rig.Load();

        var found = rig.Controller.Lots;
        var inRange = found.TakeWhile(l => l.itemId == Gun).ToList();
        Assert.NotEmpty(inRange);
        Assert.All(inRange, l => Assert.InRange(l.buyoutPrice, low, high));
        Assert.Equal(guns.Count(l => l.buyoutPrice >= low && l.buyoutPrice <= high), inRange.Count);
        // Within an item, the order of the service: by time left.
        Assert.Equal(inRange.Select(l => l.endTime).Order(), inRange.Select(l => l.endTime));
        var ofQuality = found.Skip(inRange.Count).TakeWhile(l => l.itemId == AuctionRig.Busy).ToList();
        Assert.Equal(artefacts.Count(l => AdditionalValues.Text(l.additional, "qlt") == quality.ToString(System.Globalization.CultureInfo.InvariantCulture)), ofQuality.Count);
        var fromHigh = found.Skip(inRange.Count + ofQuality.Count).ToList();
        Assert.Equal(guns.Count(l => l.buyoutPrice >= high), fromHigh.Count);
        Assert.Equal(FavouritesLotsState.Lots, rig.Controller.LotsState);
        Assert.Equal(found.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.View.CountText.Value);
        Assert.True(rig.View.CountBadge.ActiveSelf);
        rig.Host.Step();
        Assert.NotEmpty(rig.View.Lots.VisibleCells);
        Assert.Same(found[0], rig.View.Lots.VisibleCells[0].Loot);
    }

    [Fact]
    public void The_lots_say_how_old_they_are_and_the_refresh_control_loads_at_once_with_the_watcher_off()
    {
        using var rig = new FavouritesRig();
        rig.Controller.AddItem(Gun, 0, 0, 0);
        rig.Host.Step();
        Assert.Equal(string.Empty, rig.View.LotsAge.ShownText);

        rig.Host.Click(rig.View.LotsAge.SceneObject.Children.First(c => c.Name == "ButtonRefresh"));
        // Loading is already on when the click returns, before another frame has run.
        Assert.True(rig.Controller.IsLoading);
        rig.UntilIdle();
        rig.Host.Step();
        Assert.Equal(1, rig.Controller.LoadsEnded);
        Assert.Equal(FavouritesLotsState.Lots, rig.Controller.LotsState);
        Assert.Equal("обновлено 0 с назад", rig.View.LotsAge.ShownText);

        rig.Host.StepSeconds(75);
        // Minutes are whole and rounded down, so 75 seconds read as 1. The load count stays at one
        // because the watcher is off and nothing else starts a load.
        Assert.Equal("обновлено 1 мин назад", rig.View.LotsAge.ShownText);
        Assert.Equal(1, rig.Controller.LoadsEnded);
    }

    [Fact]
    public void The_countdown_shows_five_to_one_a_second_apart_then_loads_and_starts_again_after_the_load()
    {
        using var rig = new FavouritesRig();
        rig.Controller.AddItem(Gun, 0, 0, 0);
        rig.Host.Step();
        rig.Host.Click(rig.View.Toggle.SceneObject);
        Assert.True(rig.Controller.WatcherOn);

        var shown = new List<string>();
        for (var i = 0; i < 5 * 60 && rig.Recorder.Requests.Count == 0; i++)
        {
            rig.Host.Step();
            var text = rig.View.Countdown.Value;
            if (shown.Count == 0 || shown[^1] != text)
                shown.Add(text);
        }

        Assert.Equal([.. Enumerable.Range(1, 5).Reverse().Select(n => $"Обновление через: {n} сек.")], shown);
        rig.UntilIdle();
        Assert.Equal(1, rig.Controller.LoadsEnded);
        rig.Host.Step(2);
        Assert.Equal("Обновление через: 5 сек.", rig.View.Countdown.Value);
    }

    [Fact]
    public void Between_cycles_the_countdown_the_found_lots_and_their_age_redraw_once_a_second()
    {
        using var rig = new FavouritesRig(lotLimit: 60);
        rig.Host.SetScreenSize(540, 4000);
        rig.Controller.AddItem(AuctionRig.Busy, 0, 0, 0);
        rig.Controller.AddItem(Gun, 0, 0, 0);
        rig.Host.Step();
        rig.Host.Click(rig.View.Toggle.SceneObject);
        rig.Host.StepSeconds(5.2f);
        rig.UntilIdle();
        Assert.True(rig.View.Lots.VisibleCells.Count >= 20, $"{rig.View.Lots.VisibleCells.Count} lots in view");
        rig.Host.Run(0.5);
        var drawn = rig.Host.Loop.FramesDrawn;

        rig.Host.Run(3);

        Assert.Equal(1, rig.Controller.LoadsEnded);
        Assert.InRange(rig.Host.Loop.FramesDrawn - drawn, 3, 4);
    }

    [Fact]
    public void Switching_off_during_the_countdown_loads_nothing_keeps_the_number_and_on_again_starts_at_five()
    {
        using var rig = new FavouritesRig();
        rig.Controller.AddItem(Gun, 0, 0, 0);
        rig.Host.Step();
        rig.Host.Click(rig.View.Toggle.SceneObject);
        rig.Host.StepSeconds(2.5f);
        Assert.Equal("Обновление через: 3 сек.", rig.View.Countdown.Value);

        rig.Host.Click(rig.View.Toggle.SceneObject);
        rig.Host.StepSeconds(10);
        Assert.Empty(rig.Recorder.Requests);
        Assert.Equal("Обновление через: 3 сек.", rig.View.Countdown.Value);

        rig.Host.Click(rig.View.Toggle.SceneObject);
        rig.Host.Step(2);
        Assert.Equal("Обновление через: 5 сек.", rig.View.Countdown.Value);
    }

    [Fact]
    public void While_the_picker_covers_the_view_the_watcher_neither_counts_nor_loads()
    {
        using var rig = new FavouritesRig();
        rig.Controller.AddItem(Gun, 0, 0, 0);
        rig.Host.Step();
        rig.Host.Click(rig.View.Toggle.SceneObject);
        rig.Host.Click(rig.View.AddButton);
        Assert.True(rig.View.Picker.IsOpen);

        // Longer than two full countdowns, so both the counting and the loading must be held back
        // for this to pass.
        rig.Host.StepSeconds(12);

        Assert.Empty(rig.Recorder.Requests);
        Assert.Equal(0, rig.Controller.LoadsEnded);
    }

    [Fact]
    public void An_empty_list_with_the_watcher_on_runs_empty_loads_that_send_nothing()
    {
        using var rig = new FavouritesRig();
        rig.Host.Step();
        rig.Host.Click(rig.View.Toggle.SceneObject);

        rig.Host.StepSeconds(11);

        // Countdowns of five seconds end at about 5 and 10 seconds, which gives two loads within
        // 11. A load with no entries still counts as ended.
        Assert.Equal(2, rig.Controller.LoadsEnded);
        Assert.Empty(rig.Recorder.Requests);
        Assert.True(rig.View.AddButton.ActiveSelf);
    }

    public static TheoryData<string, Fault> Refusals => new()
    {
        { "404", Fault.WithStatus(404) },
        { "401", Fault.WithStatus(401) },
        { "500", Fault.WithStatus(500) },
        { "truncated", Fault.WithBody(FaultBody.Truncated) },
        { "non-JSON", Fault.WithBody(FaultBody.NonJson) },
        { "dropped", Fault.Dropped() },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void One_refused_favourite_of_three_is_skipped_with_one_line_and_the_others_are_shown(string name, Fault fault)
    {
        using var rig = new FavouritesRig();
        rig.Controller.AddItem(Gun, 0, 0, 0);
        rig.Controller.AddItem(AuctionRig.Busy, 0, 0, 0);
        rig.Controller.AddItem("gun-4", 0, 0, 0);
        rig.Sandbox.Faults.Set($"/RU/auction/{AuctionRig.Busy}", fault);

        rig.Load();

        Assert.Equal(FavouritesLotsState.Lots, rig.Controller.LotsState);
        // Every lot of the two others, none of the refused one.
        var others = rig.AllLots(Gun).Count + rig.AllLots("gun-4").Count;
        Assert.True(others > 0);
        Assert.Equal(others, rig.Controller.Lots.Count);
        var line = Assert.Single(rig.Log.Lines, l => l.Contains(AuctionRig.Busy, StringComparison.Ordinal));
        Assert.StartsWith("WRN", line, StringComparison.Ordinal);
        Assert.DoesNotContain(AuctionRig.Secret, line, StringComparison.Ordinal);
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("ERR", StringComparison.Ordinal));

        // The next cycle a few seconds later skips it again without a second line.
        rig.Host.StepSeconds(5);
        rig.Load();
        Assert.Single(rig.Log.Lines, l => l.Contains(AuctionRig.Busy, StringComparison.Ordinal));
        Assert.Equal(FavouritesLotsState.Lots, rig.Controller.LotsState);
        _ = name;
    }

    [Theory]
    [InlineData(500, null)]
    [InlineData(null, FaultBody.NonJson)]
    [InlineData(null, FaultBody.Truncated)]
    public void A_load_in_which_every_favourite_failed_is_logged_shows_its_failed_state_and_the_watcher_goes_on(int? status, FaultBody? body)
    {
        using var rig = new FavouritesRig();
        rig.Controller.AddItem(Gun, 0, 0, 0);
        rig.Controller.AddItem(AuctionRig.Busy, 0, 0, 0);
        rig.Load();
        Assert.Equal(FavouritesLotsState.Lots, rig.Controller.LotsState);
        var fault = status is { } s ? new Fault { Status = s } : new Fault { Body = body!.Value };
        rig.Sandbox.Faults.Set($"/RU/auction/{AuctionRig.Busy}", fault);
        rig.Sandbox.Faults.Set($"/RU/auction/{Gun}", fault);
        rig.Recorder.Clear();

        rig.Load();

        Assert.Equal(FavouritesLotsState.Failed, rig.Controller.LotsState);
        Assert.Empty(rig.Controller.Lots);
        Assert.False(rig.Controller.IsLoading);
        Assert.True(rig.View.AddButton.ActiveSelf);
        Assert.False(rig.View.Progress.ActiveSelf);
        var error = Assert.Single(rig.Log.Lines, l => l.StartsWith("ERR", StringComparison.Ordinal));
        Assert.Contains("Favourites", error, StringComparison.Ordinal);
        Assert.DoesNotContain(AuctionRig.Secret, error, StringComparison.Ordinal);
        rig.Host.Step();
        Assert.True(rig.Host.Shows(FavouritesScreen.TextLotsFailed));

        // The watcher goes on by itself: the next cycle loads, and the list shows lots again.
        rig.Sandbox.Faults.ClearAll();
        rig.Host.Click(rig.View.Toggle.SceneObject);
        rig.Host.StepSeconds(5.5f);
        rig.RunUntil(() => rig.Controller.LoadsEnded == 3, "the watcher's next load");
        Assert.Equal(FavouritesLotsState.Lots, rig.Controller.LotsState);
    }

    [Fact]
    public void On_429_nothing_goes_out_until_the_announced_reset_and_never_two_requests_at_once()
    {
        // With three requests allowed, the count and the pages at 0 and 20 pass, and the page at
        // 40 is the fourth, refused one.
        using var rig = new FavouritesRig(lotLimit: 45, rateLimit: 3);
        rig.Controller.AddItem(AuctionRig.Busy, 0, 0, 0);

        var most = 0;
        rig.Controller.LoadDataAuction();
        // Waits for NotBefore as well as for the fourth request, because a request is recorded
        // before its refusal has been handled. The highest number of requests out is sampled along
        // the way.
        rig.RunUntil(() => { most = Math.Max(most, rig.Controller.RequestsOut); return rig.Recorder.Requests.Count == 4 && rig.Controller.NotBefore > rig.Host.Clock.UtcNow; }, "the refused request");
        for (var i = 0; i < 30; i++)
        {
            rig.Host.Loop.RunFrame();
            most = Math.Max(most, rig.Controller.RequestsOut);
        }

        Assert.Equal(4, rig.Recorder.Requests.Count);
        // A refusal does not end the load; it stays open and waits for the reset.
        Assert.True(rig.Controller.IsLoading);
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("WRN", StringComparison.Ordinal) && l.Contains("HTTP 429", StringComparison.Ordinal));
        Assert.StartsWith("повтор через ", rig.View.LotsAge.ShownText, StringComparison.Ordinal);

        // Moves the clock to the announced time, so the test need not sit through the wait.
        rig.Host.Clock.SetUtcNow(rig.Controller.NotBefore);
        rig.Host.StepSeconds(1.5f);
        rig.RunUntil(() => { most = Math.Max(most, rig.Controller.RequestsOut); return !rig.Controller.IsLoading; }, "the load to end");

        Assert.Equal(1, most);
        Assert.Equal(FavouritesLotsState.Lots, rig.Controller.LotsState);
        // The refused page is asked for again, and the pages already received are not.
        Assert.Equal([0, 20, 40, 40], rig.LotOffsets(AuctionRig.Busy));
    }

    [Fact]
    public void A_load_in_flight_when_the_view_is_switched_off_touches_nothing_and_the_watcher_starts_over_when_it_is_on_again()
    {
        using var rig = new FavouritesRig();
        rig.Controller.AddItem(Gun, 0, 0, 0);
        rig.Host.Step();
        rig.Host.Click(rig.View.Toggle.SceneObject);
        // The delay keeps the first reply out long enough for the view to be switched off before
        // it comes.
        rig.Sandbox.Faults.Set("/RU/auction", new Fault { Delay = TimeSpan.FromSeconds(1) });
        rig.Controller.LoadDataAuction();
        Assert.True(rig.Controller.IsLoading);
        // The chain runs on the pool: switched off once its first request is out.
        rig.RunUntil(() => rig.Recorder.Requests.Count == 1, "the first request");

        rig.Controller.SceneObject.SetActive(false);
        // The load is given up at once, though its request is still out.
        Assert.False(rig.Controller.IsLoading);
        Assert.True(rig.View.AddButton.ActiveSelf);
        // The reply still comes; the superseded load sends nothing more and shows nothing.
        rig.RunUntil(() => rig.Controller.RequestsOut == 0, "the first reply");
        // One more frame lets anything the late reply has posted to the loop run before the
        // checks.
        rig.Host.Loop.RunFrame();
        Assert.Single(rig.Recorder.Requests);
        Assert.Equal(FavouritesLotsState.Idle, rig.Controller.LotsState);
        // A load that was given up is not counted, which is why the wait below looks for a count
        // of one.
        Assert.Equal(0, rig.Controller.LoadsEnded);

        rig.Sandbox.Faults.ClearAll();
        rig.Controller.SceneObject.SetActive(true);
        // The toggle is not clicked again: the watcher was left on and starts a full countdown
        // when the view comes back.
        rig.Host.StepSeconds(5.5f);
        rig.RunUntil(() => rig.Controller.LoadsEnded == 1, "the watcher's load after the restart");
        Assert.Equal(FavouritesLotsState.Lots, rig.Controller.LotsState);
    }
}
