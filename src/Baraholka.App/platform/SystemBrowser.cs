using System.Diagnostics;
using Baraholka.Engine.Platform;
using Baraholka.Logging;

namespace Baraholka.App.Platform;

/// Opens web addresses in the system's default browser. The address goes to the opener as one
/// argument, never through a shell, and only http and https addresses are opened.
public sealed class SystemBrowser : IBrowser
{
    private readonly ILog _log;

    private readonly string? _opener;

    /// <paramref name="opener"/> replaces the platform's opener program (xdg-open, open).
    public SystemBrowser(ILog log, string? opener = null)
    {
        _log = log;
        _opener = opener;
    }

    /// How long the opener is watched for a failure. Openers hand the address to a running
    /// browser and end at once; one still running after this has started a browser of its own.
    public static readonly TimeSpan OpenerWatch = TimeSpan.FromSeconds(5);

    public async Task<bool> OpenUrlAsync(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Warning("Browser: refused an address that is not an absolute http or https address");
            return false;
        }

        // Only the part before the query goes to the log: queries may carry codes and tokens.
        var shown = uri.GetLeftPart(UriPartial.Path);
        Process? process;
        try
        {
            process = Process.Start(CreateStartInfo(uri.AbsoluteUri, _opener));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            // A machine without an opener is an everyday case, not a fault of ours: one line.
            _log.Error("Browser: could not open {Address:l}: {Reason:l}", shown, e.Message);
            return false;
        }

        if (process is null)
        {
            // The shell handed the address to a program already running.
            _log.Info("Browser: opened {Address:l}", shown);
            return true;
        }

        using (process)
        {
            // xdg-open starts whatever it finds and exits non-zero when it finds no browser, so
            // only its exit code tells whether anything opened.
            using var watch = new CancellationTokenSource(OpenerWatch);
            try
            {
                await process.WaitForExitAsync(watch.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                _log.Info("Browser: opened {Address:l}", shown);
                return true;
            }

            if (process.ExitCode != 0)
            {
                _log.Error("Browser: could not open {Address:l}: the opener ended with exit code {ExitCode}", shown, process.ExitCode);
                return false;
            }
        }

        _log.Info("Browser: opened {Address:l}", shown);
        return true;
    }

    internal static ProcessStartInfo CreateStartInfo(string url, string? opener = null)
    {
        if (opener is null && OperatingSystem.IsWindows())
        {
            // The shell's file association opens the default browser; no command interpreter runs.
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }

        var info = new ProcessStartInfo(opener ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open")) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }
}
