namespace Baraholka.Server.Tests;

public sealed class ServerConfigurationTests
{
    [Fact]
    public void Command_line_sets_the_server_and_admin_keys_may_repeat()
    {
        var folder = Directory.CreateTempSubdirectory("baraholka-config-").FullName;
        try
        {
            // Port and GuestKey are also given on the command line below, so their values here
            // must lose; the other settings appear only in this file and must come through.
            File.WriteAllText(Path.Combine(folder, "appsettings.json"), """
                { "Server": { "Port": 7777, "GuestKey": "from-file", "MaxMessagesPerSecond": 7, "LoginDeadline": "00:00:03",
                              "MessageDeadline": "00:00:04", "MaxBufferedBytes": 33554432, "FailedLoginFirstDelay": "00:00:00.100" } }
                """);

            var options = ServerConfiguration.Build(
                ["--port", "0", "--data", "/tmp/d", "--guest-key", "g", "--admin-key", "a1", "--admin-key", "a2", "--Server:MaxFrameBytes", "2048",
                 "--Server:MaxFrameBytesBeforeLogin", "512", "--Server:MaxFailedLoginsPerConnection", "5",
                 "--oauth-token-url", "http://127.0.0.1:9/oauth/token", "--oauth-client-id", "cid", "--oauth-client-secret", "cs"],
                folder);

            Assert.Equal(0, options.Port);
            Assert.Equal("/tmp/d", options.DataFolder);
            Assert.Equal("g", options.GuestKey);
            Assert.Equal(["a1", "a2"], options.AdminKeys);
            Assert.Equal(2048, options.MaxFrameBytes);
            Assert.Equal(7, options.MaxMessagesPerSecond);
            Assert.Equal(TimeSpan.FromSeconds(3), options.LoginDeadline);
            // Neither the file nor the command line names a host, so this is the default.
            Assert.Equal("127.0.0.1", options.Host);
            Assert.Equal(512, options.MaxFrameBytesBeforeLogin);
            Assert.Equal(TimeSpan.FromSeconds(4), options.MessageDeadline);
            // The file's 33554432 is 32 * 1024 * 1024.
            Assert.Equal(32L * 1024 * 1024, options.MaxBufferedBytes);
            Assert.Equal(5, options.MaxFailedLoginsPerConnection);
            Assert.Equal(TimeSpan.FromMilliseconds(100), options.FailedLoginFirstDelay);
            Assert.Equal(TimeSpan.FromSeconds(5), options.FailedLoginMaxDelay); // the default where nothing sets it
            Assert.Equal("http://127.0.0.1:9/oauth/token", options.OAuthTokenUrl);
            Assert.Equal("cid", options.OAuthClientId);
            Assert.Equal("cs", options.OAuthClientSecret);
            // These three limits are set by neither source, so changing a default means changing
            // the number here too.
            Assert.Equal(100, options.ChatHistoryLength);
            Assert.Equal(90, options.MaxChatLineLength);
            Assert.Equal(64, options.MaxProfileNameLength);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--proxy-protocol" }, true)]
    [InlineData(new[] { "--proxy-protocol", "--port", "7781" }, true)]
    [InlineData(new[] { "--proxy-protocol", "false" }, false)]
    [InlineData(new[] { "--proxy-protocol=true" }, true)]
    [InlineData(new[] { "--Server:ProxyProtocol", "true" }, true)]
    public void Proxy_protocol_is_a_flag_that_leaves_the_next_switch_alone(string[] args, bool expected)
    {
        var options = ServerConfiguration.Build(args, AppContext.BaseDirectory);
        Assert.Equal(expected, options.ProxyProtocol);
        Assert.Equal(args.Contains("--port") ? 7781 : 0, options.Port);
    }

    [Fact]
    public async Task Postgres_switches_choose_the_shared_store_and_without_a_connection_string_the_server_does_not_start()
    {
        var options = ServerConfiguration.Build(
            ["--store", "postgres", "--connection-string", "Host=127.0.0.1;Database=b;Password=p", "--node-id", "node-1"],
            AppContext.BaseDirectory);
        Assert.Equal(ServerStoreKind.Postgres, options.Store);
        Assert.Equal("Host=127.0.0.1;Database=b;Password=p", options.ConnectionString);
        Assert.Equal("node-1", options.NodeId);
        Assert.Equal(TimeSpan.FromSeconds(15), options.NodeStaleAfter);
        // The description fills in port 5432 and the system user, which the string leaves out, and
        // does not show the password.
        Assert.Equal("127.0.0.1:5432/b as the system user", PostgresServerStore.Describe(options.ConnectionString));

        // Store stays Postgres and only the connection string is emptied, so the start fails on
        // that one value. The message must name the switch that supplies it.
        options.ConnectionString = "";
        var error = await Assert.ThrowsAsync<ArgumentException>(() => CompanionServer.StartAsync(options));
        Assert.Contains("--connection-string", error.Message, StringComparison.Ordinal);
    }
}
