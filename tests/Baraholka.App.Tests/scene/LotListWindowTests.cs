using System.Diagnostics;
using Baraholka.App.Auction;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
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

/// The lot list in a real window, loaded from the sandbox on the window's manual clock: the
/// rows with their countdowns in the accent colour, the selected sort tab's accent bar and the
/// page strip, saved as a PNG.
[Collection(AppSceneCollection.Name)]
public sealed class LotListWindowTests(ITestOutputHelper output)
{
    [AppWindowTests.AppWindowFact]
    public void Lot_list_draws_rows_with_countdowns_the_sort_bar_and_the_page_strip()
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
                LotLimit = 45,
            },
        }).GetAwaiter().GetResult();
        try
        {
            using var host = RaylibHost.Open(
                new RaylibHostOptions
                {
                    Width = 540,
                    Height = 960,
                    Title = "Baraholka lot list display test",
                    FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
                },
                log);
            var loop = new GameLoop(clock, log, host.Services with { Input = new ScriptedInput() });
            var errors = new List<string>();
            loop.ExceptionHandler = (exception, where) => errors.Add($"{where}: {exception}");
            host.Attach(loop);
            var canvas = new SceneObject("Canvas", loop.Root);
            AuctionView view;
            ItemManager items;
            RemoteConfigManager remote;
            using (canvas.SuspendActivation())
            {
                canvas.AddComponent<Canvas>(c => c.ReferenceResolution = Theme.ReferenceResolution);
                Widgets.Panel(canvas, "Background", Theme.Background);
                items = new SceneObject("Items", canvas).AddComponent<ItemManager>(m => m._languageManager = LanguageManager.Parse(BrowseRig.Language));
                remote = new SceneObject("Remote", canvas).AddComponent<RemoteConfigManager>(r => r._service = new InMemoryRemoteConfigService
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
                view = AuctionScreen.Build(page, canvas, items, remote, sandbox.BaseAddress);
            }

            try
            {
                var item = ItemJson.Read(ItemJson.Document(AuctionRig.Busy, "artefact/x", "RANK_VETERAN"));
                items.Catalogue.Add(item);
                remote.Setup();
                Run(host, loop, clock, () => remote.ID.Length > 0, log);
                CustomEvents.SelectItem(item, TypeSelectCategory.Auction);
                Run(host, loop, clock, () => view.Manager.RunningLoads == 0, log);
                WallClockFrames.Run(host, loop, clock, 20);
                Assert.Equal(LotListState.Lots, view.Manager.State);

                var path = Path.Combine(shots, "lots.png");
                File.Delete(path);
                host.SaveScreenshot(path);
                WallClockFrames.Run(host, loop, clock, 1);
                Assert.True(host.LastScreenshotSaved == true, $"the screenshot {path} was not written");
                output.WriteLine($"Screenshot: {path}");

                var image = Rl.LoadImage(path);
                try
                {
                    var cell = view.Grid.VisibleCells[0];
                    Assert.True(Near(image, cell._textTimeLoot.Transform.WorldRect, Theme.Accent) >= 20, "the first row's countdown is not drawn in the accent colour");
                    Assert.True(Near(image, cell._textNameItem.Transform.WorldRect, cell._textNameItem.Color) >= 20, "the first row's name is not drawn in its quality colour");
                    var sortTab = view.Sort.Buttons[0].Transform.WorldRect;
                    Assert.True(Near(image, sortTab, Theme.Accent) >= 20, "the selected sort tab carries no accent bar");
                    Assert.Equal(3, view.Steps.Buttons.Count);
                    Assert.True(Near(image, view.Steps.Buttons[0].Transform.WorldRect, Theme.Accent) >= 10, "the first page button carries no accent bar");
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
