using System.Security.Cryptography;
using System.Text;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.Server;

internal sealed partial class ClientConnection
{
    /// How long a resume ticket binds its account again. An app keeps its ticket in memory only,
    /// so this bounds one long session of the app, not a stored login.
    internal static readonly TimeSpan ResumeTicketLifetime = TimeSpan.FromDays(7);

    /// A fresh ticket for the account just bound, kept in the store by its hash so that any node,
    /// and this one after a restart, can bind the account again for a client that lost its link.
    /// Null when the store cannot keep it: the link still works, it only cannot be resumed.
    private async Task<string?> IssueResumeTicketAsync(BoundAccount account)
    {
        var ticket = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
        try
        {
            await _server.Store.SaveAccountSessionAsync(TicketHash(ticket), account, _options.Clock.GetUtcNow() + ResumeTicketLifetime, _closing.Token)
                .ConfigureAwait(false);
            return ticket;
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            _log.Error("Connection {ConnectionId}: the account's resume ticket could not be stored ({Error}); it is linked without one", Id, e.Message);
            return null;
        }
    }

    /// A client whose link came back binds its account again with the ticket it was given. A
    /// ticket that names nothing is answered with a guest record, so the client knows to ask the
    /// user to link again instead of waiting; the ticket itself is never logged.
    /// Not counted against the account connects: those guard the publisher's token endpoint,
    /// which a resume never reaches, and after a restart every linked user behind one address
    /// (a balancer without the PROXY header, a shared NAT) resumes at once. A ticket is 256
    /// random bits, so the per-second request limit is bound enough on guessing.
    private async Task HandleResumeAccountAsync(string ticket)
    {
        BoundAccount? account;
        try
        {
            account = ticket.Length is > 0 and <= 128
                ? await _server.Store.FindAccountSessionAsync(TicketHash(ticket), _options.Clock.GetUtcNow(), _closing.Token).ConfigureAwait(false)
                : null;
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            _log.Error("Connection {ConnectionId}: an account resume could not be served: the store failed ({Error}); not answered", Id, e.Message);
            return;
        }

        if (account is null)
        {
            _log.Warning("Connection {ConnectionId}: account resume with a ticket that names no account; answered as a guest", Id);
            Send(ServerPacketId.CompleteLogin, ProtocolJson.Serialize(new LocalAccount { AccountType = AccountType.NotLogin }));
            return;
        }

        if (Bind(account))
        {
            _log.Info("Connection {ConnectionId}: account {Login:l} bound again from a resume ticket", Id, account.Login);
            SendAccount(account, ticket);
        }
    }

    /// Binds the account to this connection unless it is closing; false when it was.
    private bool Bind(BoundAccount account)
    {
        lock (_lock)
        {
            if (IsClosed)
            {
                return false;
            }

            _account = account;
            return true;
        }
    }

    private void SendAccount(BoundAccount account, string? ticket) =>
        Send(ServerPacketId.CompleteLogin, ProtocolJson.Serialize(new LocalAccount
        {
            Login = account.Login,
            Status = account.Status,
            AccountType = AccountType.LoginAccount,
            Resume = ticket,
        }));

    private static string TicketHash(string ticket) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));
}
