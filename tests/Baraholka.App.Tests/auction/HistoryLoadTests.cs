/*
 * Checks the calls that the auction manager's history load makes on an IHistoryChart, and the page
 * requests behind them. A test puts a RecordingChart into the AuctionRig, picks an item and starts
 * a load, by the details button or by calling the manager directly. It then compares the ordered
 * list of chart calls with the one expected. StartLoad and Clear open each load; what follows
 * tells a shown history, an empty one, a failure and an abandoned load apart.
 */
using Baraholka.App.Auction;
using Baraholka.App.Tests.TestApp;
using Baraholka.Catalogue.Records;

namespace Baraholka.App.Tests.Auction;

/// The details control's history load, as the chart view sees it through its interface.
[Collection(AppSceneCollection.Name)]
public sealed class HistoryLoadTests
{
    [Fact]
    public void Details_ask_for_three_pages_of_a_hundred_and_hand_the_sales_to_the_chart()
    {
        var chart = new RecordingChart();
        using var rig = new AuctionRig(chart: chart);
        rig.Pick(AuctionRig.Busy);
        // The pick sends requests of its own, so they are dropped here and the assertions see only
        // those of the history load.
        rig.Recorder.Clear();

        rig.Click(rig.View.DetailsButton);

        Assert.Equal(["0", "100", "200"], rig.Recorder.Requests.Select(r => AuctionRig.Query(r, "offset")));
        Assert.All(rig.Recorder.Requests, r => Assert.Equal("100", AuctionRig.Query(r, "limit")));
        Assert.Equal(["StartLoad", "Clear", "CompleteLoad", "ShowHistoryData"], chart.Calls);
        Assert.Equal(300, chart.Shown!.prices!.Count);
        // The total may be larger than the 300 sales that three pages of 100 can carry, so only a
        // lower bound is checked.
        Assert.True(chart.Shown.total >= 300);
        Assert.True(rig.View.HistoryWindow.IsOpen);
    }

    [Fact]
    public void An_item_without_sales_closes_the_chart_and_opens_the_notice()
    {
        var chart = new RecordingChart();
        using var rig = new AuctionRig(chart: chart);
        rig.Pick(AuctionRig.Dead);

        rig.Click(rig.View.DetailsButton);

        Assert.Equal(["StartLoad", "Clear", "CompleteLoad", "CloseWindow"], chart.Calls);
        Assert.True(rig.View.NotHistoryWindow.IsOpen);
    }

    [Fact]
    public void A_failed_history_load_tells_the_chart_it_failed_rather_than_that_there_were_no_sales()
    {
        var chart = new RecordingChart();
        using var rig = new AuctionRig(chart: chart);
        rig.Pick(AuctionRig.Busy);
        // Setting the fault after the pick lets the pick's own load run normally first.
        rig.Sandbox.Faults.Set($"/RU/auction/{AuctionRig.Busy}/history", new Baraholka.Sandbox.Faults.Fault { Status = 500 });

        rig.Click(rig.View.DetailsButton);

        Assert.Equal(["StartLoad", "Clear", "FailLoad"], chart.Calls);
        Assert.True(rig.Log.Contains("price history"), string.Join("\n", rig.Log.Lines));
    }

    [Fact]
    public void A_second_page_that_parses_to_nothing_ends_the_load_showing_nothing_and_opening_no_notice()
    {
        var chart = new RecordingChart();
        using var rig = new AuctionRig(chart: chart);
        rig.Pick(AuctionRig.Busy);
        rig.Recorder.Clear();
        // The trailing ampersand keeps the match to offset 100 exactly, so the first page still
        // brings its 100 sales.
        rig.Recorder.ReplaceBody = path => path.Contains("offset=100&", StringComparison.Ordinal) ? "null" : null;

        rig.Click(rig.View.DetailsButton);

        Assert.Equal(["0", "100"], rig.Recorder.Requests.Select(r => AuctionRig.Query(r, "offset")));
        Assert.Equal(["StartLoad", "Clear", "CompleteLoad"], chart.Calls);
        // The sales of the first page stay in the manager although ShowHistoryData was not called.
        Assert.Equal(100, rig.Manager.History!.prices!.Count);
        Assert.False(rig.View.NotHistoryWindow.IsOpen);
    }

    [Fact]
    public void A_newer_history_load_supersedes_the_running_one_which_asks_no_further_and_shows_nothing()
    {
        var chart = new RecordingChart();
        using var rig = new AuctionRig(chart: chart);
        rig.Pick(AuctionRig.Busy);
        rig.Recorder.Clear();

        // Neither call is awaited, so the second starts while the first is still under way.
        _ = rig.Manager.GetAsyncAuctionHistory(AuctionRig.Busy, 0, 100);
        _ = rig.Manager.GetAsyncAuctionHistory(AuctionRig.Busy, 0, 100);
        rig.RunUntil(() => chart.Calls.Contains("ShowHistoryData"), "the newer history load");
        // Five more frames give the superseded load time to send or show something late, which the
        // checks below would catch.
        rig.Host.Step(5);

        // One request from the superseded load plus three from the newer one.
        Assert.Equal(4, rig.Recorder.Requests.Count);
        Assert.Equal(["StartLoad", "Clear", "StartLoad", "Clear", "CompleteLoad", "ShowHistoryData"], chart.Calls);
        Assert.Same(rig.Manager.History, chart.Shown);
        Assert.Equal(300, chart.Shown!.prices!.Count);
    }

    private sealed class RecordingChart : IHistoryChart
    {
        public List<string> Calls { get; } = [];

        public HistoryAuction? Shown { get; private set; }

        public void StartLoad() => Calls.Add(nameof(StartLoad));

        public void Clear() => Calls.Add(nameof(Clear));

        public void CompleteLoad() => Calls.Add(nameof(CompleteLoad));

        public void FailLoad() => Calls.Add(nameof(FailLoad));

        public void CloseWindow() => Calls.Add(nameof(CloseWindow));

        public void ShowHistoryData(HistoryAuction historyAuction, Item item)
        {
            Calls.Add(nameof(ShowHistoryData));
            Shown = historyAuction;
        }
    }
}
