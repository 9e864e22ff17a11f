using System.Net.Http.Headers;
using Baraholka.App.Auction;
using Baraholka.App.Tests.TestApp;
using Baraholka.Catalogue.Tests.Robustness;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using Baraholka.Logging;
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
        var log = new TailLog();
        using var rig = new AuctionRig(lotLimit: 3, log: log, history: HistoryLanguage());
        var chart = rig.History!.Chart;
        var lots = Page(rig, "lots?additional=true&limit=3");
        var history = Page(rig, "history?additional=true&limit=3");
        var prefix = "/RU/auction/" + AuctionRig.Busy;

        HostileInput.CheckOnThisThread(lots, bytes =>
        {
            rig.Sandbox.Faults.Set(prefix + "/lots", Fault.Replacing(bytes));
            rig.Sandbox.Faults.Set(prefix + "/history", Fault.Replacing(Mix(bytes, history)));
            var errors = log.Errors;

            rig.Pick(AuctionRig.Busy);

            Assert.Contains(rig.Manager.State, new[] { LotListState.Lots, LotListState.Empty, LotListState.Failed });
            Assert.Equal(rig.Manager.State == LotListState.Failed ? 1 : 0, log.Errors - errors);

            errors = log.Errors;
            rig.Click(rig.View.DetailsButton);
            rig.Host.Step();
            if (log.Errors - errors > 1)
                Assert.Fail("A history load logged more than one error:\n" + log);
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

        var pages = AuctionManager.MaxLotPages;
        Assert.Equal(LotListState.Lots, rig.Manager.State);
        Assert.Equal(1 + pages, rig.Recorder.Requests.Count);
        Assert.Equal(pages * perPage, rig.Manager.Lots.Count);
        Assert.Equal((pages * perPage + AuctionManager.PageSize - 1) / AuctionManager.PageSize, rig.View.Steps.Buttons.Count);
        Assert.Single(rig.Log.Lines, l => l.StartsWith("WRN Auction:", StringComparison.Ordinal) && l.Contains($"{total} lots", StringComparison.Ordinal));
    }

    /// A log that keeps only its count of error lines and its last lines: a run by hand logs
    /// hundreds of thousands of lines, and reading them all again after every case would make
    /// the run quadratic in its cases.
    private sealed class TailLog : TextLog
    {
        private readonly Queue<string> _last = new();
        private int _errors;

        public int Errors => Volatile.Read(ref _errors);

        protected override void WriteLine(LogLevel level, string message, Exception? exception)
        {
            if (level < LogLevel.Error)
            {
                Keep(level switch { LogLevel.Debug => "DBG ", LogLevel.Info => "INF ", _ => "WRN " } + message);
                return;
            }

            Interlocked.Increment(ref _errors);
            Keep(exception is null ? "ERR " + message : $"ERR {message}: {exception.GetType().Name}: {exception.Message}");
        }

        public override string ToString()
        {
            lock (_last)
                return string.Join("\n", _last);
        }

        private void Keep(string line)
        {
            lock (_last)
            {
                _last.Enqueue(line);
                if (_last.Count > 5)
                    _last.Dequeue();
            }
        }
    }

    /// The history gets the hostile lot bytes half the time, else the real history page.
    private static byte[] Mix(byte[] hostile, byte[] history) => hostile.Length % 2 == 0 ? hostile : history;

    [Fact]
    public void Nulls_in_the_lot_and_sale_lists_are_no_lots_and_no_sales()
    {
        using var rig = new AuctionRig(lotLimit: 3, history: HistoryLanguage());
        var chart = rig.History!.Chart;
        var prefix = "/RU/auction/" + AuctionRig.Busy;
        rig.Sandbox.Faults.Set(prefix + "/lots", Fault.Replacing(HostileInput.Utf8(
            """{"total":2,"lots":[null,{"itemId":"art-1","amount":1,"startPrice":1,"currentPrice":1,"buyoutPrice":2,"startTime":"2026-01-01T00:00:00Z","endTime":"2099-01-01T00:00:00Z"}]}""")));
        rig.Sandbox.Faults.Set(prefix + "/history", Fault.Replacing(HostileInput.Utf8(
            """{"total":2,"prices":[null,{"amount":1,"price":500,"time":"2026-01-01T00:00:00Z"}]}""")));

        rig.Pick(AuctionRig.Busy);
        rig.Click(rig.View.DetailsButton);
        rig.Host.Step();

        Assert.Equal(LotListState.Lots, rig.Manager.State);
        Assert.Single(rig.Manager.Lots);
        Assert.Equal(3, rig.Manager.History!.prices!.Count); // one sale on each of the three pages
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("ERR", StringComparison.Ordinal));
        chart.CloseWindow();
    }

    private static LanguageManager HistoryLanguage() => LanguageManager.Parse(HistoryRig.Language);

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
