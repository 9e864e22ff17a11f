using Baraholka.Protocol;

namespace Baraholka.Server;

internal sealed partial class ClientConnection
{
    private async Task HandleAsync(Packet packet)
    {
        var now = _options.Clock.GetTimestamp();
        Volatile.Write(ref _lastActivity, now);
        if (!TakeRateToken(now))
        {
            Close($"more than {_options.MaxMessagesPerSecond} messages in a second");
            return;
        }

        var id = packet.ReadInt();
        try
        {
            switch ((ClientPacketId)id)
            {
                case ClientPacketId.Login:
                    HandleLogin(packet.ReadString());
                    break;
                case ClientPacketId.RequestPacket:
                    Acknowledge(packet.ReadInt());
                    break;
                case ClientPacketId.GetListHideItems when RequireLogin(id):
                    Send(ServerPacketId.ListItemHideAuction, _server.HiddenItems.Json);
                    break;
                case ClientPacketId.UpdateStateItemAuction when RequireLogin(id):
                    await HandleUpdateStateItemAuctionAsync(packet.ReadInt(), packet.ReadString()).ConfigureAwait(false);
                    break;
                case ClientPacketId.GetListHideItems or ClientPacketId.UpdateStateItemAuction:
                    break;
                case ClientPacketId.AccountConnect or ClientPacketId.SendMessageChat or ClientPacketId.GetCountOnline
                    or ClientPacketId.GetProfileData or ClientPacketId.SendRatingProfile:
                    _log.Information(
                        "Connection {ConnectionId}: message {MessageId} ({MessageName}) is not served yet; ignored",
                        Id, id, (ClientPacketId)id);
                    break;
                default:
                    _log.Warning("Connection {ConnectionId}: unknown message id {MessageId}; ignored", Id, id);
                    break;
            }
        }
        catch (Exception e) when (e is PacketReadException or ArgumentOutOfRangeException)
        {
            // A payload that does not hold what its id promises changes nothing; the connection goes on.
            _log.Warning("Connection {ConnectionId}: message {MessageId} has a malformed payload ({Error}); ignored", Id, id, e.Message);
        }
    }

    private bool RequireLogin(int id)
    {
        if (IsLoggedIn)
        {
            return true;
        }

        _log.Warning("Connection {ConnectionId}: message {MessageId} ({MessageName}) before a login; ignored", Id, id, (ClientPacketId)id);
        return false;
    }

    private void HandleLogin(string key)
    {
        var type = _server.Keys.Identify(key);
        UserType before;
        lock (_lock)
        {
            if (IsClosed)
            {
                return;
            }

            before = _userType;
            _userType = type;
        }

        var online = _server.OnLoginChanged(before, type);
        var reply = new RequestLoginData
        {
            UserType = type,
            RequestLogin = type == UserType.NotLogin ? TypeRequestLogin.Fail : TypeRequestLogin.Complete,
            Online = online,
        };
        // The key itself is never logged: only what it made the connection.
        if (type == UserType.NotLogin)
        {
            _log.Warning("Connection {ConnectionId}: login refused, the key matches no guest or administrator key", Id);
        }
        else
        {
            _log.Information("Connection {ConnectionId}: logged in as {UserType}", Id, type);
        }

        Send(ServerPacketId.LoginRequest, ProtocolJson.Serialize(reply));
    }

    private async Task HandleUpdateStateItemAuctionAsync(int kind, string itemId)
    {
        var type = UserType;
        if (type != UserType.Admin)
        {
            _log.Warning("Connection {ConnectionId}: hidden-list edit refused, the connection is {UserType}, not Admin", Id, type);
            return;
        }

        if (kind is not ((int)TypeEditHideAuction.Add or (int)TypeEditHideAuction.Remove))
        {
            _log.Warning("Connection {ConnectionId}: hidden-list edit with unknown kind {Kind}; ignored", Id, kind);
            return;
        }

        if (!HiddenItems.IsAcceptableId(itemId))
        {
            _log.Warning("Connection {ConnectionId}: hidden-list edit with an unacceptable item id ({Length} characters); ignored", Id, itemId.Length);
            return;
        }

        var edit = (TypeEditHideAuction)kind;
        var changed = await _server.HiddenItems.ApplyAsync(edit, itemId, _closing.Token).ConfigureAwait(false);
        _log.Information(
            "Connection {ConnectionId}: hidden-list {Edit} of {ItemId} {Outcome}",
            Id, edit, itemId, changed ? "applied" : "changed nothing");
        if (changed)
        {
            _server.OnHiddenListChanged(this);
        }
    }
}
