using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Scene;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Scene;
using Baraholka.Protocol;

namespace Baraholka.App.Tests.Scene;

[Collection(AppSceneCollection.Name)]
public sealed class StartupSequenceTests
{
    private static readonly GlobalSettings Developer = new(developBuild: true);

    [Fact]
    public void Developer_key_login_walks_every_state_to_the_main_window_and_listeners_see_chained_states_twice()
    {
        using var app = TestApp.TestApp.Create(globalSettings: Developer);
        var connectReports = RecordConnectReports(app);

        app.RunUntil(() => app.Scene.RemoteConfig.Version == 5, "the configuration");
        app.RunFrames(3);
        Assert.Equal(GameState.ConnectToServer, app.State);
        Assert.Equal(GameManager.TextConnecting, app.Scene.GameManager.StatusText);
        Assert.True(app.Scene.Startup.SplashScreen.ActiveSelf);
        Assert.False(app.Scene.MainWindow.Window.ActiveSelf);
        Assert.False(app.Scene.Startup.FailPanel.ActiveSelf);

        // What the key window's login answer does once the developer typed an accepted key.
        app.Scene.GameManager.LocalServerOnOnRequestLogin(TypeRequestLogin.Complete);
        Assert.Equal(GameState.LoadLocalData, app.State);
        app.RunUntilSettled();

        Assert.Equal(GameState.Game, app.State);
        Assert.Empty(connectReports);
        Assert.Equal(
            [GameState.ConnectToServer, GameState.LoadLocalData, GameState.LoadLocalData, GameState.Game, GameState.Game],
            app.Listener!.Seen);
        Assert.Equal(GameManager.TextLoading, app.Scene.GameManager.StatusText);
        Assert.InRange(app.Scene.GameManager.Progress, 0.99f, 1f);
        Assert.True(app.Scene.ItemManager.Catalogue.Count > 0);
        Assert.False(app.Scene.Startup.SplashScreen.ActiveSelf);
        Assert.True(app.Scene.MainWindow.Window.ActiveSelf);
        Assert.False(app.Scene.Startup.FailPanel.ActiveSelf);
        Assert.True(app.Scene.Account.IsLoginWindowOpen);
        Assert.True(app.Scene.GameSettings.StateMusic);
        Assert.True(app.Analytics.IsInitialised);
        Assert.True(app.Analytics.IsStarted);
    }

    public static TheoryData<string, Action<InMemoryRemoteConfigService>, int> RefusedConfigurations => new()
    {
        { "announced version differs", _ => { }, 4 },
        { "no internet, defaults", s => s.HasInternet = false, 5 },
        { "no internet, cache", s => { s.HasInternet = false; s.CachedValues = TestApp.TestApp.Fresh; }, 5 },
        { "fresh without Version", s => s.RemoteValues = Without(TestApp.TestApp.Fresh, "Version"), 5 },
        { "initialisation fails", s => s.InitializeFailure = new RemoteConfigException("init down"), 5 },
        { "sign-in fails", s => s.SignInFailure = new RemoteConfigException("auth down"), 5 },
        { "sign-in fails, cache", s => { s.SignInFailure = new RemoteConfigException("auth down"); s.CachedValues = TestApp.TestApp.Fresh; }, 5 },
    };

    [Theory]
    [MemberData(nameof(RefusedConfigurations))]
    public void Refused_configuration_ends_in_the_error_panel_without_connecting(string why, Action<InMemoryRemoteConfigService> configure, int currentVersion)
    {
        using var app = TestApp.TestApp.Create(configure, currentVersion);
        var connectReports = RecordConnectReports(app);

        Assert.Equal(GameState.ConnectionError, app.RunUntilSettled());

        Assert.True(app.Scene.Startup.FailPanel.ActiveSelf, why);
        Assert.False(app.Scene.Startup.SplashScreen.ActiveSelf);
        Assert.False(app.Scene.MainWindow.Window.ActiveSelf);
        Assert.Equal(GameManager.TextConnectionError, app.Scene.GameManager.StatusText);
        Assert.Equal([GameState.ConnectToServer, GameState.ConnectionError], app.Listener!.Seen);
        Assert.Empty(connectReports);
        // Refused at once, not by the time limit running out.
        Assert.False(app.Log.Contains("giving up"), why);
    }

    [Fact]
    public void Refused_login_without_the_key_window_ends_in_the_error_panel_and_a_late_answer_changes_nothing()
    {
        using var app = TestApp.TestApp.Create(globalSettings: Developer);
        app.RunUntil(() => app.Scene.RemoteConfig.Version == 5, "the configuration");
        app.Scene.UserController.CloseWindow();

        app.Scene.GameManager.LocalServerOnOnRequestLogin(TypeRequestLogin.Fail);
        app.Scene.GameManager.LocalServerOnOnRequestLogin(TypeRequestLogin.Complete);

        Assert.Equal(GameState.ConnectionError, app.State);
        Assert.Equal([GameState.ConnectToServer, GameState.ConnectionError], app.Listener!.Seen);
        Assert.True(app.Log.Contains("login answer Complete ignored"));
    }

    [Fact]
    public void Configuration_that_never_reports_gives_up_after_the_time_limit()
    {
        using var app = TestApp.TestApp.Create(s => s.ProbeStalls = true, timeLimit: 15);
        app.RunFrames(2);

        app.Clock.Advance(14);
        app.RunFrames(1);
        Assert.Equal(GameState.ConnectToServer, app.State);

        app.Clock.Advance(1);
        app.RunFrames(1);
        Assert.Equal(GameState.ConnectionError, app.State);
        Assert.True(app.Scene.Startup.FailPanel.ActiveSelf);
        Assert.True(app.Log.Contains("no remote configuration within 15 s"));
    }

    [Fact]
    public void Developer_build_waits_for_the_key_without_a_time_limit()
    {
        using var app = TestApp.TestApp.Create(globalSettings: Developer, timeLimit: 15);
        app.RunUntil(() => app.Scene.RemoteConfig.Version == 5, "the configuration");

        app.Clock.Advance(600);
        app.RunFrames(2);

        Assert.Equal(GameState.ConnectToServer, app.State);
    }

    [Fact]
    public void Second_game_manager_removes_itself_and_the_first_stays_instance()
    {
        using var app = TestApp.TestApp.Create(globalSettings: Developer);
        app.RunFrames(1);
        var first = GameManager.Instance;

        var second = new SceneObject("Second", app.Loop.Root).AddComponent<GameManager>();
        app.RunFrames(1);

        Assert.Same(app.Scene.GameManager, first);
        Assert.Same(first, GameManager.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Equal([GameState.ConnectToServer], app.Listener!.Seen);
    }

    [Fact]
    public void Leaving_the_foreground_saves_favourites_then_settings_and_coming_back_saves_nothing()
    {
        using var app = StartedApp();
        app.Store.Writes.Clear();

        app.Loop.SetPaused(true);
        Assert.Equal(["QX_Favourites", "QV_WatcherState", "QV_MusicState", "QV_SoundState"], app.Store.Writes);
        app.Loop.SetPaused(false);
        Assert.Equal(4, app.Store.Writes.Count);

        app.Loop.SetFocused(false);
        app.Loop.SetFocused(true);
        Assert.Equal(["QX_Favourites", "QV_WatcherState", "QV_MusicState", "QV_SoundState", "QX_Favourites", "QV_WatcherState", "QV_MusicState", "QV_SoundState"], app.Store.Writes);

        app.Scene.GameManager.Enabled = false;
        Assert.Equal(12, app.Store.Writes.Count);
    }

    [Fact]
    public void Leaving_the_foreground_during_the_splash_keeps_the_stored_favourites_and_switches()
    {
        var store = new RecordingStore();
        store.SetString("QX_Favourites", "[{\"id\":\"x\"}]");
        store.SetBool("QV_MusicState", true);
        store.Writes.Clear();
        using var app = TestApp.TestApp.Create(globalSettings: Developer, store: store);
        app.RunFrames(2);

        app.Loop.SetPaused(true);
        app.Loop.SetFocused(false);

        Assert.Empty(store.Writes);
        Assert.Equal("[{\"id\":\"x\"}]", store.GetString("QX_Favourites"));
        Assert.True(store.GetBool("QV_MusicState"));
    }

    [Fact]
    public void Secret_and_guest_key_never_reach_the_log()
    {
        using var app = StartedApp();

        Assert.DoesNotContain(app.Log.Lines, line => line.Contains("secret-value-9c2f") || line.Contains("guest-key-77e1") || line.Contains("analytics-key"));
    }

    /// Restored at start while their pages are still hidden: the watcher and music switches
    /// the user left on and off show so when their pages first open.
    [Fact]
    public void Switches_restored_at_start_keep_their_positions_when_their_pages_first_show()
    {
        var store = new RecordingStore();
        store.SetBool(Baraholka.App.Favourites.FavouritesController.WatcherStateKey, true);
        store.SetBool(Baraholka.App.Settings.GameSettings.MusicKey, false);
        using var app = TestApp.TestApp.Create(globalSettings: Developer, store: store);
        app.RunUntil(() => app.Scene.RemoteConfig.Version == 5, "the configuration");
        app.Scene.GameManager.LocalServerOnOnRequestLogin(TypeRequestLogin.Complete);
        app.RunUntilSettled();

        app.Scene.MainWindow.ShowPage(Baraholka.App.Favourites.FavouritesScreen.PageKey);
        app.RunFrames(3);
        app.Scene.MainWindow.ShowPage(Baraholka.App.Settings.SettingsScreen.PageKey);
        app.RunFrames(3);

        Assert.True(app.Scene.Favourites.WatcherOn);
        Assert.False(app.Scene.Settings.Music.CurrentState);
        Assert.True(app.Scene.Settings.Sound.CurrentState);
    }

    private static TestApp.TestApp StartedApp()
    {
        var app = TestApp.TestApp.Create(globalSettings: Developer);
        app.RunUntil(() => app.Scene.RemoteConfig.Version == 5, "the configuration");
        app.Scene.GameManager.LocalServerOnOnRequestLogin(TypeRequestLogin.Complete);
        app.RunUntilSettled();
        return app;
    }

    private static List<bool> RecordConnectReports(TestApp.TestApp app)
    {
        var reports = new List<bool>();
        app.Scene.LocalServer.OnRequestConnectStatus += reports.Add;
        return reports;
    }

    private static RemoteConfigDocument Without(RemoteConfigDocument document, string key) =>
        RemoteConfigDocument.FromValues(document.Keys.Where(k => k != key).ToDictionary(k => k, k => (object?)Value(document, k)));

    private static object? Value(RemoteConfigDocument document, string key) =>
        key is "Version" or "Port" ? document.GetInt(key) : document.GetString(key);
}
