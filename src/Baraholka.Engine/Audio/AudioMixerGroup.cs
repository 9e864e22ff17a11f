namespace Baraholka.Engine.Audio;

/// One channel strip of a mixer; its level is the mixer's exposed parameter named
/// <see cref="VolumeParameter"/>.
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, string volumeParameter)
    {
        Mixer = mixer;
        Name = name;
        VolumeParameter = volumeParameter;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public string VolumeParameter { get; }

    /// The group's linear gain now.
    public float Gain => Mixer.TryGetFloat(VolumeParameter, out var level) ? Decibels.ToGain(level) : 1f;
}
