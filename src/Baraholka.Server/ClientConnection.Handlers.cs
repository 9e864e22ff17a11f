using System.Collections.Frozen;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.Server;

internal sealed partial class ClientConnection
{
    /// What serves each message the server knows, and whether it needs a login first. Shared by
    /// every connection: the handlers are told which connection the message came on.
    private static readonly FrozenDictionary<ClientPacketId, MessageRoute> _routes = new Dictionary<ClientPacketId, MessageRoute>
    {
        [ClientPacketId.Login] = new(NeedsLogin: false, static (ClientConnection c, ref MessageReader p) => c.HandleLogin(p.ReadString())),
        [ClientPacketId.RequestPacket] = new(NeedsLogin: false, static (ClientConnection c, ref MessageReader p) =>
        {
            c.Acknowledge(p.ReadInt());
            return default;
        }),
        [ClientPacketId.GetListHideItems] = new(NeedsLogin: true, static (ClientConnection c, ref MessageReader p) =>
        {
            c.NameRegion(ref p);
            c.Send(ServerPacketId.ListItemHideAuction, c._server.HiddenItems.JsonOf(c.Region));
            return default;
        }),
        [ClientPacketId.UpdateStateItemAuction] = new(NeedsLogin: true, static (ClientConnection c, ref MessageReader p) =>
        {
            var kind = p.ReadInt();
            var itemId = p.ReadString();
            c.NameRegion(ref p);
            return new ValueTask(c.HandleUpdateStateItemAuctionAsync(kind, itemId));
        }),
        [ClientPacketId.AccountConnect] = new(NeedsLogin: true, static (ClientConnection c, ref MessageReader p) =>
            new ValueTask(c.HandleAccountConnectAsync(p.ReadString()))),
        [ClientPacketId.ResumeAccount] = new(NeedsLogin: true, static (ClientConnection c, ref MessageReader p) =>
            new ValueTask(c.HandleResumeAccountAsync(p.ReadString()))),
        [ClientPacketId.SendMessageChat] = new(NeedsLogin: true, static (ClientConnection c, ref MessageReader p) =>
        {
            // The author the client names is read past and never used: a line is always the bound account's.
            _ = p.ReadString();
            c.HandleChatLine(p.ReadString());
            return default;
        }),
        [ClientPacketId.GetCountOnline] = new(NeedsLogin: true, static (ClientConnection c, ref MessageReader _) =>
        {
            c.Send(ServerPacketId.CountUsers, ProtocolJson.Serialize(new ChatOnlineData { Online = c._server.OnlineCount }));
            return default;
        }),
        [ClientPacketId.GetProfileData] = new(NeedsLogin: true, static (ClientConnection c, ref MessageReader p) =>
        {
            // The login the client names is read past: whose rating counts is the bound account's.
            _ = p.ReadString();
            var name = p.ReadString();
            c.NameRegion(ref p);
            return new ValueTask(c.HandleGetProfileDataAsync(name));
        }),
        [ClientPacketId.SendRatingProfile] = new(NeedsLogin: true, static (ClientConnection c, ref MessageReader p) =>
        {
            // The rater the client names is read past and never used: nobody can rate as someone else.
            _ = p.ReadString();
            var name = p.ReadString();
            var rating = p.ReadInt();
            c.NameRegion(ref p);
            return new ValueTask(c.HandleRatingAsync(name, rating));
        }),
        // Guests may subscribe: the deals are the same for everyone.
        [ClientPacketId.SubscribeDeals] = new(NeedsLogin: true, static (ClientConnection c, ref MessageReader p) =>
        {
            c._server.Market.OnSubscribe(c, p.ReadString());
            return default;
        }),
        // Guests may ask too: the market's medians are the same for everyone.
        [ClientPacketId.GetMedians] = new(NeedsLogin: true, static (ClientConnection c, ref MessageReader p) =>
            new ValueTask(c.HandleGetMediansAsync(p.ReadString()))),
    }.ToFrozenDictionary();

    /// Serves one message on behalf of a connection: it reads its fields from the payload before it
    /// returns (the bytes are the receive buffer's), and may then go on asynchronously.
    private delegate ValueTask MessageHandler(ClientConnection connection, ref MessageReader payload);

    /// Dispatches one whole message (its id and payload).
    private ValueTask HandleAsync(ReadOnlySpan<byte> frame)
    {
        var now = _options.Clock.GetTimestamp();
        Volatile.Write(ref _lastActivity, now);
        var payload = new MessageReader(frame);
        var id = payload.ReadInt();

        // Only what the client asks for counts against the per-second limit. An acknowledgement
        // answers a message of the server's (the app sends one for each, a full chat history at
        // login included), so it is bounded by what was sent instead (see Acknowledge).
        if (id != (int)ClientPacketId.RequestPacket && !TakeRateToken(now))
        {
            Close($"more than {_options.MaxMessagesPerSecond} messages in a second");
            return default;
        }

        if (!_routes.TryGetValue((ClientPacketId)id, out var route))
        {
            if (_server.MessageRefusals.UnknownId.ShouldLog(out var suppressed))
            {
                _log.Warning("Connection {ConnectionId}: unknown message id {MessageId}; ignored ({Suppressed} more since the last line)", Id, id, suppressed);
            }

            return default;
        }

        // The one login guard: a message that needs one is dropped, with a line, before its handler runs.
        if (route.NeedsLogin && !IsLoggedIn)
        {
            if (_server.MessageRefusals.BeforeLogin.ShouldLog(out var suppressed))
            {
                _log.Warning(
                    "Connection {ConnectionId}: message {MessageId} ({MessageName}) before a login; ignored ({Suppressed} more since the last line)",
                    Id, id, (ClientPacketId)id, suppressed);
            }

            return default;
        }

        try
        {
            return route.Handle(this, ref payload);
        }
        catch (Exception e) when (e is PacketReadException or ArgumentOutOfRangeException)
        {
            // A payload that does not hold what its id promises changes nothing; the connection goes on.
            if (_server.MessageRefusals.Malformed.ShouldLog(out var suppressed))
            {
                _log.Warning(
                    "Connection {ConnectionId}: message {MessageId} has a malformed payload ({Error}); ignored ({Suppressed} more since the last line)",
                    Id, id, e.Message, suppressed);
            }

            return default;
        }
    }

    /// Reads the region a message may end with and makes it the connection's. Clients from before
    /// regions send none, and that means the default region; a name that is no region makes the
    /// whole message unreadable, since serving it from another region's data would show that
    /// region's list or figures as this one's.
    private void NameRegion(ref MessageReader payload)
    {
        var named = payload.ReadString();
        var region = GameRegion.Normalize(named) ?? throw new PacketReadException("region");
        Volatile.Write(ref _region, region);
    }

    /// One entry of the dispatch table.
    private readonly record struct MessageRoute(bool NeedsLogin, MessageHandler Handle);

    private ValueTask HandleLogin(string key)
    {
        var type = _server.Keys.Identify(key);
        if (type != UserType.NotLogin)
        {
            // The change, the answer and the history go out under the chat room's lock, so no line
            // or count can reach the client before its login answer, and none is missed or doubled.
            _server.Chat.Admit(this, type, static (c, t) => c.LogIn(t));
            return default;
        }

        UserType before;
        lock (_lock)
        {
            if (IsClosed)
            {
                return default;
            }

            before = _userType;
            _userType = type;
        }

        var online = _server.OnLoginChanged(this, before, type);
        return AnswerFailedLoginAsync(LoginAnswer(type, online));
    }

    /// A key that matched: the connection becomes <paramref name="type"/> and is answered; true
    /// when it was not logged in before (it then gets the chat history).
    private bool LogIn(UserType type)
    {
        UserType before;
        lock (_lock)
        {
            if (IsClosed)
            {
                return false;
            }

            before = _userType;
            _userType = type;
        }

        var online = _server.OnLoginChanged(this, before, type);
        _server.LoginThrottle.OnSuccess(RemoteAddress);
        _log.Info("Connection {ConnectionId}: logged in as {UserType}", Id, type);
        Send(ServerPacketId.LoginRequest, LoginAnswer(type, online));
        return before == UserType.NotLogin;
    }

    private static string LoginAnswer(UserType type, int online) => ProtocolJson.Serialize(new RequestLoginData
    {
        UserType = type,
        RequestLogin = type == UserType.NotLogin ? TypeRequestLogin.Fail : TypeRequestLogin.Complete,
        Online = online,
    });

    /// A wrong key: answered at once or after the address's wait, and the connection is closed once
    /// it has had its share of tries. The wait holds up only this connection's messages.
    private async ValueTask AnswerFailedLoginAsync(string reply)
    {
        var failure = _server.LoginThrottle.OnFailure(RemoteAddress);
        // The key itself is never logged: only where it came from and how often.
        if (failure.Log)
        {
            _log.Warning(
                "Login refused from {Address}: the key matches no guest or administrator key ({Failures} failures from there since the last such line, {InARow} in a row; the answer waits {Delay} ms)",
                RemoteAddress, failure.SinceLastLine, failure.InARow, failure.Delay.TotalMilliseconds);
        }

        if (failure.Delay > TimeSpan.Zero)
        {
            await Task.Delay(failure.Delay, _options.Clock, _closing.Token).ConfigureAwait(false);
        }

        Send(ServerPacketId.LoginRequest, reply);
        if (++_failedLogins >= _options.MaxFailedLoginsPerConnection)
        {
            CloseAfterSending($"{_failedLogins} failed logins");
        }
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
        bool changed;
        try
        {
            changed = await _server.HiddenItems.ApplyAsync(edit, Region, itemId, _closing.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            // The edit has no answer to fail with; the list stays as the store has it, so no list
            // reply shows an edit that was not kept.
            _log.Error("Connection {ConnectionId}: hidden-list {Edit} of {ItemId} not applied: the store failed ({Error})", Id, edit, itemId, e.Message);
            return;
        }

        _log.Info(
            "Connection {ConnectionId}: hidden-list {Edit} of {ItemId} in {Region:l} {Outcome}",
            Id, edit, itemId, Region, changed ? "applied" : "changed nothing");
        if (changed)
        {
            _server.OnHiddenListChanged(this);
        }
    }

    /// A store that could not do what was asked (a shared database out of reach, a full disk):
    /// the message is dropped with a line, and the connection goes on. Only the connection's own
    /// closing is not one.
    private bool IsStoreFailure(Exception e) =>
        !(e is OperationCanceledException && _closing.IsCancellationRequested);
}
