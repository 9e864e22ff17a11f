using Baraholka.Engine.Scene;

namespace Baraholka.Engine.Audio;

/// A scene object's voice: the clip it plays, its level, loop and mixer group, on a channel of
/// the loop's sound device. It stops when disabled and frees its channel when destroyed.
/// Positional settings are kept for the sounds that set them; the desktop plays every source
/// plain, since the interface has no listener to place them around.
public sealed class AudioSource : Component
{
    private IAudioChannel? _channel;
    private float _volume = 1f;
    private bool _loop;
    private AudioMixerGroup? _output;

    public IAudioClip? Clip { get; set; }

    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => _output;
        set
        {
            _output = value;
            if (_channel is not null)
                _channel.Group = value;
        }
    }

    public bool Looping
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_channel is not null)
                _channel.Loop = value;
        }
    }

    /// 0 to 1.
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_channel is not null)
                _channel.Volume = _volume;
        }
    }

    /// Starts the clip whenever the source is enabled.
    public bool PlayOnEnabled { get; set; }

    /// 0 plain, 1 fully positional.
    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    public bool IsPlaying => _channel?.IsPlaying ?? false;

    public float PlaybackTime => _channel?.Time ?? 0f;

    public void Play()
    {
        if (Clip is { } clip)
            Channel().Play(clip);
    }

    public void PlayOneShot(IAudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Channel().PlayOneShot(clip, float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f));
    }

    public void Stop() => _channel?.Stop();

    protected internal override void Awake() => Channel();

    protected internal override void OnEnable()
    {
        if (PlayOnEnabled)
            Play();
    }

    protected internal override void OnDisable() => _channel?.Stop();

    protected internal override void OnDestroy()
    {
        _channel?.Dispose();
        _channel = null;
    }

    // Made on first use as well as on waking, so a source configured before it wakes plays.
    private IAudioChannel Channel()
    {
        if (_channel is null)
        {
            _channel = Loop.Audio.CreateChannel(Name);
            _channel.Volume = _volume;
            _channel.Loop = _loop;
            _channel.Group = _output;
        }

        return _channel;
    }
}
