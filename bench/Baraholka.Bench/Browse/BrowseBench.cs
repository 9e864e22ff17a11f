using System.Diagnostics;
using Baraholka.App.Browse;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Scene;
using Baraholka.App.Server;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;

namespace Baraholka.Bench.Browse;

/// Headless frame times of the guide: a pick of the largest category (destroy the old cells,
/// make and lay out the new grid, draw) and opening the details of the item with the most info
/// blocks, each measured as the pick plus the frame that shows it.
///
/// usage: browse CATALOGUE_FOLDER  (a folder written by tools/Baraholka.DataGen --real-size)
internal static class BrowseBench
{
    public static int Run(string[] args)
    {
        if (args.Length == 0 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: browse CATALOGUE_FOLDER (make one with: dotnet run --project tools/Baraholka.DataGen -- FOLDER --real-size)");
            return 2;
        }

        var log = new MemoryLog();
        var pack = Path.Combine(Path.GetTempPath(), $"baraholka-browse-bench-{Environment.ProcessId}.pack");
        var prepared = CataloguePreparation.Prepare(args[0], log);
        ItemPackWriter.Write(pack, prepared.Entries, prepared.Listing);

        var host = new HeadlessHost(540, 960, log);
        host.Renderer.RecordText = false;
        var canvas = host.CreateCanvas().SceneObject;
        ItemManager manager;
        ItemDetails details;
        CategoryTrees trees;
        using (canvas.SuspendActivation())
        {
            manager = new SceneObject("ItemManager", canvas).AddComponent<ItemManager>(m => m.Init(CatalogueFiles.Read(TablesFolder(), pack, log)));
            var hidden = new HideItems();
            var server = new SceneObject("ConnectLocalServer", canvas).AddComponent<ConnectLocalServer>(c => c.Init(new ConnectLocalServer.Dependencies(RemoteConfig: null) { HideItems = hidden }));
            var deps = new BrowseDependencies { ItemManager = manager, HideItems = hidden, Controllers = canvas, LocalServer = server };
            var page = new SceneObject("PageGuide", canvas);
            page.Transform.Stretch();
            BrowseScreen.Build(page, TypeSelectCategory.Guide, deps);
            details = ItemDetailsScreen.Build(canvas, deps);
            trees = deps.Trees;
        }

        var routine = manager.LoadAllData();
        while (routine.MoveNext())
        {
        }

        trees.LoadAllList();
        host.Step();
        var catalogue = manager.Catalogue;
        var largest = catalogue._dictionaryItemsCategory.MaxBy(p => p.Value.Count);
        var richest = catalogue._dictionaryItems.Values.MaxBy(i => Rows(i.infoBlocks))!;
        var other = catalogue._dictionaryItemsCategory.First(p => p.Key != largest.Key).Key;
        Console.WriteLine($"catalogue: {catalogue.Count} items; largest category {largest.Key} with {largest.Value.Count} items; details of {richest.id} ({Rows(richest.infoBlocks)} block elements); {Environment.ProcessorCount} cores");

        var grid = Measure(host, 60, i => CustomEvents.SelectCategory(i % 2 == 0 ? largest.Key : other, TypeSelectCategory.Guide), even: true);
        var panel = Measure(host, 60, _ => CustomEvents.SelectDataItem(richest), even: false);
        Report("fill the largest grid + its frame", grid);
        Report("open the details panel + its frame", panel);
        Console.WriteLine($"frame budget at 60 fps: 16.67 ms; details window open: {details.IsOpen}");
        File.Delete(pack);
        return 0;
    }

    /// <summary>
    /// A list block counts itself plus its direct elements, so one with 3 elements gives 4; any
    /// other block, or a list without elements, gives 1, and null blocks give 0.
    /// </summary>
    private static int Rows(Element?[]? blocks) =>
        blocks?.Sum(b => b is ElementList { elements: { } e } ? e.Length + 1 : 1) ?? 0;

    // With `even`, only the picks of the largest category (every other run) are kept.
    private static double[] Measure(HeadlessHost host, int runs, Action<int> pick, bool even)
    {
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            pick(i);
            host.Step();
            watch.Stop();
            // The first six runs only warm up the code and are dropped.
            if (i >= 6 && (!even || i % 2 == 0))
                times.Add(watch.Elapsed.TotalMilliseconds);
        }

        return [.. times];
    }

    private static void Report(string what, double[] times)
    {
        // Sorts the caller's array in place and needs at least one time. With 27 times the median
        // is index 13 and the 90th percentile index 24 (27 * 0.9 rounded up to 25, less one).
        Array.Sort(times);
        var p90 = times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.9) - 1)];
        Console.WriteLine($"{what}: median {times[times.Length / 2]:0.00} ms, 90th percentile {p90:0.00} ms, max {times[^1]:0.00} ms over {times.Length} runs; {GC.CollectionCount(2)} full collections so far");
    }

    private static string TablesFolder() =>
        Path.Combine(RepositoryRoot.Find() ?? ".", "src", "Baraholka.App", "catalogue");
}
