using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Baraholka.Server.Tests;

/// A private PostgreSQL cluster for the test run: made in a temporary folder on a free loopback
/// port the first time a test asks for a database, stopped and deleted when the run ends. Debian
/// keeps initdb and pg_ctl off the PATH, and both refuse to run as root, so under root they run as
/// the postgres user in a folder it owns. Durability is turned off: nothing here outlives the run.
public sealed class PostgresCluster : IAsyncLifetime
{
    private const string DebianRoot = "/usr/lib/postgresql";
    private static readonly TimeSpan _toolTimeout = TimeSpan.FromSeconds(60);
    private static readonly Lazy<string?> _binaries = new(FindBinaries);

    private readonly SemaphoreSlim _gate = new(1, 1);
    private string? _folder;
    private int _port;
    private int _databases;

    /// Why the PostgreSQL tests cannot run here, or null when they can. In CI a missing
    /// PostgreSQL is a failure, not a skip: the tests run and the cluster's start fails them.
    public static string? Missing =>
        _binaries.Value is null && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
            ? $"PostgreSQL is not installed (no initdb under {DebianRoot}/*/bin or on the PATH); .ci/run installs it"
            : null;

    public int Port => _port;

    /// A new, empty database on the cluster (started on first use); its connection string.
    public async Task<string> CreateDatabaseAsync()
    {
        await EnsureStartedAsync();
        var name = $"test_{Interlocked.Increment(ref _databases)}_{Guid.NewGuid().ToString("N")[..8]}";
        await using (var connection = new NpgsqlConnection(ConnectionString("postgres", pooling: false)))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE \"{name}\";", connection);
            await command.ExecuteNonQueryAsync();
        }

        return ConnectionString(name, pooling: true);
    }

    /// Stops the cluster as an operator would (open connections are ended); the data stays.
    public async Task StopAsync() => await PgCtlAsync("stop", "-m", "fast");

    public async Task StartAsync() => await PgCtlAsync("start");

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_folder is null)
        {
            return;
        }

        try
        {
            await PgCtlAsync("stop", "-m", "immediate");
        }
        catch (InvalidOperationException)
        {
            // Stopped already.
        }

        NpgsqlConnection.ClearAllPools();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }

        _gate.Dispose();
    }

    private string ConnectionString(string database, bool pooling) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = _port,
        Username = "postgres",
        Database = database,
        Pooling = pooling,
        // Never used with trust authentication; there so the tests can see it is never logged.
        Password = "pg-test-password",
        Timeout = 5,
    }.ConnectionString;

    private async Task EnsureStartedAsync()
    {
        await _gate.WaitAsync();
        try
        {
            if (_folder is not null)
            {
                return;
            }

            var binaries = _binaries.Value
                ?? throw new InvalidOperationException($"PostgreSQL is not installed: no initdb under {DebianRoot}/*/bin or on the PATH.");
            string folder;
            if (Environment.IsPrivilegedProcess)
            {
                // Under /tmp itself: the postgres user must be able to reach the folder, which it
                // may not under a TMPDIR of root's.
                folder = Path.Combine("/tmp", "baraholka-pg-" + Guid.NewGuid().ToString("N")[..12]);
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                await RunAsync("chown", ["postgres:postgres", folder], asPostgres: false);
            }
            else
            {
                folder = Directory.CreateTempSubdirectory("baraholka-pg-").FullName;
            }

            _folder = folder;
            _port = FreePort();
            await RunAsync(Path.Combine(binaries, "initdb"),
                ["-D", DataFolder, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--locale=C", "--no-sync", "--no-instructions"],
                asPostgres: true);
            await PgCtlAsync("start");
            WatchForTestHostExit(folder);
        }
        finally
        {
            _gate.Release();
        }
    }

    private string DataFolder => Path.Combine(_folder!, "data");

    private async Task PgCtlAsync(string action, params string[] more)
    {
        string[] arguments = action == "start"
            ?
            [
                "start", "-D", DataFolder, "-w", "-t", "60", "-l", Path.Combine(_folder!, "server.log"),
                "-o", string.Create(CultureInfo.InvariantCulture,
                    $"-p {_port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c shared_buffers=16MB -c max_connections=300"),
            ]
            : [action, "-D", DataFolder, "-w", "-t", "60", .. more];
        await RunAsync(Path.Combine(_binaries.Value!, "pg_ctl"), arguments, asPostgres: true);
    }

    private static async Task RunAsync(string program, string[] arguments, bool asPostgres)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asPostgres && Environment.IsPrivilegedProcess)
        {
            start.FileName = "runuser";
            foreach (var argument in (string[])["-u", "postgres", "--", program, .. arguments])
            {
                start.ArgumentList.Add(argument);
            }
        }
        else
        {
            start.FileName = program;
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(_toolTimeout);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', arguments)} did not finish in {_toolTimeout.TotalSeconds} s.");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(
                $"{Path.GetFileName(program)} {string.Join(' ', arguments)} failed ({process.ExitCode}): {await output}{await error}");
        }
    }

    /// A test host that dies without disposing the fixture would leave the cluster running: a small
    /// watcher stops and deletes it once this process is gone.
    private void WatchForTestHostExit(string folder)
    {
        var pgCtl = Path.Combine(_binaries.Value!, "pg_ctl");
        // Looked up in /proc rather than signalled: the postgres user may not signal a root process.
        var script = $"while [ -d /proc/{Environment.ProcessId} ]; do sleep 1; done; "
            + $"[ -d '{DataFolder}' ] && '{pgCtl}' -D '{DataFolder}' -m immediate stop >/dev/null 2>&1; rm -rf '{folder}'";
        var start = new ProcessStartInfo { FileName = "setsid", UseShellExecute = false };
        foreach (var argument in Environment.IsPrivilegedProcess ? (string[])["runuser", "-u", "postgres", "--", "sh", "-c", script] : ["sh", "-c", script])
        {
            start.ArgumentList.Add(argument);
        }

        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var watcher = Process.Start(start);
    }

    /// The bin folder of the newest PostgreSQL under Debian's root, else the one of initdb on the PATH.
    private static string? FindBinaries()
    {
        if (Directory.Exists(DebianRoot))
        {
            var newest = Directory.GetDirectories(DebianRoot)
                .Select(d => (Folder: d, Version: int.TryParse(Path.GetFileName(d), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1))
                .Where(d => d.Version >= 0 && File.Exists(Path.Combine(d.Folder, "bin", "initdb")))
                .OrderByDescending(d => d.Version)
                .Select(d => Path.Combine(d.Folder, "bin"))
                .FirstOrDefault();
            if (newest is not null)
            {
                return newest;
            }
        }

        return (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
