using Baraholka.App.Deals;
using Baraholka.App.Scene;
using Baraholka.App.Tests.TestApp;

namespace Baraholka.App.Tests.Deals;

/// The deals page through the whole scene in local mode: the in-process server's market service
/// walks the in-process sandbox's market and the page shows what it finds.
[Collection(AppSceneCollection.Name)]
public sealed class DealsPageSceneTests
{
    [Fact]
    public void A_bargain_the_sandbox_lists_shows_counts_down_and_goes_when_its_lot_ends()
    {
        var folder = Path.Combine(Path.GetTempPath(), "baraholka-deals-scene-" + Guid.NewGuid().ToString("N"));
        // Two busy items and many bargains, with a budget that sweeps them in seconds.
        var local = StartServices(folder);
        try
        {
            using var app = TestApp.TestApp.AgainstLocal(local, folder);
            app.Scene.AccountLogin.Window.CloseWindow();
            var view = app.Scene.Deals;
            Assert.True(view.Controller.SetFilter(new Baraholka.Protocol.DealSubscription { MaxPercent = 90, MinSales = 0 }));
            app.Host.Click(app.Scene.MainWindow.Tab(DealsScreen.PageKey).SceneObject);
            app.RunFrames(2);
            // The whole list comes at once, empty until the walk has read an item.
            Assert.Contains(view.Controller.State, new[] { DealsState.Loading, DealsState.Empty, DealsState.Content });

            app.RunUntil(() => view.Controller.State == DealsState.Content && view.Grid.VisibleCells.Count > 0, "the first deals on the page");
            var cell = view.Grid.VisibleCells[0];
            var deal = cell.Deal!;
            Assert.Same(view.Controller.Deals[0], deal);
            Assert.Contains(deal.ItemId, new[] { "9jygu", "dkws4" });
            Assert.True(deal.Percent <= 90);
            var name = app.Scene.ItemManager.GetItem(deal.ItemId)!.name!.lines!.ru;
            Assert.Equal(name, cell.NameText.Value);
            Assert.Equal(DealCell.FormatPercent(deal.Percent), cell.PercentText.Value);
            Assert.Equal(string.Empty, view.Page.MessageText);
            // Lowest percent first.
            var percents = view.Controller.Deals.Select(d => d.Percent).ToList();
            Assert.Equal(percents.Order().ToList(), percents);

            // The test's clock stands where it likes; bring it to a minute before the lot ends.
            app.Clock.Advance((deal.EndTime - app.Clock.UtcNow).TotalSeconds - 60);
            app.RunFrames(2);
            var before = cell.TimeLeftText.Value;
            app.RunFrames(130);
            Assert.NotEqual(before, cell.TimeLeftText.Value);
            Assert.StartsWith("Осталось:", cell.TimeLeftText.Value, StringComparison.Ordinal);

            app.Clock.Advance(62);
            app.RunFrames(2);
            Assert.DoesNotContain(view.Controller.Deals, d => d.ItemId == deal.ItemId && d.LotId == deal.LotId);
            Assert.DoesNotContain(view.Grid.VisibleCells, c => ReferenceEquals(c.Deal, deal));
        }
        finally
        {
            StopServices(local);
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static LocalServices StartServices(string folder) =>
        LocalServices.StartAsync(1, folder, Serilog.Core.Logger.None, market: new LocalMarket
        {
            Budget = 3000,
            Items = ["9jygu", "dkws4"],
            BargainRate = 0.3,
        }).GetAwaiter().GetResult();

    private static void StopServices(LocalServices local) => local.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
