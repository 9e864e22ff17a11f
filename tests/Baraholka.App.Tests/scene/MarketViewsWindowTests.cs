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

/// The market views of an artefact at the app's portrait size and at a small window, against the
/// sandbox's market on the window's manual clock: the lot list with its page strip, the history
/// figures on seven days and on all, and the chart on thirty days. Saved as PNGs in a folder per
/// size to be looked at, and their main parts checked.
[Collection(AppSceneCollection.Name)]
public sealed class MarketViewsWindowTests(ITestOutputHelper output)
{
    private const string Artefact = "art-7";

    [AppWindowTests.AppWindowTheory]
    [InlineData(540, 960)]
    [InlineData(400, 700)]
    public void Lot_pages_history_ranges_and_the_chart_are_drawn_at_both_sizes(int width, int height)
    {
        var dataFolder = Directory.CreateTempSubdirectory("baraholka-market-window-");
        try
        {
            using var market = new MarketWindow("Baraholka market views display test", Artefact, "artefact/x", lotLimit: 45, width, height);
            var window = market.Window;
            var language = LanguageManager.Load(Path.Combine(AppContext.BaseDirectory, "catalogue", "data", "language.json"));
            var (view, history, insight, items, remote) = market.BuildMarketViews(language, new RecordingStore(), dataFolder.FullName);

            void Settle()
            {
                window.Run(1);
                window.RunUntil(() => view.Manager.RunningLoads == 0, TimeSpan.FromSeconds(30));
                window.Run(20);
            }

            var size = $"{width}x{height}";
            var item = ItemJson.Read(ItemJson.Document(Artefact, "artefact/x", "RANK_VETERAN"));
            items.Catalogue.Add(item);
            market.SetUp(remote);
            CustomEvents.SelectItem(item, TypeSelectCategory.Auction);
            Settle();
            var lots = window.Shoot(Path.Combine(size, "lots-pages.png"), output);
            Assert.Equal(["1", "2", "3"], view.Steps.Buttons.Select(b => b.IndexLabel));
            Assert.True(lots.CountNear(view.Steps.Buttons[0].Transform.WorldRect, Theme.Accent) >= 10, "the first page button carries no accent bar");

            view.Manager.OpenWindowDetails();
            Settle();
            insight.View.SetRange(InsightRange.Week);
            Settle();
            var week = window.Shoot(Path.Combine(size, "history-7d.png"), output);
            Assert.Contains(" · 7 д · с ", insight.View.HeadingText.Value, StringComparison.Ordinal);
            // Small glyphs blend toward the panel: a text counts as drawn in its colour or the
            // secondary one it fades to at 400 px.
            bool Drawn(ScreenPixels shot, Baraholka.Engine.UI.Text text) =>
                shot.CountNear(text.Transform.WorldRect, text.Color) + shot.CountNear(text.Transform.WorldRect, Theme.TextSecondary) >= 20;
            Assert.True(Drawn(week, insight.View.HeadingText), "the figures' heading is not drawn");

            insight.View.SetRange(InsightRange.All);
            Settle();
            window.Shoot(Path.Combine(size, "history-all.png"), output);
            Assert.Contains(" · всё · с ", insight.View.HeadingText.Value, StringComparison.Ordinal);

            history.Chart.OpenWindow();
            window.Run(30);
            insight.View.SetRange(InsightRange.Month);
            Settle();
            var chart = window.Shoot(Path.Combine(size, "chart-artefact-30d.png"), output);
            var line = history.Chart.Line;
            Assert.Equal(31, line.BandDays.Count);
            Assert.True(chart.CountNear(line.Transform.WorldRect, Theme.TextPrimary) >= 60, "the daily median line is not drawn");
            // A button for every quality the figures and bars show.
            Assert.True(history.Chart.Buttons.Count >= insight.View.Rows.Count);
            window.AssertNoErrors();
        }
        finally
        {
            dataFolder.Delete(recursive: true);
        }
    }
}
