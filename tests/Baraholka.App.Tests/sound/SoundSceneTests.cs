using Baraholka.App.Core;
using Baraholka.App.Settings;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Engine.Audio;

namespace Baraholka.App.Tests.Sound;

/// The whole app: the settings restored at the main window, kept across a pause and a new run.
[Collection(AppSceneCollection.Name)]
public sealed class SoundSceneTests
{
    private static readonly GlobalSettings Developer = new(developBuild: true);

    [Fact]
    public void Music_switched_off_before_a_pause_starts_the_next_run_inaudible_with_its_switch_off()
    {
        var store = new RecordingStore();
        using (var first = Reach(store))
        {
            Assert.True(first.Scene.Settings.Music.CurrentState);
            Assert.Contains(first.Host.Audio.Sounding, v => v.Clip.Name == "music_ambient" && v.Level > 0);
            first.Scene.MainWindow.ShowPage(SettingsScreen.PageKey);
            first.RunFrames(2);
            first.Host.Click(first.Scene.Settings.MusicRow);
            first.Loop.SetPaused(true);
        }

        using var second = Reach(store);
        Assert.False(second.Scene.Settings.Music.CurrentState);
        Assert.True(second.Scene.Settings.Sound.CurrentState);
        Assert.True(second.Host.Audio.Mixer.TryGetFloat("VolumeMusic", out var level));
        Assert.Equal(Decibels.Silence, level);
        var music = Assert.Single(second.Host.Audio.Sounding, v => v.Clip.Name == "music_ambient");
        Assert.Equal(0f, music.Level);
    }

    [Fact]
    public void A_tab_click_ticks_and_a_sliding_window_whooshes_both_ways_on_the_interface_channel()
    {
        using var app = Reach(new RecordingStore());
        var before = app.Host.Audio.Plays.Count;

        app.Host.Click(app.Scene.MainWindow.Tab(SettingsScreen.PageKey).SceneObject);

        app.Scene.AccountLogin.Window.OpenWindow();
        app.Scene.AccountLogin.Window.CloseWindow();

        var plays = app.Host.Audio.Plays.Skip(before).ToList();
        Assert.Equal(["ui_tab", "ui_whoosh", "ui_whoosh"], plays.Select(p => p.Clip));
        Assert.All(plays, p => Assert.Equal("UI", p.Group));
        Assert.All(plays, p => Assert.True(p.OneShot));
    }

    private static TestApp.TestApp Reach(RecordingStore store)
    {
        var app = TestApp.TestApp.Create(globalSettings: Developer, store: store);
        app.RunUntil(() => app.Scene.RemoteConfig.Version == 5, "the configuration");
        // The login answer is handed straight to the game manager, so no server is needed to reach
        // the game state.
        app.Scene.GameManager.LocalServerOnOnRequestLogin(Baraholka.Protocol.TypeRequestLogin.Complete);
        app.RunUntilSettled();
        Assert.Equal(GameState.Game, app.State);
        // Start-up opens the account login window over the page; its veil would take the clicks.
        app.Scene.AccountLogin.Window.CloseWindow();
        // Thirty frames at 1/60 s give the closing window half a second to get out of the way of
        // clicks.
        app.RunFrames(30);
        return app;
    }
}
