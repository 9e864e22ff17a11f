using Baraholka.Engine.Audio;

namespace Baraholka.App.Sound;

/// The mixer that holds the three channels and their levels when on; switches whole channels on
/// and off through the channels' exposed level parameters.
public sealed class SoundManagerSettings
{
    public const string VolumeMusic = "VolumeMusic";
    public const string VolumeEffects = "VolumeEffects";
    public const string VolumeUI = "VolumeUI";

    private readonly AudioMixer _globalMixer;
    private readonly MixerSettings _mixerSettings;

    public SoundManagerSettings(string name, AudioMixer globalMixer, MixerSettings mixerSettings)
    {
        Name = name;
        _globalMixer = globalMixer ?? throw new ArgumentNullException(nameof(globalMixer));
        _mixerSettings = mixerSettings ?? throw new ArgumentNullException(nameof(mixerSettings));
    }

    public string Name { get; }

    public AudioMixer GlobalMixer => _globalMixer;

    public MixerSettings MixerSettings => _mixerSettings;

    /// The channel's level back to its default, whatever it was before it was switched off.
    public void EnableMixer(SoundAssetType soundType) =>
        _globalMixer.SetFloat(Parameter(soundType), DefaultLevel(soundType));

    public void DisableMixer(SoundAssetType soundType) =>
        _globalMixer.SetFloat(Parameter(soundType), Decibels.Silence);

    /// The exposed parameter that holds a channel's level.
    public static string Parameter(SoundAssetType soundType) => soundType switch
    {
        SoundAssetType.Music => VolumeMusic,
        SoundAssetType.Effects => VolumeEffects,
        SoundAssetType.UI => VolumeUI,
        _ => throw new ArgumentOutOfRangeException(nameof(soundType), soundType, "Not a sound channel."),
    };

    private float DefaultLevel(SoundAssetType soundType) => soundType switch
    {
        SoundAssetType.Music => _mixerSettings.DefaultVolumeMusic,
        SoundAssetType.Effects => _mixerSettings.DefaultVolumeEffects,
        SoundAssetType.UI => _mixerSettings.DefaultVolumeUI,
        _ => throw new ArgumentOutOfRangeException(nameof(soundType), soundType, "Not a sound channel."),
    };
}
