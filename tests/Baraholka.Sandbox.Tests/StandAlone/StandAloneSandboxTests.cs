using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Baraholka.Protocol;
using Baraholka.Sandbox.Common;
using Baraholka.Tests;

namespace Baraholka.Sandbox.Tests.StandAlone;

public sealed class StandAloneSandboxTests
{
    [UnixFact]
    public async Task Sandbox_alone_announces_a_companion_server_of_its_own_that_takes_the_announced_guest_key()
    {
        await using var sandbox = StandAloneSandbox.Start();

        // The two reads rely on the order of printing: the HTTP address comes first, the companion
        // server's address second.
        var listening = await sandbox.ReadLineAsync();
        var companion = await sandbox.ReadLineAsync();
        Assert.Matches(@"^listening on http://127\.0\.0\.1:\d+$", listening);
        using var http = new SandboxClient(new Uri(listening!["listening on ".Length..] + "/"));
        var values = await http.FetchValuesAsync();
        var ip = (string)values["Ip"]!;
        var port = (int)values["Port"]!;
        var key = (string)values["KeyGuest"]!;
        Assert.Equal($"companion server on {ip}:{port}", companion);
        Assert.Equal("127.0.0.1", ip);
        Assert.InRange(port, 1, 65535);
        Assert.NotEqual(new SandboxOptions().KeyGuest, key);

        // Logging in with the announced key shows that the address and key belong to a server that
        // is really running, not just to well-formed settings.
        var answer = await LogInAsync(ip, port, key);
        Assert.Equal(UserType.Guest, answer.UserType);
        Assert.Equal(TypeRequestLogin.Complete, answer.RequestLogin);

        await sandbox.StopAsync();
        Assert.Equal(0, sandbox.ExitCode);
        Assert.Equal("stopping", sandbox.OutputLines[^1]);
        Assert.Contains(sandbox.ErrorLines, line => line.Contains("Companion server stopped", StringComparison.Ordinal));
        // Searched after the stop, so that lines printed during shutdown are covered as well.
        Assert.DoesNotContain(sandbox.OutputLines.Concat(sandbox.ErrorLines), line => line.Contains(key, StringComparison.Ordinal));
    }

    [UnixFact]
    public async Task Sandbox_given_a_server_announces_that_one_and_starts_none()
    {
        await using var sandbox = StandAloneSandbox.Start("--server-ip", "127.0.0.2", "--server-port", "7777", "--key-guest", "named-guest-key");

        var listening = await sandbox.ReadLineAsync();
        using var http = new SandboxClient(new Uri(listening!["listening on ".Length..] + "/"));
        var values = await http.FetchValuesAsync();

        Assert.Equal("127.0.0.2", (string)values["Ip"]!);
        Assert.Equal(7777, (int)values["Port"]!);
        Assert.Equal("named-guest-key", (string)values["KeyGuest"]!);
        await sandbox.StopAsync();
        // Skipping the "listening on" line must leave just "stopping", which also rules out a
        // printed companion server line.
        Assert.Equal(["stopping"], sandbox.OutputLines.Skip(1));
        Assert.DoesNotContain(sandbox.ErrorLines, line => line.Contains("Companion server", StringComparison.Ordinal));
    }

    [UnixFact]
    public async Task Sandbox_given_several_servers_hands_them_out_in_turn()
    {
        await using var sandbox = StandAloneSandbox.Start("--server", "127.0.0.2:7001", "--server", "[::1]:7002", "--key-guest", "named-guest-key");

        var listening = await sandbox.ReadLineAsync();
        using var http = new SandboxClient(new Uri(listening!["listening on ".Length..] + "/"));
        // The turn advances between fetches, so these two must stay in sequence: the first gets
        // port 7001, the second 7002. The brackets around the IPv6 address belong to the argument
        // and are gone from the announced value.
        var first = await http.FetchValuesAsync();
        var second = await http.FetchValuesAsync();

        Assert.Equal(("127.0.0.2", 7001), ((string)first["Ip"]!, (int)first["Port"]!));
        Assert.Equal(("::1", 7002), ((string)second["Ip"]!, (int)second["Port"]!));
        Assert.Equal("named-guest-key", (string)second["KeyGuest"]!);
        await sandbox.StopAsync();
        Assert.DoesNotContain(sandbox.ErrorLines, line => line.Contains("Companion server", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rows either leave out part of what names a server, mix --server with --server-port, or give
    /// a port just outside 1 to 65535 (0 and 65536).
    /// </summary>
    [Theory]
    [InlineData("--server-port", "7777")]
    [InlineData("--key-guest", "named-guest-key")]
    [InlineData("--server-ip", "127.0.0.2", "--key-guest", "named-guest-key")]
    [InlineData("--server-port", "0", "--key-guest", "named-guest-key")]
    [InlineData("--server-port", "65536", "--key-guest", "named-guest-key")]
    [InlineData("--server", "127.0.0.2:7001")]
    [InlineData("--server", "127.0.0.2", "--key-guest", "named-guest-key")]
    [InlineData("--server", "127.0.0.2:7001", "--server-port", "7002", "--key-guest", "named-guest-key")]
    public async Task Half_named_server_is_a_usage_error(params string[] arguments)
    {
        await using var sandbox = StandAloneSandbox.Start(arguments);

        // Reads standard output to its end before waiting for the exit, so the emptiness check
        // below covers all that the process printed.
        await sandbox.WaitForExitAsync();

        Assert.Equal(2, sandbox.ExitCode);
        Assert.Empty(sandbox.OutputLines);
        Assert.Contains(sandbox.ErrorLines, line => line.StartsWith("usage:", StringComparison.Ordinal));
    }

    [UnixFact]
    public async Task Sandbox_alone_gives_each_item_named_by_market_lots_its_count()
    {
        await using var sandbox = StandAloneSandbox.Start("--client-id", "alone-id", "--client-secret", "alone-secret", "--market-lots", "hth44=2000", "--market-lots", "hx2un=3");

        var listening = await sandbox.ReadLineAsync();
        using var http = new HttpClient { BaseAddress = new Uri(listening!["listening on ".Length..] + "/") };
        http.DefaultRequestHeaders.Add("Client-Id", "alone-id");
        http.DefaultRequestHeaders.Add("Client-Secret", "alone-secret");
        foreach (var (item, count) in new[] { ("hth44", 2000), ("hx2un", 3) })
        {
            var page = JsonNode.Parse(await http.GetStringAsync($"RU/auction/{item}/lots"))!;
            Assert.Equal(count, page["total"]!.GetValue<int>());
        }

        await sandbox.StopAsync();
    }

    [Theory]
    [InlineData("hth44")]
    [InlineData("=5")]
    [InlineData("hth44=-1")]
    [InlineData("hth44=100001")]
    public async Task Bad_market_lot_count_is_a_usage_error(string value)
    {
        await using var sandbox = StandAloneSandbox.Start("--market-lots", value);

        await sandbox.WaitForExitAsync();

        Assert.Equal(2, sandbox.ExitCode);
        Assert.Contains(sandbox.ErrorLines, line => line.Contains("--market-lots", StringComparison.Ordinal));
    }

    /// A key login over a real socket, framed as the app frames it: a little-endian length prefix,
    /// then the message id and a string; the answer carries id, acknowledgement number and JSON.
    private static async Task<RequestLoginData> LogInAsync(string ip, int port, string key)
    {
        // One 30-second limit spans the connect, the write and both reads, so a silent server
        // fails the test instead of hanging it.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var client = new TcpClient();
        await client.ConnectAsync(ip, port, patience.Token);
        var stream = client.GetStream();
        using (var login = new Packet((int)ClientPacketId.Login))
        {
            login.Write(key);
            // Comes after the key is written, because the length has to count the finished
            // payload.
            login.WriteLenght();
            await stream.WriteAsync(login.AsMemory(), patience.Token);
        }

        // TCP may deliver the answer in pieces, so both reads insist on their full size. The
        // prefix does not count itself: bytes 10 00 00 00 mean that 16 more follow.
        var prefix = new byte[4];
        await stream.ReadExactlyAsync(prefix, patience.Token);
        var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(prefix)];
        await stream.ReadExactlyAsync(body, patience.Token);
        using var answer = new Packet(body);
        Assert.Equal(ServerPacketId.LoginRequest, (ServerPacketId)answer.ReadInt());
        // Fields come off the packet in order, so the acknowledgement number has to be read,
        // though unused, to reach the JSON.
        _ = answer.ReadInt();
        return ProtocolJson.Parse<RequestLoginData>(answer.ReadString()) ?? throw new InvalidOperationException("the login answer is not a login record");
    }
}
