using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Baraholka.App.Auction;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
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

namespace Baraholka.Bench.Auction;

/// The lot list of an item that the sandbox's market holds at a fixed count of open lots (2,000
/// by default, over three times the busiest item of the dealt market), loaded over real HTTP the
/// way a pick loads it (the count, then every page of 20, four in flight at once, as the requests
/// printed show): the wall time from the pick to the last cell, then frames while the countdowns
/// run: every frame's time, the once-a-second tick frames apart, the cost of the countdowns'
/// own per-frame work, and the bytes the main thread allocates per frame.
///
/// usage: lots [headless|window] [ITEMS] [FRAMES] [LOTS]   (window: a real Raylib window; needs
/// DISPLAY). ITEMS is the size of the market's catalogue around the measured item.
internal static class LotsBench
{
    public const string Command = "lots";

    public static int Run(string[] args)
    {
        var window = args.Length > 0 && args[0] == "window";
        var items = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 400;
        var frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1200;
        var lots = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 2000;
        var log = new MemoryLog();
        var ids = Enumerable.Range(0, Math.Max(1, items)).Select(i => "bench-" + i.ToString("D4", CultureInfo.InvariantCulture)).ToArray();
        var measured = ids[0];
        var sandbox = SandboxHost.StartAsync(new SandboxOptions
        {
            Id = "bench-client",
            Secret = "bench-secret",
            ConfigureLogging = _ => { },
            GameApi = new GameApiOptions
            {
                Catalogue = () => [.. ids.Select(id => MarketItem.Of(id, "artefact/bench"))],
                RateLimit = 1_000_000,
                FixedLotCounts = new Dictionary<string, int> { [measured] = lots },
            },
        }).GetAwaiter().GetResult();
        try
        {
            var (busiest, most) = Busiest(sandbox, ids[1..]);
            var total = Total(sandbox, measured);
            Console.WriteLine($"sandbox market of {ids.Length} items: {measured} held at {total} lots (a load is {(total / AuctionManager.PageSize) + 2} requests); the busiest dealt item {busiest} has {most}; {Environment.ProcessorCount} cores visible");
            if (window)
            {
                using var host = BenchWindow.OpenHost("Baraholka lots bench", log);
                var clock = new ManualClock(DateTime.UtcNow);
                var loop = new GameLoop(clock, log, host.Services with { Input = new ScriptedInput() });
                host.Attach(loop);
                return Measure("real renderer (Raylib, uncapped)", loop, clock, () => host.RunFrame(loop), sandbox, measured, frames);
            }
            else
            {
                var host = new HeadlessHost(540, 960, log);
                host.Renderer.RecordText = false;
                host.Clock.SetUtcNow(DateTime.UtcNow);
                return Measure("headless (recording renderer)", host.Loop, host.Clock, host.Loop.RunFrame, sandbox, measured, frames);
            }
        }
        finally
        {
            // The loop's frames installed its main-thread context on this thread; nothing pumps it
            // any more, so the sandbox's shutdown must not post its continuations there.
            SynchronizationContext.SetSynchronizationContext(null);
            sandbox.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int Measure(string where, GameLoop loop, ManualClock clock, Action frame, SandboxHost sandbox, string itemId, int frames)
    {
        EventSystem.Of(loop);
        TweenRunner.Of(loop);
        LayoutSystem.Of(loop);
        var canvas = new SceneObject("Canvas", loop.Root);
        canvas.AddComponent<Canvas>(c => c.ReferenceResolution = Theme.ReferenceResolution);
        ItemManager manager;
        RemoteConfigManager remote;
        AuctionView view;
        var dataFolder = Directory.CreateTempSubdirectory("baraholka-lots-bench-").FullName;
        using var configService = new HttpRemoteConfigService(new HttpRemoteConfigOptions { BaseAddress = sandbox.BaseAddress }, dataFolder, loop.Log);
        using var requests = new RequestLog();
        using (canvas.SuspendActivation())
        {
            Widgets.Panel(canvas, "Background", Theme.Background);
            manager = new SceneObject("ItemManager", canvas).AddComponent<ItemManager>(m => m.Init(CatalogueFiles.Read(TablesFolder(), null, loop.Log)));
            remote = new SceneObject("RemoteConfig", canvas).AddComponent<RemoteConfigManager>(r => r.Init(new RemoteConfigManager.Dependencies(configService)));
            var page = new SceneObject("Page", canvas);
            page.Transform.Stretch();
            view = AuctionScreen.Build(page, canvas, new AuctionScreen.Dependencies { Items = manager, RemoteConfig = remote, GameApi = sandbox.BaseAddress, Handler = requests });
        }

        var item = ItemReader.Read($$$"""{"id":"{{{itemId}}}","category":"artefact/bench","color":"RANK_VETERAN","name":{"type":"translation","key":"k","lines":{"ru":"Пробный артефакт","en":"Bench artefact"}},"infoBlocks":[]}""");
        manager.Catalogue.Add(item);
        remote.Setup();
        FrameLoop.Until(frame, () => remote.ID.Length > 0, "the remote configuration");

        // While the load runs the manual clock follows the wall clock, so the countdowns and the
        // frames between the replies see the time the load really takes.
        var watch = Stopwatch.StartNew();
        var loadStart = clock.UtcNow;
        var drawnBefore = loop.FramesDrawn;
        CustomEvents.SelectItem(item, TypeSelectCategory.Auction);
        FrameLoop.Until(
            () =>
            {
                clock.SetUtcNow(loadStart + watch.Elapsed);
                frame();
            },
            () => view.Manager.RunningLoads == 0 && view.Grid.VisibleCells.Count > 0,
            "the last cell");
        watch.Stop();
        Console.WriteLine($"{where}: pick to last cell {watch.Elapsed.TotalMilliseconds:0} ms, {loop.FramesDrawn - drawnBefore} frames drawn meanwhile; {view.Manager.Lots.Count} lots, {view.Grid.VisibleCells.Count} cells in view, state {view.Manager.State}");
        Console.WriteLine($"{where}: {Describe(requests.Requests)}");
        Console.Write($"{where}: what a frame of the list draws: {Engine.DrawProfile.Of(loop, 12)}");

        // Warm up, then measure frames a sixtieth of a second apart on the manual clock.
        for (var i = 0; i < 120; i++)
            Step();
        var drawn = loop.FramesDrawn;
        var firstText = view.Grid.VisibleCells[0].TimeLeftText.Value;
        var (ticks, rest, tickBytes, restBytes) = Frames(loop, clock, frame, frames);
        view.Root.SetActive(false);
        var (_, hidden, _, hiddenBytes) = Frames(loop, clock, frame, frames);
        view.Root.SetActive(true);
        Console.WriteLine($"{where}: frames where no countdown turned {FrameLoop.Stats(rest)}; {(double)restBytes / Math.Max(1, rest.Count):0.0} bytes allocated per frame");
        Console.WriteLine($"{where}: frames where a countdown turned its second (drawn) {FrameLoop.Stats(ticks)}; {(double)tickBytes / Math.Max(1, ticks.Count):0} bytes allocated per such frame (the new countdown texts)");
        Console.WriteLine($"{where}: the same frames with the lot list switched off {FrameLoop.Stats(hidden)}; {(double)hiddenBytes / Math.Max(1, hidden.Count):0.0} bytes allocated per frame");
        Console.WriteLine($"{where}: {ticks.Count} of {frames} frames drawn; first cell's countdown went from \"{firstText}\" to \"{view.Grid.VisibleCells[0].TimeLeftText.Value}\"");
        Console.WriteLine($"{where}: the countdowns' share of a frame (p50 with the list on less p50 with it off, frames where none turned): {Median(rest) - Median(hidden):0.000} ms");
        Console.WriteLine($"{where}: {AllCountdowns(view.Manager.Lots, clock, frames)}");
        Directory.Delete(dataFolder, recursive: true);
        return 0;

        void Step()
        {
            clock.Advance(1.0 / 60);
            frame();
        }
    }

    /// Frames a sixtieth of a second apart on the manual clock, split by whether they drew (a
    /// countdown turned its second: each lot ends at its own millisecond, so the turns of the cells
    /// in view fall on different frames).
    private static (List<double> DrawnTimes, List<double> Others, long DrawnBytes, long OtherBytes) Frames(GameLoop loop, ManualClock clock, Action frame, int count)
    {
        var drawnTimes = new List<double>();
        var rest = new List<double>();
        long drawnBytes = 0, restBytes = 0;
        for (var i = 0; i < count; i++)
        {
            clock.Advance(1.0 / 60);
            var drawnBefore = loop.FramesDrawn;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            frame();
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (loop.FramesDrawn != drawnBefore)
            {
                drawnTimes.Add(ms);
                drawnBytes += bytes;
            }
            else
            {
                rest.Add(ms);
                restBytes += bytes;
            }
        }

        return (drawnTimes, rest, drawnBytes, restBytes);
    }

    /// What a list that counted down every lot on every frame would pay: the shown second of each
    /// of the lots, and a new text for each whose second turned, over as many frames.
    private static string AllCountdowns(IReadOnlyList<ItemAuction> lots, ManualClock clock, int frames)
    {
        var shown = new long[lots.Count];
        Array.Fill(shown, long.MaxValue);
        var times = new List<double>(frames);
        long texts = 0;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < frames; f++)
        {
            clock.Advance(1.0 / 60);
            var now = clock.UtcNow;
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < lots.Count; i++)
            {
                var second = Countdown.ShownSecond(lots[i].endTime, now);
                if (second == shown[i])
                    continue;
                shown[i] = second;
                texts += Countdown.Format(lots[i].endTime - now).Length > 0 ? 1 : 0;
            }

            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return $"all {lots.Count} countdowns checked every frame (not only the cells in view): {FrameLoop.Stats(times)}; {texts - lots.Count} texts re-made after the first, {(double)bytes / frames:0} bytes per frame";
    }

    /// The count request and the pages with their offsets, as one line.
    private static string Describe(IReadOnlyList<string> requests)
    {
        var counts = requests.Count(r => r.EndsWith("/lots", StringComparison.Ordinal));
        var offsets = requests
            .Where(r => r.Contains("offset=", StringComparison.Ordinal))
            .Select(r => int.Parse(r[(r.IndexOf("offset=", StringComparison.Ordinal) + 7)..].Split('&')[0], CultureInfo.InvariantCulture))
            .ToList();
        var even = offsets.Select((offset, i) => offset == i * AuctionManager.PageSize).All(x => x);
        return $"{requests.Count} requests: {counts} count request(s), {offsets.Count} pages at offsets {offsets.FirstOrDefault()}..{offsets.LastOrDefault()}{(even ? $" in steps of {AuctionManager.PageSize}" : " (not evenly stepped)")}";
    }

    private static double Median(List<double> times) => times.Count == 0 ? 0 : times.Order().ElementAt(times.Count / 2);

    private static (string Id, int Total) Busiest(SandboxHost sandbox, string[] ids)
    {
        var best = (Id: "none", Total: 0);
        foreach (var id in ids)
        {
            var total = Total(sandbox, id);
            if (total > best.Total)
                best = (id, total);
        }

        return best;
    }

    private static int Total(SandboxHost sandbox, string id)
    {
        using var http = new HttpClient { BaseAddress = sandbox.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, $"RU/auction/{id}/lots?limit=1");
        request.Headers.Add("Client-Id", "bench-client");
        request.Headers.Add("Client-Secret", "bench-secret");
        using var response = http.Send(request);
        using var body = JsonDocument.Parse(response.Content.ReadAsStream());
        return body.RootElement.GetProperty("total").GetInt32();
    }

    private static string TablesFolder() =>
        Path.Combine(RepositoryRoot.Find() ?? ".", "src", "Baraholka.App", "catalogue");
}
