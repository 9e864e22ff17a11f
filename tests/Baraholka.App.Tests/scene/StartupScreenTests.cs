using Baraholka.App.Core;
using Baraholka.App.Scene;
using Baraholka.App.Tests.TestApp;

namespace Baraholka.App.Tests.Scene;

[Collection(AppSceneCollection.Name)]
public sealed class StartupScreenTests
{
    [Fact]
    public void Splash_draws_the_status_line_and_the_bar_fills_with_catalogue_progress()
    {
        using var app = TestApp.TestApp.Create(globalSettings: new GlobalSettings(developBuild: true));
        app.RunFrames(1);

        Assert.True(app.Host.Shows("Подключение к серверам..."));
        Assert.Equal(0f, app.Scene.Startup.ProgressBar.FillAmount);

        app.RunUntil(() => app.Scene.RemoteConfig.Version == 5, "the configuration");
        app.Scene.GameManager.LocalServerOnOnRequestLogin(Baraholka.Protocol.TypeRequestLogin.Complete);
        app.RunUntilSettled();

        Assert.Equal(app.Scene.GameManager.Progress, app.Scene.Startup.ProgressBar.FillAmount);
        Assert.True(app.Scene.Startup.ProgressBar.FillAmount > 0.99f);
        Assert.Equal(GameManager.TextLoading, app.Scene.Startup.StatusText.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Developer_mark_of_the_main_window_follows_the_build(bool developBuild)
    {
        using var app = TestApp.TestApp.Create(globalSettings: new GlobalSettings(developBuild: developBuild));

        Assert.Equal(developBuild, app.Scene.MainWindow.DeveloperBadge.ActiveSelf);
    }

    [Fact]
    public void Error_panel_buttons_open_the_update_page_and_leave_the_app()
    {
        using var app = TestApp.TestApp.Create(currentVersion: 4);
        app.RunUntilSettled();
        app.RunFrames(1);
        Assert.True(app.Host.Shows(GameManager.TextConnectionError));

        app.Host.Click(app.Scene.Startup.UpdateButton);
        Assert.Equal(["https://example.invalid/update"], app.Browser.Opened);
        Assert.False(app.Loop.IsQuitRequested);

        app.Host.Click(app.Scene.Startup.ExitButton);
        Assert.True(app.Loop.IsQuitRequested);
        Assert.Equal(0, app.Loop.ExitCode);
    }
}
