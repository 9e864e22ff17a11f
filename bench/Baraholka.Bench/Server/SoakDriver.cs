using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Baraholka.Protocol;
using Baraholka.Sandbox;
using Baraholka.Sandbox.Common;

namespace Baraholka.Bench.Server;

/// <summary>
/// A reconnect soak: the companion server as a child process on SQLite in a temporary folder,
/// its chat history filled first, then N clients in P processes of their own (each under the
/// open-file limit) that all listen while S of them, linked to a test account through the
/// in-process sandbox, say a line every 1.1 s for M minutes. The server is killed R times at even
/// intervals and started again on the same port and folder; the clients follow the app's
/// reconnect rule (see <see cref="SoakClients"/>).
///
/// A line counts as accepted when its speaker hears it back on the link it was sent on: the
/// server has queued it for the store and broadcast it then. A line is lost when a listener
/// hears a later line of the same speaker link on the same link of its own without it. Lines a
/// listener missed across its own reconnect are not lost: the history replays only the last 100.
///
/// The server's limits are raised for a crowd from one address: every client comes from
/// 127.0.0.1, so the bound on connections without a login per address is lifted above N (after a
/// restart all N are without a login at once), and account connects a minute above what S
/// speakers need over R restarts. Each speaker has an account of its own; the least time between
/// one account's lines is turned off as in the other chat drivers, the speakers' own 1.1 s paces
/// them (a late line arriving close behind the one before is not what the soak looks for).
/// Run as `taskset -c 0-7 dotnet run -c Release --project bench/Baraholka.Bench -- load soak`.
/// Bounded in count and time: it stops by itself.
/// </summary>
internal static class SoakDriver
{
    public const string Command = "soak";

    /// A client cut this long after the server came back is still counted against the restart.
    private static readonly TimeSpan _restartGrace = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan _startTimeout = TimeSpan.FromSeconds(30);

    public static int Run(string[] args) => RunAsync(new LoadArguments(args)).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(LoadArguments arguments)
    {
        var count = Math.Clamp(arguments.Int("connections", 10_000), 1, 50_000);
        var speakers = Math.Clamp(arguments.Int("speakers", 200), 1, Math.Min(count, 1000));
        var minutes = Math.Clamp(arguments.Int("minutes", 10), 1, 60);
        var restarts = Math.Clamp(arguments.Int("restarts", 2), 0, 20);
        var processes = Math.Clamp(arguments.Int("processes", Math.Max(1, (count + 4999) / 5000)), 1, 64);
        var serverDll = arguments.Text("server", NodesDriver.OwnServerPath());
        Console.WriteLine($"nproc: {Environment.ProcessorCount}; open files limit: {LoadDriver.OpenFilesLimit()}; " +
            $"{count} clients in {processes} processes, {speakers} speakers, {minutes} min, {restarts} restarts");

        var clientId = "soak-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
        var clientSecret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        await using var sandbox = await SandboxHost.StartAsync(new SandboxOptions
        {
            ClientId = clientId,
            ClientSecret = clientSecret,
            ConfigureLogging = _ => { },
            // One account a speaker, as in the app, where each speaker is a player of their own.
            OAuthAccounts = [.. OAuthAccount.Defaults, .. Enumerable.Range(0, speakers).Select(i => new OAuthAccount(500_000 + i, SoakClients.SpeakerLogin(i), i % 2))],
        });
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var folder = Directory.CreateTempSubdirectory("baraholka-soak-");
        var serverArguments = new List<string>
        {
            "--store", "Sqlite", "--data", folder.FullName,
            "--oauth-token-url", new Uri(sandbox.BaseAddress, "oauth/token").AbsoluteUri,
            "--oauth-client-id", clientId, "--oauth-client-secret", clientSecret,
            "--Server:MaxConnections", Text(count + 200),
            "--Server:MaxUnauthenticatedPerAddress", Text(count + 200),
            "--Server:AccountConnectsPerMinute", Text((speakers + 10) * (restarts + 2) * 4),
            "--Server:MaxConcurrentAccountConnects", "256",
            "--Server:ChatLineInterval", "00:00:00",
            "--Server:LoginDeadline", "00:01:00",
        };

        // Kept beside the run so a cut or a lost line can be looked up afterwards.
        var logPath = arguments.Text("server-log", Path.Combine(Path.GetTempPath(), "baraholka-soak-server.log"));
        File.Delete(logPath);
        var server = ServerProcess.Start(serverDll, key, count + 1000, serverArguments, logPath);
        var closedLines = 0L;
        var reasons = new List<string>();
        var restartWindows = new List<(long From, long To)>();
        var snapshots = new List<StoreSnapshot>();
        var clients = new List<(Process Process, string Out)>();
        try
        {
            var endPoint = await server.WaitListeningAsync(_startTimeout);
            // The same port on every restart: the clients know only that one.
            serverArguments.AddRange(["--port", Text(endPoint.Port)]);
            Console.WriteLine($"server on {endPoint}, data in {folder.FullName}, log in {logPath}");
            await SeedHistoryAsync(endPoint, key, sandbox, clientId);

            var start = Stopwatch.GetTimestamp();
            var end = start + (long)(TimeSpan.FromMinutes(minutes).TotalSeconds * Stopwatch.Frequency);
            var perProcess = (count + processes - 1) / processes;
            for (var p = 0; p < processes && p * perProcess < count; p++)
            {
                var first = p * perProcess;
                var output = Path.Combine(folder.FullName, $"clients-{p}.txt");
                clients.Add((StartClients(
                [
                    "--port", Text(endPoint.Port), "--key", key, "--sandbox", sandbox.BaseAddress.AbsoluteUri,
                    "--client-id", clientId, "--first", Text(first), "--connections", Text(Math.Min(perProcess, count - first)),
                    "--all-speakers", Text(speakers), "--end", Text(end), "--out", output,
                ], Math.Min(perProcess, count - first) + 1000), output));
            }

            for (var r = 1; r <= restarts; r++)
            {
                var at = start + (long)(Stopwatch.GetElapsedTime(start, end).TotalSeconds * r / (restarts + 1) * Stopwatch.Frequency);
                await Task.Delay(Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), at));
                var from = Stopwatch.GetTimestamp();
                Console.WriteLine($"restart {r}: server had {server.ClosedWithReason} cuts with a reason");
                await server.KillAsync(_startTimeout);
                var killed = Stopwatch.GetTimestamp();
                snapshots.Add(StoreSnapshot.Read(folder.FullName, killed, $"kill {r}"));
                Count(server);
                server.Dispose();
                server = await RestartAsync(serverDll, key, count + 1000, serverArguments, logPath);
                var back = Stopwatch.GetTimestamp();
                restartWindows.Add((from, back + (long)(_restartGrace.TotalSeconds * Stopwatch.Frequency)));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"restart {r}: killed at {Stopwatch.GetElapsedTime(start, from).TotalSeconds:0.0} s, listening again after {Stopwatch.GetElapsedTime(from, back).TotalMilliseconds:0} ms"));
            }

            var merged = new SoakFigures.Merged();
            var failed = 0;
            foreach (var (process, output) in clients)
            {
                var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), end) + TimeSpan.FromSeconds(60);
                if (!process.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero))
                {
                    process.Kill(entireProcessTree: true);
                    failed++;
                }
                else if (File.Exists(output))
                {
                    merged.Add(output);
                }
            }

            Count(server);
            // The last lines once more after a stop that lets the store take what it was given.
            var stopped = Stopwatch.GetTimestamp();
            await server.StopAsync(TimeSpan.FromSeconds(10));
            snapshots.Add(StoreSnapshot.Read(folder.FullName, stopped, "the end"));
            Report(merged, restartWindows, closedLines, reasons, failed);
            ReportKept(merged, snapshots);
            return failed == 0 ? 0 : 1;
        }
        finally
        {
            // Whatever went wrong here, no client process outlives the run.
            foreach (var (process, _) in clients)
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                }

                process.Dispose();
            }

            await server.StopAsync(TimeSpan.FromSeconds(10));
            server.Dispose();
            folder.Delete(recursive: true);
        }

        void Count(ServerProcess process)
        {
            closedLines += process.ClosedWithReason;
            lock (process.ClosedReasons)
            {
                reasons.AddRange(process.ClosedReasons.Take(3 - reasons.Count));
            }
        }
    }

    /// The lines the server broadcast before it went must be in its store or in its journal,
    /// which the next start stores. The first client's hearing gives the server's order; the
    /// store keeps only the latest 100, so the check starts at the first line that client heard
    /// which the store still holds, and every line it heard after that, up to the kill, must be
    /// there. A client more than 100 lines behind at the kill cannot tell, and is said to be.
    private static void ReportKept(SoakFigures.Merged figures, List<StoreSnapshot> snapshots)
    {
        foreach (var snapshot in snapshots)
        {
            var heard = figures.Witnessed.Where(w => w.Stamp < snapshot.Taken).Select(w => w.Text).ToList();
            var from = heard.FindIndex(snapshot.Stored.Contains);
            if (from < 0)
            {
                Console.WriteLine($"store and journal at {snapshot.What}: the first client was too far behind to check ({heard.Count} lines heard)");
                continue;
            }

            var due = heard.Skip(from).ToList();
            var missing = due.Where(text => !snapshot.Stored.Contains(text) && !snapshot.Journaled.Contains(text)).ToList();
            Console.WriteLine($"store and journal at {snapshot.What}: of the {due.Count} lines heard since the oldest the store keeps, {missing.Count} missing" +
                (missing.Count > 0 ? " (e.g. " + string.Join(", ", missing.Take(3)) + ")" : ""));
        }
    }

    /// The chat lines in the server's SQLite file while no server runs on it.
    private sealed record StoreSnapshot(string What, long Taken, HashSet<string> Stored, HashSet<string> Journaled)
    {
        public static StoreSnapshot Read(string folder, long taken, string what)
        {
            var texts = new HashSet<string>(StringComparer.Ordinal);
            var journaled = new HashSet<string>(StringComparer.Ordinal);
            var builder = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(folder, "baraholka-server.db"),
                Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly,
                Pooling = false,
            };
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection(builder.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT text FROM chat_lines;";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                texts.Add(reader.GetString(0));
            }

            // Lines the server took and the store had not yet: the next start stores them from here.
            var journal = Path.Combine(folder, "chat-journal.jsonl");
            if (File.Exists(journal))
            {
                foreach (var json in File.ReadLines(journal))
                {
                    try
                    {
                        using var document = System.Text.Json.JsonDocument.Parse(json);
                        foreach (var property in document.RootElement.EnumerateObject())
                        {
                            if (property.Name.Equals("text", StringComparison.OrdinalIgnoreCase) && property.Value.GetString() is { } text)
                            {
                                journaled.Add(text);
                            }
                        }
                    }
                    catch (System.Text.Json.JsonException)
                    {
                        // A line cut short by the kill: the server skips it too.
                    }
                }
            }

            return new StoreSnapshot(what, taken, texts, journaled);
        }
    }

    private static void Report(SoakFigures.Merged figures, List<(long From, long To)> windows, long closedLines, List<string> reasons, int failed)
    {
        var unexplained = figures.Cuts.Where(c => !windows.Any(w => c.Stamp >= w.From && c.Stamp <= w.To)).ToList();
        var reconnects = figures.Reconnects.Order().ToArray();
        Console.WriteLine($"clients connected at the end: {figures.Linked}/{figures.Clients}{(failed > 0 ? $" ({failed} client processes did not finish)" : "")}");
        Console.WriteLine($"cuts while logged in: {figures.Cuts.Count}, not explained by a restart: {unexplained.Count}{Why(unexplained)}; server log \"closed: reason\" lines: {closedLines}" +
            (reasons.Count > 0 ? " (" + string.Join("; ", reasons) + ")" : ""));
        var expected = figures.Accepted * figures.Clients;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"lines sent {figures.Sent}, accepted (heard back by their speaker) {figures.Accepted}; delivered {figures.Delivered} of {expected} listener-lines " +
            $"({(expected > 0 ? 100.0 * figures.Delivered / expected : 0):0.00} %, the rest missed across reconnects); lost on unbroken links: {figures.Lost}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"speakers' accounts bound: {figures.LinkedWithCode} with a new code, {figures.Resumed} again from a resume ticket"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"delivery latency p50 {figures.LatencyMs(0.50):0.0} ms, p99 {figures.LatencyMs(0.99):0.0} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"reconnect time (link lost to logged in) over {reconnects.Length}: p50 {Percentile(reconnects, 0.50):0} ms, p99 {Percentile(reconnects, 0.99):0} ms"));
        Console.WriteLine($"nproc: {Environment.ProcessorCount}");
    }

    /// The server again on its port. A port just let go of may still be held for a moment by
    /// the kernel, so a start that fails to listen is tried again, a bounded number of times.
    private static async Task<ServerProcess> RestartAsync(string serverDll, string key, int descriptorLimit, List<string> serverArguments, string logPath)
    {
        for (var attempt = 1; ; attempt++)
        {
            var server = ServerProcess.Start(serverDll, key, descriptorLimit, serverArguments, logPath);
            try
            {
                await server.WaitListeningAsync(_startTimeout);
                return server;
            }
            catch (IOException) when (attempt < 20)
            {
                Console.WriteLine($"restart: the server did not listen (try {attempt}); trying again");
                await server.StopAsync(TimeSpan.FromSeconds(5));
                server.Dispose();
                await Task.Delay(TimeSpan.FromMilliseconds(500));
            }
        }
    }

    /// The commonest ways the unexplained cuts ended, as the clients saw them.
    private static string Why(List<(long Stamp, string Why)> cuts) => cuts.Count == 0 ? "" :
        " (" + string.Join("; ", cuts.GroupBy(c => c.Why).OrderByDescending(g => g.Count()).Take(3).Select(g => $"{g.Count()}× {g.Key}")) + ")";

    /// Fills the history through the server's own path before anyone listens: a linked
    /// connection says one line more than the history keeps, paced under the per-second limit.
    private static async Task SeedHistoryAsync(System.Net.IPEndPoint endPoint, string key, SandboxHost sandbox, string clientId)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using var speaker = await ChatFanOutDriver.SpeakerAsync(endPoint, key, sandbox, clientId, deadline.Token);
        var draining = ChatFanOutDriver.DrainAsync(speaker, deadline.Token);
        for (var i = 0; i <= 100; i++)
        {
            await ChatFanOutDriver.SendAsync(speaker, ClientPacketId.SendMessageChat, "soak", $"history line {i}", deadline.Token);
            await Task.Delay(25, deadline.Token);
        }

        // The store writes behind the broadcast; give it a moment before the first kill can come.
        await Task.Delay(TimeSpan.FromSeconds(1), deadline.Token);
        speaker.Dispose();
        await draining;
    }

    private static Process StartClients(string[] arguments, int descriptorLimit)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add($"ulimit -n {Text(descriptorLimit)} 2>/dev/null; exec \"$@\"");
        start.ArgumentList.Add("clients");
        start.ArgumentList.Add(host);
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(SoakDriver).Assembly.Location);
        }

        start.ArgumentList.Add(SoakClients.Command);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("could not start a client process");
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
