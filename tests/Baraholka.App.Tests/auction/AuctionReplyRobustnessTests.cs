using System.Net.Http.Headers;
using Baraholka.App.Auction;
using Baraholka.App.Tests.TestApp;
using Baraholka.Catalogue.Tests.Robustness;
using Baraholka.Engine.Scene;
using Baraholka.Sandbox.Faults;

namespace Baraholka.App.Tests.Auction;

/// The lot pages and the history pages on hostile replies, served by the sandbox in place of
/// its own answers and read by the real screen with the real chart: every load ends (no hang),
/// ends in lots, no lots or the failed state, and a failed load logs exactly one line.
[Collection(AppSceneCollection.Name)]
public sealed class AuctionReplyRobustnessTests
{
    [Fact]
    public void Hostile_lot_and_history_pages_end_every_load_shown_or_failed_with_one_line()
    {
        using var rig = new AuctionRig(lotLimit: 3);
        var chart = Chart(rig);
        var lots = Page(rig, "lots?additional=true&limit=3");
        var history = Page(rig, "history?additional=true&limit=3");
        var prefix = "/RU/auction/" + AuctionRig.Busy;
        var count = new ErrorCount(rig);

        HostileInput.CheckOnThisThread(lots, bytes =>
        {
            rig.Sandbox.Faults.Set(prefix + "/lots", Fault.Replacing(bytes));
            rig.Sandbox.Faults.Set(prefix + "/history", Fault.Replacing(Mix(bytes, history)));
            var errors = count.Now();

            rig.Pick(AuctionRig.Busy);

            Assert.Contains(rig.Manager.State, new[] { LotListState.Lots, LotListState.Empty, LotListState.Failed });
            Assert.Equal(rig.Manager.State == LotListState.Failed ? 1 : 0, count.Now() - errors);

            errors = count.Now();
            rig.Click(rig.View.DetailsButton);
            rig.Host.Step();
            if (count.Now() - errors > 1)
                Assert.Fail("A history load logged more than one error:\n" + string.Join("\n", rig.Log.Lines.TakeLast(3)));
            chart.CloseWindow();
            rig.View.NotHistoryWindow.CloseWindow();
        });
    }

    [Theory]
    [InlineData(int.MaxValue, 1)]
    [InlineData(2_000_000_000, 20)]
    public void A_count_of_billions_asks_for_a_bounded_number_of_pages_and_shows_what_came(int total, int perPage)
    {
        using var rig = new AuctionRig(lotLimit: 3);
        var lot = """{"itemId":"art-1","amount":1,"startPrice":1,"currentPrice":1,"buyoutPrice":2,"startTime":"2026-01-01T00:00:00Z","endTime":"2099-01-01T00:00:00Z"}""";
        var page = $$"""{"total":{{total}},"lots":[{{string.Join(",", Enumerable.Repeat(lot, perPage))}}]}""";
        rig.Sandbox.Faults.Set("/RU/auction/" + AuctionRig.Busy, Fault.Replacing(HostileInput.Utf8(page)));

        rig.Pick(AuctionRig.Busy);

        var pages = rig.Manager._maxLotPages;
        Assert.Equal(LotListState.Lots, rig.Manager.State);
        Assert.Equal(1 + pages, rig.Recorder.Requests.Count);
        Assert.Equal(pages * perPage, rig.Manager.Lots.Count);
        Assert.Equal((pages * perPage + AuctionManager.PageSize - 1) / AuctionManager.PageSize, rig.View.Steps.Buttons.Count);
        Assert.Single(rig.Log.Lines, l => l.StartsWith("WRN Auction:", StringComparison.Ordinal) && l.Contains($"{total} lots", StringComparison.Ordinal));
    }

    /// Counts the error lines of a rig's log. The log only grows, so each look reads only the
    /// lines since the last: a long run by hand logs hundreds of thousands of lines.
    private sealed class ErrorCount(AuctionRig rig)
    {
        private int _lines;
        private int _errors;

        public int Now()
        {
            var lines = rig.Log.Lines;
            _errors += lines.Skip(_lines).Count(l => l.StartsWith("ERR", StringComparison.Ordinal));
            _lines = lines.Count;
            return _errors;
        }
    }

    /// The history gets the hostile lot bytes half the time, else the real history page.
    private static byte[] Mix(byte[] hostile, byte[] history) => hostile.Length % 2 == 0 ? hostile : history;

    private static HistoryChart Chart(AuctionRig rig)
    {
        var canvas = rig.Host.CreateCanvas().SceneObject;
        var summary = new SceneObject("LotWindow", canvas);
        var views = HistoryScreen.Build(summary, canvas, Baraholka.Catalogue.LanguageManager.Parse(HistoryRig.Language));
        rig.Manager.Chart = views.Chart;
        rig.Host.Step();
        return views.Chart;
    }

    /// A page as the sandbox's market answers it now: the fixture every case changes.
    private static byte[] Page(AuctionRig rig, string tail)
    {
        using var http = new HttpClient { BaseAddress = rig.Sandbox.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, $"RU/auction/{AuctionRig.Busy}/{tail}");
        request.Headers.Add("Client-Id", AuctionRig.Id);
        request.Headers.Add("Client-Secret", AuctionRig.Secret);
        using var response = http.Send(request);
        response.EnsureSuccessStatusCode();
        return response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
    }
}
