using System.Collections.Frozen;
using Baraholka.Engine.Scene;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.App.Server;

public sealed partial class ConnectLocalServer
{
    // Ids already reported as unhandled or as belonging to a view not built yet: the server pushes
    // some of them every second, and one line each says all there is to say.
    private readonly HashSet<int> _reportedIds = [];

    /// Dispatch of one whole server message on the main thread: a message with a handler is first
    /// acknowledged, then handled; one without is dropped unacknowledged. A handler's failure
    /// passes on to the queue, which logs it with the message id.
    internal void HandlePacket(byte[] packetByte)
    {
        using var packet = new Packet(packetByte);
        var id = packet.ReadInt();
        if (!Enum.IsDefined((ServerPacketId)id))
        {
            if (_reportedIds.Add(id))
            {
                Log.Warning("The companion server sent message {Id}, which this app does not know; dropped", id);
            }

            return;
        }

        HandleConnectionPacket(packet);
        var known = (ServerPacketId)id;
        if (_packetHandlers is not null && _packetHandlers.TryGetValue(known, out var entry) && entry.Owner is not { IsDestroyed: true })
            entry.Handler(packet);
        else
            ReportNotBuilt(known);
    }

    /// The hidden-items list (message 1).
    public void HandleRequestItems(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var data = ProtocolJson.Parse<HideItem>(packet.ReadString());
        // A JSON null for the list is no list at all, not an empty one to load.
        if (data?.Items is null)
        {
            Log.Warning("The companion server's hidden-items list gives no readable record; ignored");
            return;
        }

        // The server sends the whole list each time (after a login, after an edit), so it
        // replaces what a connection before this one left.
        _hideItems.ClearData();
        _hideItems.LoadData(data);
    }

    /// Message 4: the online count, kept on the connection and shown in the chat.
    private void HandleCountUsers(Packet packet)
    {
        var data = ProtocolJson.Parse<ChatOnlineData>(packet.ReadString());
        if (data is null)
        {
            Log.Warning("The companion server's online count gives no readable record; ignored");
            return;
        }

        SetCountUsers(data.Online);
    }

    /// The login answer (message 0): keeps the user type and the online count, then hands the
    /// answer to whoever listens for it (start-up first, then the key login window).
    private void HandleLoginAnswer(Packet packet)
    {
        var data = ProtocolJson.Parse<RequestLoginData>(packet.ReadString());
        // An answer with values outside the protocol is as unreadable as one that is not JSON:
        // acting on it would store a user type nothing else understands.
        if (data is null || !Enum.IsDefined(data.UserType) || !Enum.IsDefined(data.RequestLogin))
        {
            Log.Warning("The companion server's login answer gives no readable record; ignored");
            return;
        }

        CurrentUserType = data.UserType;
        _loggedIn = data.RequestLogin == TypeRequestLogin.Complete;
        SetCountUsers(data.Online);
        OnRequestLogin?.Invoke(data.RequestLogin);
    }

    /// The link's own messages, then the table frozen with the features' handlers in it.
    private void InitHandlers()
    {
        _registered[ServerPacketId.LoginRequest] = new(HandleLoginAnswer, null);
        _registered[ServerPacketId.ListItemHideAuction] = new(HandleRequestItems, null);
        _registered[ServerPacketId.CountUsers] = new(HandleCountUsers, null);
        _packetHandlers = _registered.ToFrozenDictionary();
    }

    /// Gives the handler of one server message. A feature registers its messages when it is
    /// built, before the link wakes; the table is fixed from then on. A handler whose owner has
    /// been destroyed is not called: its messages are acknowledged and set aside.
    public void Register(ServerPacketId id, PacketHandler handler, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (_packetHandlers is not null)
            throw new InvalidOperationException($"The handler of server message {id} comes after the link started; register it while the feature is built.");
        if (!Enum.IsDefined(id) || id is ServerPacketId.LoginRequest or ServerPacketId.ListItemHideAuction or ServerPacketId.CountUsers)
            throw new ArgumentOutOfRangeException(nameof(id), id, "Not a server message a feature handles.");
        if (!_registered.TryAdd(id, new(handler, owner)))
            throw new InvalidOperationException($"Server message {id} has a handler already.");
    }

    // Until their views exist these messages are acknowledged and otherwise set aside.
    private void ReportNotBuilt(ServerPacketId id)
    {
        if (_reportedIds.Add((int)id))
        {
            Log.Info("Companion server message {Id} received; the view that takes it is not built, so it is set aside", id);
        }
    }

    private readonly record struct Registration(PacketHandler Handler, Component? Owner);
}
