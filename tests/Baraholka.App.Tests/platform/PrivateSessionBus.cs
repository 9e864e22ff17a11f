/*
 * Starts a dbus-daemon process for a test and owns it, with its folder, until disposal. StartAsync
 * writes a configuration, launches the daemon and waits for the address it prints; only then is an
 * instance made, so Address is ready for connections as soon as the caller has the object. Dispose
 * ends the process first and then removes the folder that holds its socket and configuration.
 */
using System.Diagnostics;

namespace Baraholka.App.Tests.Platform;

/// A D-Bus daemon of the test's own, listening on a socket in a temporary folder: nothing on the
/// machine's session bus sees the test, and the test sees nothing of it.
public sealed class PrivateSessionBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _folder;

    /// <summary>
    /// Private, so that an instance comes only from StartAsync, with a running daemon and a known
    /// address.
    /// </summary>
    private PrivateSessionBus(Process daemon, string folder, string address)
    {
        _daemon = daemon;
        _folder = folder;
        Address = address;
    }

    public string Address { get; }

    public static async Task<PrivateSessionBus> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("baraholka-bus-").FullName;
        var config = Path.Combine(folder, "bus.conf");
        // The session bus's usual rules, without service activation: a notification daemon
        // installed on the machine must not start in place of the test's own.
        await File.WriteAllTextAsync(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(folder, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """).ConfigureAwait(false);
        var start = new ProcessStartInfo("dbus-daemon")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // --print-address makes the daemon write its address to standard output, where it is read
        // below. --nofork keeps it in the process started here; a forked daemon would outlive the
        // Kill in Dispose.
        foreach (var argument in new[] { "--config-file=" + config, "--print-address", "--nofork" })
            start.ArgumentList.Add(argument);
        Process daemon;
        try
        {
            daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("dbus-daemon is not installed (Debian package dbus-daemon; .ci/run installs it)", e);
        }

        // One limit of 20 seconds covers both reads below; when it runs out, the read is cancelled
        // with an exception.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var address = await daemon.StandardOutput.ReadLineAsync(timeout.Token).ConfigureAwait(false);
        // ReadLineAsync returns null when the output closes without a line, as when the daemon
        // rejects its configuration and exits. Its error output then goes into the exception.
        if (string.IsNullOrWhiteSpace(address))
        {
            var error = await daemon.StandardError.ReadToEndAsync(timeout.Token).ConfigureAwait(false);
            daemon.Kill();
            daemon.Dispose();
            throw new InvalidOperationException("dbus-daemon printed no address: " + error);
        }

        return new PrivateSessionBus(daemon, folder, address.Trim());
    }

    public void Dispose()
    {
        if (!_daemon.HasExited)
        {
            _daemon.Kill();
            // Kill does not wait for the process to end, so up to five seconds are allowed before
            // the folder is deleted.
            _daemon.WaitForExit(5000);
        }

        _daemon.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
