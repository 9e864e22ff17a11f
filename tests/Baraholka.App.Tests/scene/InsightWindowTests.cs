using System.Diagnostics;
using Baraholka.App.Auction;
using Baraholka.App.Auction.Insight;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Tests.Auction;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Catalogue;
using Baraholka.Catalogue.Tests.Records;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Raylib;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Sandbox;
using Baraholka.Sandbox.GameApi;
using Baraholka.Sandbox.Market;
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
        var shots = Path.Combine(AppContext.BaseDirectory, "TestResults");
        Directory.CreateDirectory(shots);
        var dataFolder = Directory.CreateTempSubdirectory("baraholka-insight-window-");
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
                Catalogue = () => [MarketItem.Of(Artefact, "artefact/x")],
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
                    Title = "Baraholka price figures display test",
                    FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
                },
                log);
            var loop = new GameLoop(clock, log, host.Services with { Input = new ScriptedInput() });
            var errors = new List<string>();
            loop.ExceptionHandler = (exception, where) => errors.Add($"{where}: {exception}");
            host.Attach(loop);
            var language = LanguageManager.Load(Path.Combine(AppContext.BaseDirectory, "catalogue", "data", "language.json"));
            var store = new RecordingStore();
            var canvas = new SceneObject("Canvas", loop.Root);
            AuctionView view;
            InsightViews insight;
            HistoryViews history;
            ItemManager items;
            RemoteConfigManager remote;
            using (canvas.SuspendActivation())
            {
                canvas.AddComponent<Canvas>(c => c.ReferenceResolution = Theme.ReferenceResolution);
                Widgets.Panel(canvas, "Background", Theme.Background);
                items = new SceneObject("Items", canvas).AddComponent<ItemManager>(m => m._languageManager = language);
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
                var windows = new SceneObject("Windows", canvas);
                windows.Transform.Stretch();
                view = AuctionScreen.Build(page, windows, items, remote, sandbox.BaseAddress);
                history = HistoryScreen.Build(view.HistoryBody, windows, language);
                view.Manager.Chart = history.Chart;
                insight = InsightScreen.Build(view, history, language, store, dataFolder.FullName);
            }

            try
            {
                var item = ItemJson.Read(ItemJson.Document(Artefact, "artefact/x", "RANK_VETERAN"));
                items.Catalogue.Add(item);
                remote.Setup();
                Run(host, loop, clock, () => remote.ID.Length > 0, log);
                CustomEvents.SelectItem(item, TypeSelectCategory.Auction);
                Run(host, loop, clock, () => view.Manager.RunningLoads == 0, log);
                clock.Advance(12);
                WallClockFrames.Run(host, loop, clock, 10);
                Assert.Equal("обновлено 12 с назад", view.LotsAge.ShownText);
                var lots = Shot(host, loop, clock, shots, "insight-lots.png");
                Assert.True(lots.CountNear(view.LotsAge._text.Transform.WorldRect, Theme.TextSecondary) >= 20, "the lot list's data age is not drawn");

                view.Manager.OpenWindowDetails();
                Run(host, loop, clock, () => view.Manager.RunningLoads == 0, log);
                insight.View.ExportCsv();
                clock.Advance(3);
                WallClockFrames.Run(host, loop, clock, 30);
                Assert.NotEmpty(insight.View.Rows);
                Assert.StartsWith(InsightView.TextSaved, insight.View._textExport.Value, StringComparison.Ordinal);
                Assert.Matches("^обновлено [3-9] с назад$", insight.HistoryAge.ShownText);
                var summary = Shot(host, loop, clock, shots, "insight-summary.png");
                var firstQuality = insight.View.Rows[0].Quality!.Value;
                Assert.True(summary.CountNear(insight.View._blocks[0].Name.Transform.WorldRect, language.GetColorArtefacts(firstQuality)) >= 20, "the first quality's block name is not drawn in its colour");
                Assert.True(summary.CountNear(insight.View._blocks[0].PerLot[1].Transform.WorldRect, Theme.TextSecondary) >= 20, "the first quality's figures are not drawn");

                history.Chart.OpenWindow();
                WallClockFrames.Run(host, loop, clock, 30);
                insight.View.SetRange(InsightRange.Week);
                Run(host, loop, clock, () => view.Manager.RunningLoads == 0, log);
                WallClockFrames.Run(host, loop, clock, 20);
                var line = history.Chart._chart;
                Assert.Equal(8, line.BandDays.Count);
                Assert.Equal("7d", store.GetString(InsightView.StoreKey));
                var chart = Shot(host, loop, clock, shots, "insight-chart-7d.png");
                Assert.True(chart.CountNear(line.Transform.WorldRect, Theme.TextPrimary) >= 60, "the daily median line is not drawn");
                var week = insight.ChartTabs.Single(t => t.Range == InsightRange.Week).Button.Transform.WorldRect;
                Assert.True(chart.CountNear(week, Theme.Accent) >= 20, "the picked range carries no accent bar");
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
            dataFolder.Delete(recursive: true);
        }
    }

    private ScreenPixels Shot(RaylibHost host, GameLoop loop, ManualClock clock, string shots, string name)
    {
        var path = Path.Combine(shots, name);
        File.Delete(path);
        host.SaveScreenshot(path);
        WallClockFrames.Run(host, loop, clock, 1);
        Assert.True(host.LastScreenshotSaved == true, $"the screenshot {path} was not written");
        output.WriteLine($"Screenshot: {path}");
        return new ScreenPixels(path);
    }

    private static void Run(RaylibHost host, GameLoop loop, ManualClock clock, Func<bool> done, MemoryLog log)
    {
        var watch = Stopwatch.StartNew();
        WallClockFrames.Run(host, loop, clock, 1);
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "gave up waiting; log:\n" + string.Join("\n", log.Lines));
            WallClockFrames.Run(host, loop, clock, 1);
        }
    }
}
