using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Baraholka.Server;

namespace Baraholka.Bench.Server;

/// <summary>
/// Starts the companion server in this process on loopback, has a child process open and log in
/// N connections, and reports login latency, the time to log them all in and the server's memory
/// per idle connection. Bounded in count and in time: it stops by itself.
/// </summary>
internal static class LoadDriver
{
    /// "load attack descriptors|memory ..." replays an attack instead (see <see cref="AttackDriver"/>).
    /// "load chat ..." measures the chat fan-out instead (see <see cref="ChatFanOutDriver"/>), and
    /// "load nodes ..." the same across two nodes on one PostgreSQL database (see <see cref="NodesDriver"/>).
    /// "load soak ..." restarts the server under reconnecting clients (see <see cref="SoakDriver"/>).
    /// "load tls ..." compares plain and TLS listeners (see <see cref="TlsLoadDriver"/>).
    /// "load deals ..." times deal delivery on two nodes (see <see cref="DealsDriver"/>).
    public static int Run(string[] args) => args.FirstOrDefault() switch
    {
        "help" or "--help" or "-h" => Usage(),
        AttackDriver.Command => AttackDriver.Run(args[1..]),
        TlsLoadDriver.Command => TlsLoadDriver.Run(args[1..]),
        ChatFanOutDriver.Command => ChatFanOutDriver.Run(args[1..]),
        NodesDriver.Command => NodesDriver.Run(args[1..]),
        SoakDriver.Command => SoakDriver.Run(args[1..]),
        MarketDriver.Command => MarketDriver.Run(args[1..]),
        DealsDriver.Command => DealsDriver.Run(args[1..]),
        _ => RunAsync(args).GetAwaiter().GetResult(),
    };

    private static int Usage()
    {
        Console.WriteLine("usage: Baraholka.Bench load [MODE] [options]");
        Console.WriteLine("  (no mode)  N guest connections on loopback: --connections N (10000) --concurrency N (64) --timeout S (60)");
        Console.WriteLine($"  {AttackDriver.Command}     replays an attack: descriptors | memory");
        Console.WriteLine($"  {ChatFanOutDriver.Command}       chat fan-out to every listener");
        Console.WriteLine($"  {NodesDriver.Command}      two server nodes on one PostgreSQL database: --connection-string \"...\" --connections N");
        Console.WriteLine($"  {SoakDriver.Command}       restarts the server under reconnecting clients: --connections N --speakers N --minutes N --restarts N --processes P");
        Console.WriteLine($"  {TlsLoadDriver.Command}        plain and TLS listeners side by side: --connections N");
        Console.WriteLine($"  {DealsDriver.Command}      deal delivery on two nodes (a private PostgreSQL): --catalogue FOLDER --connections N --seconds S --budget N");
        return 0;
    }

    /// <summary>
    /// Returns the client process's exit code, or 1 when the run timed out.
    /// </summary>
    private static async Task<int> RunAsync(string[] args)
    {
        var arguments = new LoadArguments(args);
        // Values out of range move to the nearest bound: 0 connections becomes 1, and 80000
        // becomes 50000.
        var count = Math.Clamp(arguments.Int("connections", 10_000), 1, 50_000);
        var concurrency = Math.Clamp(arguments.Int("concurrency", 64), 1, 4096);
        var timeoutSeconds = Math.Clamp(arguments.Int("timeout", 60), 5, 600);

        var limit = OpenFilesLimit();
        Console.WriteLine($"processors: {Environment.ProcessorCount}; open files limit: {limit}");
        // The soft limit comes first, so "1024 4096 (soft hard)" gives 1024, which is below 10000
        // + 100 and warns. Text such as "unknown" or "unlimited" does not parse and skips the
        // warning.
        if (int.TryParse(limit.Split(' ')[0], out var soft) && soft < count + 100)
        {
            Console.WriteLine($"warning: the open files limit ({soft}) is below {count} connections plus the listener; raise it with ulimit -n");
        }

        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var options = new ServerOptions
        {
            Store = ServerStoreKind.Memory,
            GuestKey = key,
            MaxConnections = count + 100,
            LoginDeadline = TimeSpan.FromSeconds(timeoutSeconds),
            Backlog = 4096,
        };

        var baseline = MeasureMemory();
        await using var server = await CompanionServer.StartAsync(options);
        // Read with the server up but no client yet, so that the server's fixed cost stays out of
        // the figure per connection.
        var started = MeasureMemory();
        Console.WriteLine($"server on {server.EndPoint}; memory before connections: managed {started.Managed / 1024} KiB, working set {started.WorkingSet / 1024} KiB (process before server: {baseline.WorkingSet / 1024} KiB)");

        using var clients = StartClients(server.Port, key, count, concurrency, timeoutSeconds);
        try
        {
            // Ten seconds beyond the clients' own timeout, so that the child can still report its
            // failed logins before this side gives up.
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds + 10));
            string? line;
            // The child stays alive after its RESULT line, so the loop must stop there and not
            // wait for the end of the stream. A null line means that the child's output closed
            // early.
            while ((line = await clients.StandardOutput.ReadLineAsync(deadline.Token)) is not null)
            {
                Console.WriteLine("clients: " + line);
                if (line.StartsWith("RESULT", StringComparison.Ordinal))
                {
                    break;
                }
            }

            // Let the online count settle (it is pushed at most once a second) before measuring idle state.
            while (server.OnlineCount < count && !deadline.IsCancellationRequested)
            {
                // While the online count stays below the target, only the deadline ends this wait,
                // and the run is then reported as timed out.
                await Task.Delay(50, deadline.Token);
            }

            await Task.Delay(TimeSpan.FromSeconds(2.5), deadline.Token);
            var loaded = MeasureMemory();
            // At least 1, so that the divisions below stay finite when nothing is connected.
            var connections = Math.Max(1, server.ConnectionCount);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"server connections: {server.ConnectionCount}, online: {server.OnlineCount}; memory per idle connection: " +
                $"managed {(loaded.Managed - started.Managed) / 1024.0 / connections:0.00} KiB, " +
                $"working set {(loaded.WorkingSet - started.WorkingSet) / 1024.0 / connections:0.00} KiB"));
        }
        catch (OperationCanceledException)
        {
            Console.WriteLine("load run timed out");
            return 1;
        }
        finally
        {
            // Reached on success and on timeout alike. The child blocks on reading its input, so
            // this line, or the close after it, is what lets it exit.
            await clients.StandardInput.WriteLineAsync("done");
            clients.StandardInput.Close();
            if (!clients.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                clients.Kill(entireProcessTree: true);
            }
        }

        var stop = Stopwatch.StartNew();
        await server.StopAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Console.WriteLine($"server stopped in {stop.ElapsedMilliseconds} ms");
        return clients.ExitCode;
    }

    /// <summary>
    /// Starts this same program again with the load-clients command. The caller owns the process
    /// and must end its input to release it. The extra arguments go last, and LoadArguments takes
    /// the first match, so they can add options but not replace those set here.
    /// </summary>
    internal static Process StartClients(int port, string key, int count, int concurrency, int timeoutSeconds, params string[] extra)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Under the dotnet host the assembly path must come first; otherwise the executable
        // already is this program.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(LoadDriver).Assembly.Location);
        }

        foreach (var argument in new[]
        {
            LoadClients.Command, "--port", port.ToString(CultureInfo.InvariantCulture), "--key", key,
            "--connections", count.ToString(CultureInfo.InvariantCulture),
            "--concurrency", concurrency.ToString(CultureInfo.InvariantCulture),
            "--timeout", timeoutSeconds.ToString(CultureInfo.InvariantCulture),
        }.Concat(extra))
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("could not start the client process");
    }

    private static (long Managed, long WorkingSet) MeasureMemory()
    {
        // The second collection frees what the finalizers released in between. Without these
        // steps, garbage from the logins would be counted as memory held by idle connections.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(forceFullCollection: true), self.WorkingSet64);
    }

    internal static string OpenFilesLimit()
    {
        try
        {
            // A line "Max open files 1024 4096 files" becomes "1024 4096 (soft hard)": the title
            // is cut off, empty pieces are dropped and two fields are kept.
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            return line is null ? "unknown" : string.Join(' ', line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Take(2)) + " (soft hard)";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
