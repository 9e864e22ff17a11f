namespace Baraholka.App.Sound;

/// The level each mixer channel gets when it is switched on, in decibels (-80 is silence).
public sealed class MixerSettings
{
    private readonly float _defaultVolumeMusic = -8f;
    private readonly float _defaultVolumeEffects;
    private readonly float _defaultVolumeUI = -4f;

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
