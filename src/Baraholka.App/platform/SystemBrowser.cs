using System.Diagnostics;
using Baraholka.Engine.Platform;
using Baraholka.Logging;

namespace Baraholka.App.Platform;

/// Opens web addresses in the system's default browser. The address goes to the opener as one
/// argument, never through a shell, and only http and https addresses are opened.
public sealed class SystemBrowser : IBrowser
{
    private readonly ILog _log;

    public SystemBrowser(ILog log) => _log = log;

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Warning("Browser: refused an address that is not an absolute http or https address");
            return;
        }

        // Only the part before the query goes to the log: queries may carry codes and tokens.
        var shown = uri.GetLeftPart(UriPartial.Path);
        try
        {
            using var process = Process.Start(CreateStartInfo(uri.AbsoluteUri));
            _log.Info("Browser: opened {Address:l}", shown);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Error(e, "Browser: could not open {Address:l}", shown);
        }
    }

    internal static ProcessStartInfo CreateStartInfo(string url)
    {
        if (OperatingSystem.IsWindows())
        {
            // The shell's file association opens the default browser; no command interpreter runs.
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }

        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }
}
