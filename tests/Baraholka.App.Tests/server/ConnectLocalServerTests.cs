using System.Buffers.Binary;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Server;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Scene;
using Baraholka.Protocol;

namespace Baraholka.App.Tests.Server;

[Collection(AppSceneCollection.Name)]
public sealed class ConnectLocalServerTests
{
    /// <summary>
    /// LocalIp counts only together with LocalServer: in the third row it is true, yet host and
    /// port both come from the configuration. With LocalServer alone, the configured host is
    /// combined with the local port.
    /// </summary>
    public static TheoryData<bool, bool, string, int> Addresses => new()
    {
        // LocalServer, LocalIp → host, port (local port 7001; configured 10.1.2.3:7777)
        { true, true, "localhost", 7001 },
        { true, false, "10.1.2.3", 7001 },
        { false, true, "10.1.2.3", 7777 },
        { false, false, "10.1.2.3", 7777 },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Address_comes_from_the_build_switches_and_the_remote_configuration(bool localServer, bool localIp, string host, int port)
    {
        var settings = new GlobalSettings(localServer: localServer, localIp: localIp, localPort: 7001);

        Assert.Equal((host, port), ConnectLocalServer.ChooseAddress(settings, "10.1.2.3", 7777));
    }

    public static TheoryData<string, object?, int, string> UnusableAddresses => new()
    {
        // What the configuration gives as Ip and Port, and what the log line says is wrong.
        { "port 0, as a sandbox with no server of its own announced", "127.0.0.1", 0, "the port is not 1 to 65535" },
        { "negative port", "127.0.0.1", -1, "the port is not 1 to 65535" },
        { "port above 65535", "127.0.0.1", 65536, "the port is not 1 to 65535" },
        { "empty address", "", 7000, "no address is given" },
        { "blank address", "  ", 7000, "no address is given" },
        { "no Ip key", null, 7000, "no address is given" },
        { "words", "not an address", 7000, "neither an IP address nor a host name" },
        { "address with a port in it", "127.0.0.1:7000", 7000, "neither an IP address nor a host name" },
        { "IPv4 out of range", "999.1.1.1", 7000, "neither an IP address nor a host name" },
        { "short IPv4", "127.1", 7000, "neither an IP address nor a host name" },
        { "control characters", "host\nname", 7000, "neither an IP address nor a host name" },
    };

    [Theory]
    [MemberData(nameof(UnusableAddresses))]
    public void Unusable_server_address_is_one_log_line_and_start_up_shows_the_error_panel(string why, object? ip, int port, string problem)
    {
        // Starts from the test app's working configuration, so that only the address can be at
        // fault. Version is copied as a number and the other values as strings, then Ip and Port
        // are replaced.
        var values = TestApp.TestApp.Fresh.Keys.ToDictionary(k => k, k => k == "Version" ? TestApp.TestApp.Fresh.GetInt(k) : (object?)TestApp.TestApp.Fresh.GetString(k));
        values.Remove("Ip");
        // A null row leaves the key out altogether, which is a different case from a key with an
        // empty value.
        if (ip is not null)
        {
            values["Ip"] = ip;
        }

        values["Port"] = port;
        using var app = TestApp.TestApp.Create(s => s.RemoteValues = RemoteConfigDocument.FromValues(values));
        var connectReports = new List<bool>();
        // Subscribing after the app is created is early enough, because the connection is
        // attempted only while frames are stepped below.
        app.Scene.LocalServer.OnRequestConnectStatus += connectReports.Add;

        Assert.Equal(GameState.ConnectionError, app.RunUntilSettled());

        Assert.True(app.Scene.Startup.FailPanel.ActiveSelf, why);
        // One false exactly: a second report or a retry would make the list longer and fail here.
        Assert.Equal([false], connectReports);
        var line = Assert.Single(app.Log.Lines, l => l.Contains(ConnectLocalServer.TextConnectFailed, StringComparison.Ordinal));
        Assert.StartsWith("ERR ", line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
        // No client exists, so the address was refused before a socket could be tried.
        Assert.Null(app.Scene.LocalServer.Client);
    }

    [Theory]
    [InlineData("127.0.0.1", 1)]
    [InlineData("localhost", 65535)]
    [InlineData("::1", 7000)]
    [InlineData("game-1.example.org", 7000)]
    public void Addresses_and_host_names_with_ports_in_range_are_usable(string host, int port) =>
        Assert.Null(ConnectLocalServer.UnusableAddress(host, port));

    [Fact]
    public void Connection_that_cannot_start_reports_false_and_later_sends_are_only_logged()
    {
        // No remote configuration and no local address: there is nowhere to connect to.
        using var rig = new LinkRig(settings: new GlobalSettings());
        var results = new List<bool>();
        rig.Server.OnRequestConnectStatus += results.Add;

        // No frame is stepped in this test, so the false report has to come from within
        // ConnectToServer itself. The request after it finds no connection and must end as a log
        // line, not an exception.
        rig.Server.ConnectToServer();
        rig.Server.GetAuctionHide();

        Assert.Equal([false], results);
        Assert.True(rig.Log.Contains(ConnectLocalServer.TextConnectFailed));
        Assert.True(rig.Log.Contains("Error sending data to server via TCP: not connected"));
    }

    [Fact]
    public void Message_is_acknowledged_before_its_handler_runs()
    {
        var handled = false;
        LinkRig rig = null!;
        using var built = rig = new LinkRig(register: server => server.Register(ServerPacketId.ProfileData, packet =>
        {
            Assert.Equal("{}", packet.ReadString());
            handled = true;
            rig.Server.Login("sent-by-the-handler");
        }));
        rig.Connect();

        rig.Peer.Send((int)ServerPacketId.ProfileData, 77, p => p.Write("{}"));
        rig.RunUntil(() => handled, "the handler");

        var (ackId, ack) = rig.Peer.Receive();
        Assert.Equal(ClientPacketId.RequestPacket, ackId);
        Assert.Equal(77, ack.ReadInt());
        var (nextId, next) = rig.Peer.Receive();
        Assert.Equal(ClientPacketId.Login, nextId);
        Assert.Equal("sent-by-the-handler", next.ReadString());
    }

    [Fact]
    public void Handlers_are_registered_once_each_and_only_before_the_link_wakes()
    {
        using var rig = new LinkRig(register: server =>
        {
            server.Register(ServerPacketId.ProfileData, _ => { });
            Assert.Throws<InvalidOperationException>(() => server.Register(ServerPacketId.ProfileData, _ => { }));
            // The link's own messages are not a feature's to take.
            Assert.Throws<ArgumentOutOfRangeException>(() => server.Register(ServerPacketId.LoginRequest, _ => { }));
        });

        var late = Assert.Throws<InvalidOperationException>(() => rig.Server.Register(ServerPacketId.MessageChat, _ => { }));
        Assert.Contains("MessageChat", late.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Message_of_a_destroyed_view_is_acknowledged_and_set_aside()
    {
        var handled = false;
        SceneObject? view = null;
        using var rig = new LinkRig(register: server =>
        {
            view = new SceneObject("ProfilesView", server.SceneObject);
            server.Register(ServerPacketId.ProfileData, _ => handled = true, view.AddComponent<Baraholka.Engine.UI.Image>());
        });
        rig.Connect();
        view!.Destroy();

        rig.Peer.Send((int)ServerPacketId.ProfileData, 80, p => p.Write("{}"));
        rig.RunUntil(() => rig.Log.Contains("ProfileData received"), "the profile message");

        var (id, ack) = rig.Peer.Receive();
        Assert.Equal(ClientPacketId.RequestPacket, id);
        Assert.Equal(80, ack.ReadInt());
        Assert.False(handled);
    }

    [Fact]
    public void Message_with_an_unknown_id_is_neither_acknowledged_nor_handled()
    {
        using var rig = new LinkRig();
        rig.Connect();

        // Far past the ids the protocol defines, so a new message never takes it.
        rig.Peer.Send(9000, 78);
        rig.Peer.Send((int)ServerPacketId.ProfileData, 79, p => p.Write("{}"));
        rig.RunUntil(() => rig.Log.Contains("ProfileData received"), "the profile message");

        var (id, ack) = rig.Peer.Receive();
        Assert.Equal(ClientPacketId.RequestPacket, id);
        Assert.Equal(79, ack.ReadInt());
        Assert.True(rig.Log.Contains("message 9000, which this app does not know"));
        Assert.Equal(0, rig.Peer.Available);
    }

    [Fact]
    public void Login_answer_sets_the_user_type_until_the_next_connection_and_unreadable_answers_change_nothing()
    {
        using var rig = new LinkRig();
        rig.Connect();
        var answers = new List<TypeRequestLogin>();
        rig.Server.OnRequestLogin += answers.Add;

        // User type 2 reads as Admin and request result 0 as Complete, while the online count of 5
        // goes to CountUsers.
        rig.Peer.Send(0, 1, p => p.Write("""{"userType":2,"requestLogin":0,"online":5}"""));
        rig.RunUntil(() => answers.Count == 1, "the login answer");
        Assert.Equal(UserType.Admin, rig.Server.CurrentUserType);
        Assert.Equal(5, rig.Server.CountUsers);

        // The first bad answer is not JSON, and the second is valid JSON with a user type of 7,
        // which is not accepted. The count of 9 is the marker: when it shows, both bad answers
        // have been processed.
        rig.Peer.Send(0, 2, p => p.Write("not json"));
        rig.Peer.Send(0, 3, p => p.Write("""{"userType":7,"requestLogin":0,"online":1}"""));
        rig.Peer.Send(4, 4, p => p.Write("""{"online":9}"""));
        rig.RunUntil(() => rig.Server.CountUsers == 9, "the online count");

        Assert.Equal(UserType.Admin, rig.Server.CurrentUserType);
        // Still one entry, so the unreadable answers did not raise OnRequestLogin.
        Assert.Equal([TypeRequestLogin.Complete], answers);
        Assert.True(rig.Log.Contains("login answer gives no readable record"));

        // The user type is checked without stepping a frame: it is reset as soon as a new
        // connection is asked for, not when that connection succeeds.
        rig.Server.ConnectToServer();
        Assert.Equal(UserType.NotLogin, rig.Server.CurrentUserType);
    }

    [Fact]
    public void Each_hidden_list_replaces_the_last_and_an_unreadable_one_changes_nothing()
    {
        using var rig = new LinkRig();
        rig.Connect();

        // The server sends the whole list each time; the one before must not stay beside it.
        rig.Peer.Send(1, 1, p => p.Write("""{"Items":["A","B","A"]}"""));
        rig.RunUntil(() => rig.Server.HideItems.Items.Count == 3, "the first list");
        Assert.Equal(["A", "B", "A"], rig.Server.HideItems.Items);
        rig.Peer.Send(1, 2, p => p.Write("""{"Items":"A"}"""));
        rig.Peer.Send(1, 3, p => p.Write("""{"Items":["C"]}"""));
        rig.RunUntil(() => rig.Server.HideItems.HaveItem("C"), "the last list");

        Assert.Equal(["C"], rig.Server.HideItems.Items);
        Assert.False(rig.Server.HideItems.HaveItem("A"));
        Assert.True(rig.Log.Contains("hidden-items list gives no readable record"));
    }

    [Fact]
    public void Bad_length_prefix_from_the_server_closes_the_connection()
    {
        using var rig = new LinkRig();
        rig.Connect();
        var prefix = new byte[4];
        // Announces a frame of 104,857,600 bytes and sends no body, so the client has to refuse on
        // the prefix alone instead of waiting for the rest.
        BinaryPrimitives.WriteInt32LittleEndian(prefix, 100 * 1024 * 1024);

        rig.Peer.SendRaw(prefix);

        // This read blocks the test's thread while no frame runs, so the socket must be closed
        // without help from the main loop. Frames are stepped only afterwards.
        Assert.True(rig.Peer.ClientClosed());
        rig.RunUntil(() => rig.Server.Client!.IsClosed, "the client to close");
        Assert.True(rig.Log.Contains("bad length prefix (TooLarge)"));
    }

    [Fact]
    public void Switching_the_connection_off_disconnects()
    {
        using var rig = new LinkRig();
        rig.Connect();

        rig.Server.SceneObject.SetActive(false);

        Assert.True(rig.Peer.ClientClosed());
        // Either outcome counts as disconnected: the client dropped, or kept but closed.
        Assert.True(rig.Server.Client is null or { IsClosed: true });
    }
}
