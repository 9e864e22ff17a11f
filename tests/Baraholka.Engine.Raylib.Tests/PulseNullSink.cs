/*
 * Starts a throwaway pulseaudio process, steers this process's sound output to it and records what
 * arrives. Start has to come before the sound device is opened, because it sets PULSE_SERVER only
 * once the server's socket exists. Record then attaches a parec process to the sink's monitor, and
 * Dispose undoes everything. The variable belongs to the whole process, so two instances at once
 * would overwrite each other's setting.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Baraholka.Engine.Raylib.Tests;

/// A private PulseAudio server with one null sink, for this test process only: its socket is in
/// a temporary folder and the process's PULSE_SERVER points there, so the sound device opens on
/// it. Recording the sink's monitor gives back what was played.
internal sealed partial class PulseNullSink : IDisposable
{
    public const string SinkName = "baraholka_test";

    private readonly Process _server;
    private readonly string _folder;

    private PulseNullSink(Process server, string folder)
    {
        _server = server;
        _folder = folder;
    }

    public string Server => "unix:" + Path.Combine(_folder, "native");

    public static PulseNullSink Start()
    {
        var folder = Directory.CreateTempSubdirectory("baraholka-pulse-").FullName;
        var socket = Path.Combine(folder, "native");
        // The tool must be installed: tests marked PulseAudioFact are skipped when FindTool
        // returns null.
        var start = new ProcessStartInfo(FindTool("pulseaudio")!)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var arg in new[]
        {
            "--daemonize=no", "--exit-idle-time=-1", "-n", "--use-pid-file=no", "--system=false",
            $"--load=module-null-sink sink_name={SinkName} rate=44100 channels=2",
            $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1",
        })
        {
            start.ArgumentList.Add(arg);
        }

        // Keeps the server's runtime and settings files inside the folder that Dispose deletes.
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        start.Environment["HOME"] = folder;
        var server = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio did not start");
        var sink = new PulseNullSink(server, folder);
        var ready = Stopwatch.StartNew();
        // The socket file is the sign of readiness; the wait ends early if the server exits, and
        // after 10 seconds at the latest.
        while (!File.Exists(socket) && !server.HasExited && ready.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(50);
        if (!File.Exists(socket))
        {
            // The caller gets no object to dispose on this path, so the process and folder are
            // cleaned up here.
            sink.Dispose();
            throw new InvalidOperationException("pulseaudio did not open its socket");
        }

        // Read by the sound library inside this process, which looks at the C environment.
        _ = SetEnv("PULSE_SERVER", sink.Server, 1);
        return sink;
    }

    /// Starts recording the sink's monitor as 16-bit mono at <paramref name="rate"/>.
    public Process Record(int rate)
    {
        // The output is bare samples without a header and has no end of its own: the caller must
        // kill and dispose the process.
        var start = new ProcessStartInfo(FindTool("parec")!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-s", Server, "-d", SinkName + ".monitor", "--raw", "--format=s16le", $"--rate={rate}", "--channels=1" })
            start.ArgumentList.Add(arg);
        return Process.Start(start) ?? throw new InvalidOperationException("parec did not start");
    }

    public static string? FindTool(string name)
    {
        // The first match in PATH order wins; /usr/bin is searched only when PATH is unset.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path))
                return path;
        }

        return null;
    }

    public void Dispose()
    {
        _ = UnsetEnv("PULSE_SERVER");
        if (!_server.HasExited)
        {
            _server.Kill();
            // Waits for the server to let go of its files before the folder is deleted.
            _server.WaitForExit(5000);
        }

        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Environment.SetEnvironmentVariable on Unix changes only .NET's own copy, which native code
    /// calling getenv does not see.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
