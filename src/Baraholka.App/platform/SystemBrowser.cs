using System.Diagnostics;
using Baraholka.Engine.Platform;
using Baraholka.Logging;

namespace Baraholka.App.Platform;

/// Opens web addresses in the system's default browser, and folders in its file manager, through
/// the platform's opener. The address or folder goes to the opener as one argument, never
/// through a shell; only http and https addresses and existing folders are opened.
public sealed class SystemBrowser : IBrowser, IFolderOpener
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
        return await RunOpenerAsync(CreateStartInfo(uri.AbsoluteUri, _opener), "Browser", uri.GetLeftPart(UriPartial.Path)).ConfigureAwait(false);
    }

    public async Task<bool> OpenFolderAsync(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!Path.IsPathFullyQualified(folder) || !Directory.Exists(folder))
        {
            _log.Warning("Folder: refused {Folder:l}, which is not an existing folder", folder);
            return false;
        }

        return await RunOpenerAsync(CreateStartInfo(folder, _opener), "Folder", folder).ConfigureAwait(false);
    }

    /// Starts the opener and reads its outcome; <paramref name="shown"/> is what the log may
    /// name of the target.
    private async Task<bool> RunOpenerAsync(ProcessStartInfo info, string what, string shown)
    {
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            // A machine without an opener is an everyday case, not a fault of ours: one line.
            _log.Error("{What:l}: could not open {Address:l}: {Reason:l}", what, shown, e.Message);
            return false;
        }

        if (process is null)
        {
            // The shell handed the address to a program already running.
            _log.Info("{What:l}: opened {Address:l}", what, shown);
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
                _log.Info("{What:l}: opened {Address:l}", what, shown);
                return true;
            }

            if (process.ExitCode != 0)
            {
                _log.Error("{What:l}: could not open {Address:l}: the opener ended with exit code {ExitCode}", what, shown, process.ExitCode);
                return false;
            }
        }

        _log.Info("{What:l}: opened {Address:l}", what, shown);
        return true;
    }

    /// How an address or a folder is handed to the opener.
    internal static ProcessStartInfo CreateStartInfo(string url, string? opener = null)
    {
        if (opener is null && OperatingSystem.IsWindows())
        {
            // The shell's file association opens the default browser (or Explorer, for a folder;
            // explorer.exe run directly ends with exit code 1 even when it showed the folder);
            // no command interpreter runs.
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }

        var info = new ProcessStartInfo(opener ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open")) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }
}
