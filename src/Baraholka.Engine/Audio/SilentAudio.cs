namespace Baraholka.Engine.Audio;

/// The device of a machine without a sound card: clips load by name only (their files are not
/// read) and nothing plays, so sound code runs unchanged and silently.
public sealed class SilentAudio : IAudio
{
    public bool IsAudible => false;

    public AudioMixer Mixer { get; } = new();

    public IAudioClip LoadClip(string path, AudioClipLoading loading) =>
        new SilentClip(Path.GetFileNameWithoutExtension(path), loading);

    public IAudioChannel CreateChannel(string name) => new SilentChannel();

    private sealed record SilentClip(string Name, AudioClipLoading Loading) : IAudioClip
    {
        public float Length => 0f;
    }

    private sealed class SilentChannel : IAudioChannel
    {
        public float Volume { get; set; } = 1f;

        public bool Loop { get; set; }

        public AudioMixerGroup? Group { get; set; }

        public bool IsPlaying => false;

        public float Time => 0f;

        public void Play(IAudioClip clip)
        {
        }

        public void PlayOneShot(IAudioClip clip, float volumeScale)
        {
        }

        public void Stop()
        {
        }

        public void Dispose()
        {
        }
    }
}
