using System.Text.Json;
using Baraholka.App.Auction;
using Baraholka.App.Core;
using Baraholka.App.Favourites;
using Baraholka.App.Scene;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Engine.Input;
using Baraholka.Sandbox.RemoteConfig;

namespace Baraholka.App.Tests.Favourites;

/// The whole app in local mode, as a user goes about it: on the favourites page the add button
/// opens the item list, a found item opens the editor, a price range is typed and added, the
/// watcher is switched on and the fitting lots of the sandbox's market appear within a cycle.
/// After a restart on the same store the list is back.
[Collection(AppSceneCollection.Name)]
public sealed class FavouritesAppTests
{
    [Fact]
    public void A_user_adds_an_item_with_a_price_range_watches_its_lots_and_finds_the_list_after_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("baraholka-fav-").FullName;
        var local = Start(folder);
        try
        {
            var store = new RecordingStore();
            var (id, prices) = TradedItem(local);
            var (low, high) = (prices[prices.Count / 3], prices[prices.Count * 2 / 3]);
            using (var app = TestApp.TestApp.AgainstLocal(local, Path.Combine(folder, "app1"), store))
            {
                var view = app.Scene.FavouritesView;
                // The account login window greets every start; the user closes it.
                app.Scene.AccountLogin.Window.CloseWindow();
                app.Scene.MainWindow.ShowPage(FavouritesScreen.PageKey);
                app.RunFrames(2);
                Assert.True(app.Host.Shows(FavouritesScreen.TextListEmpty));

                app.Host.Click(view.AddButton);
                app.RunFrames(30);
                var list = app.Scene.Browse.Lists[TypeSelectCategory.Favourites];
                app.Host.Click(list.Search.SceneObject);
                app.Host.Type(app.Scene.ItemManager.GetItem(id)!.name!.lines!.ru!);
                app.RunFrames(2);
                var cell = app.Scene.Browse.Inventory.GridOf(TypeSelectCategory.Favourites)!.VisibleCells.First(c => c.CurrentItem!.id == id);
                app.Host.Click(cell.SceneObject);
                app.RunFrames(30);
                Assert.True(view.Editor.IsOpen);

                app.Host.Click(view.EditorParts.CostMin.SceneObject);
                app.Host.Type(low.ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("en-US")));
                app.Host.Click(view.EditorParts.CostMax.SceneObject);
                app.Host.Type(high.ToString(System.Globalization.CultureInfo.InvariantCulture));
                app.Host.Press(Key.Enter);
                app.RunFrames(30);
                Assert.False(view.Editor.IsOpen);
                app.Host.Press(Key.Escape);
                app.RunFrames(30);
                Assert.False(view.Picker.IsOpen);

                var entry = Assert.Single(app.Scene.Favourites.Data.Items.Values);
                Assert.Equal((id, (int)low, (int)high), (entry.ItemId, entry.CostMin, entry.CostMax));
                Assert.True(app.Host.Shows(FavouritesItemCell.FormatRange((int)low, (int)high)));

                app.Host.Click(view.Toggle.SceneObject);
                app.RunFrames(6 * 60);
                app.RunUntil(() => app.Scene.Favourites.LoadsEnded >= 1, "the watcher's first load");
                app.RunFrames(2);

                var found = app.Scene.Favourites.Lots;
                Assert.NotEmpty(found);
                Assert.All(found, l => Assert.InRange(l.buyoutPrice, low, high));
                Assert.NotEmpty(view.Lots.VisibleCells);
                Assert.True(app.Host.Shows(found.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)));

                app.Loop.SetPaused(true);
            }

            using (var again = TestApp.TestApp.AgainstLocal(local, Path.Combine(folder, "app2"), store))
            {
                again.Scene.AccountLogin.Window.CloseWindow();
                again.Scene.MainWindow.ShowPage(FavouritesScreen.PageKey);
                again.RunFrames(30);
                Assert.True(again.Host.Shows(FavouritesItemCell.FormatRange((int)low, (int)high)));
                var entry = Assert.Single(again.Scene.Favourites.Data.Items.Values);
                Assert.Equal((id, (int)low, (int)high, true), (entry.ItemId, entry.CostMin, entry.CostMax, entry.Show));
                Assert.Single(again.Scene.Favourites.Cells);
            }
        }
        finally
        {
            Stop(local);
            Directory.Delete(folder, recursive: true);
        }
    }

    // The scene runs on this thread's frame loop: the services start and stop outside it.
    private static LocalServices Start(string folder) => LocalServices.StartAsync(1, folder, Serilog.Core.Logger.None).GetAwaiter().GetResult();

    private static void Stop(LocalServices local) => local.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// A weapon of the shipped pack that has open lots now, with their buy-out prices in order.
    private static (string Id, List<long> Prices) TradedItem(LocalServices local)
    {
        // The market expects the client pair that the sandbox itself hands out in its
        // configuration, so the pair is read from there and not repeated as constants.
        var document = local.Sandbox.RemoteConfig.Get(RemoteConfigDocuments.DefaultEnvironment)!;
        using var http = new HttpClient { BaseAddress = local.GameApiAddress };
        var pack = LocalServices.MarketItems(Path.Combine(AppContext.BaseDirectory, "catalogue", "ru.pack"));
        // Take(40) limits how many requests are made in search of an item.
        foreach (var item in pack.Where(i => i.Category.StartsWith("weapon/", StringComparison.Ordinal) && !i.Category.StartsWith("weapon/device", StringComparison.Ordinal)).Take(40))
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"RU/auction/{item.Id}/lots?limit=200");
            request.Headers.Add("Client-Id", (string)document["Id"]!);
            request.Headers.Add("Client-Secret", (string)document["Secret"]!);
            using var response = http.Send(request);
            var page = JsonSerializer.Deserialize<ItemAuctionLoots>(response.Content.ReadAsStream(), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
            // At least six lots keep the two price positions apart, at indexes 2 and 4 or further.
            // At most 200 means one page of the request above holds all the lots, so the sorted
            // prices are complete.
            if (page.total is >= 6 and <= 200)
                return (item.Id, page.lots!.Select(l => l.buyoutPrice).Order().ToList());
        }

        // Stops with a clear message when no item qualifies, before any app is started.
        throw new InvalidOperationException("no weapon of the pack has a few open lots");
    }
}
