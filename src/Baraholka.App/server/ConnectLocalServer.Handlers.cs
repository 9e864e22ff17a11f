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
        // A JSON null for the list is no list at all, not an empty one to load.
        if (data?.Items is null)
        {
            Log.Warning("The companion server's hidden-items list gives no readable record; ignored");
            return;
        }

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

    /// Message 2: a chat line, for the chat when it is built.
    private void HandleMessageChat(Packet packet)
    {
        if (_chatManager is { IsDestroyed: false } chat)
            chat.RequestMessage(packet);
        else
            ReportNotBuilt(ServerPacketId.MessageChat, "the chat is not built, so it is set aside");
    }

    /// Message 3: the linked account, for the account login when it is built.
    private void HandleCompleteLogin(Packet packet)
    {
        if (_accountController is { IsDestroyed: false } account)
            account.LoadAccount(packet);
        else
            ReportNotBuilt(ServerPacketId.CompleteLogin, "the account login is not built, so it is set aside");
    }

    /// Message 5: a profile's rating data, for the profiles page when it is built.
    private void HandleProfileData(Packet packet)
    {
        if (_profileManager is { IsDestroyed: false } profiles)
            profiles.OnLoadedServerProfileData(packet);
        else
            ReportNotBuilt(ServerPacketId.ProfileData, "the profiles page is not built, so it is set aside");
    }

    private void InitHandlers()
    {
        _packetHandlers.Clear();
        _packetHandlers[(int)ServerPacketId.LoginRequest] = ClientHandle.Connected;
        _packetHandlers[(int)ServerPacketId.ListItemHideAuction] = HandleRequestItems;
        _packetHandlers[(int)ServerPacketId.MessageChat] = HandleMessageChat;
        _packetHandlers[(int)ServerPacketId.CompleteLogin] = HandleCompleteLogin;
        _packetHandlers[(int)ServerPacketId.CountUsers] = HandleCountUsers;
        _packetHandlers[(int)ServerPacketId.ProfileData] = HandleProfileData;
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
