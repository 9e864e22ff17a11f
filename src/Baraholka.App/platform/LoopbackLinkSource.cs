using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Baraholka.Logging;

namespace Baraholka.App.Platform;

/// Receives the authorization page's redirect on 127.0.0.1, on a port the system picks for each
/// attempt. The listener answers its callback path once with a short page in Russian, hands the
/// link on and closes; any other request gets a 404 and the listener keeps waiting. Links from
/// other routes (the command line, a second instance) come in through <see cref="HandOver"/>.
/// Nothing here logs a request's target: it carries the authorization code and state.
public sealed class LoopbackLinkSource : ILinkSource, IDisposable
{
    public const string CallbackPath = "/oauth/callback";

    /// The page the browser shows after the redirect.
    public const string ClosePage =
        "<!doctype html><html lang=\"ru\"><head><meta charset=\"utf-8\"><title>Барахолка</title></head>"
        + "<body style=\"background:#121417;color:#E8EAED;font-family:sans-serif;text-align:center;padding-top:20vh\">"
        + "<h2>Готово</h2><p>Эту страницу можно закрыть и вернуться в приложение.</p></body></html>";

    // A request line and headers larger than this are not a browser's redirect.
    private const int MaxRequestBytes = 8 * 1024;
    private static readonly TimeSpan _requestTimeLimit = TimeSpan.FromSeconds(10);

    private readonly ILog _log;
    private readonly object _gate = new();
    private TcpListener? _listener;
    private CancellationTokenSource? _stop;
    private bool _disposed;

    public LoopbackLinkSource(ILog log, string? startLink = null)
    {
        _log = log;
        StartLink = string.IsNullOrEmpty(startLink) ? null : startLink;
    }

    public event Action<string>? OnLink;

    public string? StartLink { get; }

    /// The port of the running attempt's listener, or 0 when none listens.
    public int Port
    {
        get
        {
            lock (_gate)
                return _listener is null ? 0 : ((IPEndPoint)_listener.LocalEndpoint).Port;
        }
    }

    public string BeginAttempt()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            StopListener();
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var stop = new CancellationTokenSource();
            _listener = listener;
            _stop = stop;
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            _log.Info("Account link: waiting for the authorization page's redirect on 127.0.0.1:{Port}", port);
            _ = AcceptAsync(listener, port, stop.Token);
            return string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}{CallbackPath}");
        }
    }

    /// A link that came another way (the command line or a second instance).
    public void HandOver(string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        OnLink?.Invoke(link);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            StopListener();
        }
    }

    private void StopListener()
    {
        _stop?.Cancel();
        _stop?.Dispose();
        _stop = null;
        _listener?.Dispose();
        _listener = null;
    }

    private async Task AcceptAsync(TcpListener listener, int port, CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                using var client = await listener.AcceptTcpClientAsync(stop).ConfigureAwait(false);
                var target = await AnswerAsync(client, stop).ConfigureAwait(false);
                if (target is null)
                    continue;
                lock (_gate)
                {
                    // Once per attempt: the listener closes as soon as its link has come.
                    if (ReferenceEquals(_listener, listener))
                        StopListener();
                }

                _log.Info("Account link: the authorization page's redirect arrived; the listener is closed");
                OnLink?.Invoke(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}{target}"));
                return;
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        catch (SocketException e)
        {
            _log.Warning("Account link: the redirect listener on port {Port} stopped: {Error}", port, e.SocketErrorCode);
        }
    }

    /// Reads one request and answers it; returns its target when it is the callback, else null.
    private async Task<string?> AnswerAsync(TcpClient client, CancellationToken stop)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        limit.CancelAfter(_requestTimeLimit);
        var stream = client.GetStream();
        string? requestLine;
        try
        {
            requestLine = await ReadRequestLineAsync(stream, limit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException && !stop.IsCancellationRequested)
        {
            _log.Warning("Account link: a request to the redirect listener was not read whole; ignored");
            return null;
        }

        var parts = requestLine?.Split(' ');
        if (parts is not { Length: 3 } || !string.Equals(parts[0], "GET", StringComparison.Ordinal) || !parts[2].StartsWith("HTTP/", StringComparison.Ordinal))
        {
            _log.Warning("Account link: the redirect listener received something that is not a GET request; answered 400");
            await RespondAsync(stream, "400 Bad Request", "Неверный запрос.", limit.Token).ConfigureAwait(false);
            return null;
        }

        var target = parts[1];
        var query = target.IndexOf('?', StringComparison.Ordinal);
        var path = query < 0 ? target : target[..query];
        if (!string.Equals(path, CallbackPath, StringComparison.Ordinal))
        {
            // Browsers also ask for an icon; that is no answer of the authorization page.
            await RespondAsync(stream, "404 Not Found", "Страница не найдена.", limit.Token).ConfigureAwait(false);
            return null;
        }

        await RespondAsync(stream, "200 OK", ClosePage, limit.Token).ConfigureAwait(false);
        return target;
    }

    private static async Task<string?> ReadRequestLineAsync(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (read == 0)
                break;
            length += read;
            // Only the request line matters; the headers after it are read up to their end so
            // the browser gets its answer after sending everything.
            var text = buffer.AsSpan(0, length);
            if (text.IndexOf("\r\n\r\n"u8) >= 0)
                break;
        }

        var end = buffer.AsSpan(0, length).IndexOf("\r\n"u8);
        return end < 0 ? null : Encoding.ASCII.GetString(buffer, 0, end);
    }

    private static async Task RespondAsync(NetworkStream stream, string status, string body, CancellationToken token)
    {
        var content = Encoding.UTF8.GetBytes(body);
        var head = Encoding.ASCII.GetBytes(string.Create(
            CultureInfo.InvariantCulture,
            $"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {content.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n"));
        try
        {
            await stream.WriteAsync(head, token).ConfigureAwait(false);
            await stream.WriteAsync(content, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The browser went away; the link, if any, still counts.
        }
    }
}
