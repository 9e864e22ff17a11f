using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Baraholka.App.Auction;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Favourites;
using Baraholka.App.Tests.Auction;
using Baraholka.App.Tests.Browse;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Catalogue.Tests.Records;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Raylib;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Sandbox;
using Baraholka.Sandbox.GameApi;
using Baraholka.Sandbox.Market;
using Xunit.Abstractions;
using Rl = Raylib_cs.Raylib;

namespace Baraholka.App.Tests.Scene;

/// The favourites page in a real window against the sandbox's market: an artefact is added in
/// the editor with a quality and a price range typed in, the watcher is switched on, and within
/// a cycle the lots that fit are listed with their badge. The editor and the lots are saved as PNGs.
[Collection(AppSceneCollection.Name)]
public sealed class FavouritesWindowTests(ITestOutputHelper output)
{
    [AppWindowTests.AppWindowFact]
    public void The_editor_adds_an_artefact_with_a_range_and_the_watcher_lists_its_lots()
    {
        var shots = Path.Combine(AppContext.BaseDirectory, "TestResults");
        Directory.CreateDirectory(shots);
        var previousContext = SynchronizationContext.Current;
        var log = new MemoryLog();
        var clock = new ManualClock();
        var sandbox = SandboxHost.StartAsync(new SandboxOptions
        {
            Id = AuctionRig.Id,
            Secret = AuctionRig.Secret,
            ConfigureLogging = _ => { },
            GameApi = new GameApiOptions
            {
                Clock = new ClockTimeProvider(clock),
                Catalogue = () => [MarketItem.Of(AuctionRig.Busy, "artefact/x")],
                LotLimit = 120,
            },
        }).GetAwaiter().GetResult();
        try
        {
            using var host = RaylibHost.Open(
                new RaylibHostOptions
                {
                    Width = 540,
                    Height = 960,
                    Title = "Baraholka favourites display test",
                    FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
                },
                log);
            var input = new ScriptedInput();
            var loop = new GameLoop(clock, log, host.Services with { Input = input });
            var errors = new List<string>();
            loop.ExceptionHandler = (exception, where) => errors.Add($"{where}: {exception}");
            host.Attach(loop);
            var canvas = new SceneObject("Canvas", loop.Root);
            FavouritesView view;
            ItemManager items;
            RemoteConfigManager remote;
            using (canvas.SuspendActivation())
            {
                canvas.AddComponent<Canvas>(c => c.ReferenceResolution = Theme.ReferenceResolution);
                Widgets.Panel(canvas, "Background", Theme.Background);
                var controllers = new SceneObject("Controllers", canvas);
                items = controllers.AddComponent<ItemManager>(m => m._languageManager = LanguageManager.Parse(BrowseRig.Language));
                remote = controllers.AddComponent<RemoteConfigManager>(r => r._service = new InMemoryRemoteConfigService
                {
                    RemoteValues = RemoteConfigDocument.FromValues(new Dictionary<string, object?>
                    {
                        ["Id"] = AuctionRig.Id,
                        ["Secret"] = AuctionRig.Secret,
                        ["Version"] = 1,
                        ["AnalyticsKey"] = "a",
                        ["KeyGuest"] = "g",
                        ["Ip"] = "127.0.0.1",
                        ["Port"] = 1,
                    }),
                });
                var page = new SceneObject("Page", canvas);
                page.Transform.Stretch();
                var windows = new SceneObject("Windows", canvas);
                windows.Transform.Stretch();
                view = FavouritesScreen.Build(page, windows, controllers, new FavouritesScreen.Dependencies
                {
                    Items = items,
                    RemoteConfig = remote,
                    Store = new RecordingStore(),
                    GameApi = sandbox.BaseAddress,
                });
            }

            try
            {
                var item = ItemJson.Read(ItemJson.Document(AuctionRig.Busy, "artefact/x", "RANK_VETERAN"));
                item.name!.lines!.ru = "Артефакт «Медуза»";
                items.Catalogue.Add(item);
                remote.Setup();
                Run(host, loop, clock, () => remote.ID.Length > 0, log);
                view.Controller.LoadData();

                // The range: the middle half of the buy-out prices of one quality now on sale.
                var lots = Favourites.SandboxLots.All(sandbox, AuctionRig.Busy);
                var quality = AdditionalValues.QualityOf(lots[0].additional) ?? 0;
                var prices = lots.Where(l => (AdditionalValues.QualityOf(l.additional) ?? 0) == quality).Select(l => l.buyoutPrice).Order().ToList();
                var (low, high) = (prices[prices.Count / 4], prices[(prices.Count * 3) / 4]);

                CustomEvents.SelectItem(item, TypeSelectCategory.Favourites);
                WallClockFrames.Run(host, loop, clock, 30);
                var parts = view.EditorParts;
                Click(host, loop, clock, input, parts.CostMin.Transform.WorldRect.Center);
                input.AddText(low.ToString("N0", CultureInfo.GetCultureInfo("en-US")));
                Click(host, loop, clock, input, parts.CostMax.Transform.WorldRect.Center);
                input.AddText(high.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' '));
                Click(host, loop, clock, input, parts.Quality.Transform.WorldRect.Center);
                var option = canvas.Children.First(c => c.Name == "Dropdown List").Children[0].Children[quality];
                Click(host, loop, clock, input, option.Transform.WorldRect.Center);
                WallClockFrames.Run(host, loop, clock, 10);
                Assert.Equal(quality, parts.Quality.Value);
                Shoot(host, loop, clock, Path.Combine(shots, "favourites-editor.png"));

                Click(host, loop, clock, input, parts.AddButton.Transform.WorldRect.Center);
                WallClockFrames.Run(host, loop, clock, 30);
                var entry = Assert.Single(view.Controller.Data.Items.Values);
                Assert.Equal((quality, (int)low, (int)high), (entry.Quality, entry.CostMin, entry.CostMax));

                Click(host, loop, clock, input, view.Toggle.Transform.WorldRect.Center);
                Run(host, loop, clock, () => view.Controller.LoadsEnded >= 1, log);
                WallClockFrames.Run(host, loop, clock, 20);
                Assert.Equal(FavouritesLotsState.Lots, view.Controller.LotsState);
                Assert.All(view.Controller.Lots, l => Assert.InRange(l.buyoutPrice, low, high));
                var path = Path.Combine(shots, "favourites-lots.png");
                Shoot(host, loop, clock, path);

                var image = Rl.LoadImage(path);
                try
                {
                    var cell = view.Lots.VisibleCells[0];
                    Assert.True(Near(image, cell._textTimeLoot.Transform.WorldRect, Theme.Accent) >= 20, "the first lot's countdown is not drawn in the accent colour");
                    Assert.True(Near(image, view.Controller._countItemAuction!.Transform.WorldRect, Theme.Accent) >= 100, "the count badge is not drawn");
                    var listCell = view.Controller.Cells[0];
                    Assert.True(Near(image, listCell._textNameItem.Transform.WorldRect, listCell._textNameItem.Color) >= 20, "the entry's name is not drawn in its quality colour");
                }
                finally
                {
                    Rl.UnloadImage(image);
                }

                Assert.True(errors.Count == 0, "the frames raised errors:\n" + string.Join("\n", errors));
            }
            finally
            {
                loop.Destroy(canvas);
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            sandbox.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [AppWindowTests.AppWindowFact]
    public void A_lot_listed_between_two_cycles_is_counted_on_the_favourites_tab_and_marked_on_the_page_under_its_age_line()
    {
        var shots = Path.Combine(AppContext.BaseDirectory, "TestResults");
        Directory.CreateDirectory(shots);
        var previousContext = SynchronizationContext.Current;
        var log = new MemoryLog();
        var clock = new ManualClock();
        const string gun = "gun-3";
        var sandbox = SandboxHost.StartAsync(new SandboxOptions
        {
            Id = AuctionRig.Id,
            Secret = AuctionRig.Secret,
            ConfigureLogging = _ => { },
            GameApi = new GameApiOptions
            {
                Clock = new ClockTimeProvider(clock),
                Catalogue = () => [MarketItem.Of(gun, "weapon/pistol")],
                LotLimit = 60,
            },
        }).GetAwaiter().GetResult();
        try
        {
            using var host = RaylibHost.Open(
                new RaylibHostOptions
                {
                    Width = 540,
                    Height = 960,
                    Title = "Baraholka favourites alert display test",
                    FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
                },
                log);
            var input = new ScriptedInput();
            var loop = new GameLoop(clock, log, host.Services with { Input = input });
            var errors = new List<string>();
            loop.ExceptionHandler = (exception, where) => errors.Add($"{where}: {exception}");
            host.Attach(loop);
            var canvas = new SceneObject("Canvas", loop.Root);
            FavouritesView view;
            ItemManager items;
            RemoteConfigManager remote;
            MainWindow main;
            FavouritesTabBadge badge;
            var alerts = new FavouritesAlerts(clock, new FavouritesAlertSettings { CooldownSeconds = 0 });
            using (canvas.SuspendActivation())
            {
                canvas.AddComponent<Canvas>(c => c.ReferenceResolution = Theme.ReferenceResolution);
                Widgets.Panel(canvas, "Background", Theme.Background);
                main = MainWindowScreen.Build(canvas);
                var controllers = new SceneObject("Controllers", canvas);
                items = controllers.AddComponent<ItemManager>(m => m._languageManager = LanguageManager.Parse(BrowseRig.Language));
                remote = controllers.AddComponent<RemoteConfigManager>(r => r._service = new InMemoryRemoteConfigService
                {
                    RemoteValues = RemoteConfigDocument.FromValues(new Dictionary<string, object?>
                    {
                        ["Id"] = AuctionRig.Id,
                        ["Secret"] = AuctionRig.Secret,
                        ["Version"] = 1,
                        ["AnalyticsKey"] = "a",
                        ["KeyGuest"] = "g",
                        ["Ip"] = "127.0.0.1",
                        ["Port"] = 1,
                    }),
                });
                view = FavouritesScreen.Build(main.Pages.Favourites, main.WindowLayer, controllers, new FavouritesScreen.Dependencies
                {
                    Items = items,
                    RemoteConfig = remote,
                    Store = new RecordingStore(),
                    GameApi = sandbox.BaseAddress,
                    Alerts = alerts,
                });
                // As the app's scene wires them.
                badge = FavouritesTabBadge.Attach(main.TabBar.Buttons[MainWindowPages.FavouritesPage].SceneObject, alerts);
                main.Pages.Favourites.AddComponent<FavouritesTabAlerts>(t => t._alerts = alerts);
                alerts.OnHighlightsCleared += view.Lots.RebindVisible;
            }

            try
            {
                var item = ItemJson.Read(ItemJson.Document(gun, "weapon/pistol", "RANK_VETERAN"));
                item.name!.lines!.ru = "Пистолет «Гюрза»";
                items.Catalogue.Add(item);
                remote.Setup();
                Run(host, loop, clock, () => remote.ID.Length > 0, log);
                view.Controller.LoadData();
                view.Controller.AddItem(gun, 0, 0, 0);
                void ShowTab(int page) => Click(host, loop, clock, input, main.TabBar.Buttons[page].Transform.WorldRect.Center);
                void Cycle()
                {
                    var ended = view.Controller.LoadsEnded;
                    Run(host, loop, clock, () => view.Controller.LoadsEnded > ended, log);
                    WallClockFrames.Run(host, loop, clock, 20);
                }

                // The first cycle while the favourites tab is shown: its lots are seen at once.
                ShowTab(MainWindowPages.FavouritesPage);
                Click(host, loop, clock, input, view.Toggle.Transform.WorldRect.Center);
                Cycle();
                var first = view.Controller.Lots.Select(l => LotKey.Of(gun, l)).ToHashSet();
                Assert.NotEmpty(first);
                ShowTab(MainWindowPages.AuctionPage);

                // The market moves on (the watcher waits: no frames) until a lot is listed.
                var fresh = new List<LotKey>();
                for (var step = 0; step < 288 && fresh.Count == 0; step++)
                {
                    clock.Advance(5 * 60);
                    fresh = [.. Favourites.SandboxLots.All(sandbox, gun).Select(l => LotKey.Of(gun, l)).Where(k => !first.Contains(k))];
                }

                Assert.NotEmpty(fresh);
                Cycle();
                Assert.True(badge.IsShown && badge._count.Value == fresh.Count.ToString(CultureInfo.InvariantCulture), $"the tab's badge does not count {fresh.Count}");
                var tabShot = Path.Combine(shots, "favourites-alert-tab.png");
                Shoot(host, loop, clock, tabShot);

                ShowTab(MainWindowPages.FavouritesPage);
                var index = view.Controller.Lots.Select(l => LotKey.Of(gun, l)).ToList().IndexOf(fresh[0]);
                var grid = view.Lots;
                for (var step = 20; step >= 0 && grid.CellAt(index) is null; step--)
                {
                    grid.Scroll.VerticalNormalizedPosition = step / 20f;
                    WallClockFrames.Run(host, loop, clock, 3);
                }

                WallClockFrames.Run(host, loop, clock, 30);
                var marked = grid.CellAt(index) ?? throw new InvalidOperationException("the new lot's row is never bound");
                var plain = grid.VisibleCells.FirstOrDefault(c => !fresh.Contains(LotKey.Of(gun, c.Loot!)) && c.Transform.WorldRect.Y > view.LotsAge.Transform.WorldRect.Bottom);
                Assert.StartsWith("обновлено ", view.LotsAge.ShownText, StringComparison.Ordinal);
                var pageShot = Path.Combine(shots, "favourites-alert-page.png");
                Shoot(host, loop, clock, pageShot);

                var tab = new ScreenPixels(tabShot);
                Assert.True(tab.CountNear(badge._badge.Transform.WorldRect, Theme.Accent) >= 150, "the tab's badge is not drawn");
                var page = new ScreenPixels(pageShot);
                RectF TopEdge(LootCell row)
                {
                    var rect = row.Transform.WorldRect;
                    return new RectF(rect.X + 20, rect.Y, rect.Width - 40, LotHighlight.OutlineThickness + 1);
                }

                Assert.True(page.CountNear(TopEdge(marked), Theme.Accent) >= 300, "the new lot's row has no accent outline");
                if (plain is not null)
                    Assert.Equal(0, page.CountNear(TopEdge(plain), Theme.Accent));
                var ageText = view.LotsAge.SceneObject.Children.First(c => c.Name == "TextAge").Transform.WorldRect;
                Assert.True(page.CountNear(ageText, Theme.TextSecondary) >= 20, "the lots' age line is not drawn");
                Assert.True(errors.Count == 0, "the frames raised errors:\n" + string.Join("\n", errors));
            }
            finally
            {
                loop.Destroy(canvas);
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            sandbox.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private void Shoot(RaylibHost host, GameLoop loop, ManualClock clock, string path)
    {
        File.Delete(path);
        host.SaveScreenshot(path);
        WallClockFrames.Run(host, loop, clock, 1);
        Assert.True(host.LastScreenshotSaved == true, $"the screenshot {path} was not written");
        output.WriteLine($"Screenshot: {path}");
    }

    /// A press and a release a few frames apart at a point of the window.
    private static void Click(RaylibHost host, GameLoop loop, ManualClock clock, ScriptedInput input, Vector2 at)
    {
        input.MousePosition = at;
        WallClockFrames.Run(host, loop, clock, 1);
        input.PressButton();
        WallClockFrames.Run(host, loop, clock, 2);
        input.ReleaseButton();
        WallClockFrames.Run(host, loop, clock, 2);
    }

    private static void Run(RaylibHost host, GameLoop loop, ManualClock clock, Func<bool> done, MemoryLog log)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "gave up waiting; log:\n" + string.Join("\n", log.Lines));
            WallClockFrames.Run(host, loop, clock, 1);
        }
    }

    /// Pixels of the area within a small distance of <paramref name="colour"/>.
    private static int Near(Raylib_cs.Image image, RectF area, Color colour)
    {
        var count = 0;
        for (var y = Math.Max(0, (int)area.Y); y < Math.Min(image.Height, (int)area.Bottom); y++)
        {
            for (var x = Math.Max(0, (int)area.X); x < Math.Min(image.Width, (int)area.Right); x++)
            {
                var c = Rl.GetImageColor(image, x, y);
                if (Math.Abs(c.R - colour.R) <= 24 && Math.Abs(c.G - colour.G) <= 24 && Math.Abs(c.B - colour.B) <= 24)
                    count++;
            }
        }

        return count;
    }
}
