using System.Net.Sockets;
using System.Text;
using Baraholka.Logging;

namespace Baraholka.App.Platform;

/// Carries a link from a second instance (started by the operating system with <c>--link URL</c>)
/// to the one already running, over a Unix socket in the data folder that only the owner may
/// use. The link itself is never logged: it carries the authorization code.
public sealed class InstanceLinkChannel : IDisposable
{
    public const string SocketName = "link.sock";

    private const int MaxLinkBytes = 8 * 1024;
    private static readonly TimeSpan _readTimeLimit = TimeSpan.FromSeconds(5);

    private readonly Socket _socket;
    private readonly string _path;
    private readonly Action<string> _onLink;
    private readonly ILog _log;
    private readonly CancellationTokenSource _stop = new();

    private InstanceLinkChannel(Socket socket, string path, Action<string> onLink, ILog log)
    {
        _socket = socket;
        _path = path;
        _onLink = onLink;
        _log = log;
    }

    public static string SocketPath(string dataFolder) => Path.Combine(dataFolder, SocketName);

    /// Hands the link to a running instance; false when none listens in this data folder.
    public static bool TryHandOver(string dataFolder, string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        var path = SocketPath(dataFolder);
        if (!File.Exists(path))
            return false;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send(Encoding.UTF8.GetBytes(link + "\n"));
            socket.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// Starts listening for handed-over links; null (with a log line) when another instance
    /// already listens here or the socket cannot be made. A socket file left by an instance that
    /// ended without removing it is replaced.
    public static InstanceLinkChannel? Listen(string dataFolder, Action<string> onLink, ILog log)
    {
        ArgumentNullException.ThrowIfNull(onLink);
        ArgumentNullException.ThrowIfNull(log);
        var path = SocketPath(dataFolder);
        if (File.Exists(path))
        {
            if (Answers(path))
            {
                log.Warning("Links: another instance already receives links for this data folder; this one will not");
                return null;
            }

            File.Delete(path);
        }

        Socket? socket = null;
        try
        {
            // Made inside the guard: a system without Unix sockets throws here, and that must cost
            // the hand-over alone, not the app.
            socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(4);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            socket?.Dispose();
            log.Error(e, "Links: cannot listen on {Path:l}; links from a second instance will not arrive", path);
            return null;
        }

        var channel = new InstanceLinkChannel(socket, path, onLink, log);
        _ = channel.AcceptAsync();
        return channel;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _socket.Dispose();
        try
        {
            File.Delete(_path);
        }
        catch (IOException)
        {
        }

        _stop.Dispose();
    }

    private static bool Answers(string path)
    {
        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private async Task AcceptAsync()
    {
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            Socket peer;
            try
            {
                peer = await _socket.AcceptAsync(stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                _log.Warning("Links: the hand-over socket stopped: {Error}", e.SocketErrorCode);
                return;
            }

            using (peer)
            {
                var link = await ReadLinkAsync(peer, stop).ConfigureAwait(false);
                if (link is null)
                {
                    _log.Warning("Links: a second instance's hand-over was empty, too long or cut off; ignored");
                    continue;
                }

                _log.Info("Links: a link was handed over by a second instance");
                _onLink(link);
            }
        }
    }

    private static async Task<string?> ReadLinkAsync(Socket peer, CancellationToken stop)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        limit.CancelAfter(_readTimeLimit);
        var buffer = new byte[MaxLinkBytes + 1];
        var length = 0;
        try
        {
            while (length < buffer.Length)
            {
                var read = await peer.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, limit.Token).ConfigureAwait(false);
                if (read == 0)
                    break;
                length += read;
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return null;
        }

        if (length > MaxLinkBytes)
            return null;
        var text = Encoding.UTF8.GetString(buffer, 0, length).Trim();
        return text.Length == 0 || text.Contains('\n', StringComparison.Ordinal) ? null : text;
    }
}
