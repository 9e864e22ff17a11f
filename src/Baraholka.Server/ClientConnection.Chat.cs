using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.Server;

internal sealed partial class ClientConnection
{
    private BoundAccount? _account;
    private ConnectWindow _accountConnects;

    /// The game account linked on this connection, or null until a code exchange succeeds.
    public BoundAccount? Account
    {
        get
        {
            lock (_lock)
            {
                return _account;
            }
        }
    }

    /// Exchanges the code at the publisher and binds the account it names. The exchange holds up
    /// only this connection's later messages, so a chat line sent right behind the code is
    /// already the account's. A failure is logged and answered with nothing: the client keeps
    /// waiting, as after any connect that is not answered, and the connection goes on.
    private async Task HandleAccountConnectAsync(string code)
    {
        if (!TakeAccountConnect())
        {
            return;
        }

        var exchange = await _server.OAuth.ExchangeAsync(code, _closing.Token).ConfigureAwait(false);
        if (exchange.Account is not { } account)
        {
            _log.Warning("Connection {ConnectionId}: account connect failed: {Reason}; not answered", Id, exchange.Failure);
            return;
        }

        if (!Bind(account))
        {
            return;
        }

        _log.Info("Connection {ConnectionId}: linked to account {Login:l} ({Status})", Id, account.Login, account.Status);
        SendAccount(account, await IssueResumeTicketAsync(account).ConfigureAwait(false));
    }

    /// Counts the connect against this connection's and its address's share of the minute; a
    /// connect past either is dropped with a line (at most one a second for each) and no answer.
    private bool TakeAccountConnect()
    {
        var limit = _server.AccountConnects;
        var refusal = limit.TryTake(ref _accountConnects, RemoteAddress);
        if (refusal == ConnectRefusal.None)
        {
            return true;
        }

        var log = refusal == ConnectRefusal.Connection ? limit.ConnectionRefusals : limit.AddressRefusals;
        if (log.ShouldLog(out var suppressed))
        {
            _log.Warning(
                "Connection {ConnectionId}: account connect refused, {Limit} a minute already taken from this {Scope} ({Address}); not answered ({Suppressed} more since the last line)",
                Id, limit.PerMinute, refusal == ConnectRefusal.Connection ? "connection" : "address", RemoteAddress, suppressed);
        }

        return false;
    }

    /// A chat line: spoken as the bound account whatever author the client named, cleaned, cut and
    /// broadcast. What cannot be broadcast is dropped with a line in the log (at most one a
    /// second for each reason); the connection goes on either way.
    private void HandleChatLine(string text)
    {
        if (Account is not { } account)
        {
            if (_server.ChatRefusals.NoAccount.ShouldLog(out var suppressed))
            {
                _log.Warning("Connection {ConnectionId}: chat line from a connection with no linked account; dropped ({Suppressed} more since the last line)", Id, suppressed);
            }

            return;
        }

        var line = ChatText.Clean(text, _options.MaxChatLineLength);
        if (line.Length == 0)
        {
            if (_server.ChatRefusals.Empty.ShouldLog(out var suppressed))
            {
                _log.Warning("Connection {ConnectionId}: empty chat line from {Login:l} refused ({Suppressed} more since the last line)", Id, account.Login, suppressed);
            }

            return;
        }

        if (!_server.Chat.Post(account, line, out var reached))
        {
            if (_server.ChatRefusals.TooSoon.ShouldLog(out var suppressed))
            {
                _log.Warning(
                    "Connection {ConnectionId}: chat line from {Login:l} dropped, less than {Interval} s after the account's last one ({Suppressed} more since the last line)",
                    Id, account.Login, _options.ChatLineInterval.TotalSeconds, suppressed);
            }

            return;
        }

        // Four values take the boxing overload: asked first, so a chat line costs nothing here
        // while debug lines are off.
        if (_log.IsEnabled(LogLevel.Debug))
        {
            _log.Debug("Connection {ConnectionId}: chat line from {Login:l} ({Length} characters) sent to {Reached} connections", Id, account.Login, line.Length, reached);
        }
    }
}
