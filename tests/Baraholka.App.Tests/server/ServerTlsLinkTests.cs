using System.Buffers.Binary;
using System.Diagnostics;
using Baraholka.App.Core;
using Baraholka.App.Server;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Platform;
using Baraholka.Logging.Serilog;
using Baraholka.Protocol;
using Baraholka.Sandbox;
using Baraholka.Sandbox.Common;
using Baraholka.Sandbox.OAuth;
using Baraholka.Server;
using Baraholka.Server.Tests;
using Serilog;
using Serilog.Core;
using Serilog.Events;

namespace Baraholka.App.Tests.Server;

/// The app's server link over TLS against the real companion server on a loopback port, with a
/// certificate made for the test; and every mismatch of the two ends failing as a failed
/// connection, not a hang.
[Collection(AppSceneCollection.Name)]
public sealed class ServerTlsLinkTests : IDisposable
{
    private const string GuestKey = "guest-key-tls-17";
    private const string ClientId = "tls-tests";
    private const string ClientSecret = "tls-tests-secret-5e1d";

    private static readonly TimeSpan _wallLimit = TimeSpan.FromSeconds(10);
    private readonly TestCertificate _certificate = TestCertificate.Create();
    private readonly ServerLog _serverLog = new();

    public void Dispose() => _certificate.Dispose();

    [Fact]
    public async Task Link_logs_in_links_an_account_and_chats_over_tls()
    {
        await using var sandbox = await SandboxHost.StartAsync(new SandboxOptions { ClientId = ClientId, ClientSecret = ClientSecret, ConfigureLogging = _ => { } });
        // The server exchanges account codes at the sandbox's token address, so the sandbox must
        // be running first. Client id and secret have to match those it was started with.
        await using var server = await StartServerAsync(tls: true, o =>
        {
            o.OAuthTokenUrl = new Uri(sandbox.BaseAddress, OAuthEndpoints.TokenPath).AbsoluteUri;
            o.OAuthClientId = ClientId;
            o.OAuthClientSecret = ClientSecret;
        });
        var login = OAuthAccount.Defaults[0].Login;
        var code = await CodeAsync(sandbox, login);
        var link = new Link(new ServerTlsSettings(true, _certificate.CertificateFile));
        try
        {
            Assert.True(link.Connect(server.Port));

            link.Send(ClientPacketId.Login, p => p.Write(GuestKey));
            using (var answer = link.Next(ServerPacketId.LoginRequest))
            {
                Assert.Equal(UserType.Guest, ProtocolJson.Parse<RequestLoginData>(answer.ReadString())!.UserType);
            }

            // The server trades this code for the account and answers with its login, which the
            // chat check below relies on.
            link.Send(ClientPacketId.AccountConnect, p => p.Write(code));
            using (var account = link.Next(ServerPacketId.CompleteLogin))
            {
                Assert.Equal(login, ProtocolJson.Parse<LocalAccount>(account.ReadString())!.Login);
            }

            // The packet names an author of its own, but the server must put the linked account's
            // login on the line it sends out.
            link.Send(ClientPacketId.SendMessageChat, p =>
            {
                p.Write("ignored-author");
                p.Write("Привет через TLS");
            });
            using var line = link.Next(ServerPacketId.MessageChat);
            // Tuple elements are evaluated from left to right, so the first read gives the author
            // and the second the text.
            Assert.Equal((login, "Привет через TLS"), (line.ReadString(), line.ReadString()));
            Assert.DoesNotContain(link.Log.Lines, l => l.StartsWith("WRN", StringComparison.Ordinal));
        }
        finally
        {
            link.Client.Disconnect();
        }
    }

    [Fact]
    public async Task Setting_puts_the_apps_connection_over_tls_and_checks_the_host_name_it_connects_to()
    {
        await using var server = await StartServerAsync(tls: true);
        // "localhost": the name the certificate must carry besides its address.
        using var rig = new LinkRig(settings: new GlobalSettings(localServer: true, localIp: true, localPort: server.Port), tls: new ServerTlsSettings(true, _certificate.CertificateFile));
        bool? connected = null;
        rig.Server.OnRequestConnectStatus += status => connected = status;

        // The port setting points at the real server, so the rig's own peer is not involved and
        // its Connect helper, which waits for that peer, is not used.
        rig.Server.ConnectToServer();
        rig.RunUntil(() => connected is not null, "the connection result");
        Assert.True(connected);
        rig.Server.Login(GuestKey);
        rig.RunUntil(() => rig.Server.CurrentUserType == UserType.Guest, "the login answer");

        Assert.Contains(rig.Log.Lines, l => l.EndsWith($"localhost:{server.Port} over TLS", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last column is a keyword that the test turns into a trust file, and for "other-name"
    /// also into a different server certificate.
    /// </summary>
    public static TheoryData<string, bool, bool, string> Mismatches => new()
    {
        // what, server speaks TLS, client speaks TLS, what the client trusts ("cert": the server's own)
        { "a TLS client at a plain server", false, true, "cert" },
        { "a self-signed server the system does not trust", true, true, "" },
        { "a server whose certificate another file vouches for", true, true, "other" },
        { "a certificate that names another host", true, true, "other-name" },
        { "a trust file that is not there", true, true, "missing" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public async Task Mismatched_tls_fails_the_connection_with_one_line(string what, bool serverTls, bool clientTls, string trust)
    {
        using var other = TestCertificate.Create();
        using var elsewhere = TestCertificate.Create("node.example.invalid", "192.0.2.10");
        // "other-name" falls to the default here and gets its file where the link is made.
        var caFile = trust switch
        {
            "cert" => _certificate.CertificateFile,
            "other" => other.CertificateFile,
            "missing" => Path.Combine(other.Folder, "gone.pem"),
            _ => "",
        };
        await using var server = await StartServerAsync(serverTls, certificate: trust == "other-name" ? elsewhere : _certificate);
        var link = new Link(new ServerTlsSettings(clientTls, trust == "other-name" ? elsewhere.CertificateFile : caFile));

        // Connect must return false within its time limit; a handshake that hangs would throw a
        // TimeoutException instead.
        Assert.False(link.Connect(server.Port), what);

        Assert.True(link.Client.IsClosed);
        Assert.Single(link.Log.Lines, l => l.StartsWith("WRN", StringComparison.Ordinal));
        // Two texts are allowed because a missing trust file fails while the certificates are
        // loaded, and the other rows fail in the handshake.
        Assert.Contains(link.Log.Lines, l => l.Contains("TLS handshake with the companion server at 127.0.0.1", StringComparison.Ordinal) || l.Contains("certificates to trust", StringComparison.Ordinal));
        // The server notices the closed connection in its own time, so the count is polled, not
        // read once.
        await UntilAsync(() => server.ConnectionCount == 0, "the server to let the connection go");
    }

    [Fact]
    public async Task Plain_link_at_a_tls_server_is_closed_before_any_answer()
    {
        await using var server = await StartServerAsync(tls: true);
        var link = new Link(ServerTlsSettings.Off);
        // A plain client does no handshake, so connecting succeeds. The mismatch shows only when
        // the server reads the login packet as the start of a TLS handshake.
        Assert.True(link.Connect(server.Port));

        link.Send(ClientPacketId.Login, p => p.Write(GuestKey));
        link.Pump(() => link.Client.IsClosed, "the close");

        Assert.Empty(link.Received);
        Assert.Contains(_serverLog.Lines, l => l.Contains("TLS handshake failed", StringComparison.Ordinal));
        // The close may reach the client as an orderly end of stream or as a failed read,
        // depending on timing, so either line is accepted.
        Assert.Contains(link.Log.Lines, l => l.Contains("closed the connection", StringComparison.Ordinal) || l.Contains("read failed", StringComparison.Ordinal));
    }

    private async Task<CompanionServer> StartServerAsync(bool tls, Action<ServerOptions>? configure = null, TestCertificate? certificate = null)
    {
        certificate ??= _certificate;
        var options = new ServerOptions
        {
            Store = ServerStoreKind.Memory,
            GuestKey = GuestKey,
            TlsCertificateFile = tls ? certificate.CertificateFile : "",
            TlsKeyFile = tls ? certificate.KeyFile : "",
        };
        configure?.Invoke(options);
        return await CompanionServer.StartAsync(options, new SerilogAdapter(new LoggerConfiguration().MinimumLevel.Verbose().WriteTo.Sink(_serverLog).CreateLogger()));
    }

    /// A code for the test account from the sandbox's authorization page, as a browser's click gives it.
    private static async Task<string> CodeAsync(SandboxHost sandbox, string login)
    {
        // The redirect must be read, not followed: its target is port 1 on loopback, where no page
        // is expected, and the code is in its Location header.
        using var handler = new HttpClientHandler { AllowAutoRedirect = false, UseProxy = false };
        using var http = new HttpClient(handler) { BaseAddress = sandbox.BaseAddress, Timeout = _wallLimit };
        using var response = await http.GetAsync(new Uri(
            $"oauth/authorize?client_id={ClientId}&redirect_uri=http://127.0.0.1:1/cb&scope=&response_type=code&state=7&login_hint={Uri.EscapeDataString(login)}",
            UriKind.Relative));
        Assert.Equal(302, (int)response.StatusCode);
        // Takes the value of the first query parameter, so the code has to come first. For
        // example, "?code=a%2Fb&state=7" is cut to "code=a%2Fb", then "a%2Fb", and unescaped to
        // "a/b". The split limit of 2 keeps any "=" inside the value.
        return Uri.UnescapeDataString(response.Headers.Location!.Query.TrimStart('?').Split('&')[0].Split('=', 2)[1]);
    }

    /// <summary>
    /// Polls without blocking the thread, unlike Link.Pump, and runs no client callbacks while it
    /// waits.
    /// </summary>
    private static async Task UntilAsync(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > _wallLimit)
            {
                throw new TimeoutException($"Gave up waiting for {what}.");
            }

            await Task.Delay(5);
        }
    }

    /// The app's TCP client with its own main-thread queue, pumped on the test's thread.
    private sealed class Link
    {
        private readonly MainThreadQueue _queue = new();

        public Link(ServerTlsSettings tls)
        {
            Client = new ClientTCP(Log, bytes => Received.Enqueue(bytes), _queue, tls: tls);
        }

        public MemoryLog Log { get; } = new();

        public ClientTCP Client { get; }

        /// <summary>
        /// A plain queue is enough, because the client's callbacks are run by Pump on the same
        /// thread that dequeues.
        /// </summary>
        public Queue<byte[]> Received { get; } = new();

        /// Connects and waits for the result.
        public bool Connect(int port)
        {
            bool? result = null;
            // Subscribed before connecting so that the result cannot be missed. The handler is not
            // removed, so use a link for one connection.
            Client.OnConnected += status => result = status;
            Client.Connect("127.0.0.1", port);
            Pump(() => result is not null, "the connection result");
            return result!.Value;
        }

        public void Send(ClientPacketId id, Action<Packet> payload)
        {
            using var packet = new Packet((int)id);
            payload(packet);
            Client.Send(packet);
        }

        /// The next message with the id (online counts on the way skipped), read past its acknowledgement number.
        public Packet Next(ServerPacketId id)
        {
            // Skips online counts, which can arrive between replies. Any other unexpected id fails
            // the assertion, so replies must be asked for in the order they arrive.
            while (true)
            {
                Pump(() => Received.Count > 0, $"message {id}");
                var bytes = Received.Dequeue();
                if (BinaryPrimitives.ReadInt32LittleEndian(bytes) == (int)ServerPacketId.CountUsers)
                {
                    continue;
                }

                var packet = new Packet(bytes);
                Assert.Equal(id, (ServerPacketId)packet.ReadInt());
                // Drops the acknowledgement number, leaving the packet at its payload. The link
                // sends no acknowledgement back, and the caller disposes the packet.
                _ = packet.ReadInt();
                return packet;
            }
        }

        public void Pump(Func<bool> done, string what)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                if (watch.Elapsed > _wallLimit)
                {
                    throw new TimeoutException($"Gave up waiting for {what}. Log:\n{string.Join("\n", Log.Lines)}");
                }

                // Sleeps only when the queue was empty, so a run of waiting callbacks is handled
                // without pauses.
                if (_queue.RunPending(Log) == 0)
                {
                    Thread.Sleep(1);
                }
            }
        }
    }

    private sealed class ServerLog : ILogEventSink
    {
        /// <summary>
        /// Server events can be logged from other threads while a test reads the lines, so the
        /// collection has to allow both at once.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> _lines = new();

        public IEnumerable<string> Lines => _lines;

        /// <summary>
        /// Stores the rendered text with its values filled in, in the invariant culture, so
        /// searches do not depend on the machine's language.
        /// </summary>
        public void Emit(LogEvent logEvent) => _lines.Enqueue(logEvent.RenderMessage(System.Globalization.CultureInfo.InvariantCulture));
    }
}
