using System.Diagnostics;
using Baraholka.App.Catalogue;
using Baraholka.Engine.Platform;

namespace Baraholka.Bench.Catalogue;

/// Start-up load of a real-size catalogue: the pack (read + decode + index) against the
/// straightforward way (every document file through JsonSerializer, then the same indexing),
/// in one run, and the managed memory the loaded catalogue holds.
///
/// usage: catalogue [SOURCE_FOLDER]  (without a folder a 2,500-item catalogue is generated
/// into a temporary folder with the data generator first)
internal static class CatalogueLoadBench
{
    public static int Run(string[] args)
    {
        var source = args.Length > 0 ? args[0] : Generate();
        var pack = Path.Combine(Path.GetTempPath(), $"baraholka-bench-{Environment.ProcessId}.pack");
        var documents = Prepare(source, pack);
        // Start from a heap that holds no more than the app's would at start-up.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // The app loads once per run, so the first load, with its code not yet compiled, is
        // the one a user waits for.
        var cold = Measure(1, () => LoadPack(pack))[0];
        Console.WriteLine($"first pack load in this process (read + decode + index, code compiled on the way): {cold:0.00} ms");
        for (var i = 0; i < 5; i++)
            LoadPack(pack);
        var packTimes = Measure(40, () => LoadPack(pack));
        for (var i = 0; i < 2; i++)
            LoadDocuments(documents);
        var baselineTimes = Measure(8, () => LoadDocuments(documents));

        var packMedian = Median(packTimes);
        var baselineMedian = Median(baselineTimes);
        Console.WriteLine($"pack load (read + decode + index): median {packMedian:0.00} ms, min {packTimes.Min():0.00} ms, 90th percentile {Percentile(packTimes, 0.9):0.00} ms, max {packTimes.Max():0.00} ms over {packTimes.Length} runs");
        Console.WriteLine($"baseline (JsonSerializer per file + index): median {baselineMedian:0.00} ms, min {baselineTimes.Min():0.00} ms over {baselineTimes.Length} runs");
        Console.WriteLine($"speed-up: {baselineMedian / packMedian:0.0}x");

        // Start-up reads the pack when it builds the scene, while it still waits for the server;
        // the frame of the loading state then only indexes the records already made.
        var decoded = ItemManager.ReadPack(pack, new MemoryLog());
        var indexTimes = Measure(40, () => Index(decoded));
        Console.WriteLine($"indexing alone (the loading frame when the pack was read at scene build): median {Median(indexTimes):0.00} ms, max {indexTimes.Max():0.00} ms");

        var before = GC.GetTotalMemory(forceFullCollection: true);
        var (catalogue, items) = LoadPack(pack);
        var after = GC.GetTotalMemory(forceFullCollection: true);
        var iconsDecoded = items.Presets.Count(p => p.Icon?.IsDecoded == true);
        Console.WriteLine($"managed memory held by the loaded catalogue: {(after - before) / 1e6:0.0} MB ({catalogue.Count} items by id, icons decoded at start-up: {iconsDecoded})");
        GC.KeepAlive(catalogue);
        GC.KeepAlive(items);

        File.Delete(pack);
        return 0;
    }

    private static string[] Prepare(string source, string pack)
    {
        var prepared = CataloguePreparation.Prepare(source, new MemoryLog());
        ItemPackWriter.Write(pack, prepared.Entries, prepared.Listing);
        var documentBytes = prepared.Entries.Sum(e => (long)e.Document.Length);
        Console.WriteLine($"catalogue: {prepared.Entries.Count} items, documents {documentBytes / 1e6:0.0} MB, pack {new FileInfo(pack).Length / 1e6:0.0} MB, {Environment.ProcessorCount} cores");
        return prepared.Entries.Select(e => Path.Combine(source, e.SourceFile)).ToArray();
    }

    private static (ItemCatalogue Catalogue, ItemPack Pack) LoadPack(string pack)
    {
        var items = ItemManager.ReadPack(pack, new MemoryLog());
        return (Index(items), items);
    }

    private static ItemCatalogue Index(ItemPack items)
    {
        var catalogue = new ItemCatalogue(new AuctionCategory(), new LanguageManager(), new MemoryLog());
        var routine = catalogue.LoadAllData(items.Presets, items.Listing.Count);
        while (routine.MoveNext())
        {
        }

        return catalogue;
    }

    private static ItemCatalogue LoadDocuments(string[] files)
    {
        var catalogue = new ItemCatalogue(new AuctionCategory(), new LanguageManager(), new MemoryLog());
        foreach (var file in files)
        {
            using var stream = File.OpenRead(file);
            var item = System.Text.Json.JsonSerializer.Deserialize<Item>(stream, ItemReader.Options)!;
            catalogue.Add(item);
        }

        return catalogue;
    }

    private static double[] Measure(int runs, Action action)
    {
        var times = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            // Each run starts as start-up does, without the previous run's garbage.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var watch = Stopwatch.StartNew();
            action();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        return times;
    }

    private static double Median(double[] values) => Percentile(values, 0.5);

    private static double Percentile(double[] values, double fraction)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * fraction))];
    }

    private static string Generate()
    {
        var root = RepositoryRoot.Find()
            ?? throw new InvalidOperationException("Run from inside the repository, or pass a catalogue folder.");
        var folder = Path.Combine(Path.GetTempPath(), "baraholka-real-size-catalogue");
        if (!File.Exists(Path.Combine(folder, "listing.json")))
        {
            var start = new ProcessStartInfo("dotnet", ["run", "-c", "Release", "--project", Path.Combine(root, "tools", "Baraholka.DataGen"), "--", folder, "--real-size"]);
            using var process = Process.Start(start)!;
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new InvalidOperationException("The data generator failed.");
        }

        return folder;
    }
}
