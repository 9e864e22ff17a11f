using Baraholka.App.Auction;
using Baraholka.App.Auction.Insight;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Catalogue.Tests.Records;
using Baraholka.Engine.Scene;
using Xunit.Abstractions;

namespace Baraholka.App.Tests.Scene;

/// The price figures in a real window against the sandbox's market on the window's manual clock:
/// the lot list's data age, the history window's figures per quality with its range buttons and
/// data age, and the chart after a switch to seven days with the daily median over the quartile
/// band and the volume bars. Saved as PNGs and their pixels checked.
[Collection(AppSceneCollection.Name)]
public sealed class InsightWindowTests(ITestOutputHelper output)
{
    private const string Artefact = "art-7";

    [AppWindowTests.AppWindowFact]
    public void Insight_figures_a_range_switch_and_the_data_age_are_drawn()
    {
        var dataFolder = Directory.CreateTempSubdirectory("baraholka-insight-window-");
        try
        {
            using var market = new MarketWindow("Baraholka price figures display test", Artefact, "artefact/x", lotLimit: 45);
            var (window, clock) = (market.Window, market.Clock);
            var language = LanguageManager.Load(Path.Combine(AppContext.BaseDirectory, "catalogue", "data", "language.json"));
            var store = new RecordingStore();
            var (view, history, insight, items, remote) = market.BuildMarketViews(language, store, dataFolder.FullName);

            // Each wait starts with a frame, so what the step just asked for is under way first.
            void Settle(Func<bool> done)
            {
                window.Run(1);
                window.RunUntil(done, TimeSpan.FromSeconds(30));
            }

            var item = ItemJson.Read(ItemJson.Document(Artefact, "artefact/x", "RANK_VETERAN"));
            items.Catalogue.Add(item);
            remote.Setup();
            Settle(() => remote.ID.Length > 0);
            CustomEvents.SelectItem(item, TypeSelectCategory.Auction);
            Settle(() => view.Manager.RunningLoads == 0);
            clock.Advance(12);
            window.Run(10);
            Assert.Equal("обновлено 12 с назад", view.LotsAge.ShownText);
            var lots = window.Shoot("insight-lots.png", output);
            Assert.True(lots.CountNear(view.LotsAge.Label.Transform.WorldRect, Theme.TextSecondary) >= 20, "the lot list's data age is not drawn");

            view.Manager.OpenWindowDetails();
            Settle(() => view.Manager.RunningLoads == 0);
            insight.View.ExportCsv();
            clock.Advance(3);
            window.Run(30);
            Assert.NotEmpty(insight.View.Rows);
            Assert.StartsWith(InsightView.TextSaved, insight.View.ExportText.Value, StringComparison.Ordinal);
            Assert.Matches("^обновлено [3-9] с назад$", insight.HistoryAge.ShownText);
            var summary = window.Shoot("insight-summary.png", output);
            var firstQuality = insight.View.Rows[0].Quality!.Value;
            Assert.True(summary.CountNear(insight.Blocks[0].Name.Transform.WorldRect, language.GetColorArtefacts(firstQuality)) >= 20, "the first quality's block name is not drawn in its colour");
            Assert.True(summary.CountNear(insight.Blocks[0].PerLot[1].Transform.WorldRect, Theme.TextSecondary) >= 20, "the first quality's figures are not drawn");

            history.Chart.OpenWindow();
            window.Run(30);
            insight.View.SetRange(InsightRange.Week);
            Settle(() => view.Manager.RunningLoads == 0);
            window.Run(20);
            var line = history.Chart.Line;
            Assert.Equal(8, line.BandDays.Count);
            Assert.Equal("7d", store.GetString(InsightView.StoreKey));
            var chart = window.Shoot("insight-chart-7d.png", output);
            Assert.True(chart.CountNear(line.Transform.WorldRect, Theme.TextPrimary) >= 60, "the daily median line is not drawn");
            var week = insight.ChartTabs.Single(t => t.Range == InsightRange.Week).Button.Transform.WorldRect;
            Assert.True(chart.CountNear(week, Theme.Accent) >= 20, "the picked range carries no accent bar");
            window.AssertNoErrors();
        }
        finally
        {
            dataFolder.Delete(recursive: true);
        }
    }
}
