using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Baraholka.Bench.Server;

/// A throwaway PostgreSQL cluster for one bench run: initdb in a temporary folder, started on a
/// free loopback port with durability off, stopped and deleted on dispose. The nodes use its
/// `postgres` database, so nothing needs creating in it. Debian keeps initdb and pg_ctl under
/// /usr/lib/postgresql/N/bin, and both refuse root, so under root they run as the postgres user.
internal sealed class PrivatePostgres : IDisposable
{
    private const string DebianRoot = "/usr/lib/postgresql";

    private readonly string _bin;
    private readonly string _folder;

    private PrivatePostgres(string bin, string folder, int port)
    {
        _bin = bin;
        _folder = folder;
        Port = port;
    }

    public int Port { get; }

    /// For the nodes: trust authentication on loopback, so no password.
    public string ConnectionString => $"Host=127.0.0.1;Port={Port.ToString(CultureInfo.InvariantCulture)};Username=postgres;Database=postgres";

    public static PrivatePostgres Start(int maxConnections)
    {
        var bin = Directory.Exists(DebianRoot)
            ? Directory.GetDirectories(DebianRoot).Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).Order().LastOrDefault()
            : null;
        if (bin is null)
            throw new InvalidOperationException($"no PostgreSQL under {DebianRoot}/*/bin (Debian's postgresql package; .ci/run installs it)");

        // Under /tmp itself, so the postgres user can reach it whatever TMPDIR root has.
        var folder = Path.Combine("/tmp", "baraholka-bench-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        if (Environment.IsPrivilegedProcess)
            Run("chown", ["postgres:postgres", folder], asPostgres: false);

        int port;
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }

        var cluster = new PrivatePostgres(bin, folder, port);
        try
        {
            Run(Path.Combine(bin, "initdb"), ["-D", cluster.Data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--locale=C", "--no-sync"], asPostgres: true);
            Run(Path.Combine(bin, "pg_ctl"),
            [
                "start", "-D", cluster.Data, "-w", "-t", "60", "-l", Path.Combine(folder, "server.log"),
                "-o", string.Create(CultureInfo.InvariantCulture,
                    $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections={maxConnections}"),
            ], asPostgres: true);
        }
        catch
        {
            cluster.Dispose();
            throw;
        }

        return cluster;
    }

    private string Data => Path.Combine(_folder, "data");

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Path.Combine(Data, "base")))
                Run(Path.Combine(_bin, "pg_ctl"), ["stop", "-D", Data, "-w", "-t", "60", "-m", "immediate"], asPostgres: true);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("private PostgreSQL: " + e.Message);
        }

        Directory.Delete(_folder, recursive: true);
    }

    private static void Run(string program, string[] arguments, bool asPostgres)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] command = asPostgres && Environment.IsPrivilegedProcess ? ["runuser", "-u", "postgres", "--", program, .. arguments] : [program, .. arguments];
        start.FileName = command[0];
        foreach (var argument in command[1..])
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish in 90 s");
        }

        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {arguments[0]} failed ({process.ExitCode}): {output.Result}{error.Result}");
    }
}
