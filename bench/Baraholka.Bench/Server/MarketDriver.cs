using System.Diagnostics;
using System.Globalization;
using Baraholka.Sandbox;
using Baraholka.Sandbox.Common;

namespace Baraholka.Bench.Server;

/// One full sweep of the market service over a catalogue against the sandbox's game API: the
/// server runs as a child process on SQLite in a temporary folder, the sandbox in this process.
/// Prints the sweep's requests, its time, requests a second, the server's processor time per
/// request and the store's size after one week of history (and worked out for 30 days). With
/// --budget N the sweep's time is set against the floor the budget sets (requests ÷ N minutes).
///
///   load market --catalogue DATA_FOLDER/ru [--budget N] [--server PATH]
internal static class MarketDriver
{
    public const string Command = "market";
    private const string ClientId = "bench-walker";
    private const string ClientSecret = "bench-walker-secret";

    public static int Run(string[] args)
    {
        var read = new LoadArguments(args);
        var catalogue = read.Text("catalogue", "");
        if (!File.Exists(Path.Combine(catalogue, "listing.json")))
        {
            Console.Error.WriteLine("usage: load market --catalogue FOLDER_WITH_LISTING_JSON [--budget N] [--server PATH]");
            return 2;
        }

        return RunAsync(Path.GetFullPath(catalogue), read.Int("budget", 0), read.Text("server", ServerProcess.DefaultServerPath)).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(string catalogue, int budget, string serverDll)
    {
        var unlimited = budget <= 0;
        await using var sandbox = await SandboxHost.StartAsync(new SandboxOptions
        {
            Id = ClientId,
            Secret = ClientSecret,
            GameApi = new GameApiOptions { CatalogueFolder = catalogue, RateLimit = 100_000_000 },
        });
        var data = Path.Combine(Path.GetTempPath(), "baraholka-market-bench-" + Guid.NewGuid().ToString("N"));
        var log = Path.Combine(data, "server.log");
        Directory.CreateDirectory(data);
        try
        {
            using var server = ServerProcess.Start(serverDll, "bench-guest", null,
            [
                "--store", "Sqlite", "--data", data, "--game-api", sandbox.BaseAddress.ToString(),
                "--game-api-client-id", ClientId, "--game-api-client-secret", ClientSecret,
                "--market-catalogue", Path.Combine(catalogue, "listing.json"),
                "--market-budget", (unlimited ? 100_000_000 : budget).ToString(CultureInfo.InvariantCulture),
            ], log);
            await server.WaitListeningAsync(TimeSpan.FromSeconds(60));
            var cpuAtStart = CpuTime(server.Id);
            string? sweepLine = null;
            var deadline = Stopwatch.StartNew();
            while (sweepLine is null && deadline.Elapsed < TimeSpan.FromHours(3))
            {
                await Task.Delay(200);
                sweepLine = ReadLines(log).FirstOrDefault(l => l.Contains("Market: sweep 1 of", StringComparison.Ordinal));
            }

            var cpu = CpuTime(server.Id) - cpuAtStart;
            if (sweepLine is null)
            {
                Console.Error.WriteLine("no sweep finished");
                return 1;
            }

            // "Market: sweep 1 of N items took S s and R requests"
            var words = sweepLine[sweepLine.IndexOf("Market: sweep", StringComparison.Ordinal)..].Split(' ');
            var items = int.Parse(words[4], CultureInfo.InvariantCulture);
            var seconds = double.Parse(words[7], CultureInfo.InvariantCulture);
            var requests = long.Parse(words[10], CultureInfo.InvariantCulture);
            await server.StopAsync(TimeSpan.FromSeconds(10));
            var store = Directory.EnumerateFiles(data, "baraholka-server.db*").Sum(f => new FileInfo(f).Length);

            Console.WriteLine($"items {items}, one sweep: {requests} requests in {seconds:0.0} s, {requests / seconds:0} requests/s");
            Console.WriteLine($"server processor time: {cpu.TotalMilliseconds / requests:0.00} ms per request ({cpu.TotalSeconds:0.0} s in all, since its start)");
            Console.WriteLine($"store after a week of history: {store / 1048576.0:0.0} MiB; 30 days at that pace: {store * 30 / 7 / 1048576.0:0.0} MiB");
            if (!unlimited)
            {
                var floor = requests * 60.0 / budget;
                Console.WriteLine($"budget {budget}/min: floor {floor:0.0} s, sweep {seconds:0.0} s ({(seconds / floor - 1) * 100:+0.0;-0.0} %)");
            }

            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    internal static List<string> ReadLines(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }

        return lines;
    }

    /// User and system time of a process, from /proc (clock ticks of 1/100 s).
    private static TimeSpan CpuTime(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / 100.0);
    }
}
