using Baraholka.App.Auction;
using Baraholka.App.Core;
using Baraholka.App.Favourites;
using Baraholka.App.Scene;
using Baraholka.App.Settings;
using Baraholka.App.Tests.TestApp;

namespace Baraholka.App.Tests.Scene;

/// The whole app in local mode in each game region: the catalogue of the region's edition, lots
/// and history from the region's market, favourites of its own, and a switch on the settings page
/// that reloads all of it in the running app.
[Collection(AppSceneCollection.Name)]
public sealed class RegionAppTests
{
    private static readonly string _catalogue = Path.Combine(AppContext.BaseDirectory, "catalogue");

    [Theory]
    [InlineData("RU", "ru")]
    [InlineData("EU", "global")]
    [InlineData("NA", "global")]
    [InlineData("SEA", "global")]
    public void In_each_region_the_app_reaches_the_game_with_its_edition_market_and_favourites(string region, string edition)
    {
        var folder = Directory.CreateTempSubdirectory("baraholka-region-").FullName;
        var local = Start(folder);
        try
        {
            var store = new RecordingStore();
            using var app = TestApp.TestApp.AgainstLocal(local, Path.Combine(folder, "app"), store, s => s with { Region = region });
            app.Scene.AccountLogin.Window.CloseWindow();
            var (own, other) = EditionOnly(edition);

            Assert.Equal((region, edition), (app.Scene.Region.Current, app.Scene.ItemManager.Edition));
            Assert.NotNull(app.Scene.ItemManager.GetItem(own));
            Assert.Null(app.Scene.ItemManager.GetItem(other));

            var manager = app.Scene.Auction.Manager;
            app.Scene.MainWindow.ShowPage(AuctionScreen.PageKey);
            app.RunFrames(2);
            SelectAndLoad(app, own);
            Assert.True(manager.State is LotListState.Lots or LotListState.Empty, $"{own} in {region}: {manager.State}");
            manager.OpenWindowDetails();
            app.RunUntil(() => manager.RunningLoads == 0, "the history load");
            Assert.NotNull(manager.History);

            app.Scene.Favourites.AddItem(own, 0, 1, 1_000_000);
            app.Scene.Favourites.SaveData();
            Assert.Equal([FavouritesController.StoreKeyOf(region)], store.Writes.Where(k => k.StartsWith(FavouritesController.StoreKey, StringComparison.Ordinal)).Distinct());
            Assert.DoesNotContain(app.Log.Lines, l => l.StartsWith("ERR", StringComparison.Ordinal));
        }
        finally
        {
            Stop(local);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_switch_on_the_settings_page_reloads_the_catalogue_lots_and_favourites_without_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("baraholka-region-switch-").FullName;
        var local = Start(folder);
        try
        {
            var store = new RecordingStore();
            using var app = TestApp.TestApp.AgainstLocal(local, Path.Combine(folder, "app"), store);
            app.Scene.AccountLogin.Window.CloseWindow();
            var (ruOnly, globalOnly) = EditionOnly("ru");
            var manager = app.Scene.Auction.Manager;
            app.Scene.MainWindow.ShowPage(AuctionScreen.PageKey);
            app.RunFrames(2);
            SelectAndLoad(app, ruOnly);
            Assert.True(manager.State is LotListState.Lots or LotListState.Empty);
            app.Scene.Favourites.AddItem(ruOnly, 0, 1, 1_000_000);
            var trees = app.Scene.Browse.Trees;

            Switch(app, 1); // EU
            Assert.Equal(("EU", "global"), (app.Scene.Region.Current, app.Scene.ItemManager.Edition));
            Assert.NotNull(app.Scene.ItemManager.GetItem(globalOnly));
            Assert.Null(app.Scene.ItemManager.GetItem(ruOnly));
            // The picked item is asked of EU's market, which does not trade it.
            Assert.Equal(LotListState.Failed, manager.State);
            Assert.Contains(app.Log.Lines, l => l.Contains($"HTTP 404 at /EU/auction/{ruOnly}/lots", StringComparison.Ordinal));
            Assert.Empty(app.Scene.Favourites.Data.Items);
            Assert.Equal("EU", store.GetString(RegionSetting.StoreKey));
            Assert.Same(trees, app.Scene.Browse.Trees);

            app.Scene.Favourites.AddItem(globalOnly, 0, 1, 5);
            Switch(app, 0); // back to RU
            Assert.Equal(ruOnly, Assert.Single(app.Scene.Favourites.Data.Items.Values).ItemId);
            Switch(app, 1);
            Assert.Equal(globalOnly, Assert.Single(app.Scene.Favourites.Data.Items.Values).ItemId);
            // The cell is made of the new edition's item, which the catalogue before the switch lacked.
            Assert.Equal(globalOnly, Assert.Single(app.Scene.Favourites.Cells).CurrentItem?.ItemId);
            Assert.DoesNotContain(app.Log.Lines, l => l.StartsWith("ERR", StringComparison.Ordinal) && !l.Contains("could not be loaded", StringComparison.Ordinal));
        }
        finally
        {
            Stop(local);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// Clicks the settings page's button of the region at <paramref name="index"/> and waits for
    /// its catalogue and the lot list's load.
    private static void Switch(TestApp.TestApp app, int index)
    {
        app.Scene.MainWindow.ShowPage(SettingsScreen.PageKey);
        app.RunFrames(30);
        app.Host.Click(app.Scene.Settings.RegionButtons[index]);
        app.RunFrames(2);
        app.RunUntil(() => app.Scene.ItemManager.Replacing is null or { IsCompleted: true } && app.Scene.Auction.Manager.RunningLoads == 0, "the region's catalogue and lots");
        app.RunFrames(2);
    }

    private static void SelectAndLoad(TestApp.TestApp app, string id)
    {
        CustomEvents.SelectItem(app.Scene.ItemManager.GetItem(id)!, TypeSelectCategory.Auction);
        app.RunUntil(() => app.Scene.Auction.Manager.RunningLoads == 0, "the lot load of " + id);
    }

    /// An item only <paramref name="edition"/> has, and one only the other edition has.
    private static (string Own, string Other) EditionOnly(string edition)
    {
        var ru = Ids("ru.pack");
        var global = Ids("global.pack");
        var ruOnly = ru.Except(global).First();
        var globalOnly = global.Except(ru).First();
        return edition == "ru" ? (ruOnly, globalOnly) : (globalOnly, ruOnly);
    }

    private static HashSet<string> Ids(string pack) =>
        LocalServices.MarketItems(Path.Combine(_catalogue, pack)).Select(i => i.Id).ToHashSet(StringComparer.Ordinal);

    // The frames run on this thread with the loop's context: the services start and stop outside it.
    private static LocalServices Start(string folder) => LocalServices.StartAsync(1, folder, Serilog.Core.Logger.None).GetAwaiter().GetResult();

    private static void Stop(LocalServices local) => local.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
