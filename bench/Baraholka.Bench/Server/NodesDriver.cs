using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Baraholka.Protocol;
using Baraholka.Sandbox;
using Baraholka.Sandbox.Common;

namespace Baraholka.Bench.Server;

/// Two companion server nodes on one PostgreSQL database, each a child process under its own
/// open-file limit, with N guest connections logged in to each from a client process of its own
/// (so every process stays under the limit). One speaker linked on node A says --lines lines
/// --gap ms apart; the clients report login time and delivery p50/p99, node A's as the fan-out on
/// the speaker's node and node B's as the fan-out across nodes through the database. The nodes'
/// resident memory before and after the logins gives the memory per connection.
///
/// The nodes run from the server project's own build output (build it in the same configuration
/// first, or pass --server PATH). The database is the operator's: an empty one (the nodes migrate it), named by
/// --connection-string, with max_connections above the two nodes' pools (2 × 100 by default).
/// Run as
/// `taskset -c 0-7 dotnet run -c Release --project bench/Baraholka.Bench -- load nodes --connection-string "Host=127.0.0.1;Port=5432;Username=postgres;Database=bench" --connections 10000`.
/// Bounded in count and time: it stops by itself.
internal static class NodesDriver
{
    public const string Command = "nodes";

    private static readonly TimeSpan _startTimeout = TimeSpan.FromSeconds(30);

    public static int Run(string[] args) => RunAsync(new LoadArguments(args)).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(LoadArguments arguments)
    {
        var connectionString = arguments.Text("connection-string", "");
        if (connectionString.Length == 0)
        {
            Console.Error.WriteLine("load nodes needs --connection-string (an empty PostgreSQL database the two nodes share)");
            return 2;
        }

        var count = Math.Clamp(arguments.Int("connections", 10_000), 1, 18_000);
        var lines = Math.Clamp(arguments.Int("lines", 20), 1, 1000);
        var gap = TimeSpan.FromMilliseconds(Math.Clamp(arguments.Int("gap", 500), 10, 5000));
        var timeoutSeconds = Math.Clamp(arguments.Int("timeout", 120), 10, 600);
        var serverDll = arguments.Text("server", OwnServerPath());
        Console.WriteLine($"processors: {Environment.ProcessorCount}; open files limit: {LoadDriver.OpenFilesLimit()}; 2 nodes × {count} listeners, {lines} lines {gap.TotalMilliseconds} ms apart");

        var clientId = "bench-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
        var clientSecret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        await using var sandbox = await SandboxHost.StartAsync(new SandboxOptions
        {
            ClientId = clientId,
            ClientSecret = clientSecret,
            ConfigureLogging = _ => { },
        });
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        string[] NodeArguments(string node) =>
        [
            "--store", "Postgres", "--connection-string", connectionString, "--node-id", node,
            "--oauth-token-url", new Uri(sandbox.BaseAddress, "oauth/token").AbsoluteUri,
            "--oauth-client-id", clientId, "--oauth-client-secret", clientSecret,
            "--Server:MaxConnections", (count + 100).ToString(CultureInfo.InvariantCulture),
            // Every client comes from 127.0.0.1, 64 logging in at once.
            "--Server:MaxUnauthenticatedPerAddress", (count + 100).ToString(CultureInfo.InvariantCulture),
            "--Server:LoginDeadline", TimeSpan.FromSeconds(timeoutSeconds).ToString("c", CultureInfo.InvariantCulture),
            // One speaker says every line; the lines' own gap paces it.
            "--Server:ChatLineInterval", "00:00:00",
        ];

        // Node A first: it migrates an empty database before B opens it.
        using var nodeA = ServerProcess.Start(serverDll, key, 20_000, NodeArguments("bench-a"));
        var endPointA = await nodeA.WaitListeningAsync(_startTimeout);
        using var nodeB = ServerProcess.Start(serverDll, key, 20_000, NodeArguments("bench-b"));
        var endPointB = await nodeB.WaitListeningAsync(_startTimeout);
        var idleA = nodeA.RssKiB();
        var idleB = nodeB.RssKiB();
        Console.WriteLine($"node A on {endPointA} ({idleA} KiB resident), node B on {endPointB} ({idleB} KiB resident)");

        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds * 2 + 30));
        using var clientsA = LoadDriver.StartClients(endPointA.Port, key, count, 64, timeoutSeconds, "--chat-lines", lines.ToString(CultureInfo.InvariantCulture));
        using var clientsB = LoadDriver.StartClients(endPointB.Port, key, count, 64, timeoutSeconds, "--chat-lines", lines.ToString(CultureInfo.InvariantCulture));
        try
        {
            var loggedA = ReadUntilAsync(clientsA, "node A clients", "RESULT", deadline.Token);
            var loggedB = ReadUntilAsync(clientsB, "node B clients", "RESULT", deadline.Token);
            if (await loggedA is null || await loggedB is null)
            {
                return 1;
            }

            // The logins' garbage settles and the online counts go round before memory is read.
            await Task.Delay(TimeSpan.FromSeconds(3), deadline.Token);
            var loadedA = nodeA.RssKiB();
            var loadedB = nodeB.RssKiB();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"resident memory per connection: node A {(loadedA - idleA) / (double)count:0.00} KiB, node B {(loadedB - idleB) / (double)count:0.00} KiB"));

            using var speaker = await ChatFanOutDriver.SpeakerAsync(endPointA, key, sandbox, clientId, deadline.Token);
            var draining = ChatFanOutDriver.DrainAsync(speaker, deadline.Token);
            await Task.Delay(TimeSpan.FromSeconds(1), deadline.Token);
            for (var i = 0; i < lines; i++)
            {
                await ChatFanOutDriver.SendAsync(speaker, ClientPacketId.SendMessageChat, "bench", $"{i} {Stopwatch.GetTimestamp()}", deadline.Token);
                await Task.Delay(gap, deadline.Token);
            }

            var heardA = ReadUntilAsync(clientsA, "node A clients (the speaker's node)", "CHAT", deadline.Token);
            var heardB = ReadUntilAsync(clientsB, "node B clients (across nodes)", "CHAT", deadline.Token);
            await Task.WhenAll(heardA, heardB);
            speaker.Dispose();
            await draining;
            Console.WriteLine($"peak resident memory: node A {nodeA.PeakRssKiB} KiB, node B {nodeB.PeakRssKiB} KiB; log lines: node A {nodeA.LogLines}, node B {nodeB.LogLines}");
        }
        catch (OperationCanceledException)
        {
            Console.WriteLine("nodes run timed out");
            return 1;
        }
        finally
        {
            foreach (var clients in new[] { clientsA, clientsB })
            {
                await clients.StandardInput.WriteLineAsync("done");
                clients.StandardInput.Close();
                if (!clients.WaitForExit(TimeSpan.FromSeconds(20)))
                {
                    clients.Kill(entireProcessTree: true);
                }
            }
        }

        var stoppedA = await nodeA.StopAsync(TimeSpan.FromSeconds(30));
        var stoppedB = await nodeB.StopAsync(TimeSpan.FromSeconds(30));
        return clientsA.ExitCode | clientsB.ExitCode | stoppedA | stoppedB;
    }

    /// The server from its own build output. The copy beside the bench cannot open PostgreSQL: the
    /// bench runs on the ASP.NET shared framework (through the sandbox), so the logging abstractions
    /// Npgsql loads are not copied beside it, and a plain server process does not have that framework.
    /// A bench built in Debug or Release takes the server's build of the same configuration; a
    /// published bench (its folder names no configuration, and nothing beside it runs under
    /// dotnet) takes the server's Release build, else its Debug one.
    internal static string OwnServerPath()
    {
        var configuration = Path.GetFileName(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)));
        string[] configurations = configuration is "Release" or "Debug" ? [configuration] : ["Release", "Debug"];
        if (RepositoryRoot.Find() is { } root)
        {
            foreach (var candidate in configurations)
            {
                var own = Path.Combine(root, "src", "Baraholka.Server", "bin", candidate, "net10.0", "Baraholka.Server.dll");
                if (File.Exists(own))
                    return own;
            }
        }

        return ServerProcess.DefaultServerPath;
    }

    internal static async Task<string?> ReadUntilAsync(Process clients, string label, string prefix, CancellationToken ct)
    {
        string? line;
        while ((line = await clients.StandardOutput.ReadLineAsync(ct)) is not null)
        {
            Console.WriteLine($"{label}: {line}");
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return line;
            }
        }

        return null;
    }
}
