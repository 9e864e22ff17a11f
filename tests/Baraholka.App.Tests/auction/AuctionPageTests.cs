using Baraholka.App.Auction;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Scene;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;

namespace Baraholka.App.Tests.Auction;

/// The auction page of the whole app in local mode: the item list above, the lots below, and a
/// pick that loads from the local sandbox with the pair the remote configuration announced.
[Collection(AppSceneCollection.Name)]
public sealed class AuctionPageTests
{
    public enum GameApiSource
    {
        Setting,
        Configuration,
        Nowhere,
    }

    [Theory]
    [InlineData(GameApiSource.Setting)]
    [InlineData(GameApiSource.Configuration)]
    public void The_page_splits_between_the_item_list_and_the_lots_and_a_pick_loads_from_the_local_sandbox(GameApiSource source)
    {
        var folder = Directory.CreateTempSubdirectory("baraholka-auction-page-").FullName;
        var local = Start(folder);
        try
        {
            var log = new Baraholka.Engine.Platform.MemoryLog();
            using var service = new HttpRemoteConfigService(new HttpRemoteConfigOptions { BaseAddress = local.RemoteConfigAddress }, folder, log);
            using var app = TestApp.TestApp.Create(service, 1, log: log, adjust: s => s with { GameApi = source == GameApiSource.Setting ? local.GameApiAddress : null });
            Walk(app);
        }
        finally
        {
            Stop(local);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_a_game_API_address_the_lot_list_says_the_service_is_not_configured()
    {
        var folder = Directory.CreateTempSubdirectory("baraholka-auction-page-").FullName;
        var local = Start(folder);
        try
        {
            local.Sandbox.RemoteConfig.RemoveValue(Baraholka.Sandbox.RemoteConfig.RemoteConfigDocuments.DefaultEnvironment, RemoteConfigKeys.GameApi);
            var log = new Baraholka.Engine.Platform.MemoryLog();
            using var service = new HttpRemoteConfigService(new HttpRemoteConfigOptions { BaseAddress = local.RemoteConfigAddress }, folder, log);
            using var app = TestApp.TestApp.Create(service, 1, log: log);
            Assert.Equal(GameState.Game, app.RunUntilSettled());
            app.Scene.MainWindow.ShowPage(AuctionScreen.PageKey);
            var id = LocalServices.MarketItems(Path.Combine(AppContext.BaseDirectory, "catalogue", "ru.pack"))[0].Id;

            CustomEvents.SelectItem(app.Scene.ItemManager.GetItem(id)!, TypeSelectCategory.Auction);
            app.RunFrames(5);

            Assert.Equal(LotListState.NotConfigured, app.Scene.Auction.Manager.State);
            Assert.Contains(Theme.TextNotConfigured, ShownTexts(app.Scene.Auction.Root));
        }
        finally
        {
            Stop(local);
            Directory.Delete(folder, recursive: true);
        }
    }

    private static IEnumerable<string> ShownTexts(Baraholka.Engine.Scene.SceneObject root) =>
        root.Children.Where(c => c.ActiveInHierarchy).SelectMany(c =>
            (c.GetComponent<Baraholka.Engine.UI.Text>() is { } text ? [text.Value] : Array.Empty<string>()).Concat(ShownTexts(c)));

    // The frames run on this thread with the loop's context: the services start and stop outside it.
    private static LocalServices Start(string folder) => LocalServices.StartAsync(1, folder, Serilog.Core.Logger.None).GetAwaiter().GetResult();

    private static void Stop(LocalServices local) => local.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private static void Walk(TestApp.TestApp app)
    {
        Assert.Equal(GameState.Game, app.RunUntilSettled());
        app.Scene.AccountLogin.Window.CloseWindow();
        app.Scene.MainWindow.ShowPage(AuctionScreen.PageKey);
        app.RunFrames(30);

        var items = app.Scene.Browse.Lists[TypeSelectCategory.Auction].Tree.Parent!.Parent!.Parent!.Transform.WorldRect;
        var lots = app.Scene.Auction.Root.Transform.WorldRect;
        Assert.True(items.Bottom <= lots.Y + 0.5f && lots.Height > 300 && items.Height > 300, $"items {items}, lots {lots}");

        var manager = app.Scene.Auction.Manager;
        var pack = LocalServices.MarketItems(Path.Combine(AppContext.BaseDirectory, "catalogue", "ru.pack"));
        foreach (var id in pack.Take(8).Select(i => i.Id))
        {
            CustomEvents.SelectItem(app.Scene.ItemManager.GetItem(id)!, TypeSelectCategory.Auction);
            app.RunUntil(() => manager.RunningLoads == 0, "the lot load of " + id);
            Assert.True(manager.State is LotListState.Lots or LotListState.Empty, $"{id}: {manager.State}\n{string.Join("\n", app.Log.Lines)}");
            Assert.Equal(manager.Loots!.total, manager.Lots.Count);
        }

        Assert.Contains(manager.State, new[] { LotListState.Lots, LotListState.Empty });
        Assert.DoesNotContain(app.Log.Lines, l => l.StartsWith("ERR", StringComparison.Ordinal));
    }
}
