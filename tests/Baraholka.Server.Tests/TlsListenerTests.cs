using System.Buffers.Binary;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

/// The listener with a certificate: TLS clients are served as plain ones are, anything else is
/// closed at the handshake with a rate-limited line, and a certificate that cannot be loaded
/// stops the start.
public sealed class TlsListenerTests : IDisposable
{
    private readonly TestCertificate _certificate = TestCertificate.Create();

    public void Dispose() => _certificate.Dispose();

    [Fact]
    public async Task Tls_client_logs_in_and_gets_the_hidden_list_over_the_handshake()
    {
        await using var server = await StartAsync();
        // The admin is disconnected at the end of this block, so the guest below reads the item
        // from the server's own state on a separate connection.
        await using (var admin = await TlsClient.ConnectAsync(server, _certificate))
        {
            Assert.Equal(UserType.Admin, (await admin.LoginAsync(TestServer.AdminKey)).UserType);
            await admin.SendAsync(ClientPacketId.UpdateStateItemAuction, p =>
            {
                p.Write((int)TypeEditHideAuction.Add);
                p.Write("item-over-tls");
            });
            Assert.Equal(["item-over-tls"], await admin.GetHiddenItemsAsync());
        }

        await using var guest = await TlsClient.ConnectAsync(server, _certificate);
        var answer = await guest.LoginAsync(TestServer.GuestKey);

        Assert.Equal((UserType.Guest, TypeRequestLogin.Complete), (answer.UserType, answer.RequestLogin));
        Assert.Equal(["item-over-tls"], await guest.GetHiddenItemsAsync());
        // Handshakes that succeed must leave no line with this word, so a log search for it finds
        // failures alone.
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("handshake", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Proxy_header_before_the_handshake_gives_the_address_the_limits_count()
    {
        await using var server = await StartAsync(o =>
        {
            o.ProxyProtocol = true;
            o.MaxUnauthenticatedPerAddress = 1;
        });
        await using var first = await TlsClient.ConnectAsync(server, _certificate, ProxyHeaders.From("10.0.0.1"));
        Assert.Equal(TypeRequestLogin.Fail, (await first.LoginAsync("wrong")).RequestLogin);

        // The second from that address is refused before its handshake, so the handshake fails.
        await Assert.ThrowsAnyAsync<IOException>(() => TlsClient.ConnectAsync(server, _certificate, ProxyHeaders.From("10.0.0.1")));
        await server.Log.WaitForAsync("from \"10.0.0.1\" refused: 1 connections from there have not logged in");

        await using var other = await TlsClient.ConnectAsync(server, _certificate, ProxyHeaders.From("2001:db8::2"));
        Assert.Equal(TypeRequestLogin.Complete, (await other.LoginAsync(TestServer.GuestKey)).RequestLogin);
    }

    [Fact]
    public async Task Plain_clients_are_closed_at_the_handshake_with_one_line_a_second()
    {
        await using var server = await StartAsync();

        // Both failures happen at the same manual clock time, so the first is logged and the
        // second is only counted.
        for (var i = 0; i < 2; i++)
        {
            await using var plain = await server.ConnectAsync();
            await plain.SendAsync(ClientPacketId.Login, p => p.Write(TestServer.GuestKey));
            Assert.True(await plain.WaitClosedAsync());
        }

        // The log is counted once both connections are gone; counting earlier could miss a second
        // line still to come.
        await server.UntilAsync(s => s.ConnectionCount == 0);
        Assert.Single(HandshakeLines(server));

        // One second on, the limit lets a line through again. The third failure is logged and
        // reports the one held back: three failures, two lines.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await using (var third = await server.ConnectAsync())
        {
            await third.SendAsync(ClientPacketId.Login, p => p.Write(TestServer.GuestKey));
            Assert.True(await third.WaitClosedAsync());
        }

        var line = await server.Log.WaitForAsync("(1 more failed handshakes");
        Assert.Contains("127.0.0.1", line, StringComparison.Ordinal);
        Assert.Equal(2, HandshakeLines(server).Count);
        Assert.Equal(0, server.Server.OnlineCount);
    }

    [Fact]
    public async Task Peer_that_connects_and_leaves_without_a_word_is_let_go_quietly()
    {
        // A balancer's health check does just this, every few seconds.
        await using var server = await StartAsync();
        // The peer sends nothing, and disposal at the end of each pass closes its socket.
        for (var i = 0; i < 3; i++)
        {
            await using var check = await server.ConnectAsync();
            await server.UntilAsync(s => s.ConnectionCount == 1);
        }

        // An empty log proves something only after the server has dropped the connections, so this
        // wait comes first.
        await server.UntilAsync(s => s.ConnectionCount == 0);
        Assert.Empty(HandshakeLines(server));
    }

    [Fact]
    public async Task Silent_peer_is_closed_when_the_handshake_time_runs_out()
    {
        await using var server = await StartAsync(o => o.TlsHandshakeTimeout = TimeSpan.FromSeconds(3));
        await using var silent = await server.ConnectAsync();
        // The server must hold the connection before the clock moves, or the advance would not
        // count towards this peer's handshake time.
        await server.UntilAsync(s => s.ConnectionCount == 1);

        // At 2 s of the 3 s allowed the peer is still connected; the next second reaches the limit
        // exactly, and that is enough to close it.
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(1, server.Server.ConnectionCount);
        server.Clock.Advance(TimeSpan.FromSeconds(1));

        Assert.True(await silent.WaitClosedAsync());
        Assert.Contains("not finished within 3 s", await server.Log.WaitForAsync("TLS handshake failed"), StringComparison.Ordinal);
        await server.UntilAsync(s => s.ConnectionCount == 0);
    }

    public static TheoryData<string, string, string> UnusableFiles => OperatingSystem.IsWindows() ? PortableUnusableFiles : WithUnixOnlyFiles(PortableUnusableFiles);

    /// FIFOs and the zero device exist on Unix alone.
    private static TheoryData<string, string, string> WithUnixOnlyFiles(TheoryData<string, string, string> rows)
    {
        rows.Add("a FIFO as the certificate", "fifo", "key");
        rows.Add("a FIFO as the key", "cert", "fifo");
        rows.Add("the zero device as the certificate", "/dev/zero", "key");
        return rows;
    }

    private static TheoryData<string, string, string> PortableUnusableFiles => new()
    {
        // what is wrong, certificate file, key file ("cert" and "key" are the good ones, "other-key" another certificate's)
        { "no such certificate file", "missing.crt", "key" },
        { "no such key file", "cert", "missing.key" },
        { "not a certificate", "garbage", "key" },
        { "no key beside the certificate", "cert", "" },
        { "the key of another certificate", "cert", "other-key" },
        { "a key without a certificate", "", "key" },
        { "a key of more than a mebibyte", "cert", "huge.key" },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public async Task Unusable_certificate_stops_the_start_before_the_store_is_opened(string why, string certificate, string key)
    {
        using var other = TestCertificate.Create();
        File.WriteAllText(Path.Combine(_certificate.Folder, "garbage"), "not a certificate at all");
        using (var huge = File.Create(Path.Combine(_certificate.Folder, "huge.key")))
            huge.SetLength(ServerTls.MaxPemBytes + 1);
        var fifo = Path.Combine(_certificate.Folder, "fifo");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo]))
            await mkfifo.WaitForExitAsync();
        string Resolve(string name) => name switch
        {
            "" => "",
            "/dev/zero" => name,
            "cert" => _certificate.CertificateFile,
            "key" => _certificate.KeyFile,
            "other-key" => other.KeyFile,
            _ => Path.Combine(_certificate.Folder, name),
        };
        var folder = Path.Combine(Path.GetTempPath(), "baraholka-server-" + Guid.NewGuid().ToString("N"));

        // On a worker and bounded, so a start that blocks on a FIFO fails the test instead of
        // hanging the run; a writer then lets the blocked open return.
        var start = Task.Run(() => TestServer.StartAsync(
            o =>
            {
                o.TlsCertificateFile = Resolve(certificate);
                o.TlsKeyFile = Resolve(key);
            },
            folder));
        if (await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(20))) != start)
        {
            await using (File.OpenWrite(fifo))
            {
            }

            Assert.Fail($"{why}: the start blocked");
        }

        var error = await Assert.ThrowsAsync<TlsCertificateException>(() => start);

        Assert.Contains(Path.GetFileName(Resolve(certificate == "" ? key : certificate)), error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(folder), why);
    }

    [Fact]
    public async Task Server_process_with_a_missing_certificate_says_so_once_and_exits_non_zero()
    {
        var missing = Path.Combine(_certificate.Folder, "gone.crt");

        var (exitCode, errorLines) = await ServerChild.RunToExitAsync("--tls-cert", missing, "--tls-key", _certificate.KeyFile);

        Assert.Equal(1, exitCode);
        // Exactly one fatal line may appear, and it must carry the full path so that an operator
        // can see which file is missing.
        var fatal = Assert.Single(errorLines, l => l.Contains("FTL", StringComparison.Ordinal));
        Assert.Contains(missing, fatal, StringComparison.Ordinal);
        // Lines starting with "at " would be stack frames; a wrong path is a set-up mistake and
        // should read as a message, not a crash.
        Assert.DoesNotContain(errorLines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The caller's changes are applied last, so a test can replace the store or certificate set
    /// here.
    /// </summary>
    private Task<TestServer> StartAsync(Action<ServerOptions>? configure = null) =>
        TestServer.StartAsync(o =>
        {
            o.Store = ServerStoreKind.Memory;
            o.TlsCertificateFile = _certificate.CertificateFile;
            o.TlsKeyFile = _certificate.KeyFile;
            configure?.Invoke(o);
        });

    private static List<string> HandshakeLines(TestServer server) =>
        server.Log.Lines.Where(l => l.Contains("TLS handshake failed", StringComparison.Ordinal)).ToList();

    /// A client that trusts the test certificate alone, framing messages as the app does.
    private sealed class TlsClient : IAsyncDisposable
    {
        private readonly TcpClient _tcp;
        private readonly SslStream _tls;

        private TlsClient(TcpClient tcp, SslStream tls)
        {
            _tcp = tcp;
            _tls = tls;
        }

        /// <paramref name="preamble"/> goes out in the clear before the handshake, as a balancer's PROXY header does.
        public static async Task<TlsClient> ConnectAsync(TestServer server, TestCertificate certificate, byte[]? preamble = null)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var tcp = new TcpClient();
            await tcp.ConnectAsync(server.Server.EndPoint, timeout.Token);
            if (preamble is not null)
            {
                await tcp.GetStream().WriteAsync(preamble, timeout.Token);
            }

            var tls = new SslStream(tcp.GetStream(), leaveInnerStreamOpen: false);
            var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
            policy.CustomTrustStore.Add(X509CertificateLoader.LoadCertificateFromFile(certificate.CertificateFile));
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = "127.0.0.1", CertificateChainPolicy = policy }, timeout.Token);
            return new TlsClient(tcp, tls);
        }

        public async Task SendAsync(ClientPacketId id, Action<Packet>? payload = null)
        {
            using var packet = new Packet((int)id);
            payload?.Invoke(packet);
            // Comes after the payload, because the length can be known only when the body is
            // complete.
            packet.WriteLenght();
            await _tls.WriteAsync(packet.ToArray());
        }

        public async Task<RequestLoginData> LoginAsync(string key)
        {
            await SendAsync(ClientPacketId.Login, p => p.Write(key));
            return ProtocolJson.Parse<RequestLoginData>(await ReceiveStringAsync(ServerPacketId.LoginRequest))!;
        }

        public async Task<IReadOnlyList<string>> GetHiddenItemsAsync()
        {
            await SendAsync(ClientPacketId.GetListHideItems);
            return ProtocolJson.Parse<HideItem>(await ReceiveStringAsync(ServerPacketId.ListItemHideAuction))!.Items;
        }

        public async ValueTask DisposeAsync()
        {
            // The TLS stream goes first, while the socket beneath it is still open.
            await _tls.DisposeAsync();
            _tcp.Dispose();
        }

        /// The next message other than the online count, which must have the id; its string payload.
        private async Task<string> ReceiveStringAsync(ServerPacketId id)
        {
            // The limit is shared by all passes of the loop, so a stream of online counts cannot
            // extend the wait.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            while (true)
            {
                // A frame is a four-byte little-endian length and then that many bytes of body. A
                // single read may return fewer bytes than asked for, hence the exact reads.
                var prefix = new byte[4];
                await _tls.ReadExactlyAsync(prefix, timeout.Token);
                var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(prefix)];
                await _tls.ReadExactlyAsync(body, timeout.Token);
                using var packet = new Packet(body);
                var received = (ServerPacketId)packet.ReadInt();
                // The integer after the id is not needed here, but must be read to bring the
                // packet to its string.
                _ = packet.ReadInt();
                // The server may send the online count between a request and its answer, so it is
                // skipped; another unexpected id fails the assertion below.
                if (received == ServerPacketId.CountUsers)
                {
                    continue;
                }

                Assert.Equal(id, received);
                return packet.ReadString();
            }
        }
    }
}
