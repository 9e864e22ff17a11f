using System.Text;
using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

/// Behind a balancer that sends a PROXY header, the address in the header is the one the
/// per-address limits count; a connection without a good header is closed with a rate-limited line.
public sealed class ProxyProtocolTests
{
    [Theory]
    [InlineData("10.0.0.1", "10.0.0.2")]
    [InlineData("2001:db8::1", "2001:db8::2")]
    [InlineData("::ffff:10.0.0.1", "10.0.0.2")] // a mapped address counts as the IPv4 one it maps
    public async Task The_address_in_the_header_fills_its_own_share_of_connections_without_a_login(string crowded, string other)
    {
        await using var server = await StartAsync(o => o.FailedLoginsAnsweredAtOnce = 100);
        var waiting = new List<TestClient>();
        try
        {
            for (var i = 0; i < 16; i++)
            {
                var client = await ConnectAsync(server, ProxyHeaders.From(crowded));
                waiting.Add(client);
                Assert.Equal(TypeRequestLogin.Fail, (await client.LoginAsync("wrong")).RequestLogin);
            }

            await using (var seventeenth = await ConnectAsync(server, ProxyHeaders.From(crowded)))
            {
                Assert.True(await seventeenth.WaitClosedAsync());
            }

            var shown = System.Net.IPAddress.Parse(crowded) is { IsIPv4MappedToIPv6: true } mapped ? mapped.MapToIPv4().ToString() : crowded;
            await server.Log.WaitForAsync($"from \"{shown}\" refused: 16 connections from there have not logged in");

            // Another client behind the same balancer still gets in; its TLVs are skipped.
            byte[] tlv = [0x04, 0x00, 0x03, 0xAA, 0xBB, 0xCC];
            await using var next = await ConnectAsync(server, ProxyHeaders.From(other, tlv));
            Assert.Equal(TypeRequestLogin.Complete, (await next.LoginAsync(TestServer.GuestKey)).RequestLogin);
            Assert.DoesNotContain(server.Log.Lines, l => l.Contains("from \"127.0.0.1\"", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var client in waiting)
            {
                await client.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task A_local_header_counts_the_connection_under_its_own_address()
    {
        await using var server = await StartAsync(o => o.MaxUnauthenticatedPerAddress = 1);
        await using var check = await ConnectAsync(server, ProxyHeaders.Local());
        Assert.Equal(TypeRequestLogin.Fail, (await check.LoginAsync("wrong")).RequestLogin);

        await using var same = await ConnectAsync(server, ProxyHeaders.From("127.0.0.1"));
        Assert.True(await same.WaitClosedAsync());
        await server.Log.WaitForAsync("from \"127.0.0.1\" refused: 1 connections from there have not logged in");
    }

    public static TheoryData<string, byte[], string> BadHeaders => new()
    {
        { "garbage", Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: x\r\n\r\n"), "no PROXY version 2 signature" },
        { "version 1 text", Encoding.ASCII.GetBytes("PROXY TCP4 10.0.0.1 192.0.2.1 50000 7781\r\n"), "no PROXY version 2 signature" },
        { "version 3", ProxyHeaders.Make(0x31, 0x11, new byte[12]), "version 3" },
        { "unknown command", ProxyHeaders.Make(0x22, 0x11, new byte[12]), "command 2" },
        { "datagram", ProxyHeaders.Make(0x21, 0x12, new byte[12]), "transport 2" },
        { "unix socket", ProxyHeaders.Make(0x21, 0x31, new byte[216]), "family 3" },
        { "IPv4 block too short", ProxyHeaders.Make(0x21, 0x11, new byte[8]), "8 bytes cannot hold" },
        { "IPv6 block too short", ProxyHeaders.Make(0x21, 0x21, new byte[12]), "12 bytes cannot hold" },
        { "over the bound", ProxyHeaders.Make(0x21, 0x11, 497, new byte[12]), "497 bytes" },
        { "truncated fixed part", ProxyHeaders.Signature[..10], "ended after 10 bytes" },
        { "truncated addresses", ProxyHeaders.From("10.0.0.1")[..20], "ended after 20 bytes" },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public async Task A_bad_header_closes_its_connection_with_a_line_and_the_next_client_is_served(string why, byte[] header, string reason)
    {
        _ = why;
        await using var server = await StartAsync();
        await using (var bad = await ConnectAsync(server, header))
        {
            bad.EndSending();
            Assert.True(await bad.WaitClosedAsync());
        }

        var line = await server.Log.WaitForAsync("PROXY header refused");
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Contains("from \"127.0.0.1\"", line, StringComparison.Ordinal);

        await using var good = await ConnectAsync(server, ProxyHeaders.From("10.0.0.1"));
        Assert.Equal(TypeRequestLogin.Complete, (await good.LoginAsync(TestServer.GuestKey)).RequestLogin);
    }

    [Fact]
    public async Task Bad_headers_are_logged_once_a_second_with_a_count()
    {
        await using var server = await StartAsync();
        for (var i = 0; i < 3; i++)
        {
            await using var bad = await ConnectAsync(server, Encoding.ASCII.GetBytes("garbage that is long enough"));
            Assert.True(await bad.WaitClosedAsync());
        }

        await server.UntilAsync(s => s.ConnectionCount == 0);
        Assert.Single(RefusedLines(server));

        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await using (var fourth = await ConnectAsync(server, Encoding.ASCII.GetBytes("garbage that is long enough")))
        {
            Assert.True(await fourth.WaitClosedAsync());
        }

        Assert.Contains("(2 more refused since the last line)", await server.Log.WaitForAsync("(2 more"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public async Task A_header_not_whole_by_the_deadline_closes_the_connection(int sent)
    {
        await using var server = await StartAsync(o => o.ProxyHeaderTimeout = TimeSpan.FromSeconds(3));
        await using var slow = await ConnectAsync(server, ProxyHeaders.From("10.0.0.1")[..sent]);
        await server.UntilAsync(s => s.ConnectionCount == 1);

        server.Clock.Advance(TimeSpan.FromSeconds(3));

        Assert.True(await slow.WaitClosedAsync());
        Assert.Contains("not whole within 3 s of the connect", await server.Log.WaitForAsync("PROXY header refused"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Peer_that_connects_and_leaves_without_a_word_is_let_go_quietly()
    {
        await using var server = await StartAsync();
        await using (var scan = await server.ConnectAsync())
        {
            scan.EndSending();
            Assert.True(await scan.WaitClosedAsync());
        }

        await server.UntilAsync(s => s.ConnectionCount == 0);
        Assert.Empty(RefusedLines(server));
    }

    [Fact]
    public async Task Without_the_switch_a_header_is_a_bad_length_prefix_as_before()
    {
        await using var server = await TestServer.StartAsync(o => o.Store = ServerStoreKind.Memory);
        await using (var proxied = await ConnectAsync(server, ProxyHeaders.From("10.0.0.1")))
        {
            Assert.True(await proxied.WaitClosedAsync());
        }

        await server.Log.WaitForAsync("bad length prefix");
        Assert.Empty(RefusedLines(server));
    }

    private static Task<TestServer> StartAsync(Action<ServerOptions>? configure = null) =>
        TestServer.StartAsync(o =>
        {
            o.Store = ServerStoreKind.Memory;
            o.ProxyProtocol = true;
            configure?.Invoke(o);
        });

    private static async Task<TestClient> ConnectAsync(TestServer server, byte[] header)
    {
        var client = await server.ConnectAsync();
        if (header.Length > 0)
        {
            await client.SendRawAsync(header);
        }

        return client;
    }

    private static List<string> RefusedLines(TestServer server) =>
        server.Log.Lines.Where(l => l.Contains("PROXY header refused", StringComparison.Ordinal)).ToList();
}
