using Baraholka.App.Browse;
using Baraholka.App.Core;
using Baraholka.App.Favourites;
using Baraholka.App.Scene;
using Baraholka.App.Settings;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Engine.Input;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Tests.Scene;

[Collection(AppSceneCollection.Name)]
public sealed class MainWindowTests
{
    [Fact]
    public void Reaching_the_game_selects_the_guide_tab_and_shows_only_its_page()
    {
        using var app = TestApp.TestApp.CreateLocal();
        Assert.Equal(GameState.Game, app.RunUntilSettled());
        // Start-up opens the account login window over the page; its veil would take the clicks.
        app.Scene.AccountLogin.Window.CloseWindow();
        app.RunFrames(30);

        var scene = app.Scene;
        Assert.Equal(scene.MainWindow.PageNumber(BrowseScreens.GuidePageKey), scene.MainWindow.CurrentPage);
        Assert.Equal([scene.MainWindow.PageNumber(BrowseScreens.GuidePageKey)], ActivePages(scene));
        var guideCaption = scene.MainWindow.Tab(BrowseScreens.GuidePageKey).SceneObject.GetComponentInChildren<Baraholka.Engine.UI.Text>()!;
        Assert.Equal(Theme.Accent, guideCaption.Color);
        Assert.True(app.Host.Shows("Справочник"));

        app.Host.Click(scene.MainWindow.Tab(SettingsScreen.PageKey).SceneObject);
        app.RunFrames(30);
        Assert.Equal([scene.MainWindow.PageNumber(SettingsScreen.PageKey)], ActivePages(scene));
        Assert.Equal(Theme.TextSecondary, guideCaption.Color);
    }

    [Fact]
    public void The_settled_app_draws_no_frames_while_nothing_changes()
    {
        using var app = TestApp.TestApp.CreateLocal();
        Assert.Equal(GameState.Game, app.RunUntilSettled());
        app.Scene.AccountLogin.Window.CloseWindow();
        app.Host.Run(5);

        // Every page once, so a spinner or a ticking text left on in any of them shows here.
        foreach (var tab in app.Scene.MainWindow.TabBar.Buttons.Where(b => b.SceneObject.ActiveInHierarchy))
        {
            app.Host.Click(tab.SceneObject);
            app.Host.Run(2);
        }

        app.Host.Click(app.Scene.MainWindow.Tab(BrowseScreens.GuidePageKey).SceneObject);
        app.Host.Run(2);
        var drawn = app.Loop.FramesDrawn;
        app.Host.Run(10);
        Assert.InRange(app.Loop.FramesDrawn - drawn, 0, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hidden_items_tab_is_there_only_in_a_developer_build(bool developer)
    {
        using var app = TestApp.TestApp.Create(globalSettings: new GlobalSettings(developBuild: developer));
        app.RunFrames(2);

        Assert.Equal(developer, app.Scene.MainWindow.Tab(BrowseScreens.EditAuctionPageKey).SceneObject.ActiveSelf);
        Assert.Equal(AppScene.Pages.Count, app.Scene.MainWindow.Pages.Count);
    }

    [Fact]
    public void A_page_shows_its_placeholder_only_while_it_is_empty()
    {
        var host = new Baraholka.Engine.Hosting.HeadlessHost();
        var page = new SceneObject("Page", host.CreateCanvas().SceneObject);
        page.Transform.Stretch();
        var placeholder = new SceneObject("Placeholder", page);
        placeholder.Transform.Stretch();
        placeholder.AddComponent<Baraholka.Engine.UI.Text>(t => t.Value = "Здесь будут избранные предметы.");
        page.AddComponent<PagePlaceholder>(c => c.Init(new PagePlaceholder.Parts(placeholder)));
        host.Step();
        Assert.True(host.Shows("избранные предметы"));

        var view = new SceneObject("FavouritesView", page);
        host.Step(2);
        Assert.False(host.Shows("избранные предметы"));

        view.Destroy();
        host.Step(2);
        Assert.True(host.Shows("избранные предметы"));
    }

    [Fact]
    public void Showing_a_page_that_does_not_exist_is_logged_and_changes_nothing()
    {
        using var app = TestApp.TestApp.Create();
        var scene = app.Scene;
        scene.MainWindow.ShowPage(FavouritesScreen.PageKey);

        var pastTheLast = scene.MainWindow.Pages.Count;
        scene.MainWindow.ShowPage(-1);
        scene.MainWindow.ShowPage(pastTheLast);

        Assert.Equal(scene.MainWindow.PageNumber(FavouritesScreen.PageKey), scene.MainWindow.CurrentPage);
        Assert.Equal([scene.MainWindow.PageNumber(FavouritesScreen.PageKey)], ActivePages(scene));
        Assert.True(app.Log.Contains("no page -1") && app.Log.Contains($"no page {pastTheLast}"));
    }

    [Fact]
    public void Escape_closes_the_window_opened_last_then_the_one_below()
    {
        // Start-up first comes to rest (without a configuration, in ConnectionError), so it cannot
        // hide the main window again while the keys are pressed.
        using var app = TestApp.TestApp.Create(s => s.HasInternet = false);
        var scene = app.Scene;
        Assert.Equal(GameState.ConnectionError, app.RunUntilSettled(GameState.ConnectionError));
        // At rest in ConnectionError the app is not showing its main window, so the test swaps it
        // with the splash screen by hand.
        scene.MainWindow.Window.SetActive(true);
        scene.Startup.SplashScreen.SetActive(false);
        // Created before the login window is opened but opened after it, so Escape has to follow
        // the order of opening and not that of creation.
        var second = SlidingWindow.Create(scene.MainWindow.WindowLayer, "Second", "Второе");
        scene.AccountLogin.Window.OpenWindow();
        second.OpenWindow();
        app.RunFrames(30);

        app.Host.Press(Key.Escape);
        Assert.False(second.IsOpen);
        Assert.True(scene.AccountLogin.Window.IsOpen);

        app.Host.Press(Key.Escape);
        Assert.False(scene.AccountLogin.Window.IsOpen);
    }

    [Fact]
    public void Loading_overlay_covers_the_main_window_with_its_message()
    {
        using var app = TestApp.TestApp.Create();
        Assert.False(app.Scene.Loader.HaveActive());

        app.RunFrames(1);
        GlobalProgressLoader.Instance!.SetStateLoad(true);
        GlobalProgressLoader.Instance.SendMessage("Вход в аккаунт...");
        app.RunFrames(1);

        // The instance is static and could outlive an earlier app, so this makes sure the message
        // went to this scene's own loader.
        Assert.Same(app.Scene.Loader, GlobalProgressLoader.Instance);
        Assert.True(app.Host.Shows("Вход в аккаунт..."));
    }

    private static List<int> ActivePages(AppScene scene) =>
        [.. Enumerable.Range(0, scene.MainWindow.Pages.Count).Where(i => scene.MainWindow.Pages[i].ActiveSelf)];
}
