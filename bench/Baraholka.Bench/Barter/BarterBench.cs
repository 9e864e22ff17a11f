using System.Diagnostics;
using Baraholka.App.Barter;
using Baraholka.App.Catalogue;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using Baraholka.Market;

namespace Baraholka.Bench.Barter;

/// Headless frame times of the «Бартер» page over a real-size barter file: each sort and each
/// filter step, measured as the change plus the frame that shows it, with every traded item
/// given a median so that the figures are all there to sort by.
///
/// usage: barter CATALOGUE_FOLDER  (a folder written by tools/Baraholka.DataGen --real-size)
internal static class BarterBench
{
    public const string Command = "barter";

    public static int Run(string[] args)
    {
        if (args.Length == 0 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: barter CATALOGUE_FOLDER (make one with: dotnet run --project tools/Baraholka.DataGen -- FOLDER --real-size)");
            return 2;
        }

        var log = new MemoryLog();
        var barter = new BarterIndex(BarterPreparation.Read(Path.Combine(args[0], BarterPreparation.SourceName), log));
        var medians = new BarterMedians();
        var random = new Random(7);
        var known = new Dictionary<string, ItemMedian>(StringComparer.Ordinal);
        foreach (var offer in barter.Book.Offers)
        {
            foreach (var id in offer.Required.Select(p => p.Item).Append(offer.Item))
                known.TryAdd(id, new ItemMedian(random.Next(100, 500_000), random.Next(1, 200)));
        }

        medians.SetAll(known, DateTime.UtcNow);
        var host = new HeadlessHost(540, 960, log);
        host.Renderer.RecordText = false;
        var canvas = host.CreateCanvas().SceneObject;
        BarterView view;
        using (canvas.SuspendActivation())
        {
            var manager = new SceneObject("ItemManager", canvas).AddComponent<ItemManager>(m => m.Init(new ItemManager.Dependencies { Barter = barter }));
            var page = new SceneObject("Page", canvas);
            page.Transform.Stretch();
            view = BarterScreen.Build(page, new BarterScreen.Dependencies(manager, medians));
        }

        host.Step();
        Console.WriteLine($"barter: {barter.Book.Offers.Length} offers of {barter.Book.Settlements.Length} settlements; {Environment.ProcessorCount} cores");
        BarterSort[] sorts = [BarterSort.Profit, BarterSort.Margin, BarterSort.Settlement];
        Report("sort + its frame", Measure(host, 120, i => view.SetSort(sorts[i % 3])));
        Report("settlement filter step + its frame", Measure(host, 120, _ => view.NextSettlement()));
        Report("level filter step + its frame", Measure(host, 120, _ => view.NextLevel()));
        Report("new prices (reprice all) + its frame", Measure(host, 60, _ => medians.SetAll(known, DateTime.UtcNow)));
        Console.WriteLine("frame budget at 60 fps: 16.67 ms");
        return 0;
    }

    private static double[] Measure(HeadlessHost host, int runs, Action<int> change)
    {
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            change(i);
            host.Step();
            watch.Stop();
            if (i >= 6)
                times.Add(watch.Elapsed.TotalMilliseconds);
        }

        return [.. times];
    }

    private static void Report(string what, double[] times)
    {
        Array.Sort(times);
        var p90 = times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.9) - 1)];
        Console.WriteLine($"{what}: median {times[times.Length / 2]:0.00} ms, 90th percentile {p90:0.00} ms, max {times[^1]:0.00} ms over {times.Length} runs");
    }
}
