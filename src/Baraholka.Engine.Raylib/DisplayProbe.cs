using System.Net.Sockets;

namespace Baraholka.Engine.Raylib;

/// Finds out, without raylib, whether a window can be opened. Raylib's bundled build talks to
/// X11 only; on a Wayland desktop that means XWayland, which sets DISPLAY as well.
public static class DisplayProbe
{
    public const string NoDisplayMessage = "no display: set DISPLAY or run under xvfb-run";

    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    /// Null when a display answers, else the reason there is none.
    public static string? FindProblem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? FindX11Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            : null;

    internal static string? FindX11Problem(string? display, string? waylandDisplay)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(waylandDisplay)
                ? NoDisplayMessage
                : $"{NoDisplayMessage} (WAYLAND_DISPLAY is set, but the window needs X11: enable XWayland so DISPLAY is set)";
        }

        if (!TryParse(display, out var host, out var number))
            return $"{NoDisplayMessage} (DISPLAY='{display}' is not of the form [host]:N[.S])";
        return Answers(host, number) ? null : $"{NoDisplayMessage} (nothing answers on DISPLAY='{display}')";
    }

    /// ":99", ":99.0", "unix:99", "localhost:10.0". A host other than unix/empty means TCP
    /// port 6000+N, which is how SSH forwarding presents its display.
    internal static bool TryParse(string display, out string host, out int number)
    {
        host = string.Empty;
        number = -1;
        var colon = display.LastIndexOf(':');
        if (colon < 0)
            return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        if (dot >= 0)
            rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number)
            && number >= 0;
    }

    private static bool Answers(string host, int number)
    {
        if (host.Length == 0 || host == "unix")
        {
            // Xvfb and Xorg listen on both; either one answering is enough.
            return TryConnect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}"))
                || TryConnect(new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{number}"));
        }

        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, 6000 + number).Wait(ConnectTimeout) && client.Connected;
        }
        catch (Exception exception) when (exception is SocketException or AggregateException)
        {
            return false;
        }
    }

    private static bool TryConnect(UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
