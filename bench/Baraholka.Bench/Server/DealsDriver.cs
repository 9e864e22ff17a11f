using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Baraholka.Sandbox;
using Baraholka.Sandbox.Common;

namespace Baraholka.Bench.Server;

/// Deal delivery across two companion server nodes: both on a private PostgreSQL cluster made
/// for the run, both given the sandbox's game API, so one holds the walk's lease and walks the
/// catalogue while the other serves what it publishes through the database. Each node gets N
/// guest connections from a client process of its own (every process under the 20,000 open-file
/// limit), all subscribed with one subscription; for --seconds the clients time each deal from
/// the walk's reading of the item's history (`seenAt`) to its arrival, and print p50/p99 for the
/// walker's node and for the other one. Every K-th subscriber (10th by default) reads and times
/// its deals; the others only drain theirs, so the clients' parsing weighs little on the figures.
///
///   load deals --catalogue FOLDER_WITH_LISTING_JSON [--connections N] [--seconds S] [--budget N]
///              [--subscription JSON] [--market-speed X] [--timed-every K] [--server PATH]
///
/// The nodes run from the server project's own build output, as in `load nodes`. Bounded in time:
/// it stops by itself.
internal static class DealsDriver
{
    public const string Command = "deals";
    private const string DefaultSubscription = """{"maxPercent":80,"minSales":5,"categories":[],"qualities":[]}""";

    private static readonly TimeSpan _startTimeout = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        var read = new LoadArguments(args);
        var catalogue = read.Text("catalogue", "");
        if (!File.Exists(Path.Combine(catalogue, "listing.json")))
        {
            Console.Error.WriteLine("usage: load deals --catalogue FOLDER_WITH_LISTING_JSON [--connections N] [--seconds S] [--budget N] [--subscription JSON] [--market-speed X] [--server PATH]");
            return 2;
        }

        return RunAsync(Path.GetFullPath(catalogue), read).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(string catalogue, LoadArguments arguments)
    {
        var count = Math.Clamp(arguments.Int("connections", 10_000), 1, 18_000);
        var seconds = Math.Clamp(arguments.Int("seconds", 120), 10, 3600);
        var budget = Math.Clamp(arguments.Int("budget", 600), 1, 100_000_000);
        var subscription = arguments.Text("subscription", DefaultSubscription);
        var speed = double.Parse(arguments.Text("market-speed", "1"), CultureInfo.InvariantCulture);
        var timedEvery = Math.Clamp(arguments.Int("timed-every", 10), 1, count);
        var serverDll = arguments.Text("server", NodesDriver.OwnServerPath());
        const int loginSeconds = 120;
        Console.WriteLine($"processors: {Environment.ProcessorCount}; open files limit: {LoadDriver.OpenFilesLimit()}; load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"2 nodes × {count} subscribers of {subscription}; budget {budget}/min, market speed {speed}, listening {seconds} s, every {timedEvery}th subscriber timed");

        var clientId = "bench-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
        var clientSecret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        await using var sandbox = await SandboxHost.StartAsync(new SandboxOptions
        {
            Id = clientId,
            Secret = clientSecret,
            GameApi = new GameApiOptions { CatalogueFolder = catalogue, RateLimit = 100_000_000, MarketSpeed = speed },
            ConfigureLogging = _ => { },
        });
        // Two pools of 100 and the cluster's own.
        using var postgres = PrivatePostgres.Start(maxConnections: 300);
        var logs = Directory.CreateTempSubdirectory("baraholka-deals-bench-").FullName;
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        string[] NodeArguments(string node) =>
        [
            "--store", "Postgres", "--connection-string", postgres.ConnectionString, "--node-id", node,
            // Each node's own files (the chat journal) go with the run, not into the working folder.
            "--data", Path.Combine(logs, node),
            "--game-api", sandbox.BaseAddress.ToString(), "--game-api-client-id", clientId, "--game-api-client-secret", clientSecret,
            "--market-catalogue", Path.Combine(catalogue, "listing.json"),
            "--market-budget", budget.ToString(CultureInfo.InvariantCulture),
            "--Server:MaxConnections", (count + 100).ToString(CultureInfo.InvariantCulture),
            // Every client comes from 127.0.0.1, 64 logging in at once.
            "--Server:MaxUnauthenticatedPerAddress", (count + 100).ToString(CultureInfo.InvariantCulture),
            "--Server:LoginDeadline", TimeSpan.FromSeconds(loginSeconds).ToString("c", CultureInfo.InvariantCulture),
        ];

        try
        {
            // Node A first: it migrates the empty database before B opens it.
            using var nodeA = ServerProcess.Start(serverDll, key, 20_000, NodeArguments("bench-a"), Path.Combine(logs, "a.log"));
            var endPointA = await nodeA.WaitListeningAsync(_startTimeout);
            using var nodeB = ServerProcess.Start(serverDll, key, 20_000, NodeArguments("bench-b"), Path.Combine(logs, "b.log"));
            var endPointB = await nodeB.WaitListeningAsync(_startTimeout);
            Console.WriteLine($"node A on {endPointA}, node B on {endPointB}");

            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(loginSeconds + seconds + 60));
            string[] listen =
            [
                "--deals", subscription, "--deal-seconds", seconds.ToString(CultureInfo.InvariantCulture),
                "--deal-timed-every", timedEvery.ToString(CultureInfo.InvariantCulture),
            ];
            using var clientsA = LoadDriver.StartClients(endPointA.Port, key, count, 64, loginSeconds, listen);
            using var clientsB = LoadDriver.StartClients(endPointB.Port, key, count, 64, loginSeconds, listen);
            string? heardA = null, heardB = null;
            try
            {
                var a = NodesDriver.ReadUntilAsync(clientsA, "node A clients", "DEALS", deadline.Token);
                var b = NodesDriver.ReadUntilAsync(clientsB, "node B clients", "DEALS", deadline.Token);
                (heardA, heardB) = (await a, await b);
            }
            catch (OperationCanceledException)
            {
                Console.WriteLine("deals run timed out");
            }
            finally
            {
                foreach (var clients in new[] { clientsA, clientsB })
                {
                    await clients.StandardInput.WriteLineAsync("done");
                    clients.StandardInput.Close();
                    if (!clients.WaitForExit(TimeSpan.FromSeconds(20)))
                        clients.Kill(entireProcessTree: true);
                }
            }

            var walkerA = MarketDriver.ReadLines(Path.Combine(logs, "a.log")).Any(l => l.Contains("holds the walk's lease", StringComparison.Ordinal));
            var walkerLog = Path.Combine(logs, walkerA ? "a.log" : "b.log");
            foreach (var line in MarketDriver.ReadLines(walkerLog).Where(l => l.Contains("Market: ", StringComparison.Ordinal)).TakeLast(3))
                Console.WriteLine("walker: " + line);
            foreach (var (name, node) in new[] { ("A", nodeA), ("B", nodeB) }.Where(n => n.Item2.ClosedWithReason > 0))
                Console.WriteLine($"node {name} closed {node.ClosedWithReason} connections, first: {string.Join("; ", node.ClosedReasons)}");
            Console.WriteLine($"node {(walkerA ? "A" : "B")} walked; node {(walkerA ? "B" : "A")} heard the deals through the database");
            Console.WriteLine($"peak resident memory: node A {nodeA.PeakRssKiB} KiB, node B {nodeB.PeakRssKiB} KiB; load average: {File.ReadAllText("/proc/loadavg").Trim()}");
            var stoppedA = await nodeA.StopAsync(TimeSpan.FromSeconds(30));
            var stoppedB = await nodeB.StopAsync(TimeSpan.FromSeconds(30));
            return heardA is null || heardB is null ? 1 : clientsA.ExitCode | clientsB.ExitCode | stoppedA | stoppedB;
        }
        finally
        {
            Directory.Delete(logs, recursive: true);
        }
    }
}
