using Baraholka.App.Auction;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Xunit.Abstractions;
using Rl = Raylib_cs.Raylib;

namespace Baraholka.App.Tests.Scene;

/// The price history window of an artefact in a real window, fed 5,000 sales built here with one
/// spike: the line in its quality's colour reaching up to the spike, the bars of the qualities
/// sold in their colours, the figures above. The picture is saved as a PNG and its pixels checked,
/// and it is the same pixel for pixel when the frame draws everything the covers hide.
[Collection(AppSceneCollection.Name)]
public sealed class HistoryWindowTests
{
    private readonly ITestOutputHelper _output;

    public HistoryWindowTests(ITestOutputHelper output) => _output = output;

    [AppWindowTests.AppWindowFact]
    public void Artefact_history_window_draws_the_line_up_to_its_spike_and_bars_in_quality_colours()
    {
        var log = new MemoryLog();
        using (var window = new DisplayWindow("Baraholka price history display test", log, new ManualClock(new DateTime(2024, 3, 20, 12, 0, 0, DateTimeKind.Utc))))
        {
            var language = LanguageManager.Load(Path.Combine(AppContext.BaseDirectory, "catalogue", "data", "language.json"));
            HistoryViews views = null!;
            window.BuildCanvas(
                canvas =>
                {
                    var lotWindow = new SceneObject("LotWindow", canvas);
                    lotWindow.Transform.Stretch(0, 0, 0, 700);
                    views = HistoryScreen.Build(lotWindow, canvas, language);
                },
                activateAtOnce: true);
            window.Run(2);
            var item = new Item
            {
                id = "art-1",
                category = "artefact/gravity",
                color = "RANK_VETERAN",
                name = new ItemDataName { lines = new Lines { ru = "Медуза" } },
            };
            var start = new DateTime(2024, 3, 12, 18, 0, 0, DateTimeKind.Utc);
            var prices = new List<PriceItemAuction>();
            for (var i = 0; i < 5_000; i++)
            {
                var price = i == 2_501 ? 900_000 : 100_000 + (long)(20_000 * Math.Sin(i / 300.0)) + (i % 7 * 100);
                var sale = new PriceItemAuction { amount = 1, price = price, time = start.AddMinutes(-i * 3) };
                sale.additional = new() { ["qlt"] = System.Text.Json.JsonSerializer.SerializeToElement(i % 10 == 0 ? 3 : 0) };
                prices.Add(sale);
            }

            views.Chart.OpenWindow();
            views.Chart.StartLoad();
            window.Run(5);
            views.Chart.CompleteLoad();
            views.Chart.ShowHistoryData(new HistoryAuction { total = 12_345, prices = prices }, item);
            window.Run(40);

            var shot = window.Shoot("history.png", _output);
            var line = views.Chart.Line.Transform.WorldRect;
            var bars = views.Chart.Bars.Transform.WorldRect;
            var common = language.GetColorArtefacts(0);
            var rare = language.GetColorArtefacts(3);
            Assert.True(shot.CountNear(line, common) >= 300, "the line is not drawn in the colour of quality 0");
            // The spike reaches the top part of the plot, above every other sale.
            var top = new RectF(line.X, line.Y + (line.Height * 0.12f), line.Width, line.Height * 0.3f);
            Assert.True(shot.CountNear(top, common) >= 4, "the spike did not survive to the screen");
            Assert.True(views.Chart.Line.DrawnPoints < 4_500, $"{views.Chart.Line.DrawnPoints} points drawn: the line was not cut to the pixel columns");
            Assert.True(shot.CountNear(bars, common) >= 200, "the bar of quality 0 is missing");
            Assert.True(shot.CountNear(bars, rare) >= 50, "the bar of quality 3 is missing");
            Assert.Equal("Всего продано: 12,345 (за всё время)", views.Summary.TotalCountText.Value);

            // The background and veil under the window, the window's fill under the line
            // chart and the summary under it all are left out: the picture must not change.
            window.Loop.OcclusionCulling = false;
            window.Loop.RequestRedraw();
            Assert.Equal(0, shot.CountDifferent(window.Shoot("history-unculled.png", _output)));
            window.AssertNoErrors();
        }

        Assert.False(Rl.IsWindowReady());
    }
}
