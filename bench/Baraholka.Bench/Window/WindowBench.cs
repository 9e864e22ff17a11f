using System.Diagnostics;
using System.Numerics;
using Baraholka.Engine.Platform;
using Baraholka.Engine.UI;

namespace Baraholka.Bench.Window;

/// Frame times under the real renderer, in a real window (run with DISPLAY set, e.g. under
/// xvfb-run -a; pin with taskset for figures that compare).
///
/// usage: scroll [--rounds N] | build [--warm] | fill [--warm]
///   scroll  the guide's item grid and a lot list at 200, 2,000 and 20,000 entries, scrolled a
///           steady 24 pixels a frame, with the pointer over the list and away from it; every
///           configuration once per round, N rounds (default 5) of 200 measured frames each
///   build   picking a 20,000-item category: the pick, then its first frame
///   fill    picking a 1,360-item category: the first pick and later picks (alternating
///           between two such categories), each with its frame
///   --warm  first fills a whole throwaway grid twice, beyond the warm-up the app itself runs, so
///           the first measured pick shows what is still code running for the first time
/// Each build and first fill also says what the JIT compiled meanwhile: published (ReadyToRun,
/// as the app ships) that is next to nothing; run from a plain build it is most of a first pick.
internal static class WindowBench
{
    private const int Warmup = 60;
    private const int Measured = 200;
    private const float Speed = 24;
    private static readonly int[] _sizes = [200, 2_000, 20_000];

    private const int DefaultRounds = 5;

    private static int RoundsOf(string[] args)
    {
        var at = Array.IndexOf(args, "--rounds");
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture, out var rounds) && rounds > 0 ? rounds : DefaultRounds;
    }

    public static int Run(string mode, string[] args)
    {
        var log = new MemoryLog();
        using var window = new BenchWindow(log);
        Console.WriteLine($"{mode}: real renderer, {Environment.ProcessorCount} cores");
        switch (mode)
        {
            case "scroll":
                Scroll(window, RoundsOf(args));
                break;
            case "build":
                if (args.Contains("--warm"))
                    WarmUp(window);
                Build(window);
                break;
            case "fill":
                if (args.Contains("--warm"))
                    WarmUp(window);
                Fill(window);
                break;
            default:
                Console.Error.WriteLine("usage: scroll | build | fill");
                return 2;
        }

        foreach (var line in log.Lines.Where(l => l.Contains("ERROR", StringComparison.Ordinal)).Take(5))
            Console.Error.WriteLine(line);
        return 0;
    }

    /// Every size and pointer position is swept once per round, and the rounds repeat: this
    /// shared machine drifts between faster and slower spells lasting seconds, and sweeping each
    /// configuration in one block put whole spells into single figures (the 200-cell baseline
    /// alone read anywhere from 2.8 to 5.9 ms). Each figure pools its frames from every round,
    /// and the ratio is also given per round, as the median of the rounds' ratios.
    private static void Scroll(BenchWindow window, int rounds)
    {
        foreach (var kind in new[] { "grid", "list" })
        {
            var frames = new Dictionary<(int Size, bool Over), List<double>>();
            var ratios = new Dictionary<(int Size, bool Over), List<double>>();
            for (var round = 0; round < rounds; round++)
            {
                var baseline = new Dictionary<bool, double>();
                foreach (var size in _sizes)
                {
                    foreach (var over in new[] { true, false })
                    {
                        var times = kind == "grid" ? ScrollGrid(window, size, over) : ScrollList(window, size, over);
                        var p50 = FrameStats.Of(times).P50;
                        if (size == _sizes[0])
                            baseline[over] = p50;
                        Pool(frames, (size, over)).AddRange(times);
                        Pool(ratios, (size, over)).Add(p50 / baseline[over]);
                    }
                }
            }

            foreach (var size in _sizes)
            {
                foreach (var over in new[] { true, false })
                {
                    var stats = FrameStats.Of(frames[(size, over)]);
                    var pooled = stats.P50 / FrameStats.Of(frames[(_sizes[0], over)]).P50;
                    var perRound = FrameStats.Of(ratios[(size, over)]).P50;
                    Console.WriteLine($"scroll {kind,-4} {size,6} cells, pointer {(over ? "over" : "away"),-4}: {stats}  p50 ×{pooled:0.00} of {_sizes[0]} (rounds' median ×{perRound:0.00}, {rounds} rounds)");
                }
            }
        }

        static List<double> Pool(Dictionary<(int, bool), List<double>> pools, (int, bool) key)
        {
            if (!pools.TryGetValue(key, out var pool))
                pools[key] = pool = [];
            return pool;
        }
    }

    private static List<double> ScrollGrid(BenchWindow window, int size, bool over)
    {
        var scene = new GridScene(window, new Dictionary<string, int> { ["c"] = size });
        GridScene.Pick("c");
        var stats = Sweep(window, scene.Scroll, over ? scene.Over : new Vector2(4, 4));
        scene.Destroy();
        window.Frames(2);
        return stats;
    }

    private static List<double> ScrollList(BenchWindow window, int size, bool over)
    {
        var scene = new ListScene(window, size);
        var stats = Sweep(window, scene.Scroll, over ? scene.Over : new Vector2(4, 4));
        scene.Destroy();
        window.Frames(2);
        return stats;
    }

    /// Moves the content a steady distance each frame, turning at either end, as a held scroll
    /// bar or a flick would; the position is set before each frame so the frame shows it.
    private static List<double> Sweep(BenchWindow window, ScrollRect scroll, Vector2 pointer)
    {
        window.PointerAt(pointer);
        window.Frames(2);
        var range = Math.Max(1f, scroll.Content!.Size.Y - (scroll.Viewport ?? scroll.Transform).Size.Y);
        var position = 1f;
        var step = Speed / range;
        var times = new List<double>(Measured);
        for (var i = 0; i < Warmup + Measured; i++)
        {
            position -= step;
            if (position < 0 || position > 1)
            {
                step = -step;
                position = Math.Clamp(position, 0, 1);
            }

            scroll.VerticalNormalizedPosition = position;
            var time = window.Frame();
            if (i >= Warmup)
                times.Add(time);
        }

        return times;
    }

    private static string NewAtlases(BenchWindow window, int before) =>
        window.AtlasCount > before ? $"  ({window.AtlasCount - before} new font atlases)" : "";

    /// Two fills of a throwaway grid of a few hundred cells, then the grid goes: the code a pick
    /// runs has then run once in this process.
    private static void WarmUp(BenchWindow window)
    {
        var scene = new GridScene(window, new Dictionary<string, int> { ["w"] = 300, ["v"] = 200 });
        GridScene.Pick("w");
        window.Frames(2);
        GridScene.Pick("v");
        window.Frames(2);
        scene.Destroy();
        window.Frames(2);
    }

    private static void Build(BenchWindow window)
    {
        var scene = new GridScene(window, new Dictionary<string, int> { ["big"] = 20_000, ["one"] = 1 });
        for (var run = 0; run < 5; run++)
        {
            GridScene.Pick("one");
            window.Frames(3);
            var jit = JitWork.Now();
            var atlases = window.AtlasCount;
            var watch = Stopwatch.StartNew();
            GridScene.Pick("big");
            var pick = watch.Elapsed.TotalMilliseconds;
            var frame = window.Frame();
            Console.WriteLine($"build 20,000-cell grid, run {run + 1}: pick {pick,8:0.00} ms + first frame {frame,8:0.00} ms = {pick + frame,8:0.00} ms{JitWork.Since(jit)}{NewAtlases(window, atlases)}");
            window.Frames(3);
        }

        scene.Destroy();
    }

    private static void Fill(BenchWindow window)
    {
        var scene = new GridScene(window, new Dictionary<string, int> { ["a"] = 1_360, ["b"] = 1_360 });
        var later = new List<double>();
        for (var run = 0; run < 41; run++)
        {
            var jit = JitWork.Now();
            var atlases = window.AtlasCount;
            var watch = Stopwatch.StartNew();
            GridScene.Pick(run % 2 == 0 ? "a" : "b");
            var frame = window.Frame();
            var total = watch.Elapsed.TotalMilliseconds;
            if (run == 0)
                Console.WriteLine($"fill 1,360-cell grid, first pick + its frame: {total:0.00} ms (frame {frame:0.00} ms){JitWork.Since(jit)}{NewAtlases(window, atlases)}");
            else
                later.Add(total);
            window.Frames(2);
        }

        Console.WriteLine($"fill 1,360-cell grid, later picks + their frames: {FrameStats.Of(later)}");
        scene.Destroy();
    }
}
