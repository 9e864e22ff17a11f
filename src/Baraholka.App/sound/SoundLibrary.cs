using Baraholka.Engine.Audio;
using Baraholka.Engine.Tweens;
using Baraholka.Logging;

namespace Baraholka.App.Sound;

/// The sounds prepared with the app and the mixer settings they play through: what the
/// <see cref="SoundManager"/> registers when it is made. <see cref="Load"/> builds the shipped
/// set from the WAV files in assets/sound.
public sealed class SoundLibrary
{
    public const string MusicAsset = "MusicAmbient";
    public const string ClickAsset = "UiClick";
    public const string TabAsset = "UiTab";
    public const string WhooshAsset = "UiWhoosh";
    public const string AlertAsset = "UiAlert";

    public const string MusicFile = "music_ambient.wav";
    public const string ClickFile = "ui_click.wav";
    public const string TabFile = "ui_tab.wav";
    public const string WhooshFile = "ui_whoosh.wav";
    public const string AlertFile = "ui_alert.wav";

    public SoundLibrary(IReadOnlyList<SoundAsset> assets, IReadOnlyList<SoundManagerSettings> settings)
    {
        Assets = assets;
        Settings = settings;
    }

    public static SoundLibrary Empty { get; } = new([], []);

    public IReadOnlyList<SoundAsset> Assets { get; }

    public IReadOnlyList<SoundManagerSettings> Settings { get; }

    /// The background music, when the set has it.
    public SoundAsset? Music => Assets.FirstOrDefault(a => a.Name == MusicAsset);

    /// The shipped set on <paramref name="audio"/>'s mixer: three groups whose levels start at
    /// <paramref name="levels"/>' defaults, the music loop streamed with a fade-in on its first
    /// pass, and the interface sounds decoded whole so they start at once and may overlap. A file
    /// that cannot be read is one log line; its sound then stays silent.
    public static SoundLibrary Load(IAudio audio, string folder, MixerSettings levels, ILog log)
    {
        ArgumentNullException.ThrowIfNull(audio);
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(log);
        var mixer = audio.Mixer;
        var music = mixer.AddGroup("Music", SoundManagerSettings.VolumeMusic, levels.DefaultVolumeMusic);
        mixer.AddGroup("Effects", SoundManagerSettings.VolumeEffects, levels.DefaultVolumeEffects);
        var ui = mixer.AddGroup("UI", SoundManagerSettings.VolumeUI, levels.DefaultVolumeUI);

        IEnumerable<IAudioClip> Clip(string file, AudioClipLoading loading)
        {
            var path = Path.Combine(folder, file);
            try
            {
                return [audio.LoadClip(path, loading)];
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                log.Error("Sound: {Path:l} could not be loaded: {Reason:l}", path, e.Message);
                return [];
            }
        }

        SoundAsset Interface(string name, string file, float volume) => new(
            name,
            new SoundAssetSettings { AssetType = SoundAssetType.UI, MixerGroup = ui, Volume = volume },
            Clip(file, AudioClipLoading.Decoded));

        var assets = new List<SoundAsset>
        {
            new(
                MusicAsset,
                new SoundAssetSettings { AssetType = SoundAssetType.Music, MixerGroup = music, IsLoop = true, WaitPlay = true },
                Clip(MusicFile, AudioClipLoading.Streamed),
                // About two seconds of fade-in over the 32-second loop, then full level.
                [new Fade(new AnimationCurve((0f, 0f), (0.06f, 1f), (1f, 1f)))]),
            Interface(ClickAsset, ClickFile, 0.8f),
            Interface(TabAsset, TabFile, 0.6f),
            Interface(WhooshAsset, WhooshFile, 0.7f),
            Interface(AlertAsset, AlertFile, 0.8f),
        };
        return new SoundLibrary(assets, [new SoundManagerSettings("SoundManagerSettings", mixer, levels)]);
    }
}
