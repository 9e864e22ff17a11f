using System.Diagnostics;
using System.Net;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Scene;
using Baraholka.App.Server;
using Baraholka.Engine.Platform;
using Baraholka.Logging;
using Baraholka.Protocol;
using Baraholka.Sandbox;
using Baraholka.Sandbox.Common;
using Baraholka.Sandbox.OAuth;
using Baraholka.Server;

namespace Baraholka.App.Tests.Server;

/// Companion server nodes that a test stops and starts again on their own ports and data folders,
/// and a sandbox whose configuration hands them out in turn (one node: always that one). The
/// server links accounts at the sandbox's OAuth page, so a speaker can say a chat line.
internal sealed class ReconnectRig : IDisposable
{
    public const string GuestKey = "guest-key-reconnect-51";
    public const string AdminKey = "admin-key-reconnect-52";

    private static readonly TimeSpan _wallLimit = TimeSpan.FromSeconds(20);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "baraholka-reconnect-" + Guid.NewGuid().ToString("N"));
    private readonly CompanionServer?[] _nodes;
    private readonly int[] _ports;
    private readonly SandboxOptions _sandboxOptions;

    private ReconnectRig(int nodes)
    {
        Directory.CreateDirectory(_folder);
        _nodes = new CompanionServer?[nodes];
        _ports = new int[nodes];
        // The ports are taken before the sandbox starts, since its hand-out list is fixed then.
        for (var i = 0; i < nodes; i++)
            _ports[i] = FreePort();
        _sandboxOptions = new SandboxOptions
        {
            Port = 0,
            Version = 1,
            KeyGuest = GuestKey,
            Id = "reconnect-client",
            Secret = "reconnect-secret-0c1d",
            ClientId = "reconnect-client",
            ClientSecret = "reconnect-secret-0c1d",
            ServerIp = "127.0.0.1",
            ServerPort = _ports[0],
            ServerNodes = nodes > 1 ? [.. _ports.Select(p => new ServerNode("127.0.0.1", p))] : [],
        };
        Sandbox = SandboxHost.StartAsync(_sandboxOptions).GetAwaiter().GetResult();
        for (var i = 0; i < nodes; i++)
            StartNode(i);
    }

    public SandboxHost Sandbox { get; }

    public CompanionServer Node(int index) => _nodes[index] ?? throw new InvalidOperationException($"Node {index} is stopped.");

    public static ReconnectRig Run(int nodes = 1) => new(nodes);

    /// Starts node <paramref name="index"/> on its port, on the data it kept when it stopped.
    public void StartNode(int index)
    {
        _nodes[index] = CompanionServer.StartAsync(new ServerOptions
        {
            Host = "127.0.0.1",
            Port = _ports[index],
            GuestKey = GuestKey,
            AdminKeys = [AdminKey],
            DataFolder = Path.Combine(_folder, "node-" + index),
            OAuthTokenUrl = new Uri(Sandbox.BaseAddress, OAuthEndpoints.TokenPath).AbsoluteUri,
            OAuthClientId = _sandboxOptions.ClientId,
            OAuthClientSecret = _sandboxOptions.ClientSecret,
        }).GetAwaiter().GetResult();
    }

    /// Stops node <paramref name="index"/>, cutting every connection it holds.
    public void StopNode(int index)
    {
        var node = _nodes[index];
        _nodes[index] = null;
        node?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// A guest app on this configuration, resting on its main window with the chat page shown.
    public TestApp.TestApp StartApp(Func<AppSceneSettings, AppSceneSettings>? adjust = null)
    {
        var folder = Path.Combine(_folder, "app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var log = new MemoryLog();
        var service = new HttpRemoteConfigService(new HttpRemoteConfigOptions { BaseAddress = Sandbox.BaseAddress }, folder, log);
        var authorize = new Uri(Sandbox.BaseAddress, OAuthEndpoints.AuthorizePath).AbsoluteUri;
        var app = TestApp.TestApp.Create(service, currentVersion: 1, log: log, adjust: s => (adjust ?? (static a => a))(s with { OAuthAuthorize = authorize }));
        try
        {
            Assert.Equal(GameState.Game, app.RunUntilSettled());
            app.Scene.AccountLogin.Window.CloseWindow();
            app.Scene.ServiceWindow.OpenChat();
            app.RunFrames(30);
            return app;
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    /// The app's user links a sandbox test account: the login button's attempt, and a browser that
    /// follows the page it opened with the account's login as the hint that signs it in at once.
    public void Link(TestApp.TestApp app, string login)
    {
        app.Scene.Account.Login();
        using var handler = new HttpClientHandler { AllowAutoRedirect = true, UseProxy = false };
        using var browser = new HttpClient(handler) { Timeout = _wallLimit };
        using var page = browser.GetAsync(new Uri(app.Browser.Opened[^1] + "&login_hint=" + Uri.EscapeDataString(login))).GetAwaiter().GetResult();
        Assert.True(page.IsSuccessStatusCode, $"the redirect ended in HTTP {(int)page.StatusCode}");
        app.RunUntil(() => app.Scene.Account.CurrentState == LoginStatus.CompleteLogin, "the linked account");
    }

    /// A client that logs in, links a sandbox test account and says <paramref name="line"/> on
    /// node <paramref name="index"/>, then leaves.
    public void Say(int index, string line, string login = "Alex") =>
        AsClient(index, GuestKey, "the speaker", (send, until) =>
        {
            var code = Code(login);
            send(ClientPacketId.AccountConnect, p => p.Write(code));
            until(ServerPacketId.CompleteLogin, "the speaker's account");
            send(ClientPacketId.SendMessageChat, p =>
            {
                p.Write(login);
                p.Write(line);
            });
            until(ServerPacketId.MessageChat, "the speaker's own line back");
        });

    /// An administrator hides an item on node <paramref name="index"/> alone.
    public void Hide(int index, string itemId) =>
        AsClient(index, AdminKey, "the administrator", (send, until) =>
        {
            send(ClientPacketId.UpdateStateItemAuction, p =>
            {
                p.Write((int)TypeEditHideAuction.Add);
                p.Write(itemId);
            });
            send(ClientPacketId.GetListHideItems, _ => { });
            until(ServerPacketId.ListItemHideAuction, "the administrator's list");
        });

    /// Connects a bare client to node <paramref name="index"/>, logs it in with
    /// <paramref name="key"/>, runs <paramref name="session"/> (which sends and waits for a
    /// message by id), and disconnects.
    private void AsClient(int index, string key, string who, Action<Action<ClientPacketId, Action<Packet>>, Action<ServerPacketId, string>> session)
    {
        var log = new MemoryLog();
        var queue = new MainThreadQueue();
        var received = new List<int>();
        var connected = false;
        var client = new ClientTCP(log, bytes => received.Add(BitConverter.ToInt32(bytes)), queue);
        client.OnConnected += status => connected = status;
        client.Connect("127.0.0.1", Node(index).Port);
        try
        {
            Pump(queue, log, () => connected, who + "'s connection");
            Send(client, ClientPacketId.Login, p => p.Write(key));
            Pump(queue, log, () => received.Contains((int)ServerPacketId.LoginRequest), who + "'s login");
            session((id, write) => Send(client, id, write), (id, what) => Pump(queue, log, () => received.Contains((int)id), what));
        }
        finally
        {
            client.Disconnect();
        }
    }

    public void Dispose()
    {
        for (var i = 0; i < _nodes.Length; i++)
            StopNode(i);
        Sandbox.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// A code from the sandbox's authorization page, which signs the hinted account in at once.
    private string Code(string login)
    {
        using var handler = new HttpClientHandler { AllowAutoRedirect = false, UseProxy = false };
        using var http = new HttpClient(handler) { Timeout = _wallLimit };
        var page = new Uri(Sandbox.BaseAddress, OAuthEndpoints.AuthorizePath + "?client_id=" + _sandboxOptions.ClientId
            + "&redirect_uri=http://127.0.0.1:9/&scope=&response_type=code&state=7&login_hint=" + Uri.EscapeDataString(login));
        using var reply = http.GetAsync(page).GetAwaiter().GetResult();
        Assert.Equal(HttpStatusCode.Found, reply.StatusCode);
        var query = reply.Headers.Location!.Query.TrimStart('?').Split('&');
        return Uri.UnescapeDataString(query.Single(p => p.StartsWith("code=", StringComparison.Ordinal))["code=".Length..]);
    }

    private static void Send(ClientTCP client, ClientPacketId id, Action<Packet> write)
    {
        using var packet = new Packet((int)id);
        write(packet);
        client.Send(packet);
    }

    private static void Pump(MainThreadQueue queue, ILog log, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > _wallLimit)
                throw new TimeoutException($"Gave up waiting for {what}.");
            if (queue.RunPending(log) == 0)
                Thread.Sleep(1);
        }
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
