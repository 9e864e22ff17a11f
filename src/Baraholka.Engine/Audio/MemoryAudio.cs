using Baraholka.Engine.Loop;

namespace Baraholka.Engine.Audio;

/// A sound device in memory for tests: clips keep their real length (WAV files are read) and
/// play on the given clock, so a test that steps a manual clock moves playback with it. It
/// records every start in <see cref="Plays"/> and tells what sounds now, at what level, through
/// <see cref="Sounding"/>.
public sealed class MemoryAudio : IAudio
{
    private readonly List<MemoryAudioChannel> _channels = [];

    public MemoryAudio(IClock clock) => Clock = clock ?? throw new ArgumentNullException(nameof(clock));

    public IClock Clock { get; }

    public bool IsAudible => false;

    public AudioMixer Mixer { get; } = new();

    /// Every clip started, main or one-shot, in order.
    public List<MemoryAudioPlay> Plays { get; } = [];

    public IReadOnlyList<MemoryAudioChannel> Channels => _channels;

    /// The voices playing now on every open channel, with their level after the mixer.
    public IReadOnlyList<MemoryVoice> Sounding
    {
        get
        {
            var now = Clock.Seconds;
            var voices = new List<MemoryVoice>();
            foreach (var channel in _channels)
                channel.CollectSounding(now, voices);
            return voices;
        }
    }

    /// A clip of the given length that exists only in memory.
    public static IAudioClip Clip(string name, float length, AudioClipLoading loading = AudioClipLoading.Decoded) =>
        new MemoryClip(name, length, loading);

    public IAudioClip LoadClip(string path, AudioClipLoading loading)
    {
        var wav = WavFile.Read(path);
        return new MemoryClip(Path.GetFileNameWithoutExtension(path), wav.Length, loading);
    }

    public IAudioChannel CreateChannel(string name)
    {
        var channel = new MemoryAudioChannel(this, name);
        _channels.Add(channel);
        return channel;
    }

    internal void Remove(MemoryAudioChannel channel) => _channels.Remove(channel);

    private sealed record MemoryClip(string Name, float Length, AudioClipLoading Loading) : IAudioClip;
}
