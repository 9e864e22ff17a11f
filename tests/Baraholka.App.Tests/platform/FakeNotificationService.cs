/*
 * Plays the desktop's notification server on a test bus, so a test can see what the app sends and
 * act as the user. StartAsync connects, registers the handler and claims the service name. Calls
 * then arrive at HandleMethodAsync, which answers them and puts each Notify into a channel that
 * NextAsync empties in order of arrival. The Emit methods send signals back over the same
 * connection, and disposing the service closes it.
 */
using System.Threading.Channels;
using Baraholka.App.Platform;
using Tmds.DBus.Protocol;

namespace Baraholka.App.Tests.Platform;

/// A notification server on a test bus: owns org.freedesktop.Notifications, answers Notify with
/// a fresh id (or the replaced one) and records what it was asked to show; the test makes it
/// emit the signals a real server sends when the user clicks or closes a notification.
public sealed class FakeNotificationService : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection _connection;
    /// <summary>
    /// Unbounded, so the handler can write without waiting, and a notification that comes before
    /// the test asks for it is kept.
    /// </summary>
    private readonly Channel<ReceivedNotification> _received = Channel.CreateUnbounded<ReceivedNotification>();
    /// <summary>
    /// Raised before use, so the first id is 1; zero is left to mean "replaces nothing".
    /// </summary>
    private uint _lastId;

    private FakeNotificationService(DBusConnection connection) => _connection = connection;

    public string Path => DesktopNotifications.ObjectPath;

    public bool HandlesChildPaths => false;

    /// What GetCapabilities answers; "body-markup" makes the client escape the body.
    public string[] Capabilities { get; set; } = ["actions", "body"];

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The connection goes to the service, which disposes it; a failed start disposes it here.")]
    public static async Task<FakeNotificationService> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            var service = new FakeNotificationService(connection);
            // The handler is in place before the name is claimed, so a client that finds the name
            // also finds something to answer it.
            connection.AddMethodHandler(service);
            await connection.RequestNameAsync(DesktopNotifications.Service, RequestNameOptions.Default).ConfigureAwait(false);
            return service;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// The next notification the service is asked to show.
    public async Task<ReceivedNotification> NextAsync()
    {
        // A notification that does not come ends the wait with a cancellation after 20 seconds
        // instead of hanging the test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        return await _received.Reader.ReadAsync(timeout.Token).ConfigureAwait(false);
    }

    /// <summary>
    /// The id is not compared with those handed out, which lets a test send a click on some other
    /// application's notification. The values must be written in the order of the signature "us":
    /// an unsigned number, then a string.
    /// </summary>
    public void EmitActionInvoked(uint id, string action)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteSignalHeader(null, DesktopNotifications.ObjectPath, DesktopNotifications.Interface, "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString(action);
        _connection.TrySendMessage(writer.CreateMessage());
    }

    public void EmitClosed(uint id)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteSignalHeader(null, DesktopNotifications.ObjectPath, DesktopNotifications.Interface, "NotificationClosed", "uu");
        writer.WriteUInt32(id);
        // 2: dismissed by the user.
        writer.WriteUInt32(2);
        _connection.TrySendMessage(writer.CreateMessage());
    }

    /// <summary>
    /// Sorts calls by interface, then by member. Whatever it does not know gets an error reply, so
    /// the caller is not left waiting for an answer.
    /// </summary>
    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (!string.Equals(request.InterfaceAsString, DesktopNotifications.Interface, StringComparison.Ordinal))
        {
            context.ReplyUnknownMethodError();
            return default;
        }

        if (string.Equals(request.MemberAsString, "GetCapabilities", StringComparison.Ordinal))
        {
            using var capabilities = context.CreateReplyWriter("as");
            // Read anew for each call, so a test can change the property between two
            // notifications.
            capabilities.WriteArray(Capabilities);
            context.Reply(capabilities.CreateMessage());
            return default;
        }

        if (!string.Equals(request.MemberAsString, "Notify", StringComparison.Ordinal))
        {
            context.ReplyUnknownMethodError();
            return default;
        }

        // Arguments have to be read in the order they were sent; the discarded string before the
        // summary is read just to move past it.
        var reader = request.GetBodyReader();
        var appName = reader.ReadString();
        var replaces = reader.ReadUInt32();
        _ = reader.ReadString();
        var summary = reader.ReadString();
        var body = reader.ReadString();
        var actions = reader.ReadArrayOfString();
        _ = reader.ReadDictionaryOfStringToVariantValue();
        _ = reader.ReadInt32();
        // A first call with replaces 0 gets id 1; a following call with replaces 1 gets 1 again
        // and leaves the counter alone.
        var id = replaces != 0 ? replaces : ++_lastId;
        // Recorded before the reply goes out, so a test may hold the notification a moment before
        // the client knows its id.
        _received.Writer.TryWrite(new ReceivedNotification(id, replaces, appName, summary, body, actions));
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(id);
        context.Reply(writer.CreateMessage());
        return default;
    }

    public void Dispose() => _connection.Dispose();
}
