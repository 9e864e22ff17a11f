namespace Baraholka.Engine.Audio;

/// One source's playback on the device: a main clip (which may loop) and any number of one-shot
/// clips over it. Every level is the channel's volume times its mixer group's gain; the channel
/// follows the mixer when a group's level changes. Called on the main thread only.
public interface IAudioChannel : IDisposable
{
    /// The source's volume, 0 to 1; changing it re-levels what plays now.
    float Volume { get; set; }

    /// Whether the main clip starts again when it ends.
    bool Loop { get; set; }

    /// The mixer group the channel plays through; null plays at full level.
    AudioMixerGroup? Group { get; set; }

    /// Whether the main clip is playing (one-shots do not count).
    bool IsPlaying { get; }

    /// The main clip's playback position in seconds (0 when nothing plays).
    float Time { get; }

    /// Starts <paramref name="clip"/> from its beginning as the main clip, replacing the one
    /// playing.
    void Play(IAudioClip clip);

    /// Plays <paramref name="clip"/> once at <paramref name="volumeScale"/> times the channel's
    /// volume, over whatever already plays; several may sound at once.
    void PlayOneShot(IAudioClip clip, float volumeScale);

    /// Stops the main clip and every one-shot.
    void Stop();
}
