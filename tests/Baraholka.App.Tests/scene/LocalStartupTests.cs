using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Scene;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Input;
using Baraholka.Engine.UI;
using Baraholka.Protocol;
using Baraholka.Sandbox.Faults;
using Baraholka.Sandbox.RemoteConfig;

namespace Baraholka.App.Tests.Scene;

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
        Assert.True(app.Scene.MainWindow.Window.ActiveSelf);
        Assert.False(app.Scene.Startup.SplashScreen.ActiveSelf);
        var document = app.Local!.Sandbox.RemoteConfig.Get(RemoteConfigDocuments.DefaultEnvironment)!;
        foreach (var secret in new[] { (string)document["Secret"]!, (string)document["KeyGuest"]! })
        {
            Assert.DoesNotContain(app.Log.Lines, line => line.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(GameState.LoadLocalData, true)]
    [InlineData(GameState.Game, false)]
    public void Scripted_run_quits_on_a_screen_at_rest_showing_the_wanted_state(GameState until, bool splash)
    {
        using var app = TestApp.TestApp.CreateLocal();
        var seen = new List<(bool Splash, bool Main, float Progress, int Animating)>();
        var watch = new StartupWatch(until, System.Diagnostics.Stopwatch.StartNew(), new StringWriter(), _ => seen.Add((
            app.Scene.Startup.SplashScreen.ActiveInHierarchy,
            app.Scene.MainWindow.Window.ActiveInHierarchy,
            app.Scene.GameManager.Progress,
            app.Loop.GetSystem<Engine.Tweens.TweenRunner>()?.Count ?? 0)));
        watch.Attach(app.Scene.GameManager);

        app.RunUntil(() => seen.Count > 0, "the watch to quit");
        app.RunUntilSettled();

        var (shownSplash, shownMain, progress, animating) = Assert.Single(seen);
        Assert.Equal(0, watch.ExitCode);
        Assert.Equal((splash, !splash, 0), (shownSplash, shownMain, animating));
        Assert.InRange(progress, 0.99f, 1f);
    }

    [Fact]
    public void Developer_build_connects_only_when_a_key_is_typed_then_continues_as_the_guest_path()
    {
        using var app = TestApp.TestApp.CreateLocal(globalSettings: new GlobalSettings(developBuild: true));
        var connectReports = new List<bool>();
        app.Scene.LocalServer.OnRequestConnectStatus += connectReports.Add;
        app.RunUntil(() => app.Scene.KeyWindow.WindowLogin.ActiveInHierarchy, "the key window");

        app.Host.Click(app.Scene.KeyWindow.ConnectButton);
        app.RunFrames(5);
        Assert.Empty(connectReports);
        Assert.Equal(GameState.ConnectToServer, app.State);

        var key = (string)app.Local!.Sandbox.RemoteConfig.Get(RemoteConfigDocuments.DefaultEnvironment)!["KeyGuest"]!;
        app.Host.Click(app.Scene.KeyWindow.InputKey.SceneObject);
        app.Host.Type(key);
        app.Host.Click(app.Scene.KeyWindow.ConnectButton);

        Assert.Equal(GameState.Game, app.RunUntilSettled());
        Assert.Equal([true], connectReports);
        Assert.False(app.Scene.KeyWindow.WindowLogin.ActiveSelf);
        Assert.False(app.Host.Shows(key));
        Assert.Equal(
            [GameState.ConnectToServer, GameState.LoadLocalData, GameState.LoadLocalData, GameState.Game, GameState.Game],
            app.Listener!.Seen);
    }

    [Fact]
    public void A_refused_developer_key_leaves_the_key_window_waiting_and_the_next_key_reaches_the_main_window()
    {
        using var app = TestApp.TestApp.CreateLocal(globalSettings: new GlobalSettings(developBuild: true));
        var keyWindow = app.Scene.KeyWindow;
        app.RunUntil(() => keyWindow.WindowLogin.ActiveInHierarchy, "the key window");

        app.Host.Click(keyWindow.InputKey.SceneObject);
        app.Host.Type("mistyped-key");
        app.Host.Click(keyWindow.ConnectButton);
        app.RunUntil(() => keyWindow.WindowFailLogin.ActiveInHierarchy, "the refusal");
        app.Host.Click(keyWindow.WindowFailLogin.GetComponentInChildren<Button>()!.SceneObject);
        app.RunFrames(1);

        // However long the developer takes over the second key, start-up keeps waiting for it.
        app.Clock.Advance(600);
        app.RunFrames(2);
        Assert.Equal(GameState.ConnectToServer, app.State);
        Assert.False(keyWindow.WindowFailLogin.ActiveSelf);
        Assert.True(keyWindow.WindowLogin.ActiveInHierarchy);
        Assert.False(app.Scene.Startup.FailPanel.ActiveSelf);

        var key = (string)app.Local!.Sandbox.RemoteConfig.Get(RemoteConfigDocuments.DefaultEnvironment)!["KeyGuest"]!;
        app.Host.Click(keyWindow.InputKey.SceneObject);
        app.Host.Press(Key.A, ctrl: true);
        app.Host.Type(key);
        app.Host.Press(Key.Enter);

        Assert.Equal(GameState.Game, app.RunUntilSettled());
        Assert.False(keyWindow.WindowLogin.ActiveSelf);
        Assert.Equal(
            [GameState.ConnectToServer, GameState.LoadLocalData, GameState.LoadLocalData, GameState.Game, GameState.Game],
            app.Listener!.Seen);
        Assert.DoesNotContain(app.Log.Lines, line => line.Contains("mistyped-key", StringComparison.Ordinal) || line.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void A_developer_key_submitted_with_Enter_logs_in_as_administrator_of_the_local_server()
    {
        using var app = TestApp.TestApp.CreateLocal(globalSettings: new GlobalSettings(developBuild: true), adminKeys: ["dev-admin-key"]);
        app.RunUntil(() => app.Scene.KeyWindow.WindowLogin.ActiveInHierarchy, "the key window");

        app.Host.Click(app.Scene.KeyWindow.InputKey.SceneObject);
        app.Host.Type("dev-admin-key");
        app.Host.Press(Key.Enter);

        Assert.Equal(GameState.Game, app.RunUntilSettled());
        Assert.Equal(UserType.Admin, app.Scene.LocalServer.CurrentUserType);
        Assert.DoesNotContain(app.Log.Lines, line => line.Contains("dev-admin-key", StringComparison.Ordinal));
    }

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

        Assert.True(app.Scene.Startup.FailPanel.ActiveSelf, why);
        Assert.Equal(connects ? [true] : [], connectReports);
        Assert.Equal([GameState.ConnectToServer, GameState.ConnectionError], app.Listener!.Seen);
    }

    [Fact]
    public void Refused_configuration_sign_in_ends_start_up_at_once_without_connecting()
    {
        using var app = TestApp.TestApp.CreateLocal(configure: local =>
            local.Sandbox.Faults.Set("/remote-config/v1/auth", Fault.WithStatus(500)));
        var connectReports = new List<bool>();
        app.Scene.LocalServer.OnRequestConnectStatus += connectReports.Add;

        Assert.Equal(GameState.ConnectionError, app.RunUntilSettled());

        Assert.True(app.Log.Contains("sign-in failed: HTTP 500"));
        Assert.False(app.Log.Contains("giving up"));
        Assert.Empty(connectReports);
    }

    [Fact]
    public void Server_that_never_answers_the_login_ends_start_up_at_the_time_limit()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        using var app = TestApp.TestApp.Create(
            s => s.RemoteValues = RemoteConfigDocument.FromValues(new Dictionary<string, object?> { ["Version"] = 5, ["Ip"] = "127.0.0.1", ["Port"] = port }),
            timeLimit: 15);
        using var accepted = silent.AcceptTcpClientAsync();

        app.RunUntil(
            () => accepted.IsCompleted && app.Scene.GameManager.WaitingFor?.StartsWith("login answer", StringComparison.Ordinal) == true,
            "the login to be sent");
        app.Clock.Advance(15);
        app.RunFrames(1);

        Assert.Equal(GameState.ConnectionError, app.State);
        Assert.True(app.Log.Contains("no login answer from the companion server within 15 s"));
    }
}
