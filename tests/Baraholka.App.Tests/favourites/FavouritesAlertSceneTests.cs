using System.Globalization;
using System.Text.Json;
using Baraholka.App.Auction;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Favourites;
using Baraholka.App.Scene;
using Baraholka.App.Sound;
using Baraholka.App.Tests.Auction;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Engine.Loop;
using Baraholka.Sandbox;
using Baraholka.Sandbox.Common;

namespace Baraholka.App.Tests.Favourites;

/// The whole app scene against a sandbox market whose clock the test moves by hand: the watcher
/// runs on the favourites page while the user is on another one, a lot listed between two cycles
/// chimes once, counts on the favourites tab and is marked among the found lots, and the cycles
/// after it, which see the same lot again, stay quiet.
[Collection(AppSceneCollection.Name)]
public sealed class FavouritesAlertSceneTests
{
    // The client pair of the app's configuration (TestApp.Fresh).
    private const string ClientId = "client-id";
    private const string ClientSecret = "secret-value-9c2f";

    private static readonly GlobalSettings Developer = new(developBuild: true);

    [Fact]
    public void A_lot_listed_between_two_cycles_chimes_once_counts_on_the_tab_is_marked_and_does_not_alert_again()
    {
        var market = new ManualClock();
        var sandbox = StartMarket(market);
        try
        {
            var id = QuietItem(sandbox);
            // No cool-down: the quiet cycles are quiet because the lots were announced, not
            // because the favourite is waiting.
            using var app = TestApp.TestApp.Create(
                new InMemoryRemoteConfigService { RemoteValues = TestApp.TestApp.Fresh },
                globalSettings: Developer,
                adjust: s => s with { GameApi = sandbox.BaseAddress, FavouritesAlerts = new FavouritesAlertSettings { CooldownSeconds = 0 } });
            Reach(app);
            var scene = app.Scene;
            var badge = scene.MainWindow.Tab(FavouritesScreen.PageKey).SceneObject.GetComponent<FavouritesTabBadge>()!;
            int Chimes() => app.Host.Audio.Plays.Count(p => p.Clip == Path.GetFileNameWithoutExtension(SoundLibrary.AlertFile));
            void Cycle()
            {
                var ended = scene.Favourites.LoadsEnded;
                app.RunFrames((FavouritesController.CountdownSeconds * 60) + 30);
                app.RunUntil(() => scene.Favourites.LoadsEnded > ended, "the watcher's next cycle");
                app.RunFrames(2);
            }

            scene.Favourites.AddItem(id, 0, 0, 0);
            app.Host.Click(scene.MainWindow.Tab(FavouritesScreen.PageKey).SceneObject);
            app.RunFrames(2);
            app.Host.Click(scene.FavouritesView.Toggle.SceneObject);
            app.Host.Click(scene.MainWindow.Tab(AuctionScreen.PageKey).SceneObject);

            // The first cycle: every lot on sale is news.
            Cycle();
            var first = scene.Favourites.Lots.Select(l => LotKey.Of(id, l)).ToHashSet();
            Assert.NotEmpty(first);
            Assert.Equal(1, Chimes());
            Assert.True(badge.IsShown);
            Assert.Equal(first.Count.ToString(CultureInfo.InvariantCulture), badge.CountText.Value);

            // A look at the tab sees them; leaving it clears their marks.
            app.Host.Click(scene.MainWindow.Tab(FavouritesScreen.PageKey).SceneObject);
            app.RunFrames(2);
            Assert.False(badge.IsShown);
            app.Host.Click(scene.MainWindow.Tab(AuctionScreen.PageKey).SceneObject);

            // The market moves on until a lot is listed that the first cycle did not see.
            var fresh = new List<LotKey>();
            for (var step = 0; step < 288 && fresh.Count == 0; step++)
            {
                market.Advance(5 * 60);
                fresh = [.. Lots(sandbox, id).Select(l => LotKey.Of(id, l)).Where(k => !first.Contains(k))];
            }

            Assert.NotEmpty(fresh);
            Cycle();
            Assert.Equal(2, Chimes());
            Assert.Equal(fresh.Count.ToString(CultureInfo.InvariantCulture), badge.CountText.Value);

            app.Host.Click(scene.MainWindow.Tab(FavouritesScreen.PageKey).SceneObject);
            app.RunFrames(2);
            var index = scene.Favourites.Lots.Select(l => LotKey.Of(id, l)).ToList().IndexOf(fresh[0]);
            Assert.True(index >= 0, "the new lot is not among the found lots");
            var grid = scene.FavouritesView.Lots;
            var cell = ScrollTo(app, grid, index);
            Assert.True(cell.GetComponent<LotHighlight>()?.IsShown == true, "the new lot's row is not marked");
            Assert.All(grid.VisibleCells.Where(c => !fresh.Contains(LotKey.Of(id, c.Loot!))), c => Assert.False(c.GetComponent<LotHighlight>()?.IsShown == true));

            // Later cycles see the same lots again: no chime, no count, no mark.
            app.Host.Click(scene.MainWindow.Tab(AuctionScreen.PageKey).SceneObject);
            Cycle();
            Cycle();
            Assert.Equal(2, Chimes());
            Assert.False(badge.IsShown);
            app.Host.Click(scene.MainWindow.Tab(FavouritesScreen.PageKey).SceneObject);
            app.RunFrames(2);
            Assert.All(grid.VisibleCells, c => Assert.False(c.GetComponent<LotHighlight>()?.IsShown == true));
        }
        finally
        {
            Stop(sandbox);
        }
    }

    // The scene runs on this thread's frame loop: the sandbox starts and stops outside it, with
    // the client pair of the app's configuration.
    private static SandboxHost StartMarket(ManualClock market) => SandboxHost.StartAsync(new SandboxOptions
    {
        Id = ClientId,
        Secret = ClientSecret,
        ConfigureLogging = _ => { },
        GameApi = new GameApiOptions { Clock = new ClockTimeProvider(market), Catalogue = () => [.. Pistols()] },
    }).GetAwaiter().GetResult();

    private static void Stop(SandboxHost sandbox) => sandbox.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// Scrolls the found lots until the row of <paramref name="index"/> is bound, and returns it.
    private static LootCell ScrollTo(TestApp.TestApp app, Baraholka.Engine.UI.VirtualGrid<LootCell> grid, int index)
    {
        for (var step = 20; step >= 0; step--)
        {
            if (grid.CellAt(index) is { } cell)
                return cell;
            grid.Scroll.VerticalNormalizedPosition = step / 20f;
            app.RunFrames(2);
        }

        return grid.CellAt(index) ?? throw new InvalidOperationException($"the row of lot {index} is never bound");
    }

    /// Pistols of the shipped catalogue, so the app's own catalogue knows them.
    private static IEnumerable<MarketItem> Pistols() => LocalServices.MarketItems(Path.Combine(AppContext.BaseDirectory, "catalogue", "ru.pack"))
        .Where(i => i.Category.StartsWith("weapon/pistol", StringComparison.Ordinal))
        .Take(40);

    /// A pistol with a few lots on sale, so every alert fits on the badge without "99+".
    private static string QuietItem(SandboxHost sandbox) =>
        Pistols().FirstOrDefault(i => Get(sandbox, $"RU/auction/{i.Id}/lots?limit=1").total is >= 3 and <= 60)?.Id
        ?? throw new InvalidOperationException("no pistol of the pack has a few open lots");

    /// Every open lot of <paramref name="id"/> at the market's present, asked directly.
    private static IEnumerable<ItemAuction> Lots(SandboxHost sandbox, string id) => Get(sandbox, $"RU/auction/{id}/lots?limit=200").lots!;

    private static ItemAuctionLoots Get(SandboxHost sandbox, string path)
    {
        using var http = new HttpClient { BaseAddress = sandbox.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("Client-Id", ClientId);
        request.Headers.Add("Client-Secret", ClientSecret);
        using var response = http.Send(request);
        response.EnsureSuccessStatusCode();
        return JsonSerializer.Deserialize<ItemAuctionLoots>(response.Content.ReadAsStream(), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
    }

    private static void Reach(TestApp.TestApp app)
    {
        app.RunUntil(() => app.Scene.RemoteConfig.Version == 5, "the configuration");
        app.Scene.GameManager.LocalServerOnOnRequestLogin(Baraholka.Protocol.TypeRequestLogin.Complete);
        Assert.Equal(GameState.Game, app.RunUntilSettled());
        // Start-up opens the account login window over the page; its veil would take the clicks.
        app.Scene.AccountLogin.Window.CloseWindow();
        app.RunFrames(30);
    }
}
