using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Baraholka.Server.Tests;

/// The real server executable as a child process (dotnet Baraholka.Server.dll on 127.0.0.1 port 0,
/// memory store), optionally under a lower descriptor limit set by bash's ulimit before exec. Its
/// log (standard error) is kept line by line; its resident memory is read from /proc.
internal sealed class ServerChild : IAsyncDisposable
{
    public const string GuestKey = "child-guest-key";

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _log = new();
    private readonly Task _logPump;
    private int _disposed;

    private ServerChild(Process process, IPEndPoint endPoint)
    {
        _process = process;
        EndPoint = endPoint;
        // The loop ends when standard error closes and ReadLineAsync returns null. Reading
        // throughout also keeps the pipe from filling up, which would block the server on a log
        // write.
        _logPump = Task.Run(async () =>
        {
            while (await process.StandardError.ReadLineAsync() is { } line)
            {
                _log.Enqueue(line);
            }
        });
    }

    public IPEndPoint EndPoint { get; }

    public IEnumerable<string> LogLines => _log;

    public bool HasExited => _process.HasExited;

    public static async Task<ServerChild> StartAsync(int? descriptorLimit, params string[] settings)
    {
        var dll = ServerDll();
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(descriptorLimit is { } limit
            ? $"ulimit -n {limit.ToString(CultureInfo.InvariantCulture)} && exec \"$@\""
            : "exec \"$@\"");
        start.ArgumentList.Add("server");
        foreach (var argument in new[] { "dotnet", dll, "--host", "127.0.0.1", "--port", "0", "--store", "Memory", "--guest-key", GuestKey }.Concat(settings))
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            // The server says where it listens on standard output once it accepts connections.
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (line.StartsWith("listening on ", StringComparison.Ordinal))
                {
                    return new ServerChild(process, IPEndPoint.Parse(line["listening on ".Length..]));
                }
            }

            throw new InvalidOperationException("the server ended before it listened: " + await process.StandardError.ReadToEndAsync(timeout.Token));
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    public Task<TestClient> ConnectAsync() => TestClient.ConnectAsync(EndPoint);

    /// The server as built on its own, beside exactly its own dependencies: the test's folder
    /// lacks what the sandbox's framework brings in-process (the logging abstractions Npgsql
    /// needs), so a server process on PostgreSQL could not start from there.
    private static string ServerDll()
    {
        var own = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Baraholka.Server", "bin",
            Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(AppContext.BaseDirectory))!)!, Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory))!, "Baraholka.Server.dll"));
        return File.Exists(own) ? own : Path.Combine(AppContext.BaseDirectory, "Baraholka.Server.dll");
    }

    /// Runs the server with settings it is expected to refuse at start: its exit code and what it
    /// wrote to standard error.
    public static async Task<(int ExitCode, string[] ErrorLines)> RunToExitAsync(params string[] settings)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Baraholka.Server.dll"), "--host", "127.0.0.1", "--port", "0", "--store", "Memory" }.Concat(settings))
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            // Started before standard error is awaited, so both pipes drain together and the
            // server cannot stall on a full one.
            var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
            var error = await process.StandardError.ReadToEndAsync(timeout.Token);
            await output;
            await process.WaitForExitAsync(timeout.Token);
            return (process.ExitCode, error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the server did not end by itself");
        }
    }

    /// Resident memory (VmRSS) of the server now, in bytes.
    public long ResidentBytes()
    {
        // A line such as "VmRSS:   51200 kB" is cut down to "51200" and multiplied by 1024, giving
        // 52428800 bytes.
        var line = File.ReadLines($"/proc/{_process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    }

    public async ValueTask DisposeAsync()
    {
        // A test may kill the server halfway and still hold it in a using.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        await _process.WaitForExitAsync();
        await _logPump;
        _process.Dispose();
    }
}
