namespace Baraholka.Server.Tests;

public sealed class ServerConfigurationTests
{
    [Fact]
    public void Command_line_sets_the_server_and_admin_keys_may_repeat()
    {
        var folder = Directory.CreateTempSubdirectory("baraholka-config-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "appsettings.json"), """
                { "Server": { "Port": 7777, "GuestKey": "from-file", "MaxMessagesPerSecond": 7, "LoginDeadline": "00:00:03" } }
                """);

            var options = ServerConfiguration.Build(
                ["--port", "0", "--data", "/tmp/d", "--guest-key", "g", "--admin-key", "a1", "--admin-key", "a2", "--Server:MaxFrameBytes", "2048"],
                folder);

            Assert.Equal(0, options.Port);
            Assert.Equal("/tmp/d", options.DataFolder);
            Assert.Equal("g", options.GuestKey);
            Assert.Equal(["a1", "a2"], options.AdminKeys);
            Assert.Equal(2048, options.MaxFrameBytes);
            Assert.Equal(7, options.MaxMessagesPerSecond);
            Assert.Equal(TimeSpan.FromSeconds(3), options.LoginDeadline);
            Assert.Equal("127.0.0.1", options.Host);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
