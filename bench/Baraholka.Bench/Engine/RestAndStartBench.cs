using System.Diagnostics;
using System.Globalization;

namespace Baraholka.Bench.Engine;

/// Start-up and rest of the published app, measured from outside: wall time from process start
/// to exit for the app with --until Game and for the bare window, as a ratio; then the app left
/// at rest for a while, its process CPU time (every thread: the window, the in-process server and
/// sandbox) and its peak resident memory read from /proc. With --page the start-up part is left
/// out: the app opens that page on reaching Game (auction and favourites with --items), and each
/// run reports its CPU, redraws per second (from the frame counts the app prints) and resident
/// memory after the rest, then min/median/max over the runs with the load average.
internal static class RestAndStartBench
{
    public const string Command = "rest";

    public static int Run(string[] args)
    {
        string Arg(string name, string fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }

        var app = Arg("--app", "");
        var bare = Arg("--bare", "");
        var runs = int.Parse(Arg("--runs", "5"), CultureInfo.InvariantCulture);
        var page = Arg("--page", "");
        var restSeconds = double.Parse(Arg("--rest", page.Length > 0 ? "30" : "10"), CultureInfo.InvariantCulture);
        if (page.Length > 0 && File.Exists(app) && page is "auction" or "favourites" or "profiles" or "chat" or "deals")
            return RunPage(app, page, Arg("--items", ""), runs, restSeconds);
        if (!File.Exists(app) || !File.Exists(bare))
        {
            Console.Error.WriteLine("usage: rest --app PUBLISHED_APP --bare PUBLISHED_BARE_WINDOW [--runs N] [--rest SECONDS]");
            Console.Error.WriteLine("       rest --app PUBLISHED_APP --page auction|favourites|profiles|chat|deals [--items ID,ID] [--runs N] [--rest SECONDS]");
            return 2;
        }

        var data = Directory.CreateTempSubdirectory("baraholka-bench-").FullName;
        var appTimes = new List<double>();
        var appReachedTimes = new List<double>();
        var bareTimes = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            bareTimes.Add(Time(bare, [], out _));
            appTimes.Add(Time(app, ["--until", "Game", "--data", data], out var reached));
            if (!double.IsNaN(reached))
                appReachedTimes.Add(reached);
        }

        var appMedian = Median(appTimes);
        var bareMedian = Median(bareTimes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up to exit after Game: app {appMedian:0} ms, bare window {bareMedian:0} ms, ratio {appMedian / bareMedian:0.00} (median of {runs})"));
        // The run to Game goes on to let the screen settle and to stop the local services; the
        // moment the app reports Game is start-up proper.
        if (appReachedTimes.Count > 0)
        {
            var reachedMedian = Median(appReachedTimes);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up to Game reported: app {reachedMedian:0} ms, bare window {bareMedian:0} ms, ratio {reachedMedian / bareMedian:0.00} (median of {appReachedTimes.Count})"));
            Console.WriteLine($"start-up to Game, ms: {Spread(appReachedTimes, "0")}; bare window's first frame, ms: {Spread(bareTimes, "0")}; load average {LoadAverage()}");
        }

        using var resting = Process.Start(new ProcessStartInfo(app, ["--data", data]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        resting.OutputDataReceived += (_, _) => { };
        resting.ErrorDataReceived += (_, _) => { };
        resting.BeginOutputReadLine();
        resting.BeginErrorReadLine();
        try
        {
            // Start-up, then a few seconds for the first answers to settle.
            Thread.Sleep(TimeSpan.FromSeconds(5));
            var before = CpuSeconds(resting.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(restSeconds));
            var used = CpuSeconds(resting.Id) - before;
            var wall = clock.Elapsed.TotalSeconds;
            var (rss, hwm) = Memory(resting.Id);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"at rest: {used:0.000} s CPU in {wall:0.0} s = {100 * used / wall:0.00} % of one core"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"resident memory: {rss / 1024.0:0} MiB now, {hwm / 1024.0:0} MiB peak"));
        }
        finally
        {
            resting.Kill(entireProcessTree: true);
            resting.WaitForExit();
            Directory.Delete(data, recursive: true);
        }

        // The yardstick's own footprint: the same window library, GL stack and runtime with
        // nothing of the app in them, read after the same settling time.
        using var bareResting = Process.Start(new ProcessStartInfo(bare, ["--rest", (restSeconds + 10).ToString(CultureInfo.InvariantCulture)]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(5));
            var (rss, _) = Memory(bareResting.Id);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare window resident memory: {rss / 1024.0:0} MiB"));
        }
        finally
        {
            bareResting.Kill(entireProcessTree: true);
            bareResting.WaitForExit();
        }

        return 0;
    }

    private static int RunPage(string app, string page, string items, int runs, double restSeconds)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rest on {page}{(items.Length > 0 ? " (" + items + ")" : "")}: {runs} runs of {restSeconds:0} s, {Environment.ProcessorCount} cores, load average {LoadAverage()}"));
        var cpu = new List<double>();
        var redraws = new List<double>();
        var resident = new List<double>();
        var betweenCycles = new List<double>();
        for (var run = 0; run < runs; run++)
        {
            var data = Directory.CreateTempSubdirectory("baraholka-bench-").FullName;
            var drawn = -1L;
            var ticks = new List<RestTick>();
            using var opened = new ManualResetEventSlim();
            using var process = Process.Start(new ProcessStartInfo(app, ["--data", data, "--RestPage", page, "--RestItems", items]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line)
                    return;
                if (line.StartsWith("rest: page ", StringComparison.Ordinal))
                    opened.Set();
                else if (RestTick.TryParse(line) is { } tick)
                {
                    Interlocked.Exchange(ref drawn, tick.Drawn);
                    lock (ticks)
                        ticks.Add(tick);
                }
            };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            try
            {
                // The deals page opens once the market service has found its 200 deals.
                if (!opened.Wait(TimeSpan.FromSeconds(page == "deals" ? 600 : 30)))
                {
                    Console.Error.WriteLine("the app never opened the page");
                    return 1;
                }

                // The page's first loads and their answers settle first.
                Thread.Sleep(TimeSpan.FromSeconds(5));
                var drawnBefore = Interlocked.Read(ref drawn);
                var before = CpuSeconds(process.Id);
                var clock = Stopwatch.StartNew();
                Thread.Sleep(TimeSpan.FromSeconds(restSeconds));
                var used = CpuSeconds(process.Id) - before;
                var wall = clock.Elapsed.TotalSeconds;
                var drawnAfter = Interlocked.Read(ref drawn);
                var (rss, _) = Memory(process.Id);
                string between = "";
                lock (ticks)
                {
                    if (RestTick.BetweenCycles(ticks, drawnBefore, drawnAfter) is { } quiet)
                    {
                        betweenCycles.Add(quiet);
                        between = string.Create(CultureInfo.InvariantCulture, $" ({quiet:0.00} between watcher cycles)");
                    }
                }

                cpu.Add(100 * used / wall);
                redraws.Add((drawnAfter - drawnBefore) / wall);
                resident.Add(rss / 1024.0);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {run + 1}: {100 * used / wall:0.00} % of one core, {(drawnAfter - drawnBefore) / wall:0.00} redraws/s{between}, {rss / 1024.0:0.0} MiB resident, load average {LoadAverage()}"));
            }
            finally
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                Directory.Delete(data, recursive: true);
            }
        }

        Console.WriteLine($"CPU % of a core: {Spread(cpu, "0.00")}");
        Console.WriteLine($"redraws/s: {Spread(redraws, "0.00")}");
        if (betweenCycles.Count > 0)
            Console.WriteLine($"redraws/s between watcher cycles: {Spread(betweenCycles, "0.00")}");
        Console.WriteLine($"resident MiB: {Spread(resident, "0.0")}");
        return 0;
    }

    private static string Spread(List<double> values, string format)
    {
        values.Sort();
        return string.Create(CultureInfo.InvariantCulture, $"min {values[0].ToString(format, CultureInfo.InvariantCulture)} / median {values[values.Count / 2].ToString(format, CultureInfo.InvariantCulture)} / max {values[^1].ToString(format, CultureInfo.InvariantCulture)}");
    }

    private static string LoadAverage() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    /// Wall time from process start to exit; <paramref name="reached"/> is the time at which the
    /// process printed its "reached" line (NaN when it printed none).
    private static double Time(string path, string[] arguments, out double reached)
    {
        reached = double.NaN;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(new ProcessStartInfo(path, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (double.IsNaN(reached) && line.StartsWith("reached ", StringComparison.Ordinal))
                reached = clock.Elapsed.TotalMilliseconds;
        }

        process.WaitForExit();
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// User plus system time of the whole process, from /proc/PID/stat (fields 14 and 15, in ticks).
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    private static (long RssKiB, long HwmKiB) Memory(int pid)
    {
        long rss = 0, hwm = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                rss = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                hwm = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }

        return (rss, hwm);
    }
}
