using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Input;
using Baraholka.Protocol;
using Baraholka.Sandbox.Faults;
using Baraholka.Sandbox.RemoteConfig;

namespace Baraholka.App.Tests.Core;

/// Start-up against the real companion server and sandbox, as the app runs in local mode.
[Collection(AppSceneCollection.Name)]
public sealed class LocalStartupTests
{
    [Fact]
    public void Guest_start_logs_in_loads_the_catalogue_and_opens_the_main_window()
    {
        using var app = TestApp.TestApp.CreateLocal();

        Assert.Equal(GameState.Game, app.RunUntilSettled());

        Assert.Equal(
            [GameState.ConnectToServer, GameState.LoadLocalData, GameState.LoadLocalData, GameState.Game, GameState.Game],
            app.Listener!.Seen);
        Assert.Equal(UserType.Guest, app.Scene.LocalServer.CurrentUserType);
        Assert.True(app.Scene.WindowGame.ActiveSelf);
        Assert.False(app.Scene.SplashScreen.ActiveSelf);
        var document = app.Local!.Sandbox.RemoteConfig.Get(RemoteConfigDocuments.DefaultEnvironment)!;
        foreach (var secret in new[] { (string)document["Secret"]!, (string)document["KeyGuest"]! })
        {
            Assert.DoesNotContain(app.Log.Lines, line => line.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Developer_build_connects_only_when_a_key_is_typed_then_continues_as_the_guest_path()
    {
        using var app = TestApp.TestApp.CreateLocal(globalSettings: new GlobalSettings(developBuild: true));
        var connectReports = new List<bool>();
        app.Scene.LocalServer.OnRequestConnectStatus += connectReports.Add;
        app.RunUntil(() => app.Scene.WindowLogin.ActiveInHierarchy, "the key window");

        app.Host.Click(app.Scene.ConnectButton);
        app.RunFrames(5);
        Assert.Empty(connectReports);
        Assert.Equal(GameState.ConnectToServer, app.State);

        var key = (string)app.Local!.Sandbox.RemoteConfig.Get(RemoteConfigDocuments.DefaultEnvironment)!["KeyGuest"]!;
        app.Host.Click(app.Scene.InputKey.SceneObject);
        app.Host.Type(key);
        app.Host.Click(app.Scene.ConnectButton);

        Assert.Equal(GameState.Game, app.RunUntilSettled());
        Assert.Equal([true], connectReports);
        Assert.False(app.Scene.WindowLogin.ActiveSelf);
        Assert.False(app.Host.Shows(key));
        Assert.Equal(
            [GameState.ConnectToServer, GameState.LoadLocalData, GameState.LoadLocalData, GameState.Game, GameState.Game],
            app.Listener!.Seen);
    }

    [Fact]
    public void A_developer_key_submitted_with_Enter_logs_in_as_administrator_of_the_local_server()
    {
        using var app = TestApp.TestApp.CreateLocal(globalSettings: new GlobalSettings(developBuild: true), adminKeys: ["dev-admin-key"]);
        app.RunUntil(() => app.Scene.WindowLogin.ActiveInHierarchy, "the key window");

        app.Host.Click(app.Scene.InputKey.SceneObject);
        app.Host.Type("dev-admin-key");
        app.Host.Press(Key.Enter);

        Assert.Equal(GameState.Game, app.RunUntilSettled());
        Assert.Equal(UserType.Admin, app.Scene.LocalServer.CurrentUserType);
        Assert.DoesNotContain(app.Log.Lines, line => line.Contains("dev-admin-key", StringComparison.Ordinal));
    }

    /// <summary>
    /// Columns: the reason shown when the check fails, the configuration key to change, its new
    /// value, and whether a connection is still made. A wrong version or a port given as text stops
    /// start-up before connecting, while a wrong guest key is found out only by the server, after
    /// the connection.
    /// </summary>
    public static TheoryData<string, string, JsonNode, bool> RefusedStarts => new()
    {
        { "configuration announces another version", "Version", 2, false },
        { "guest key the server does not know", "KeyGuest", "not-the-key", true },
        { "wrongly typed port: the document is refused as not fresh", "Port", "7000", false },
    };

    [Theory]
    [MemberData(nameof(RefusedStarts))]
    public void Refused_start_ends_in_the_error_panel_and_connects_only_when_the_version_matches(string why, string key, JsonNode value, bool connects)
    {
        using var app = TestApp.TestApp.CreateLocal(configure: local =>
            local.Sandbox.RemoteConfig.SetValue(RemoteConfigDocuments.DefaultEnvironment, key, value));
        var connectReports = new List<bool>();
        app.Scene.LocalServer.OnRequestConnectStatus += connectReports.Add;

        Assert.Equal(GameState.ConnectionError, app.RunUntilSettled());

        Assert.True(app.Scene.FailPanel.ActiveSelf, why);
        Assert.Equal(connects ? [true] : [], connectReports);
        Assert.Equal([GameState.ConnectToServer, GameState.ConnectionError], app.Listener!.Seen);
    }

    [Fact]
    public void Refused_configuration_sign_in_ends_start_up_at_once_without_connecting()
    {
        // The fault hits the configuration service's sign-in and not the companion server, so
        // start-up fails before it has an address to connect to.
        using var app = TestApp.TestApp.CreateLocal(configure: local =>
            local.Sandbox.Faults.Set("/remote-config/v1/auth", Fault.WithStatus(500)));
        var connectReports = new List<bool>();
        app.Scene.LocalServer.OnRequestConnectStatus += connectReports.Add;

        Assert.Equal(GameState.ConnectionError, app.RunUntilSettled());

        Assert.True(app.Log.Contains("sign-in failed: HTTP 500"));
        // Start-up has to end because of the reported HTTP error, not because some wait ran out,
        // so the wording of a timeout must be absent.
        Assert.False(app.Log.Contains("giving up"));
        Assert.Empty(connectReports);
    }

    [Fact]
    public void Server_that_never_answers_the_login_ends_start_up_at_the_time_limit()
    {
        // Port 0 lets the system choose a free port, read back below. The listener takes the
        // connection but sends nothing, so connecting succeeds and the login stays unanswered.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        using var app = TestApp.TestApp.Create(
            s => s.RemoteValues = RemoteConfigDocument.FromValues(new Dictionary<string, object?> { ["Version"] = 5, ["Ip"] = "127.0.0.1", ["Port"] = port }),
            timeLimit: 15);
        using var accepted = silent.AcceptTcpClientAsync();

        // Both conditions are needed before the clock moves: otherwise the time limit could strike
        // during an earlier step and the log would name a different wait.
        app.RunUntil(
            () => accepted.IsCompleted && app.Scene.GameManager.WaitingFor?.StartsWith("login answer", StringComparison.Ordinal) == true,
            "the login to be sent");
        // Moves the manual clock by exactly the limit of 15 given above, so the timeout is reached
        // without real waiting and one frame is enough to act on it.
        app.Clock.Advance(15);
        app.RunFrames(1);

        Assert.Equal(GameState.ConnectionError, app.State);
        Assert.True(app.Log.Contains("no login answer from the companion server within 15 s"));
    }
}
