using Baraholka.App.Sound;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Audio;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Tweens;

namespace Baraholka.App.Tests.Sound;

[Collection(AppSceneCollection.Name)]
public sealed class SoundManagerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the loop, mixer, recorded plays
    /// and log start fresh every time.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private MemoryLog Log => (MemoryLog)_host.Log;

    [Fact]
    public void A_manager_woken_without_its_library_fails_naming_itself() => BareComponent.FailsNamingItself(typeof(SoundManager));

    [Fact]
    public void A_looping_fade_follows_its_curve_until_ninety_percent_then_keeps_its_level_through_the_repeats()
    {
        // The curve rises evenly from 0 to 1 over the 10-second clip, so 5 s gives 0.5 and 8.8 s
        // gives 0.88.
        var music = Asset("Music", SoundAssetType.Music, length: 10, loop: true, effects: [new Fade(new AnimationCurve((0f, 0f), (1f, 1f)))]);
        Manager(music);

        music.Play();
        _host.StepSeconds(5);
        Assert.Equal(0.5f, music.Source!.Volume, 0.02f);
        _host.StepSeconds(3.8f);
        Assert.Equal(0.88f, music.Source.Volume, 0.02f);

        // This reaches 9.1 s, just past ninety percent, where the effect completes and the volume
        // freezes. The range allows for the level being taken a little after the 9 s mark.
        _host.StepSeconds(0.3f);
        var held = music.Source.Volume;
        Assert.InRange(held, 0.9f, 0.92f);
        Assert.True(music.Effects[0].IsCompletedEffect);
        _host.StepSeconds(3);
        // 12.1 s have passed in all, so the clip is about 2.1 s into its second round. A fade
        // still following the curve would be near 0.21 here, not at the held level.
        Assert.InRange(music.Source.PlaybackTime, 1.5f, 2.5f);
        Assert.Equal(held, music.Source.Volume);
        // The asset has no mixer group, so nothing lowers the voice and its level equals the
        // source's volume.
        Assert.Equal(held, Assert.Single(_host.Audio.Sounding).Level);

        // A new play hands the clip to the effect again, and the fade starts over.
        music.Play();
        _host.Step();
        Assert.False(music.Effects[0].IsCompletedEffect);
        Assert.InRange(music.Source.Volume, 0f, 0.01f);
    }

    [Fact]
    public void A_fade_never_goes_above_the_assets_volume()
    {
        // The curve is a constant 1, so the fade asks for full volume all the time and the asset's
        // 0.4 is what limits it.
        var music = Asset("Music", SoundAssetType.Music, length: 10, loop: true, volume: 0.4f, effects: [new Fade(new AnimationCurve((0f, 1f)))]);
        Manager(music);

        music.Play();
        _host.StepSeconds(1);

        Assert.Equal(0.4f, music.Source!.Volume);
    }

    [Fact]
    public void A_wait_play_sound_ignores_play_while_its_source_still_plays()
    {
        var sound = Asset("Ping", SoundAssetType.UI, length: 1, waitPlay: true);
        Manager(sound);

        sound.Play();
        // Half of the 1-second clip is still to come, so the second Play is dropped and only one
        // play is recorded.
        _host.StepSeconds(0.5f);
        sound.Play();
        Assert.Single(_host.Audio.Plays);
        Assert.True(sound.IsPlay());

        // At 1.1 s the clip has ended, which frees the source for another play.
        _host.StepSeconds(0.6f);
        Assert.False(sound.IsPlay());
        sound.Play();
        Assert.Equal(2, _host.Audio.Plays.Count);
    }

    [Fact]
    public void An_interface_sound_played_twice_quickly_sounds_twice_overlapping()
    {
        var click = Asset("Click", SoundAssetType.UI, length: 0.3f, volume: 0.8f);
        Manager(click);

        click.Play();
        _host.Step();
        // Without wait-play the second call starts a voice of its own; one frame into a 0.3 s
        // clip, the first is still sounding.
        click.Play();

        var voices = _host.Audio.Sounding;
        Assert.Equal(2, voices.Count);
        Assert.All(voices, v => Assert.True(v.OneShot));
        Assert.All(voices, v => Assert.Equal("Click", v.Clip.Name));
        _host.StepSeconds(0.4f);
        Assert.Empty(_host.Audio.Sounding);
    }

    [Fact]
    public void A_solo_copy_has_its_own_source_and_plays_beside_the_original()
    {
        // Wait-play makes the check strict: if the copy shared the original's source, the second
        // Play would be ignored and only one voice would sound.
        var sound = Asset("Ping", SoundAssetType.Effects, length: 1, waitPlay: true);
        var manager = Manager(sound);

        var solo = sound.GetSoloSource();
        sound.Play();
        solo.Play();

        Assert.NotSame(sound.Source, solo.Source);
        Assert.Equal(2, _host.Audio.Sounding.Count);
        // The copy is also registered with the manager, in the same channel and after its
        // original.
        Assert.Equal([sound, solo], manager.Assets(SoundAssetType.Effects));
    }

    [Theory]
    [InlineData(SoundAssetType.Music, "VolumeMusic", -8f)]
    [InlineData(SoundAssetType.Effects, "VolumeEffects", 0f)]
    [InlineData(SoundAssetType.UI, "VolumeUI", -4f)]
    public void Disable_then_enable_returns_a_channel_to_its_default_level_not_to_where_it_was(SoundAssetType type, string parameter, float level)
    {
        var settings = Settings(_host.Audio.Mixer);
        // The channel is moved to -20 first, so a return to the default can be told from a return
        // to the previous level.
        _host.Audio.Mixer.SetFloat(parameter, -20);

        settings.DisableMixer(type);
        Assert.True(_host.Audio.Mixer.TryGetFloat(parameter, out var off));
        Assert.Equal(-80f, off);

        settings.EnableMixer(type);
        Assert.True(_host.Audio.Mixer.TryGetFloat(parameter, out var on));
        Assert.Equal(level, on);
    }

    [Fact]
    public void A_channel_outside_the_three_is_an_out_of_range_error_naming_sound_type()
    {
        var settings = Settings(_host.Audio.Mixer);

        // The casts make values just above and just below the three channels.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => settings.EnableMixer((SoundAssetType)3));
        Assert.Equal("soundType", error.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.DisableMixer((SoundAssetType)(-1)));
    }

    [Fact]
    public void Missing_settings_and_an_asset_without_clips_are_logged_and_leave_that_sound_silent()
    {
        var empty = new SoundAsset("Empty", new SoundAssetSettings { AssetType = SoundAssetType.UI });
        var manager = SoundManager.Initialize(_host.Loop, new SoundLibrary([empty], []));

        empty.Play();

        Assert.Null(manager.Settings);
        Assert.Null(empty.Source);
        Assert.Empty(_host.Audio.Plays);
        Assert.Contains("ERR Empty: There are no sounds in the asset!!", Log.Lines);
        Assert.Contains("ERR Sound Manager: Для корректной работы необходимо загрузить настройки!", Log.Lines);
    }

    [Fact]
    public void With_two_settings_records_the_first_is_used_and_the_log_names_it()
    {
        var first = Settings(_host.Audio.Mixer, "Main");
        var manager = SoundManager.Initialize(_host.Loop, new SoundLibrary([], [first, Settings(_host.Audio.Mixer, "Spare")]));

        Assert.Same(first, manager.Settings);
        Assert.Contains("WRN Sound Manager: В проекте несколько настроек звуков! Используются настройки: Main", Log.Lines);
        // A second Initialize on the same loop returns the existing manager, so the success line
        // is logged only once.
        Assert.Same(manager, SoundManager.Initialize(_host.Loop, SoundLibrary.Empty));
        Assert.Single(Log.Lines, l => l == "INF Sound Manager успешно инициализировался!");
    }

    [Fact]
    public void Without_a_sound_device_the_manager_claims_no_success()
    {
        var log = new MemoryLog();
        var loop = new Baraholka.Engine.Scene.GameLoop(new Baraholka.Engine.Loop.ManualClock(), log);

        SoundManager.Initialize(loop, SoundLibrary.Empty);

        Assert.DoesNotContain(log.Lines, l => l.Contains("успешно", StringComparison.Ordinal));
    }

    [Fact]
    public void Switching_the_interface_channel_off_silences_what_plays_on_it_at_once()
    {
        var settings = Settings(_host.Audio.Mixer);
        // Settings has to run before this lookup, because it adds the UI group.
        var ui = _host.Audio.Mixer.FindGroup("UI")!;
        var click = Asset("Click", SoundAssetType.UI, length: 1, group: ui);
        Manager(click, settings);

        click.Play();
        // The interface channel's -4 dB is a gain of about 0.63, hence the bound of 0.5.
        Assert.True(Assert.Single(_host.Audio.Sounding).Level > 0.5f);
        settings.DisableMixer(SoundAssetType.UI);

        // No frame runs after DisableMixer: the voice already playing takes the new level at once,
        // and -80 dB counts as exactly 0.
        Assert.Equal(0f, Assert.Single(_host.Audio.Sounding).Level);
    }

    private SoundManager Manager(SoundAsset asset, SoundManagerSettings? settings = null) =>
        SoundManager.Initialize(_host.Loop, new SoundLibrary([asset], [settings ?? Settings(_host.Audio.Mixer)]));

    /// <summary>
    /// The groups are added with the same levels that MixerSettings carries, so a channel starts at
    /// the default that EnableMixer returns it to.
    /// </summary>
    private static SoundManagerSettings Settings(AudioMixer mixer, string name = "Settings")
    {
        mixer.AddGroup("Music", SoundManagerSettings.VolumeMusic, -8);
        mixer.AddGroup("Effects", SoundManagerSettings.VolumeEffects, 0);
        mixer.AddGroup("UI", SoundManagerSettings.VolumeUI, -4);
        return new SoundManagerSettings(name, mixer, new MixerSettings(-8, 0, -4));
    }

    private static SoundAsset Asset(string name, SoundAssetType type, float length, bool loop = false, bool waitPlay = false, float volume = 1f, AudioMixerGroup? group = null, SoundEffect[]? effects = null) =>
        new(
            name,
            new SoundAssetSettings { AssetType = type, IsLoop = loop, WaitPlay = waitPlay, Volume = volume, MixerGroup = group },
            [MemoryAudio.Clip(name, length)],
            effects);
}
