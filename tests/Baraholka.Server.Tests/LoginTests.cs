using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

public sealed class LoginTests
{
    /// <summary>
    /// A successful login counts itself, hence 1 on a server with no one else. A refused one leaves
    /// the count at 0 and the type at NotLogin.
    /// </summary>
    [Theory]
    [InlineData(TestServer.GuestKey, UserType.Guest, TypeRequestLogin.Complete, 1)]
    [InlineData(TestServer.AdminKey, UserType.Admin, TypeRequestLogin.Complete, 1)]
    [InlineData(TestServer.SecondAdminKey, UserType.Admin, TypeRequestLogin.Complete, 1)]
    [InlineData("someone-else", UserType.NotLogin, TypeRequestLogin.Fail, 0)]
    [InlineData("GUEST-KEY", UserType.NotLogin, TypeRequestLogin.Fail, 0)]
    [InlineData("", UserType.NotLogin, TypeRequestLogin.Fail, 0)]
    public async Task Login_key_decides_who_the_connection_is(string key, UserType type, TypeRequestLogin outcome, int online)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();

        var reply = await client.LoginAsync(key);

        Assert.Equal(new RequestLoginData { UserType = type, RequestLogin = outcome, Online = online }, reply);
        // Every string contains the empty one, so without the length check an empty key would
        // match any log line.
        Assert.DoesNotContain(server.Log.Lines, l => key.Length > 0 && l.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Empty_guest_key_setting_turns_guest_login_off_instead_of_accepting_an_empty_key()
    {
        await using var server = await TestServer.StartAsync(o => o.GuestKey = "");
        await using var client = await server.ConnectAsync();

        Assert.Equal(TypeRequestLogin.Fail, (await client.LoginAsync("")).RequestLogin);
    }

    [Fact]
    public async Task Server_given_the_guest_key_as_an_administrator_key_refuses_to_start_in_one_line()
    {
        var (exitCode, errorLines) = await ServerChild.RunToExitAsync("--guest-key", ServerChild.GuestKey, "--admin-key", ServerChild.GuestKey);

        Assert.Equal(1, exitCode);
        var fatal = Assert.Single(errorLines, l => l.Contains("FTL", StringComparison.Ordinal));
        Assert.Contains("administrator", fatal, StringComparison.Ordinal);
        Assert.DoesNotContain(errorLines, l => l.Contains(ServerChild.GuestKey, StringComparison.Ordinal));
        Assert.DoesNotContain(errorLines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Descriptor_limit_that_does_not_lower_the_cap_goes_unmentioned()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxConnections = 20);

        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("Descriptor limit", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Login_answer_counts_every_connection_logged_in()
    {
        await using var server = await TestServer.StartAsync();
        await using var first = await server.LoggedInAsync(TestServer.GuestKey);
        await using var refused = await server.ConnectAsync();
        await refused.LoginAsync("wrong");
        await using var second = await server.ConnectAsync();

        // The answer includes the connection it goes to: first and second make 2, and the refused
        // one is left out.
        Assert.Equal(2, (await second.LoginAsync(TestServer.AdminKey)).Online);
    }
}
