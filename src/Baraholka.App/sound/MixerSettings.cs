namespace Baraholka.App.Sound;

/// The level each mixer channel gets when it is switched on, in decibels (-80 is silence).
public sealed class MixerSettings
{
    internal float _defaultVolumeMusic = -8f;
    internal float _defaultVolumeEffects;
    internal float _defaultVolumeUI = -4f;

    public MixerSettings()
    {
    }

    public MixerSettings(float defaultVolumeMusic, float defaultVolumeEffects, float defaultVolumeUI)
    {
        _defaultVolumeMusic = defaultVolumeMusic;
        _defaultVolumeEffects = defaultVolumeEffects;
        _defaultVolumeUI = defaultVolumeUI;
    }

    public float DefaultVolumeMusic => _defaultVolumeMusic;

    public float DefaultVolumeEffects => _defaultVolumeEffects;

    public float DefaultVolumeUI => _defaultVolumeUI;
}
