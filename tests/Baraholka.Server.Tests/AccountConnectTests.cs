using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

public sealed class AccountConnectTests
{
    [Theory]
    [InlineData("Alex", AccountStatus.Veteran)]
    [InlineData("Ivan", AccountStatus.Newbie)]
    [InlineData("Сталкер", AccountStatus.Veteran)]
    public async Task Code_from_the_publisher_links_its_account_and_is_never_logged(string login, AccountStatus status)
    {
        await using var rig = await AccountRig.StartAsync();
        await using var client = await rig.Server.LoggedInAsync(TestServer.GuestKey);
        var code = await rig.CodeAsync(login);

        var account = await AccountRig.ConnectAccountAsync(client, code);

        Assert.Equal(new LocalAccount { Login = login, Status = status, AccountType = AccountType.LoginAccount }, account with { Resume = null });
        Assert.NotNull(account.Resume);
        await rig.Server.Log.WaitForAsync($"linked to account {login}");
        Assert.DoesNotContain(rig.Server.Log.Lines, l => l.Contains(code, StringComparison.Ordinal) || l.Contains(AccountRig.ClientSecret, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("\u202EliveD", "liveD")]
    [InlineData("\u2067Stal\u202Aker\u2069", "Stalker")]
    public async Task Direction_controls_in_a_publisher_login_are_dropped_before_it_is_shown_or_logged(string published, string kept)
    {
        await using var rig = await AccountRig.StartAsync(accounts: [new Baraholka.Sandbox.Common.OAuthAccount(77, published, 1)]);
        await using var client = await rig.Server.LoggedInAsync(TestServer.GuestKey);

        var account = await AccountRig.ConnectAccountAsync(client, await rig.CodeAsync(published));
        await client.SayAsync("привет");

        Assert.Equal(kept, account.Login);
        Assert.Equal((kept, "привет", AccountStatus.Veteran), await client.ReceiveChatAsync());
        await rig.Server.Log.WaitForAsync($"linked to account {kept}");
        Assert.DoesNotContain(rig.Server.Log.Lines, l => l.Any(BidiControls.IsControl));
    }

    [Theory]
    [InlineData("wrong code", "answered 400 (invalid_grant)")]
    [InlineData("reused code", "answered 400 (invalid_grant)")]
    [InlineData("expired code", "answered 400 (invalid_grant)")]
    [InlineData("wrong secret", "answered 400 (invalid_client)")]
    [InlineData("empty code", "the code is empty")]
    [InlineData("endpoint down", "could not be reached")]
    [InlineData("no endpoint", "no OAuth token endpoint is set")]
    public async Task Failed_connect_is_logged_without_the_code_and_answered_with_nothing(string fault, string logged)
    {
        await using var rig = await AccountRig.StartAsync(o =>
        {
            // The patterns accept any options object, so the guards on fault alone decide. Faults
            // in the server's settings are made here, before it starts; the rig applies its own
            // link first, so these values win. The remaining faults are made in the code further
            // down.
            switch (o)
            {
                case var _ when fault == "wrong secret":
                    o.OAuthClientSecret = "guess";
                    break;
                case var _ when fault == "endpoint down":
                    o.OAuthTokenUrl = "http://127.0.0.1:1/oauth/token";
                    break;
                case var _ when fault == "no endpoint":
                    o.OAuthTokenUrl = "";
                    break;
            }
        });
        await using var client = await rig.Server.LoggedInAsync(TestServer.GuestKey);
        var code = await rig.CodeAsync("Alex");
        switch (fault)
        {
            case "wrong code":
                code = "0" + code;
                break;
            case "reused code":
                // Another connection spends the code first, and ConnectAccountAsync asserts that
                // this works, so the failure that follows can only come from the reuse.
                await using (var first = await rig.Server.LoggedInAsync(TestServer.GuestKey))
                {
                    await AccountRig.ConnectAccountAsync(first, code);
                }

                break;
            case "expired code":
                // Moves the sandbox's manual clock, so the code expires without any real waiting.
                rig.SandboxClock.Advance(TimeSpan.FromSeconds(61));
                break;
            case "empty code":
                code = "";
                break;
        }

        await client.SendAsync(ClientPacketId.AccountConnect, p => p.Write(code));

        await rig.Server.Log.WaitForAsync(logged);
        // Nothing came back for the connect: the next answer is the next request's, and the
        // connection has no account to chat with.
        Assert.Empty(await client.GetHiddenItemsAsync());
        await client.SayAsync("hello");
        await rig.Server.Log.WaitForAsync("no linked account");
        // Every string contains the empty string, so without the length test the "empty code" row
        // would fail on any log line.
        Assert.DoesNotContain(rig.Server.Log.Lines, l => code.Length > 0 && l.Contains(code, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Account_connects_past_five_a_minute_from_one_address_reach_no_token_endpoint_and_get_no_answer()
    {
        await using var rig = await AccountRig.StartAsync();
        await using var first = await rig.Server.LoggedInAsync(TestServer.GuestKey);
        await using var second = await rig.Server.LoggedInAsync(TestServer.GuestKey);

        // A guess a second of the server's clock on each connection, both from this address.
        for (var i = 0; i < 20; i++)
        {
            var client = i % 2 == 0 ? first : second;
            await client.SendAsync(ClientPacketId.AccountConnect, p => p.Write($"guess-{i}"));
            // Answered in order: the connect has been handled, refused or failed, and has no answer.
            Assert.Empty(await client.GetHiddenItemsAsync());
            rig.Server.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        Assert.Equal(5, rig.TokenRequests);
        await rig.Server.Log.WaitForAsync("account connect refused");
        Assert.DoesNotContain(rig.Server.Log.Lines, l => l.Contains("guess-", StringComparison.Ordinal));

        // A minute after the first, a real code goes through again.
        rig.Server.Clock.Advance(TimeSpan.FromSeconds(40));
        Assert.Equal("Alex", (await AccountRig.ConnectAccountAsync(second, await rig.CodeAsync("Alex"))).Login);
        Assert.Equal(6, rig.TokenRequests);
    }
}
