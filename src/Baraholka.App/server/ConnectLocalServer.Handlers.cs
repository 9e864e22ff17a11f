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
        if (!_packetHandlers.TryGetValue(id, out var handler))
        {
            if (_reportedIds.Add(id))
            {
                Log.Warning($"The companion server sent message {id}, which this app does not know; dropped");
            }

            return;
        }

        HandleConnectionPacket(packet);
        handler(packet);
    }

    /// The hidden-items list (message 1).
    public void HandleRequestItems(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var data = ProtocolJson.Parse<HideItem>(packet.ReadString());
        if (data is null)
        {
            Log.Warning("The companion server's hidden-items list gives no readable record; ignored");
            return;
        }

        _hideItems.LoadData(data);
    }

    /// Message 4: the online count, kept here until the chat shows it.
    private void HandleCountUsers(Packet packet)
    {
        var data = ProtocolJson.Parse<ChatOnlineData>(packet.ReadString());
        if (data is null)
        {
            Log.Warning("The companion server's online count gives no readable record; ignored");
            return;
        }

        CountUsers = data.Online;
        ReportNotBuilt(ServerPacketId.CountUsers, "the chat is not built yet; the count is kept on the connection");
    }

    private void InitHandlers()
    {
        _packetHandlers.Clear();
        _packetHandlers[(int)ServerPacketId.LoginRequest] = ClientHandle.Connected;
        _packetHandlers[(int)ServerPacketId.ListItemHideAuction] = HandleRequestItems;
        _packetHandlers[(int)ServerPacketId.MessageChat] = _ => ReportNotBuilt(ServerPacketId.MessageChat, "the chat is not built yet, so it is set aside");
        _packetHandlers[(int)ServerPacketId.CompleteLogin] = _ => ReportNotBuilt(ServerPacketId.CompleteLogin, "the account login is not built yet, so it is set aside");
        _packetHandlers[(int)ServerPacketId.CountUsers] = HandleCountUsers;
        _packetHandlers[(int)ServerPacketId.ProfileData] = _ => ReportNotBuilt(ServerPacketId.ProfileData, "the profile lookup is not built yet, so it is set aside");
    }

    // Until their views exist these messages are acknowledged and otherwise set aside.
    private void ReportNotBuilt(ServerPacketId id, string what)
    {
        if (_reportedIds.Add((int)id))
        {
            Log.Info($"Companion server message {id} received; {what}");
        }
    }
}
