/*
 * Keeps one replaceable main voice and a list of overlapping one-shots, and works out what is
 * playing from the device's clock whenever it is asked. Both play methods stamp a new voice with
 * the current time and log the start in the device's Plays. No event marks a voice's end; it just
 * stops counting as playing.
 */
namespace Baraholka.Engine.Audio;

/// A channel of <see cref="MemoryAudio"/>; its voices end by the device's clock.
public sealed class MemoryAudioChannel : IAudioChannel
{
    private readonly MemoryAudio _device;
    private readonly List<MemoryVoice> _oneShots = [];
    private MemoryVoice? _main;

    internal MemoryAudioChannel(MemoryAudio device, string name)
    {
        _device = device;
        Name = name;
    }

    public string Name { get; }

    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    public AudioMixerGroup? Group { get; set; }

    public bool IsPlaying => _main is { } main && main.IsPlayingAt(_device.Clock.Seconds);

    public float Time => IsPlaying ? _main!.TimeAt(_device.Clock.Seconds) : 0f;

    public bool IsDisposed { get; private set; }

    public void Play(IAudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Replaces the main voice, so playing again restarts from zero while one-shots keep
        // sounding.
        _main = new MemoryVoice(this, clip, oneShot: false, 1f, _device.Clock.Seconds);
        Record(clip, oneShot: false);
    }

    public void PlayOneShot(IAudioClip clip, float volumeScale)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var now = _device.Clock.Seconds;
        // Ended one-shots stay listed until the next one starts or Stop clears them, so readers
        // must check each against the clock.
        _oneShots.RemoveAll(v => !v.IsPlayingAt(now));
        _oneShots.Add(new MemoryVoice(this, clip, oneShot: true, volumeScale, now));
        Record(clip, oneShot: true);
    }

    public void Stop()
    {
        _main = null;
        _oneShots.Clear();
    }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        Stop();
        _device.Remove(this);
    }

    internal void CollectSounding(double now, List<MemoryVoice> into)
    {
        if (_main is { } main && main.IsPlayingAt(now))
            into.Add(main);
        foreach (var voice in _oneShots)
        {
            if (voice.IsPlayingAt(now))
                into.Add(voice);
        }
    }

    private void Record(IAudioClip clip, bool oneShot)
    {
        // The recorded level is 0 without a group, or when the mixer has no value for its
        // parameter.
        var level = Group is { } group && group.Mixer.TryGetFloat(group.VolumeParameter, out var db) ? db : 0f;
        _device.Plays.Add(new MemoryAudioPlay(Name, clip.Name, oneShot, Volume, Group?.Name, level, _device.Clock.Seconds));
    }
}
