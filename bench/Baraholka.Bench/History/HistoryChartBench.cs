using System.Diagnostics;
using System.Numerics;
using Baraholka.App.Auction;
using Baraholka.App.UI;
using Baraholka.Bench.Window;
using Baraholka.Catalogue;
using Baraholka.Catalogue.Records;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.Bench.History;

/// The price history window under the real renderer, in a real window (run with DISPLAY set):
/// building the charts and summary from 10,000 sales, then frames of the open window redrawn
/// every frame (the resting host would otherwise skip them), with the pointer away and moving
/// over the line (its tooltip follows); and, for comparison, 10,000 raw points drawn as the old
/// polyline and as the new strip at two thicknesses.
///
/// usage: history [--sales N] [profile]   (N sales, default 10,000; profile: also what each
/// object draws, and the pixels it fills)
internal static class HistoryChartBench
{
    public const string Command = "history";
    private static int _sales = 10_000;
    private const int Warmup = 60;
    private const int Measured = 300;

    public static int Run(string[] args)
    {
        var profile = args.Contains("profile");
        var salesAt = Array.IndexOf(args, "--sales");
        if (salesAt >= 0)
        {
            if (salesAt + 1 >= args.Length || !int.TryParse(args[salesAt + 1], System.Globalization.CultureInfo.InvariantCulture, out var sales) || sales < 1)
            {
                Console.Error.WriteLine("usage: history [--sales N] [profile]");
                return 2;
            }

            _sales = sales;
        }

        var log = new MemoryLog();
        using var window = new BenchWindow(log);
        Console.WriteLine($"history: real renderer, {Environment.ProcessorCount} cores, {_sales:N0} sales");
        var root = RepositoryRoot.Find() ?? ".";
        var language = LanguageManager.Load(Path.Combine(root, "src", "Baraholka.App", "catalogue", "data", "language.json"));
        var canvas = new SceneObject("BenchCanvas", window.Loop.Root);
        canvas.AddComponent<Canvas>(c => c.ReferenceResolution = Theme.ReferenceResolution);
        var lotWindow = new SceneObject("LotWindow", canvas);
        lotWindow.Transform.Stretch(0, 0, 0, 700);
        var views = HistoryScreen.Build(lotWindow, canvas, language);
        window.Frames(2);
        Console.WriteLine($"base  window shut, every frame redrawn: {Frames(window, _ => new Vector2(4, 4))}");
        views.Chart.OpenWindow();
        window.Frames(30);

        foreach (var artefact in new[] { false, true })
        {
            var item = new Item
            {
                id = "bench-item",
                category = artefact ? "artefact/gravity" : "weapon/rifle",
                color = "RANK_VETERAN",
                name = new ItemDataName { lines = new Lines { ru = artefact ? "Медуза" : "Винтовка" } },
            };
            for (var run = 0; run < 3; run++)
            {
                var history = MakeHistory(run, artefact);
                views.Chart.StartLoad();
                views.Chart.CompleteLoad();
                var watch = Stopwatch.StartNew();
                views.Chart.ShowHistoryData(history, item);
                var build = watch.Elapsed.TotalMilliseconds;
                // A long history is made on the pool: frames go on until it is shown, and the
                // longest of them (the call itself included) is what the user could feel.
                var longest = build;
                var frames = 0;
                do
                {
                    window.Loop.RequestRedraw();
                    longest = Math.Max(longest, window.Frame());
                    frames++;
                }
                while (views.Chart.IsBuilding);

                window.Loop.RequestRedraw();
                longest = Math.Max(longest, window.Frame());
                var shown = watch.Elapsed.TotalMilliseconds;
                Console.WriteLine($"build {(artefact ? "artefact" : "item    ")} run {run + 1}: ShowHistoryData {build,7:0.00} ms, shown after {shown,7:0.00} ms and {frames + 1} frames, longest frame {longest,7:0.00} ms");
            }

            var plot = views.Chart.Line.Transform.WorldRect;
            if (profile)
                Console.Write($"profile {(artefact ? "artefact" : "item    ")}: {Baraholka.Bench.Engine.DrawProfile.Of(window.Loop)}");
            Console.WriteLine($"draw  {(artefact ? "artefact" : "item    ")} pointer away: {Frames(window, _ => new Vector2(4, 4))}  ({views.Chart.Line.DrawnPoints} points drawn of {views.Chart.Line.Series[0].Points.Count})");
            Console.WriteLine($"draw  {(artefact ? "artefact" : "item    ")} pointer over: {Frames(window, i => new Vector2(plot.X + 40 + (i * 7 % (plot.Width - 80)), plot.Center.Y))}");
            Console.WriteLine($"split {(artefact ? "artefact" : "item    ")} pointer away: {Split(window)}");
            Console.WriteLine($"draw  {(artefact ? "artefact" : "item    ")} pointer away, {Interleaved(window)}");
        }

        // The same window emptied step by step: what each part of it costs.
        views.Chart.Line.ClearData();
        Console.WriteLine($"draw  window open, line emptied: {Frames(window, _ => new Vector2(4, 4))}");
        views.Chart.Bars.ClearData();
        Console.WriteLine($"draw  window open, bars emptied: {Frames(window, _ => new Vector2(4, 4))}");
        views.Chart.Line.SceneObject.SetActive(false);
        views.Chart.Bars.SceneObject.SetActive(false);
        Console.WriteLine($"draw  window open, charts off: {Frames(window, _ => new Vector2(4, 4))}");
        views.Chart.CloseWindow();
        window.Frames(30);
        Raw(window, canvas);
        foreach (var line in log.Lines.Where(l => l.Contains("ERROR", StringComparison.Ordinal)).Take(5))
            Console.Error.WriteLine(line);
        return 0;
    }

    private static HistoryAuction MakeHistory(int seed, bool artefact)
    {
        var random = new Random(1234 + seed);
        var start = new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);
        var prices = new List<PriceItemAuction>(_sales);
        var price = 150_000.0;
        for (var i = 0; i < _sales; i++)
        {
            price = Math.Max(1_000, price * (1 + ((random.NextDouble() - 0.5) * 0.04)));
            var sale = new PriceItemAuction
            {
                amount = 1 + random.Next(3),
                price = i % 997 == 0 ? (long)(price * 8) : (long)price,
                time = start.AddMinutes(-i * 7),
            };
            if (artefact)
                sale.additional = new() { ["qlt"] = System.Text.Json.JsonSerializer.SerializeToElement(random.Next(10) < 7 ? 0 : random.Next(6)) };
            prices.Add(sale);
        }

        return new HistoryAuction { total = _sales * 3, prices = prices };
    }

    /// Medians of the frame's parts: the loop's tick, the draw pass, the rasteriser, the swap.
    private static string Split(BenchWindow window)
    {
        var parts = new List<(double Tick, double Scene, double Raster, double Swap)>();
        for (var i = 0; i < Warmup + Measured; i++)
        {
            var part = window.SplitFrame();
            if (i >= Warmup)
                parts.Add(part);
        }

        // Takes index 150 of the 300 sorted values, the upper of the middle two. Each part is
        // sorted on its own, so the four medians need not add up to any one frame's time.
        static double Median(IEnumerable<double> values) => values.Order().ElementAt(Measured / 2);
        return $"tick {Median(parts.Select(p => p.Tick)):0.000} ms, draw pass {Median(parts.Select(p => p.Scene)):0.000} ms, rasteriser {Median(parts.Select(p => p.Raster)):0.000} ms, swap {Median(parts.Select(p => p.Swap)):0.000} ms (medians of {Measured} frames)";
    }

    /// Frames with the hidden drawing left out and with everything drawn, in alternating rounds,
    /// so that a shared machine's changing load falls on both alike.
    private static string Interleaved(BenchWindow window)
    {
        var culled = new List<double>();
        var full = new List<double>();
        window.PointerAt(new Vector2(4, 4));
        for (var round = 0; round < 10; round++)
        {
            foreach (var culling in new[] { true, false })
            {
                window.Loop.OcclusionCulling = culling;
                // The first 10 frames after each switch are dropped, so the change of mode is not
                // counted. Ten rounds of 60 leave 600 times for each mode.
                for (var i = 0; i < 10 + 60; i++)
                {
                    window.Loop.RequestRedraw();
                    var time = window.Frame();
                    if (i >= 10)
                        (culling ? culled : full).Add(time);
                }
            }
        }

        // Culling is left on for whatever is measured next.
        window.Loop.OcclusionCulling = true;
        return $"alternating rounds, hidden drawing left out: {FrameStats.Of(culled)}; everything drawn: {FrameStats.Of(full)}";
    }

    /// <summary>
    /// Runs 360 frames and keeps the last 300. The pointer function gets the index from 0, warm-up
    /// included, so a moving pointer is already under way when timing starts. The redraw must be
    /// requested before each frame, or an unchanged screen could be skipped and the time would mean
    /// nothing.
    /// </summary>
    private static FrameStats Frames(BenchWindow window, Func<int, Vector2> pointer)
    {
        var times = new List<double>(Measured);
        for (var i = 0; i < Warmup + Measured; i++)
        {
            window.PointerAt(pointer(i));
            window.Loop.RequestRedraw();
            var time = window.Frame();
            if (i >= Warmup)
                times.Add(time);
        }

        return FrameStats.Of(times);
    }

    private static void Raw(BenchWindow window, SceneObject canvas)
    {
        foreach (var strip in new[] { false, true })
        {
            foreach (var thickness in new[] { 2f, 3f })
            {
                var holder = new SceneObject("Raw", canvas);
                holder.Transform.Stretch(10, 100, 10, 300);
                holder.AddComponent<RawLine>(r =>
                {
                    r._strip = strip;
                    r._thickness = thickness;
                    r._count = _sales;
                });
                window.Frames(2);
                Console.WriteLine($"raw   {_sales:N0} points, {(strip ? "strip   " : "polyline")} thickness {thickness}: {Frames(window, _ => new Vector2(4, 4))}");
                holder.Destroy();
                window.Frames(2);
            }
        }
    }
}
