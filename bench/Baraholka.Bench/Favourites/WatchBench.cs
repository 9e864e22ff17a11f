using System.Diagnostics;
using System.Globalization;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Favourites;
using Baraholka.App.Platform;
using Baraholka.App.UI;
using Baraholka.Bench.Window;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Raylib;
using Baraholka.Engine.Scene;
using Baraholka.Engine.Tweens;
using Baraholka.Engine.UI;
using Baraholka.Sandbox;
using Baraholka.Sandbox.Common;

namespace Baraholka.Bench.Favourites;

/// The favourites watcher over a watch list of ITEMS entries against the sandbox's market over
/// real HTTP, the watcher switched on and left to run CYCLES cycles: per cycle the requests it
/// sent and the wall time of its load; and the time of every frame, split into the frames while
/// a load runs (each takes at most one reply: the requests go one after another), the frames in
/// which the found lots replace the list, and the frames of the countdown between loads.
/// Frames run back to back, a sixtieth of a second apart on the loop's manual clock, so the
/// countdown passes quickly and the load's wall time is the network's and the main thread's.
/// Last, the same page drawn every frame with the watcher off: the renderer's own share.
///
/// usage: watch [headless|window] [ITEMS] [CYCLES]   (window: a real Raylib window; needs DISPLAY)
internal static class WatchBench
{
    public const string Command = "watch";

    /// Raised far above any cycle's needs, so the figures are the watcher's, not the limit's.
    public const int RateLimit = 1_000_000;

    public static int Run(string[] args)
    {
        var window = args.Length > 0 && args[0] == "window";
        var items = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50;
        var cycles = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        var log = new MemoryLog();
        var market = Enumerable.Range(0, items).Select(i => i % 2 == 0
            ? MarketItem.Of("watch-art-" + i.ToString("D3", CultureInfo.InvariantCulture), "artefact/bench")
            : MarketItem.Of("watch-gun-" + i.ToString("D3", CultureInfo.InvariantCulture), "weapon/pistol")).ToArray();
        var sandbox = SandboxHost.StartAsync(new SandboxOptions
        {
            Id = "bench-client",
            Secret = "bench-secret",
            ConfigureLogging = _ => { },
            GameApi = new GameApiOptions { Catalogue = () => market, RateLimit = RateLimit },
        }).GetAwaiter().GetResult();
        try
        {
            Console.WriteLine($"watch list of {items} items on the sandbox market (rate limit {RateLimit:N0} requests a minute); {Environment.ProcessorCount} cores visible");
            if (window)
            {
                using var host = BenchWindow.OpenHost("Baraholka watcher bench", log);
                var clock = new ManualClock(DateTime.UtcNow);
                var loop = new GameLoop(clock, log, host.Services with { Input = new ScriptedInput() });
                host.Attach(loop);
                return Measure("real renderer (Raylib, uncapped)", loop, clock, () => host.RunFrame(loop), sandbox, market, cycles, log);
            }
            else
            {
                var host = new HeadlessHost(540, 960, log);
                host.Renderer.RecordText = false;
                host.Clock.SetUtcNow(DateTime.UtcNow);
                return Measure("headless (recording renderer)", host.Loop, host.Clock, host.Loop.RunFrame, sandbox, market, cycles, log);
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(null);
            sandbox.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int Measure(string where, GameLoop loop, ManualClock clock, Action frame, SandboxHost sandbox, MarketItem[] market, int cycles, MemoryLog log)
    {
        EventSystem.Of(loop);
        TweenRunner.Of(loop);
        LayoutSystem.Of(loop);
        var canvas = new SceneObject("Canvas", loop.Root);
        canvas.AddComponent<Canvas>(c => c.ReferenceResolution = Theme.ReferenceResolution);
        ItemManager manager;
        RemoteConfigManager remote;
        FavouritesView view;
        var dataFolder = Directory.CreateTempSubdirectory("baraholka-watch-bench-").FullName;
        using var configService = new HttpRemoteConfigService(new HttpRemoteConfigOptions { BaseAddress = sandbox.BaseAddress }, dataFolder, loop.Log);
        using (canvas.SuspendActivation())
        {
            Widgets.Panel(canvas, "Background", Theme.Background);
            var controllers = new SceneObject("Controllers", canvas);
            manager = controllers.AddComponent<ItemManager>(m => m.Init(CatalogueFiles.Read(Path.Combine(RepositoryRoot.Find() ?? ".", "src", "Baraholka.App", "catalogue"), null, loop.Log)));
            remote = controllers.AddComponent<RemoteConfigManager>(r => r.Init(new RemoteConfigManager.Dependencies(configService)));
            var page = new SceneObject("Page", canvas);
            page.Transform.Stretch();
            var windows = new SceneObject("Windows", canvas);
            windows.Transform.Stretch();
            view = FavouritesScreen.Build(page, windows, controllers, new FavouritesScreen.Dependencies
            {
                Items = manager,
                RemoteConfig = remote,
                Store = new MemoryKeyValueStore(),
                GameApi = sandbox.BaseAddress,
                // As the app has them: each cycle's fitting lots are reviewed before the list is bound.
                Alerts = new FavouritesAlerts(loop.Clock),
                Notifier = new FavouritesNotifier(loop, NoDesktopNotifications.Instance),
            });
        }

        foreach (var entry in market)
        {
            manager.Catalogue.Add(ItemReader.Read($$$"""{"id":"{{{entry.Id}}}","category":"{{{entry.Category}}}","color":"RANK_VETERAN","name":{"type":"translation","key":"k","lines":{"ru":"Пробный предмет","en":"Bench item"}},"infoBlocks":[]}"""));
        }

        remote.Setup();
        FrameLoop.Until(Step, () => remote.ID.Length > 0, "the remote configuration");
        view.Controller.LoadData();
        // Every artefact with one quality, every item over a wide middle range of prices: some
        // lots fit each entry and many do not.
        for (var i = 0; i < market.Length; i++)
            view.Controller.AddItem(market[i].Id, market[i].IsArtefact ? i % 6 : 0, 1_000, 2_000_000);
        view.Toggle.CurrentState = true;

        var loading = new List<double>();
        var updates = new List<double>();
        var countdown = new List<double>();
        var requests = new List<int>();
        var durations = new List<double>();
        var found = 0;
        var drawn = new List<double>();
        // The main thread's own processor time in the frames of the watcher's loads and updates.
        var busy = new List<double>();
        var overBusy = new List<double>();
        var updateBusy = new List<double>();
        var watch = Stopwatch.StartNew();
        // The first cycle warms the code paths up (JIT, connection pool); it is not counted.
        while (view.Controller.LoadsEnded < cycles + 1)
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(5))
                throw new TimeoutException("the watcher's cycles take far too long");
            var wasLoading = view.Controller.IsLoading;
            var drawnBefore = loop.FramesDrawn;
            var ended = view.Controller.LoadsEnded;
            clock.Advance(1.0 / 60);
            var cpuStart = ThreadCpu.Milliseconds();
            var start = Stopwatch.GetTimestamp();
            frame();
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var cpu = ThreadCpu.Milliseconds() - cpuStart;
            if (ended == 0)
                continue;
            if (wasLoading || view.Controller.IsLoading || view.Controller.LoadsEnded != ended)
            {
                busy.Add(cpu);
                if (ms > 1000.0 / 60)
                    overBusy.Add(cpu);
            }

            if (loop.FramesDrawn != drawnBefore)
                drawn.Add(ms);
            if (view.Controller.LoadsEnded != ended)
            {
                updates.Add(ms);
                updateBusy.Add(cpu);
                requests.Add(view.Controller.LastLoadRequests);
                durations.Add(view.Controller.LastLoadDuration.TotalMilliseconds);
                found = view.Controller.Lots.Count;
            }
            else if (wasLoading || view.Controller.IsLoading)
            {
                loading.Add(ms);
            }
            else
            {
                countdown.Add(ms);
            }
        }

        // The renderer's share: the same page drawn every frame with the watcher off, the progress
        // indicator alone turning (as it turns through every load).
        view.Toggle.CurrentState = false;
        FrameLoop.Until(Step, () => !view.Controller.IsLoading, "the last load");
        view.Progress.SetActive(true);
        var drawnOnly = new List<double>();
        for (var i = 0; i < 600; i++)
        {
            clock.Advance(1.0 / 60);
            var drawnBefore = loop.FramesDrawn;
            var start = Stopwatch.GetTimestamp();
            frame();
            if (loop.FramesDrawn != drawnBefore)
                drawnOnly.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        view.Progress.SetActive(false);
        var failed = log.Lines.Count(l => l.StartsWith("ERR", StringComparison.Ordinal) && l.Contains("Favourites", StringComparison.Ordinal));
        Console.WriteLine($"{where}: {cycles} cycles after one to warm up; requests per cycle {string.Join(", ", requests)}; last cycle found {found} lots ({view.Controller.LotsState}); {failed} failed loads");
        Console.WriteLine($"{where}: load time per cycle {FrameLoop.Stats(durations, countSuffix: "")}");
        Console.WriteLine($"{where}: frames while a load runs {FrameLoop.Stats(loading, countSuffix: "")}");
        Console.WriteLine($"{where}: frames in which the found lots replace the list {FrameLoop.Stats(updates, countSuffix: "")}");
        Console.WriteLine($"{where}: countdown frames between loads {FrameLoop.Stats(countdown, countSuffix: "")}");
        Console.WriteLine($"{where}: of all the frames above, those drawn {FrameLoop.Stats(drawn, countSuffix: "")}");
        Console.WriteLine($"{where}: drawn frames of the same page with the watcher off (the progress indicator turning) {FrameLoop.Stats(drawnOnly, countSuffix: "")}");
        var over = loading.Concat(updates).Count(t => t > 1000.0 / 60);
        Console.WriteLine($"{where}: frames over 16.7 ms while the watcher loads or updates: {over} of {loading.Count + updates.Count}; with the watcher off: {drawnOnly.Count(t => t > 1000.0 / 60)} of {drawnOnly.Count}");
        Console.WriteLine($"{where}: main-thread processor time of the frames while the watcher loads or updates {FrameLoop.Stats(busy, countSuffix: "")}; of the frames over 16.7 ms {FrameLoop.Stats(overBusy, countSuffix: "")}; of the update frames {FrameLoop.Stats(updateBusy, countSuffix: "")}: {string.Join(", ", updateBusy.Select(t => t.ToString("0.0", CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"{where}: load average {File.ReadAllText("/proc/loadavg").Trim()}");
        Directory.Delete(dataFolder, recursive: true);
        return 0;

        void Step()
        {
            clock.Advance(1.0 / 60);
            frame();
        }
    }

}
