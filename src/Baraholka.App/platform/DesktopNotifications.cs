using System.Threading.Channels;
using Baraholka.Logging;
using Tmds.DBus.Protocol;

namespace Baraholka.App.Platform;

/// Desktop notifications through the freedesktop notifications interface on the session D-Bus.
/// All bus work runs on a worker task, so the main thread never waits on the bus: notifications
/// queue (eight at most; when full the oldest waiting one is dropped, as only the latest matters),
/// and a click arrives as <see cref="OnActivated"/> posted to the main thread's context. Without a
/// session bus, or when it cannot be reached, one log line says so and notifications do nothing.
public sealed class DesktopNotifications : IDesktopNotifications, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";

    /// The action a notification server invokes when the notification itself is clicked.
    public const string DefaultAction = "default";

    public const string AppName = "Baraholka";

    /// The label of the default action, for servers that show actions as buttons.
    public const string DefaultActionLabel = "Открыть избранное";

    private const int QueueLimit = 8;

    // The ids of notifications still up; a server closes them on its own, but one that never
    // says so must not make this grow.
    private const int TrackedLimit = 64;

    private readonly string? _address;
    private readonly ILog _log;
    private readonly SynchronizationContext _mainThread;
    private readonly Channel<(string Summary, string Body)> _queue = Channel.CreateBounded<(string, string)>(
        new BoundedChannelOptions(QueueLimit) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource<bool> _connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Lock _idsLock = new();
    private readonly List<uint> _open = new();
    private readonly Task _worker;
    private DBusConnection? _connection;
    private string? _server;
    private bool _callFailed;
    private volatile bool _unavailable;

    /// <paramref name="address"/>: the bus address (null or empty: no bus);
    /// <paramref name="mainThread"/>: where <see cref="OnActivated"/> is raised.
    public DesktopNotifications(string? address, ILog log, SynchronizationContext mainThread)
    {
        _address = address;
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _worker = Task.Run(RunAsync);
    }

    /// On the user's session bus, as DBUS_SESSION_BUS_ADDRESS names it.
    public static DesktopNotifications ForSession(ILog log, SynchronizationContext mainThread) =>
        new(DBusAddress.Session, log, mainThread);

    public event Action? OnActivated;

    /// Completes with whether the bus was reached and the clicks are listened for.
    public Task<bool> Connected => _connected.Task;

    public void Notify(string summary, string body)
    {
        ArgumentNullException.ThrowIfNull(summary);
        ArgumentNullException.ThrowIfNull(body);
        if (!_unavailable)
            _queue.Writer.TryWrite((summary, body));
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        _queue.Writer.TryComplete();
        Volatile.Read(ref _connection)?.Dispose();
        // The worker ends at once once cancelled; the wait only keeps it from outliving the app.
        _worker.Wait(TimeSpan.FromSeconds(2));
        _stop.Dispose();
    }

    private async Task RunAsync()
    {
        if (await ConnectAsync().ConfigureAwait(false) is not { } connection)
        {
            _unavailable = true;
            _queue.Writer.TryComplete();
            _connected.TrySetResult(false);
            return;
        }

        _connected.TrySetResult(true);
        uint shown = 0;
        try
        {
            await foreach (var (summary, body) in _queue.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
                shown = await SendAsync(connection, summary, body, IsOpen(shown) ? shown : 0).ConfigureAwait(false) ?? shown;
        }
        catch (OperationCanceledException)
        {
            // Disposed.
        }
        catch (DBusConnectionException e)
        {
            if (!_stop.IsCancellationRequested)
                _log.Warning("Desktop notifications: the session bus connection was lost ({Reason:l}); alerts stay in the window", e.Message);
        }
        finally
        {
            _unavailable = true;
            connection.Dispose();
        }
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        if (string.IsNullOrEmpty(_address))
        {
            _log.Info("Desktop notifications: there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set); alerts stay in the window");
            return null;
        }

        var connection = new DBusConnection(_address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            // No sender in the match: a server that starts after us still reaches us. Each signal is
            // checked against the connection that handed out the notification's id instead.
            await connection.WatchSignalAsync(
                null, ObjectPath, Interface, "ActionInvoked",
                static (message, _) => ReadActionInvoked(message),
                (Notification<(string Sender, uint Id, string Action)> signal) => OnActionInvoked(signal),
                ObserverFlags.EmitOnReaderFailed, emitOnCapturedContext: false, state: null).ConfigureAwait(false);
            await connection.WatchSignalAsync(
                null, ObjectPath, Interface, "NotificationClosed",
                static (message, _) => (message.SenderAsString ?? string.Empty, message.GetBodyReader().ReadUInt32()),
                (Notification<(string Sender, uint Id)> signal) => OnNotificationClosed(signal),
                ObserverFlags.EmitOnReaderFailed, emitOnCapturedContext: false, state: null).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or ArgumentException or NotSupportedException)
        {
            connection.Dispose();
            _log.Warning("Desktop notifications: the session bus cannot be reached ({Reason:l}); alerts stay in the window", e.Message);
            return null;
        }

        Volatile.Write(ref _connection, connection);
        // Disposed meanwhile: the connection made after the check would otherwise stay open.
        if (_stop.IsCancellationRequested)
        {
            connection.Dispose();
            return null;
        }

        return connection;
    }

    /// The new notification's id, or null when the service did not take it (logged once until a
    /// notification goes through again, so a desktop without a notification service costs one line).
    private async Task<uint?> SendAsync(DBusConnection connection, string summary, string body, uint replaces)
    {
        try
        {
            // A server that reads the body as markup gets it escaped, so text from data files (an
            // item's name) is shown as written; a plain-text server would show the escapes.
            if (await BodyIsMarkupAsync(connection).ConfigureAwait(false))
                body = EscapeMarkup(body);
            var (server, id) = await connection.CallMethodAsync(
                CreateNotify(connection, summary, body, replaces),
                static (message, _) => (message.SenderAsString ?? string.Empty, message.GetBodyReader().ReadUInt32()),
                null).ConfigureAwait(false);
            _callFailed = false;
            Track(server, id, replaces);
            return id;
        }
        catch (DBusErrorReplyException e)
        {
            ReportCallFailure($"the notification service refused the alert ({e.ErrorName}: {e.ErrorMessage})");
            return null;
        }
        catch (DBusMessageException e)
        {
            // An answer that is not a notification id: the next alert tries afresh.
            ReportCallFailure($"the notification service's answer could not be read ({e.Message})");
            return null;
        }
    }

    private void ReportCallFailure(string reason)
    {
        if (!_callFailed)
            _log.Warning("Desktop notifications: {Reason:l}", reason);
        _callFailed = true;
    }

    /// Asked before every notification (they are rare) so a server that replaced another is
    /// never misread; when the server does not say, the body is taken for markup, the safe side.
    private static async Task<bool> BodyIsMarkupAsync(DBusConnection connection)
    {
        MessageBuffer request;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "GetCapabilities", null, MessageFlags.None);
            request = writer.CreateMessage();
        }

        try
        {
            var capabilities = await connection.CallMethodAsync(request, static (message, _) => message.GetBodyReader().ReadArrayOfString(), null).ConfigureAwait(false);
            return capabilities.Contains("body-markup", StringComparer.Ordinal);
        }
        catch (DBusMessageException)
        {
            return true;
        }
    }

    /// The body as markup that shows <paramref name="text"/> literally.
    public static string EscapeMarkup(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Replace("&", "&amp;", StringComparison.Ordinal)
            .Replace("<", "&lt;", StringComparison.Ordinal)
            .Replace(">", "&gt;", StringComparison.Ordinal);
    }

    private static MessageBuffer CreateNotify(DBusConnection connection, string summary, string body, uint replaces)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(AppName);
        writer.WriteUInt32(replaces);
        writer.WriteString(string.Empty);
        writer.WriteString(summary);
        writer.WriteString(body);
        writer.WriteArray(new[] { DefaultAction, DefaultActionLabel });
        // Lets a server group the notifications by app, and find an icon where one is installed.
        writer.WriteDictionary(new Dictionary<string, VariantValue> { ["desktop-entry"] = VariantValue.String("baraholka") });
        // -1: the server's own display time.
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private static (string Sender, uint Id, string Action) ReadActionInvoked(Message message)
    {
        var reader = message.GetBodyReader();
        var id = reader.ReadUInt32();
        return (message.SenderAsString ?? string.Empty, id, reader.ReadString());
    }

    private void OnActionInvoked(Notification<(string Sender, uint Id, string Action)> signal)
    {
        if (!signal.HasValue)
        {
            ReportSignalFailure(signal);
            return;
        }

        // Every application's clicks pass on the bus: only those on our notifications, from the
        // service that showed them, bring the app forward.
        var (sender, id, action) = signal.Value;
        if (!string.Equals(action, DefaultAction, StringComparison.Ordinal) || !IsOpen(sender, id))
            return;
        _mainThread.Post(static state => ((DesktopNotifications)state!).OnActivated?.Invoke(), this);
    }

    private void OnNotificationClosed(Notification<(string Sender, uint Id)> signal)
    {
        if (!signal.HasValue)
        {
            ReportSignalFailure(signal);
            return;
        }

        var (sender, id) = signal.Value;
        lock (_idsLock)
        {
            if (string.Equals(sender, _server, StringComparison.Ordinal))
                _open.Remove(id);
        }
    }

    private void ReportSignalFailure<T>(Notification<T> signal)
    {
        // The watch ends with the connection; only a signal that could not be read is worth a line.
        if (signal.Type == NotificationType.ReaderFailed && !_stop.IsCancellationRequested)
            _log.Warning("Desktop notifications: a signal from the notification service could not be read ({Reason:l})", signal.CompletionReason?.Message ?? "");
    }

    private bool IsOpen(uint id) => IsOpen(_server, id);

    private bool IsOpen(string? sender, uint id)
    {
        if (id == 0)
            return false;
        lock (_idsLock)
            return string.Equals(sender, _server, StringComparison.Ordinal) && _open.Contains(id);
    }

    private void Track(string server, uint id, uint replaced)
    {
        lock (_idsLock)
        {
            // Another service took the name over: the ids of the old one mean nothing now.
            if (!string.Equals(server, _server, StringComparison.Ordinal))
            {
                _server = server;
                _open.Clear();
            }

            // A server may answer a replacement with a new id; the old one is gone either way.
            if (replaced != id)
                _open.Remove(replaced);
            if (!_open.Contains(id))
                _open.Add(id);
            if (_open.Count > TrackedLimit)
                _open.RemoveAt(0);
        }
    }
}
