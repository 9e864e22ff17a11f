using System.IO.Pipes;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Baraholka.Logging;

namespace Baraholka.App.Platform;

/// How a second instance reaches the running one.
public enum InstanceLinkKind
{
    /// A named pipe on Windows, a Unix socket in the data folder elsewhere.
    Auto,

    /// The Unix socket `link.sock` in the data folder, readable by its owner only.
    Socket,

    /// A named pipe only the current user may open, named after the data folder.
    Pipe,
}

/// Keeps one running instance per data folder. A second start (by the user, or by the operating
/// system with <c>--link URL</c>) hands its link, or nothing, to the one already running, which
/// comes to the front and takes the link; the second one then ends. The channel is a Unix socket
/// in the data folder on Linux and a named pipe on Windows, both open to the owner only.
/// A hand-over is one line: the link (empty for a plain second start) and "\n"; a connection that
/// sends nothing at all is a probe and is ignored. The link itself is never logged: it carries the
/// authorization code.
public sealed class InstanceLinkChannel : IDisposable
{
    public const string SocketName = "link.sock";

    /// <summary>
    /// Counts UTF-8 bytes as received, newline included: a link of 8191 bytes plus its newline
    /// makes 8192 and still passes.
    /// </summary>
    private const int MaxLinkBytes = 8 * 1024;
    /// <summary>
    /// Peers are served one after another, so this bounds how long a silent one can hold back the
    /// next.
    /// </summary>
    private static readonly TimeSpan _readTimeLimit = TimeSpan.FromSeconds(5);

    // A running instance always has a pipe instance waiting, so a connect that is going to work
    // works at once; this only bounds the wait when no instance runs, which every first start pays.
    private const int PipeConnectMilliseconds = 50;

    private readonly Socket? _socket;
    private readonly string? _socketPath;
    private readonly string? _pipeName;
    private NamedPipeServerStream? _waitingPipe;
    private readonly Action<string> _onLink;
    private readonly Action _onStart;
    private readonly ILog _log;
    private readonly CancellationTokenSource _stop = new();

    private InstanceLinkChannel(Socket? socket, string? socketPath, NamedPipeServerStream? pipe, string? pipeName, Action<string> onLink, Action onStart, ILog log)
    {
        _socket = socket;
        _socketPath = socketPath;
        _waitingPipe = pipe;
        _pipeName = pipeName;
        _onLink = onLink;
        _onStart = onStart;
        _log = log;
    }

    public static string SocketPath(string dataFolder) => Path.Combine(dataFolder, SocketName);

    /// The pipe's name: one per data folder, without the folder's path in it (pipe names are
    /// visible to every user of the machine).
    public static string PipeName(string dataFolder)
    {
        var full = Path.GetFullPath(dataFolder).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        // Windows paths differ in case alone for the same folder.
        if (OperatingSystem.IsWindows())
            full = full.ToUpperInvariant();
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(full));
        return "baraholka-" + Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }

    public static InstanceLinkKind Resolve(InstanceLinkKind kind) =>
        kind != InstanceLinkKind.Auto ? kind : OperatingSystem.IsWindows() ? InstanceLinkKind.Pipe : InstanceLinkKind.Socket;

    /// Hands the link (null or empty: none) to an instance running on this data folder; false
    /// when none answers or the channel cannot be used, which never throws: this start then runs
    /// as the first one.
    public static bool TryHandOver(string dataFolder, string? link, InstanceLinkKind kind = InstanceLinkKind.Auto)
    {
        var message = Encoding.UTF8.GetBytes((link ?? string.Empty) + "\n");
        try
        {
            if (Resolve(kind) == InstanceLinkKind.Pipe)
            {
                using var pipe = new NamedPipeClientStream(".", PipeName(dataFolder), PipeDirection.Out, PipeOptions.CurrentUserOnly);
                pipe.Connect(PipeConnectMilliseconds);
                // Windows lets only the program the user just started take the foreground: this
                // start passes that right on, so the running window may come to the front.
                if (OperatingSystem.IsWindows())
                    _ = AllowSetForegroundWindow(AnyProcess);
                pipe.Write(message);
                pipe.Flush();
                return true;
            }

            var path = SocketPath(dataFolder);
            if (!File.Exists(path))
                return false;
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send(message);
            socket.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or TimeoutException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// Starts listening for hand-overs; null (with one log line) when another instance already
    /// listens here or the channel cannot be made. A socket file left by an instance that ended
    /// without removing it is replaced.
    /// <paramref name="onStart"/> runs for every hand-over, link or not (a second start: come to
    /// the front); <paramref name="onLink"/> after it for a link. Both run on the channel's thread.
    public static InstanceLinkChannel? Listen(string dataFolder, Action<string> onLink, ILog log, Action? onStart = null, InstanceLinkKind kind = InstanceLinkKind.Auto)
    {
        ArgumentNullException.ThrowIfNull(onLink);
        ArgumentNullException.ThrowIfNull(log);
        onStart ??= static () => { };
        return Resolve(kind) == InstanceLinkKind.Pipe
            ? ListenOnPipe(dataFolder, onLink, onStart, log)
            : ListenOnSocket(dataFolder, onLink, onStart, log);
    }

    private static InstanceLinkChannel? ListenOnSocket(string dataFolder, Action<string> onLink, Action onStart, ILog log)
    {
        var path = SocketPath(dataFolder);
        Socket? socket = null;
        try
        {
            if (File.Exists(path))
            {
                if (SocketAnswers(path))
                {
                    log.Warning("Links: another instance already receives links for this data folder; this one will not");
                    return null;
                }

                File.Delete(path);
            }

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
            log.Warning("Links: cannot listen on {Path:l} ({Reason:l}); a second start will not reach this one", path, e.Message);
            return null;
        }

        var channel = new InstanceLinkChannel(socket, path, null, null, onLink, onStart, log);
        _ = channel.AcceptOnSocketAsync();
        return channel;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The waiting pipe goes to the channel, which disposes of it.")]
    private static InstanceLinkChannel? ListenOnPipe(string dataFolder, Action<string> onLink, Action onStart, ILog log)
    {
        var name = PipeName(dataFolder);
        NamedPipeServerStream pipe;
        try
        {
            if (PipeAnswers(name))
            {
                log.Warning("Links: another instance already receives links for this data folder; this one will not");
                return null;
            }

            pipe = NewPipe(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or SocketException)
        {
            log.Warning("Links: cannot listen on the pipe {Name:l} ({Reason:l}); a second start will not reach this one", name, e.Message);
            return null;
        }

        var channel = new InstanceLinkChannel(null, null, pipe, name, onLink, onStart, log);
        _ = channel.AcceptOnPipeAsync();
        return channel;
    }

    // Two instances at most: the one being read and the one waiting for the next start, so there
    // is never a moment in which no instance of the pipe waits.
    private static NamedPipeServerStream NewPipe(string name) =>
        new(name, PipeDirection.In, 2, PipeTransmissionMode.Byte, PipeOptions.Asynchronous | PipeOptions.CurrentUserOnly);

    public void Dispose()
    {
        _stop.Cancel();
        _socket?.Dispose();
        Interlocked.Exchange(ref _waitingPipe, null)?.Dispose();
        if (_socketPath is not null)
        {
            try
            {
                File.Delete(_socketPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A socket file left behind is replaced by the next instance.
            }
        }

        _stop.Dispose();
    }

    private const int AnyProcess = -1; // ASFW_ANY

    [DllImport("user32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AllowSetForegroundWindow(int processId);

    private static bool SocketAnswers(string path)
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

    private static bool PipeAnswers(string name)
    {
        using var probe = new NamedPipeClientStream(".", name, PipeDirection.Out, PipeOptions.CurrentUserOnly);
        try
        {
            probe.Connect(PipeConnectMilliseconds);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    private async Task AcceptOnSocketAsync()
    {
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            Socket peer;
            try
            {
                peer = await _socket!.AcceptAsync(stop).ConfigureAwait(false);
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
            using (var stream = new NetworkStream(peer, ownsSocket: false))
                await TakeAsync(stream, stop).ConfigureAwait(false);
        }
    }

    private async Task AcceptOnPipeAsync()
    {
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            var current = Volatile.Read(ref _waitingPipe);
            if (current is null)
                return;
            try
            {
                await current.WaitForConnectionAsync(stop).ConfigureAwait(false);
                var next = NewPipe(_pipeName!);
                if (Interlocked.CompareExchange(ref _waitingPipe, next, current) != current)
                {
                    // Disposed meanwhile.
                    next.Dispose();
                    current.Dispose();
                    return;
                }
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning("Links: the hand-over pipe stopped: {Reason:l}", e.Message);
                return;
            }

            using (current)
                await TakeAsync(current, stop).ConfigureAwait(false);
        }
    }

    private async Task TakeAsync(Stream peer, CancellationToken stop)
    {
        var (received, link) = await ReadHandOverAsync(peer, stop).ConfigureAwait(false);
        if (!received)
            return;
        if (link is null)
        {
            _log.Warning("Links: a second instance's hand-over was too long, cut off or not one line; ignored");
            return;
        }

        _log.Info(link.Length == 0 ? "Links: a second start came in; coming to the front" : "Links: a link was handed over by a second instance");
        try
        {
            _onStart();
            if (link.Length > 0)
                _onLink(link);
        }
        catch (Exception e)
        {
            // The channel outlives one hand-over that its receiver could not take.
            _log.Error(e, "Links: taking a hand-over failed");
        }
    }

    /// (false, null) for a probe that sent nothing; (true, null) for a message that is not one
    /// line ended by "\n"; (true, link) otherwise, the link empty for a plain second start.
    private static async Task<(bool Received, string? Link)> ReadHandOverAsync(Stream peer, CancellationToken stop)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        limit.CancelAfter(_readTimeLimit);
        var buffer = new byte[MaxLinkBytes + 2];
        var length = 0;
        try
        {
            while (length < buffer.Length)
            {
                var read = await peer.ReadAsync(buffer.AsMemory(length), limit.Token).ConfigureAwait(false);
                if (read == 0)
                    break;
                length += read;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            return (length > 0, null);
        }

        if (length == 0)
            return (false, null);
        if (length > MaxLinkBytes + 1 || buffer[length - 1] != (byte)'\n')
            return (true, null);
        var text = Encoding.UTF8.GetString(buffer, 0, length - 1).Trim();
        return (true, text.Contains('\n', StringComparison.Ordinal) ? null : text);
    }
}
