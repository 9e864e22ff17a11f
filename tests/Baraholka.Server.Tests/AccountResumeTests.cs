using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

/// A client that lost its link binds its account again with the ticket it got when it linked,
/// on a new connection and after the server restarted on its data, without a new code.
public sealed class AccountResumeTests
{
    [Fact]
    public async Task Ticket_binds_the_account_again_after_a_restart_and_is_never_logged()
    {
        var folder = Path.Combine(Path.GetTempPath(), "baraholka-resume-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var rig = await AccountRig.StartAsync(o => o.DataFolder = folder);
            string ticket;
            await using (var first = await rig.Server.LoggedInAsync(TestServer.GuestKey))
            {
                var linked = await AccountRig.ConnectAccountAsync(first, await rig.CodeAsync("Alex"));
                ticket = Assert.IsType<string>(linked.Resume);
                Assert.True(ticket.Length >= 40, "a ticket too short to be a secret");
            }

            var before = rig.Server.Log.Lines.ToList();
            await rig.Server.DisposeAsync();
            rig.Server = await TestServer.StartAsync(o => AccountRig.Link(o, rig.TokenUrl), folder);
            var tokenRequests = rig.TokenRequests;

            await using var again = await rig.Server.LoggedInAsync(TestServer.GuestKey);
            var account = await ResumeAsync(again, ticket);
            Assert.Equal(new LocalAccount { Login = "Alex", Status = AccountStatus.Veteran, AccountType = AccountType.LoginAccount, Resume = ticket }, account);
            await again.SayAsync("снова тут", author: "someone else");
            Assert.Equal(("Alex", "снова тут", AccountStatus.Veteran), await again.ReceiveChatAsync());

            // No new exchange at the publisher, and the ticket is in no line of either run.
            Assert.Equal(tokenRequests, rig.TokenRequests);
            await rig.Server.Log.WaitForAsync("bound again from a resume ticket");
            Assert.DoesNotContain(before.Concat(rig.Server.Log.Lines), l => l.Contains(ticket, StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Resumes_from_one_address_are_not_held_to_the_account_connects_of_a_minute()
    {
        await using var rig = await AccountRig.StartAsync(o => o.AccountConnectsPerMinute = 1);
        string ticket;
        await using (var first = await rig.Server.LoggedInAsync(TestServer.GuestKey))
        {
            ticket = (await AccountRig.ConnectAccountAsync(first, await rig.CodeAsync("Alex"))).Resume!;
        }

        // The one connect of the minute is spent; a crowd behind this address still comes back.
        for (var i = 0; i < 3; i++)
        {
            await using var again = await rig.Server.LoggedInAsync(TestServer.GuestKey);
            Assert.Equal("Alex", (await ResumeAsync(again, ticket)).Login);
        }
    }

    [Theory]
    [InlineData("made-up-ticket-0123456789abcdef0123456789abcdef")]
    [InlineData("")]
    public async Task Ticket_that_names_nothing_is_answered_as_a_guest_and_binds_nothing(string ticket)
    {
        await using var rig = await AccountRig.StartAsync();
        await using var client = await rig.Server.LoggedInAsync(TestServer.GuestKey);

        var account = await ResumeAsync(client, ticket);

        Assert.Equal(AccountType.NotLogin, account.AccountType);
        Assert.Null(account.Resume);
        await rig.Server.Log.WaitForAsync("names no account; answered as a guest");
        // Still no account: a line from this connection is refused, not spoken.
        await client.SayAsync("кто я?");
        await rig.Server.Log.WaitForAsync("no linked account");
    }

    private static async Task<LocalAccount> ResumeAsync(TestClient client, string ticket)
    {
        await client.SendAsync(ClientPacketId.ResumeAccount, p => p.Write(ticket));
        var message = await client.ReceiveSkippingCountAsync();
        Assert.Equal(ServerPacketId.CompleteLogin, message.Id);
        using var payload = message.Payload;
        return ProtocolJson.Parse<LocalAccount>(payload.ReadString())!;
    }
}
