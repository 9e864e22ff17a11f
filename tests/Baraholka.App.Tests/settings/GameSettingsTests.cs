using Baraholka.App.Core;
using Baraholka.App.Settings;
using Baraholka.App.Sound;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Engine.Audio;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Tests.Settings;

/// The switches on the real settings page, over the shipped sounds on the in-memory device.
[Collection(AppSceneCollection.Name)]
public sealed class GameSettingsTests
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingStore _store = new();
    private readonly SoundManager _manager;
    private readonly SettingsView _view;
    private readonly GameSettings _settings;

    public GameSettingsTests()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "sound");
        _manager = SoundManager.Initialize(_host.Loop, SoundLibrary.Load(_host.Audio, folder, new MixerSettings(-8, 0, -4), _host.Log));
        (_view, _settings) = BuildPage(noDevice: false);
        _host.Step();
    }

    private (SettingsView View, GameSettings Settings) BuildPage(bool noDevice, bool hidden = false)
    {
        var canvas = _host.CreateCanvas().SceneObject;
        var page = new SceneObject("Page", canvas);
        page.Transform.Stretch();
        using (page.SuspendActivation())
        {
            // A page not shown yet: its switches wake only when it first shows.
            if (hidden)
                page.SetActive(false);
            var links = page.AddComponent<OpenWebUrl>(l => l.Init(new OpenWebUrl.Dependencies(_host.Browser) { UrlVK = "https://example.invalid/vk" }));
            var view = SettingsScreen.Build(page, links);
            var settings = new SceneObject("GameSettings", page).AddComponent<GameSettings>(s => s.Init(new GameSettings.Dependencies(view.Music, view.Sound)
            {
                Store = _store,
                Mixer = _manager.Settings,
                MusicAsset = _manager.Find(SoundAssetType.Music, SoundLibrary.MusicAsset),
                NoDevice = noDevice,
                NoDeviceNote = view.NoDeviceNote,
            }));
            return (view, settings);
        }
    }

    private AudioMixer Mixer => _host.Audio.Mixer;

    [Fact]
    public void First_run_turns_both_switches_on_shows_them_on_and_starts_the_music()
    {
        _view.Music.SetState(false);
        _view.Sound.SetState(false);

        _settings.LoadData();
        _host.StepSeconds(3);

        Assert.True(_settings.StateMusic);
        Assert.True(_settings.StateSound);
        Assert.True(_view.Music.CurrentState);
        Assert.True(_view.Sound.CurrentState);
        Assert.Equal(-8f, Level("VolumeMusic"));
        Assert.Equal(-4f, Level("VolumeUI"));
        var music = Assert.Single(_host.Audio.Sounding, v => v.Clip.Name == "music_ambient");
        Assert.True(music.Level > 0.3f, $"music level {music.Level}");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Stored_switches_are_restored_applied_to_the_mixer_and_saved_back_unchanged(bool music, bool sound)
    {
        _store.SetBool(GameSettings.MusicKey, music);
        _store.SetBool(GameSettings.SoundKey, sound);
        _store.Writes.Clear();

        _settings.LoadData();
        _host.StepSeconds(3);
        _settings.SaveData();

        Assert.Equal(music, _view.Music.CurrentState);
        Assert.Equal(sound, _view.Sound.CurrentState);
        Assert.Equal(music ? -8f : -80f, Level("VolumeMusic"));
        Assert.Equal(sound ? -4f : -80f, Level("VolumeUI"));
        Assert.Equal(0f, Level("VolumeEffects"));
        // Switched off, the music still plays, inaudibly, so switching it on needs no restart.
        var playing = Assert.Single(_host.Audio.Sounding, v => v.Clip.Name == "music_ambient");
        Assert.Equal(music, playing.Level > 0);
        Assert.Equal([GameSettings.MusicKey, GameSettings.SoundKey], _store.Writes);
        Assert.Equal(music, _store.GetBool(GameSettings.MusicKey, !music));
        Assert.Equal(sound, _store.GetBool(GameSettings.SoundKey, !sound));
    }

    [Fact]
    public void Clicking_the_rows_moves_the_mixer_at_once_and_the_store_only_on_save()
    {
        _settings.LoadData();
        _host.StepSeconds(1);

        _host.Click(_view.MusicRow);
        _host.Click(_view.SoundRow);

        Assert.False(_view.Music.CurrentState);
        Assert.Equal(-80f, Level("VolumeMusic"));
        Assert.Equal(-80f, Level("VolumeUI"));
        Assert.Empty(_store.Writes);
        _settings.SaveData();
        Assert.False(_store.GetBool(GameSettings.MusicKey, true));
        Assert.False(_store.GetBool(GameSettings.SoundKey, true));

        _host.Click(_view.MusicRow);
        Assert.Equal(-8f, Level("VolumeMusic"));
    }

    [Fact]
    public void Turning_the_sound_switch_off_silences_interface_clicks_and_its_own_click()
    {
        _settings.LoadData();
        _host.Step();

        _host.Click(_view.LinkButtons[1]);
        var audible = Assert.Single(_host.Audio.Plays, p => p.Clip == "ui_click");
        Assert.Equal(-4f, audible.GroupLevel);
        Assert.Equal(["https://example.invalid/vk"], _host.Browser.Opened);

        _host.Click(_view.SoundRow);
        _host.Click(_view.LinkButtons[1]);

        Assert.All(_host.Audio.Plays.Where(p => p.Clip == "ui_click").Skip(1), p => Assert.Equal(-80f, p.GroupLevel));
        Assert.Equal(0f, Level("VolumeEffects"));
    }

    /// Both stored on: without a device the page shows both off with the note, a click does not
    /// turn them on, and the next save keeps the stored choice for a run with a device.
    [Fact]
    public void Without_a_sound_device_the_switches_show_off_with_a_note_and_the_stored_choice_is_kept()
    {
        _store.SetBool(GameSettings.MusicKey, true);
        _store.SetBool(GameSettings.SoundKey, false);
        var (view, settings) = BuildPage(noDevice: true, hidden: true);
        _host.Step();
        Assert.False(view.NoDeviceNote.ActiveSelf);

        // Loaded while the page is hidden, as at start-up; the switches wake when it shows.
        settings.LoadData();
        view.MusicRow.Parent!.Parent!.SetActive(true);
        _host.Step();
        Assert.False(view.Music.CurrentState);
        Assert.False(view.Sound.CurrentState);
        _host.Click(view.MusicRow);
        _host.Click(view.SoundRow);
        _host.StepSeconds(1);
        settings.SaveData();

        Assert.False(view.Music.CurrentState);
        Assert.False(view.Sound.CurrentState);
        Assert.True(view.NoDeviceNote.ActiveInHierarchy);
        Assert.True(_host.Shows(SettingsScreen.NoDeviceNote));
        Assert.True(_store.GetBool(GameSettings.MusicKey, false));
        Assert.False(_store.GetBool(GameSettings.SoundKey, true));
        Assert.False(_view.NoDeviceNote.ActiveSelf);
    }

    [Fact]
    public void Settings_woken_without_their_switches_fail_naming_themselves() => BareComponent.FailsNamingItself(typeof(GameSettings));

    [Fact]
    public void Saving_before_the_switches_were_loaded_writes_nothing()
    {
        _settings.SaveData();

        Assert.Empty(_store.Writes);
        Assert.Equal(0, _store.SaveCount);
    }

    private float Level(string parameter) => Mixer.TryGetFloat(parameter, out var level) ? level : float.NaN;
}
